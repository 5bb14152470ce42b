using Sideways.Game.Demos.Components;

namespace Sideways.Game.Demos.Screens;

/// <summary>
/// Which scene each demo opens: the hub, the cities and the blank-pad demos are this game's; the network ones come from
/// the network demo's asset. The enter-and-exit and traffic demos have no scene.
/// </summary>
public static class DemoSceneTable
{
    /// <summary>The scene path, or null for a demo this game does not have.</summary>
    public static string? PathOf(DemoScene demo) => demo switch
    {
        DemoScene.AIO => DemoScenePaths.Hub,
        DemoScene.City => DemoScenePaths.City,
        DemoScene.CitySelectVehicle => DemoScenePaths.CitySelectVehicle,
        DemoScene.Damage => DemoScenePaths.Damage,
        DemoScene.Transport => DemoScenePaths.Transport,
        DemoScene.Blank => DemoScenePaths.Blank,
        DemoScene.BlankAPI => DemoScenePaths.BlankApi,
        DemoScene.BlankCustomization => DemoScenePaths.BlankCustomization,
        DemoScene.BlankOverrideInputs => DemoScenePaths.BlankOverrideInputs,
        DemoScene.NetLobby => ZORV_DemoScenes_Net.Instance?.path_Lobby,
        DemoScene.NetCity => ZORV_DemoScenes_Net.Instance?.path_City,
        _ => null,
    };
}
