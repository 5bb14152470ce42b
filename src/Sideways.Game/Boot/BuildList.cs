using Sideways.Engine.Scenes;
using Sideways.Game.Content;
using Sideways.Game.Scenes;
using Sideways.Game.Scenes.Levels;

namespace Sideways.Game.Boot;

/// <summary>
/// The scenes by build index: the menu, the levels, then the demo scenes. The command line checks --level against
/// this list, so a scene added here can be started with it.
/// </summary>
public static class BuildList
{
    /// <summary>A scene by its path; levels are built from the content at the moment they load.</summary>
    public sealed record Entry(string Path, Func<GameContent, Scene> Create);

    public const string DemoHubPath = Scenes.Demos.DemoScenePaths.Hub;
    public const string DemoCityPath = Scenes.Demos.DemoScenePaths.City;
    public const string DemoLobbyPath = Scenes.Demos.DemoScenePaths.Lobby;

    public static readonly IReadOnlyList<Entry> Levels =
    [
        new("Scenes/CityDay.scene", content => CityLevelScene.FromContent(content, LevelStyle.Day, "city-day")),
        new("Scenes/CityNight.scene", content => CityLevelScene.FromContent(content, LevelStyle.Night, "city-night")),
        // The port: quays, container yards, warehouses and an open yard to slide in.
        new("Scenes/Port.scene", content => CityLevelScene.FromContent(content, LevelStyle.Port, "port")),
    ];

    public static readonly IReadOnlyList<Entry> Demos =
    [
        new(DemoHubPath, _ => new Scenes.Demos.DemoHubScene()),
        new(DemoCityPath, content => new Scenes.Demos.DemoCityScene(content.Level("demo-city"))),
        new(DemoLobbyPath, _ => new Scenes.Demos.DemoLobbyScene()),
        new(Scenes.Demos.DemoScenePaths.CitySelectVehicle, content => new Scenes.Demos.DemoCityScene(content.Level("demo-city"), pickVehicle: true)),
        new(Scenes.Demos.DemoScenePaths.Damage, _ => new Scenes.Demos.DemoDamageScene()),
        new(Scenes.Demos.DemoScenePaths.Transport, _ => new Scenes.Demos.DemoTransportScene()),
        new(Scenes.Demos.DemoScenePaths.Blank, _ => new Scenes.Demos.DemoBlankScene()),
        new(Scenes.Demos.DemoScenePaths.BlankApi, _ => new Scenes.Demos.DemoApiScene()),
        new(Scenes.Demos.DemoScenePaths.BlankCustomization, _ => new Scenes.Demos.DemoCustomizationScene()),
        new(Scenes.Demos.DemoScenePaths.BlankOverrideInputs, _ => new Scenes.Demos.DemoOverrideScene()),
    ];

    public static int LastLevel => Levels.Count;
    public static int FirstDemo => LastLevel + 1;
    public static int LastIndex => LastLevel + Demos.Count;
    public static int DemoHub => FirstDemo;

    public static void Register(SceneManager scenes, GameContent content)
    {
        scenes.Register(0, "Scenes/MainMenu.scene", () => new Scenes.Menu.MainMenuScene());
        int index = 1;
        foreach (var e in Levels.Concat(Demos)) scenes.Register(index++, e.Path, () => e.Create(content));
    }
}
