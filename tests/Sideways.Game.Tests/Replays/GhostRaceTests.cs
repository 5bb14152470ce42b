/*
 * Checks the race against a recorded run: the ghost car, the clock in its Delta, and the HUD line
 * with the points difference. The first four tests use Race(), which puts a fixture timeline on
 * the shelf as the sole run before the level starts; the last two record their own runs into a
 * temporary library and load the level again to race them. Tests set the player's points directly,
 * run frames so the line refreshes, and compare it with the recorded points at the ghost's clock.
 * A new race brings a new ghost, so Ghost and Line search afresh on each call.
 */
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Physics;
using Sideways.Engine.Text;
using Sideways.Game.Common.Components;
using Sideways.Game.Race;
using Sideways.Game.Race.Components;
using Sideways.Game.Replays.Ghosts;
using Sideways.Game.Replays.Playback;
using Sideways.Testing;

namespace Sideways.Game.Tests.Replays;

/// <summary>A race on the day city against the made-up minute of driving as its best kept run.</summary>
public class GhostRaceTests
{
    /// <summary>
    /// Shared by the tests of this class, so it must be treated as read-only.
    /// </summary>
    private static readonly ReplayTimeline Best = ReplayFixture.Run(id: "best");

    private static HeadlessHost Race(bool ghostOn = true) => GameFixture.StartRace(h =>
    {
        ReplayShelf.Of(h).UseOnly(Best);
        GhostSetting.Set(h, ghostOn);
    });

    private static GhostRace Ghost(Host host) => host.Objects.FindFirst<GhostRace>()!;
    private static Game.Replays.Screens.GhostLine Line(Host host) => host.Objects.FindFirst<Game.Replays.Screens.GhostLine>()!;
    private static KX_PlayerManager Player() => KX_GameplayManager.Instance!.currentPlayerCar!.GetComponent<KX_PlayerManager>()!;

    private static string Expected(Host host, float playerPoints)
    {
        var ghost = Ghost(host).Delta!;
        // The plus is added here, also for 0, and Fmt.Int supplies the minus: a player at 0
        // against a ghost at 1500 gives -1500.
        int d = (int)MathF.Round(playerPoints - Best.At(ghost.Time).RunPoints);
        return (d >= 0 ? "+" : "") + Fmt.Int(d);
    }

    [Fact]
    public void The_delta_runs_on_race_time_stands_still_while_paused_and_runs_on_through_a_reset()
    {
        using var host = Race();
        var ghost = Ghost(host);
        Assert.NotNull(ghost.Delta);
        double start = host.Time.Time;
        host.RunSeconds(20);   // past the ghost's first two banked drifts
        Assert.Equal(host.Time.Time - start, ghost.Delta!.Time, 1);
        // Guards the checks below: with the ghost still at 0 points they could not tell whether
        // its score is subtracted.
        Assert.True(Best.At(ghost.Delta.Time).RunPoints > 0);

        var player = Player();
        player.totalDriftPoints = 9000f;
        host.RunFrames(1);
        Assert.Equal(Expected(host, 9000f), Line(host).Shown);
        Assert.True(Line(host).LineShown);

        // Paused: neither the ghost nor its points move on, and the line is out of the pause panel's way.
        var manager = KX_GameplayManager.Instance!;
        manager.Pause();
        host.RunFrames(1);
        float pausedAt = ghost.Delta.Time;
        var pose = ghost.Car!.Transform.Position;
        host.RunSeconds(3);
        Assert.Equal(pausedAt, ghost.Delta.Time);
        Assert.Equal(pose, ghost.Car.Transform.Position);
        Assert.False(Line(host).LineShown);
        manager.Pause();
        host.RunSeconds(1);
        Assert.Equal(pausedAt + 1f, ghost.Delta.Time, 1);
        Assert.True(Line(host).LineShown);

        // A drift in progress counts as the HUD shows it; a reset wipes it, and the ghost's clock goes on.
        (player.currentDriftPoints, player.totalDriftTime) = (600f, KX_Settings.Instance!.driftTime + 1.4f);
        // The timer set above lies 1.4 seconds over the drift time, so this frame does not bank
        // the drift: 9000 banked + 600 pending = 9600.
        host.RunFrames(1);
        Assert.Equal(Expected(host, 9600f), Line(host).Shown);
        float before = ghost.Delta.Time;
        // The reset drops the 600 pending points and leaves the 9000 banked ones.
        manager.GetComponent<CarReset>()!.ResetCar(manager.currentPlayerCar!);
        host.RunFrames(1);
        Assert.Equal(0f, player.currentDriftPoints);
        Assert.True(ghost.Delta.Time > before);
        Assert.Equal(Expected(host, 9000f), Line(host).Shown);
    }

    [Fact]
    public void A_restart_races_the_ghost_again_from_its_start()
    {
        using var host = Race();
        host.RunSeconds(8);
        Assert.True(Ghost(host).Delta!.Time > 7);
        KX_GameplayManager.Instance!.Restart();
        // IsAlive rejects the manager of the race being torn down, should Instance still return
        // it; a non-null Delta says the new ghost is ready.
        host.WaitUntil(() => KX_GameplayManager.Instance is { raceStarted: true } m && m.IsAlive && Ghost(host) is { Delta: not null }, 3, "the race to start again with its ghost");
        Assert.True(Ghost(host).Delta!.Time < 0.5f, $"the ghost restarted at {Ghost(host).Delta!.Time} s");
        Assert.Equal(1, host.Objects.FindAll<ReplayCar>().Count(c => c.IsAlive));
    }

    [Fact]
    public void The_ghost_is_see_through_and_nothing_can_touch_it()
    {
        using var host = Race();
        var car = Ghost(host).Car!;
        Assert.True(car.IsGhost);
        // Inactive children are searched too, so a collider that is merely switched off would fail
        // the test.
        Assert.Empty(car.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Null(car.GetComponent<MovingBody>());
        Assert.All(car.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Material!.IsTransparent, r.Name));
    }

    [Fact]
    public void With_the_ghost_switched_off_the_race_has_none_and_switching_it_off_mid_race_hides_it()
    {
        using (var host = Race(ghostOn: false))
        {
            host.RunFrames(10);
            Assert.Null(Ghost(host).Delta);
            Assert.Empty(host.Objects.FindAll<ReplayCar>());
        }
        using (var host = Race())
        {
            host.RunFrames(10);
            GhostSetting.Set(host, false);
            host.RunFrames(2);
            // Switched off mid-race, the car object stays in place and is hidden, so Car is still
            // there to ask.
            Assert.False(Ghost(host).Car!.SceneObject.Shown);
            Assert.False(Line(host).LineShown);
        }
    }

    [Fact]
    public void The_ghost_of_a_run_just_kept_is_that_run_on_the_same_clock()
    {
        using var host = GameFixture.NewHost();
        Game.Replays.Recording.ReplayService.Of(host).Library = Game.Replays.Storage.ReplayLibrary.InTemporaryFolder();
        host.Scenes.LoadScene(1);
        GameFixture.WaitForRace(host);
        // Shapes the recording: 0 points for about two seconds, then 1500 for two more. The
        // playback checks at about 1 and 3.5 seconds sit well away from that step.
        host.RunSeconds(2);
        Player().totalDriftPoints = 1500f;
        host.RunSeconds(2);
        var manager = KX_GameplayManager.Instance!;
        // A free ride has no timer to end it, so the test clears raceStarted and calls FinishRace
        // itself to have the run kept.
        manager.raceStarted = false;
        manager.FinishRace();
        host.RunFrames(2);
        var kept = host.Objects.FindFirst<Game.Replays.Recording.RunRecorder>()!.KeptRun;
        Assert.NotNull(kept);

        host.Scenes.LoadScene(1);
        host.WaitUntil(() => KX_GameplayManager.Instance is { raceStarted: true } m && m.IsAlive && Ghost(host) is { Delta: not null }, 3, "the next race with its ghost");
        var ghost = Ghost(host).Delta!;
        Assert.Equal(kept!.Path, ghost.Ghost.Info.Id);
        host.RunSeconds(1);
        Assert.Equal(0f, ghost.Now.RunPoints);
        host.RunSeconds(2.5f);
        Assert.Equal(1500f, ghost.Now.RunPoints);
        Assert.Equal("-1500", Line(host).Shown);
    }

    [Fact]
    public void A_best_run_the_game_can_no_longer_play_is_named_and_the_next_best_is_the_ghost()
    {
        using var host = GameFixture.NewHost();
        var library = Game.Replays.Storage.ReplayLibrary.InTemporaryFolder();
        Game.Replays.Recording.ReplayService.Of(host).Library = library;
        string Drive(float points)
        {
            host.Scenes.LoadScene(1);
            // No Delta is asked for here, as the first run has no ghost to race. Instance is
            // static, so m.Host == host makes sure the manager belongs to this host.
            host.WaitUntil(() => KX_GameplayManager.Instance is { raceStarted: true } m && m.IsAlive && m.Host == host && Ghost(host) is not null, 3, "a race");
            host.RunSeconds(1);
            Player().totalDriftPoints = points;
            host.RunSeconds(1);
            var manager = KX_GameplayManager.Instance!;
            manager.raceStarted = false;
            manager.FinishRace();
            host.RunFrames(2);
            return host.Objects.FindFirst<Game.Replays.Recording.RunRecorder>()!.KeptRun!.Path;
        }
        string best = Drive(1500f), second = Drive(500f);
        var stamp = library.Compatibility!;
        // The former rule is held in stamp before the swap; reading the property inside the lambda
        // would call the lambda itself without end. Of the two runs, the one with 1500 points is
        // refused and the one with 500 goes on to the former rule.
        library.Compatibility = h => h.FinalPoints >= 1000
            ? new Game.Replays.Model.ReplayRefusal(Game.Replays.Model.ReplayRefusalReason.OtherContent, "the level city-day was edited since")
            : stamp(h);
        library.Refresh();

        // Capturing starts after both recordings, so the warning found must come from loading this
        // third race.
        using var log = new Engine.Logging.LogCapture();
        host.Scenes.LoadScene(1);
        host.WaitUntil(() => KX_GameplayManager.Instance is { raceStarted: true } m && m.IsAlive && Ghost(host) is { Delta: not null }, 3, "the race with its ghost");
        Assert.Equal(second, Ghost(host).Delta!.Ghost.Info.Id);
        Assert.Contains(log.Entries, e => e.Level == Engine.Logging.LogLevel.Warning && e.Message.Contains(Path.GetFileName(best)) && e.Message.Contains("edited since"));
    }
}
