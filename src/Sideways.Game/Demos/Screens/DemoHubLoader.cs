using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;

namespace Sideways.Game.Demos.Screens;

/// <summary>The demo hub's scene loading: by path, with a logged error for a path that is not a scene of the build.</summary>
public static class DemoHubLoader
{
    public static bool Load(Host host, string path)
    {
        if (host.Scenes.IndexOf(path) < 0)
        {
            Log.Error($"Demo scene '{path}' is not in the build list; nothing loads.");
            return false;
        }
        Log.Info($"Loading demo scene {path}");
        host.Scenes.LoadScene(path);
        return true;
    }
}
