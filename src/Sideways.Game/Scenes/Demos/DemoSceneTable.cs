namespace Sideways.Game.Scenes.Demos;

/// <summary>Which scene each demo opens: the hub and the city are this game's; the network ones come from the network demo's asset.</summary>
public static class DemoSceneTable
{
    /// <summary>The scene path, or null for a demo this game does not have.</summary>
    public static string? PathOf(DemoScene demo) => demo switch
    {
        DemoScene.AIO => DemoScenePaths.Hub,
        DemoScene.City => DemoScenePaths.City,
        DemoScene.NetLobby => ZORV_DemoScenes_Net.Instance?.path_Lobby,
        DemoScene.NetCity => ZORV_DemoScenes_Net.Instance?.path_City,
        _ => null,
    };
}
