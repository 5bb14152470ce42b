/*
 * Runs the game headless with the first level's race on, plants a drift's points on the player and
 * checks what the HUD makes of them. StartRace hands out the host, the HUD and the player; the
 * tests then go through Collide, WipeDrift or Score and read the banners and totals found in the
 * scene. The lost and the banked banner share one place, so showing one must hide the other.
 * Whoever calls StartRace owns the host and disposes it.
 */
using System.Numerics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Storage;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Hud;

namespace Sideways.Game.Tests.Hud;

/// <summary>The lost-drift banner and the run's totals on the real HUD.</summary>
public class DriftFeedbackTests
{
    private static (HeadlessHost Host, KX_UICanvasManager Hud, KX_PlayerManager Player) StartRace(IKeyValueStore? store = null)
    {
        var host = GameFixture.NewHost();
        if (store is not null)
        {
            // The swap comes before LoadScene, so whatever the level reads while loading comes
            // from the given store.
            host.Store.Dispose();
            host.Store = store;
        }
        host.Scenes.LoadScene(1);
        Assert.True(host.RunUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 2));
        var hud = KX_UICanvasManager.Instance!;
        var player = hud.player!;
        // The test decides the score; the scorer leaves a car without control alone.
        player.CarController!.CanControl = false;
        return (host, hud, player);
    }

    /// <summary>
    /// The first row meets both conditions and the others fail one each: 4.9 is under the minimum
    /// of 5, and a drift of 0 points has nothing to lose.
    /// </summary>
    public static TheoryData<float, float, bool> Hits => new()
    {
        // points of the drift in progress, hit speed (the default minimum collision is 5), banner shown
        { 640.4f, 8f, true },
        { 640.4f, 4.9f, false },
        { 0f, 8f, false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hit_that_wipes_a_drift_shows_drift_lost_with_the_points_in_the_banners_place(float points, float speed, bool shown)
    {
        var (host, hud, player) = StartRace();
        using var _ = host;
        var lost = host.Objects.FindFirst<DriftLostBanner>()!;
        player.currentDriftPoints = points;
        player.totalDriftTime = 2f;
        // Shown beforehand, so that finding it hidden later proves the lost banner pushed it out.
        hud.totalPointsPanel!.SetShown(true);

        // Head-on into a wall ahead of the car: the normal faces back along the hit.
        var forward = player.Transform.Forward;
        player.Collide(forward * speed, -forward, 0);
        host.RunFrames(1);

        Assert.Equal(shown, lost.banner!.Shown);
        if (shown)
        {
            Assert.Equal("-640", lost.lostPoints!.Value);
            Assert.False(hud.totalPointsPanel.Shown, "the banked banner gives its place up");
            Assert.Equal(0, player.currentDriftPoints);
        }
        else if (speed < 5) Assert.Equal(points, player.currentDriftPoints);
    }

    [Fact]
    public void A_banked_drift_takes_the_banner_place_back()
    {
        var (host, hud, player) = StartRace();
        using var _ = host;
        var lost = host.Objects.FindFirst<DriftLostBanner>()!;
        player.currentDriftPoints = 300;
        player.WipeDrift();
        Assert.True(lost.banner!.Shown);

        player.currentDriftPoints = 500;
        player.totalDriftTime = 0.5f;
        // No frame runs in this test, so the banners have to change places within the Score call
        // itself.
        player.Score(0.02f, 0, 0, player.Transform.Position);

        Assert.False(lost.banner.Shown);
        Assert.True(hud.totalPointsPanel!.Shown);
    }

    [Fact]
    public void The_hud_shows_the_runs_total_and_the_best_drift_ever_which_outlives_the_race()
    {
        string folder = Path.Combine(Path.GetTempPath(), "sideways-best-" + Guid.NewGuid().ToString("N"));
        // A store on disk instead of the in-memory one, because the second host has to read what
        // the first one left.
        var (host, _, player) = StartRace(new SqliteKeyValueStore(folder));
        var totals = host.Objects.FindFirst<RunTotals>()!;
        // The largest drift is in the middle, so the best (1200) can be neither the last drift nor
        // the sum, 700 + 1200 + 400 = 2300.
        foreach (float drift in new[] { 700f, 1200f, 400f })
        {
            player.currentDriftPoints = drift;
            player.totalDriftTime = 0.5f;
            player.Score(0.02f, 0, 0, player.Transform.Position);
        }
        host.RunFrames(1);
        Assert.Equal("2300", totals.runText!.Value);
        Assert.Equal("1200", totals.bestText!.Value);
        Assert.Equal(1200f, host.Store.GetFloat(RunTotals.BestDriftKey));
        // The first run is over before a second store opens on the same folder.
        host.Dispose();

        var (again, _, _) = StartRace(new SqliteKeyValueStore(folder));
        again.RunFrames(1);
        var next = again.Objects.FindFirst<RunTotals>()!;
        Assert.Equal("0", next.runText!.Value);
        Assert.Equal("1200", next.bestText!.Value);
        again.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
