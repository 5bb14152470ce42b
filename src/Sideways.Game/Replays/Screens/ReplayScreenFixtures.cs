using Sideways.Engine.Hosting;
using Sideways.Game.Replays.Playback;

namespace Sideways.Game.Replays.Screens;

/// <summary>The Replays screen on made-up runs, for <c>--screen replays[:VIEW]</c>: what each view opens on.</summary>
public static class ReplayScreenFixtures
{
    /// <summary>list: the list of runs open; trackside: a cut between two trackside cameras; telemetry: paused in a drift.</summary>
    public static readonly string[] Views = ["list", "chase", "trackside", "telemetry", "orbit", "hood"];

    public static ReplayTimeline[] Runs() =>
    [
        ReplayFixture.Run(60f, "Sparrow", "fixture-day", 1, new DateTimeOffset(2027, 1, 2, 18, 40, 0, TimeSpan.Zero)),
        ReplayFixture.Run(45f, "Falcon", "fixture-night", 2, new DateTimeOffset(2027, 1, 2, 17, 5, 0, TimeSpan.Zero)),
        ReplayFixture.Run(30f, "Bison", "fixture-short", 1, new DateTimeOffset(2027, 1, 1, 21, 12, 0, TimeSpan.Zero)),
    ];

    public static void Open(Host host, string? view)
    {
        var runs = Runs();
        ReplayShelf.Of(host).UseOnly(runs);
        var run = runs[0];
        // The second drift, which the trackside cameras film from its entry.
        float inDrift = run.Drifts.Count > 1 ? (run.Drifts[1].Start + run.Drifts[1].End) / 2 : run.Duration / 2;
        // Paused views hold the moment asked for, whatever the number of frames a screenshot waits.
        switch (view)
        {
            case "trackside": ReplayViewer.Watch(host, run, camera: ReplayCameraMode.Trackside, at: inDrift, paused: true); break;
            case "telemetry": ReplayViewer.Watch(host, run, at: inDrift, paused: true); break;
            case "orbit": ReplayViewer.Watch(host, run, camera: ReplayCameraMode.Orbit, at: inDrift, paused: true); break;
            case "hood": ReplayViewer.Watch(host, run, camera: ReplayCameraMode.Hood, at: inDrift, paused: true); break;
            case "chase": ReplayViewer.Watch(host, run, at: inDrift); break;
            default: ReplayViewer.Watch(host, run, showList: true, at: 12f); break;
        }
    }

    /// <summary>The points the player has banked in the ghost view, ahead of the ghost's so far.</summary>
    public const float GhostViewPoints = 850f;

    /// <summary>
    /// A race whose ghost is the made-up run, waiting in the lane beside the player's car a few metres ahead for
    /// the view's first half minute (so a screenshot finds it there), then driving its laps.
    /// </summary>
    public static void ServeGhost(Host host)
    {
        ReplayShelf.Of(host).UseOnly(ReplayFixture.Run(90f, id: "fixture-ghost", hold: 30f, start: 9f));
        Ghosts.GhostSetting.Set(host, true);
    }

    public static void LeadTheGhost(Race.Components.KX_GameplayManager race)
    {
        if (race.currentPlayerCar?.GetComponent<Race.Components.KX_PlayerManager>() is { } player) player.totalDriftPoints = GhostViewPoints;
    }
}
