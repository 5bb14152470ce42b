using Sideways.Engine.Scenes;
using Sideways.Game.Scenes;
using Sideways.Game.Scenes.Levels;

namespace Sideways.Game.Boot;

/// <summary>
/// The scenes by build index: the menu, the levels, then the demo scenes. The command line checks --level against
/// this list, so a scene added here can be started with it.
/// </summary>
public static class BuildList
{
    public sealed record Entry(string Path, Func<Scene> Create);

    public const string DemoHubPath = Scenes.Demos.DemoScenePaths.Hub;
    public const string DemoCityPath = Scenes.Demos.DemoScenePaths.City;
    public const string DemoLobbyPath = Scenes.Demos.DemoScenePaths.Lobby;

    public static readonly IReadOnlyList<Entry> Levels =
    [
        new("Scenes/CityDay.scene", () => new CityLevelScene(LevelStyle.Day)),
        new("Scenes/CityNight.scene", () => new CityLevelScene(LevelStyle.Night)),
        // The port: quays, container yards, warehouses and an open yard to slide in.
        new("Scenes/Port.scene", () => new CityLevelScene(LevelStyle.Port, PortLayout.Build())),
    ];

    public static readonly IReadOnlyList<Entry> Demos =
    [
        new(DemoHubPath, () => new Scenes.Demos.DemoHubScene()),
        new(DemoCityPath, () => new Scenes.Demos.DemoCityScene()),
        new(DemoLobbyPath, () => new Scenes.Demos.DemoLobbyScene()),
    ];

    public static int LastLevel => Levels.Count;
    public static int FirstDemo => LastLevel + 1;
    public static int LastIndex => LastLevel + Demos.Count;
    public static int DemoHub => FirstDemo;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(0, "Scenes/MainMenu.scene", () => new Scenes.Menu.MainMenuScene());
        int index = 1;
        foreach (var e in Levels) scenes.Register(index++, e.Path, e.Create);
        foreach (var e in Demos) scenes.Register(index++, e.Path, e.Create);
    }
}
