/*
 * Holds the demo scenes' build-list paths in one place, so that DemoSceneTable, which maps a demo
 * to its scene, and the lobby, which loads Hub and takes its gameplay scene's name from City,
 * cannot drift apart.
 */
namespace Sideways.Game.Demos.Screens;

/// <summary>The demo scenes' paths in the build list; the scenes load each other by these.</summary>
public static class DemoScenePaths
{
    public const string Hub = "Scenes/DemoHub.scene";
    public const string City = "Scenes/DemoCity.scene";
    public const string Lobby = "Scenes/DemoLobby.scene";
    public const string CitySelectVehicle = "Scenes/DemoCitySelectVehicle.scene";
    public const string Damage = "Scenes/DemoDamage.scene";
    public const string Transport = "Scenes/DemoTransport.scene";
    public const string Blank = "Scenes/DemoBlank.scene";
    public const string BlankApi = "Scenes/DemoBlankAPI.scene";
    public const string BlankCustomization = "Scenes/DemoBlankCustomization.scene";
    public const string BlankOverrideInputs = "Scenes/DemoBlankOverrideInputs.scene";
}
