namespace Sideways.Game.Demos.Components;

/// <summary>The vehicle package's demo scenes, as the scene selector names them.</summary>
public enum DemoScene
{
    AIO, City, CitySelectVehicle, Damage, Transport, Blank, BlankAPI, BlankCustomization, BlankOverrideInputs,
    NetLobby, NetCity, CityEnterExitFPS, CityEnterExitTPS, BlankEnterExitFPS, BlankEnterExitTPS, CityTraffic,
}
