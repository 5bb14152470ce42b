using Sideways.Engine.Scenes;
using Sideways.Game.Content;
using Sideways.Game.Race.Levels;
using Sideways.Game.Race.Screens;

namespace Sideways.Game.Boot;

/// <summary>
/// The scenes by build index: the menu, the levels, then the demo scenes. The command line checks --level against
/// this list, so a scene added here can be started with it.
/// </summary>
public static class BuildList
{
    /// <summary>A scene by its path; levels are built from the content at the moment they load.</summary>
    public sealed record Entry(string Path, Func<GameContent, Scene> Create);

    public const string DemoHubPath = Sideways.Game.Demos.Screens.DemoScenePaths.Hub;
    public const string DemoCityPath = Sideways.Game.Demos.Screens.DemoScenePaths.City;
    public const string DemoLobbyPath = Sideways.Game.Demos.Screens.DemoScenePaths.Lobby;

    public static readonly IReadOnlyList<Entry> Levels =
    [
        new("Scenes/CityDay.scene", content => CityLevelScene.FromContent(content, LevelStyle.Day, "city-day")),
        new("Scenes/CityNight.scene", content => CityLevelScene.FromContent(content, LevelStyle.Night, "city-night")),
        // The port: quays, container yards, warehouses and an open yard to slide in.
        new("Scenes/Port.scene", content => CityLevelScene.FromContent(content, LevelStyle.Port, "port")),
    ];

    public static readonly IReadOnlyList<Entry> Demos =
    [
        new(DemoHubPath, _ => new Sideways.Game.Demos.Screens.DemoHubScene()),
        new(DemoCityPath, content => new Sideways.Game.Demos.Screens.DemoCityScene(content.Level("demo-city"))),
        new(DemoLobbyPath, _ => new Sideways.Game.Demos.Screens.DemoLobbyScene()),
        new(Sideways.Game.Demos.Screens.DemoScenePaths.CitySelectVehicle, content => new Sideways.Game.Demos.Screens.DemoCityScene(content.Level("demo-city"), pickVehicle: true)),
        new(Sideways.Game.Demos.Screens.DemoScenePaths.Damage, _ => new Sideways.Game.Demos.Screens.DemoDamageScene()),
        new(Sideways.Game.Demos.Screens.DemoScenePaths.Transport, _ => new Sideways.Game.Demos.Screens.DemoTransportScene()),
        new(Sideways.Game.Demos.Screens.DemoScenePaths.Blank, _ => new Sideways.Game.Demos.Screens.DemoBlankScene()),
        new(Sideways.Game.Demos.Screens.DemoScenePaths.BlankApi, _ => new Sideways.Game.Demos.Screens.DemoApiScene()),
        new(Sideways.Game.Demos.Screens.DemoScenePaths.BlankCustomization, _ => new Sideways.Game.Demos.Screens.DemoCustomizationScene()),
        new(Sideways.Game.Demos.Screens.DemoScenePaths.BlankOverrideInputs, _ => new Sideways.Game.Demos.Screens.DemoOverrideScene()),
    ];

    public static int LastLevel => Levels.Count;
    public static int FirstDemo => LastLevel + 1;
    public static int LastIndex => LastLevel + Demos.Count;
    public static int DemoHub => FirstDemo;

    public static void Register(SceneManager scenes, GameContent content)
    {
        scenes.Register(0, "Scenes/MainMenu.scene", () => new Sideways.Game.Garage.Screens.MainMenuScene());
        int index = 1;
        foreach (var e in Levels.Concat(Demos)) scenes.Register(index++, e.Path, () => e.Create(content));
    }
}
