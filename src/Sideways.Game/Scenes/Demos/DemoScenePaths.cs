namespace Sideways.Game.Scenes.Demos;

/// <summary>The demo scenes' paths in the build list; the scenes load each other by these.</summary>
public static class DemoScenePaths
{
    public const string Hub = "Scenes/DemoHub.scene";
    public const string City = "Scenes/DemoCity.scene";
    public const string Lobby = "Scenes/DemoLobby.scene";
}
