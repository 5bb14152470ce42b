using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Game.Replays.Playback;

namespace Sideways.Game.Replays.Screens;

/// <summary>
/// Opens the Replays screen: the run's level loads as it does for a race, but in place of the race it builds the
/// replay (<see cref="ReplayScreen"/>), so the city looks the same and nothing drives.
/// </summary>
public static class ReplayViewer
{
    /// <summary>The run the next level load shows, and whether its list of runs opens with it.</summary>
    public sealed class Request
    {
        public ReplayTimeline? Run;
        public bool ShowList;
        public ReplayCameraMode Camera = ReplayCameraMode.Chase;
        /// <summary>Where the replay opens, seconds into the run.</summary>
        public float? At;
        /// <summary>Opens paused at <see cref="At"/> rather than playing.</summary>
        public bool Paused;
    }

    /// <summary>Loads <paramref name="run"/>'s level and shows the run there.</summary>
    public static void Watch(Host host, ReplayTimeline run, bool showList = false, ReplayCameraMode camera = ReplayCameraMode.Chase, float? at = null, bool paused = false)
    {
        if (!host.Scenes.IsValidIndex(run.Info.Level))
        {
            Log.Error($"Replay {run.Info.Id} was driven on level {run.Info.Level}, which this game does not have.");
            return;
        }
        var request = host.Services.Get<Request>();
        (request.Run, request.ShowList, request.Camera, request.At, request.Paused) = (run, showList, camera, at, paused);
        host.Scenes.LoadScene(run.Info.Level);
    }

    /// <summary>
    /// The menu's REPLAYS: the newest kept run with the list open; false (nothing loads) when none is kept or none opens.
    /// </summary>
    public static bool OpenList(Host host)
    {
        var shelf = ReplayShelf.Of(host);
        foreach (var info in shelf.List())
        {
            if (shelf.Open(info) is not { } run) continue;
            Watch(host, run, showList: true);
            return true;
        }
        return false;
    }

    /// <summary>
    /// After an online race: the list of runs (the race's first) once the menu has loaded, out of the room, so the
    /// room's next race cannot load over the replay.
    /// </summary>
    public static void OpenListOnMenu(Host host)
    {
        void Loaded(Engine.Scenes.Scene scene)
        {
            if (scene.BuildIndex != 0) return;
            host.Scenes.SceneLoaded -= Loaded;
            OpenFromMenu(host);
        }
        host.Scenes.SceneLoaded += Loaded;
    }

    /// <summary>The menu's REPLAYS: the list over the newest run, or a word that there is none yet.</summary>
    public static void OpenFromMenu(Host host)
    {
        if (OpenList(host)) return;
        Common.Components.KX_UIInformer.Instance?.Info("No replays yet: every race you drive is kept, watch it here afterwards");
    }

    /// <summary>The run a level scene being built should show instead of a race (taken: the next load races again).</summary>
    public static Request? Take(Host host)
    {
        if (host.Services.Find<Request>() is not { Run: not null } request) return null;
        var taken = new Request { Run = request.Run, ShowList = request.ShowList, Camera = request.Camera, At = request.At, Paused = request.Paused };
        request.Run = null;
        return taken;
    }
}
