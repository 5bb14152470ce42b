using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Game.Common.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Race;

/// <summary>The scorer on a test rig: the test sets the rear-left slip and the speed each frame.</summary>
public class DriftScoringTests
{
    private const float Frame = 1f / 50f;

    private static KX_PlayerManager Rig() => new SceneObject("Rig").AddComponent(new KX_PlayerManager { useDriftAssister = false });

    private static void Drive(KX_PlayerManager scorer, float seconds, float slip, float speedKmh)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) scorer.Score(Frame, slip, speedKmh, Vector3.Zero);
    }

    [Theory]
    [InlineData(0.5f, 0f, 0f)]   // the first second earns nothing
    [InlineData(3f, 400f, 20f)]  // then 200 points and 10 coins a second at ×1
    public void A_drift_scores_only_after_the_drift_time(float seconds, float points, float coins)
    {
        using var host = GameFixture.NewHost();
        var scorer = Rig();
        Drive(scorer, seconds, 0.5f, 60f);
        Assert.Equal(points, scorer.currentDriftPoints, 0.5f);
        Assert.Equal(coins, scorer.currentDriftCoins, 0.05f);
        Assert.Equal(0f, scorer.totalDriftPoints);
    }

    [Fact]
    public void The_multiplier_steps_with_the_points_of_the_drift_and_the_coin_rate_falls()
    {
        using var host = GameFixture.NewHost();
        var scorer = Rig();
        Drive(scorer, 1.2f, 0.5f, 60f);
        // Points rising through one drift; k = 2 (2000..2999) is not in the table, so ×2 holds there.
        foreach (var (points, multiplier) in new[] { (999f, 1), (1000f, 2), (2999f, 2), (3000f, 3), (5000f, 4), (10000f, 5), (20000f, 10) })
        {
            scorer.currentDriftPoints = points;
            scorer.Score(1e-5f, 0.5f, 60f, Vector3.Zero);
            Assert.Equal(multiplier, scorer.currentMP);
            // The coin rate is the integer division 10 / multiplier: 10, 5, 3, 2, 2 and 1 coins a second.
            float before = scorer.currentDriftCoins;
            scorer.Score(0.01f, 0.5f, 60f, Vector3.Zero);
            Assert.Equal(0.01f * (10 / multiplier), scorer.currentDriftCoins - before, 0.0001f);
        }
    }

    [Fact]
    public void A_stopped_drift_is_banked_once_the_full_timer_has_fallen_below_the_drift_time()
    {
        using var host = GameFixture.NewHost();
        var scorer = Rig();
        int banked = 0;
        onDriftScoreAchieved listener = p => banked++;
        KX_PlayerManager.OnDriftScoreAchieved += listener;
        try
        {
            Drive(scorer, 4f, 0.5f, 60f);
            Assert.Equal(2.5f, scorer.totalDriftTime, 0.001f);
            float points = scorer.currentDriftPoints;
            Drive(scorer, 1.5f, 0f, 60f);
            Assert.Equal(0, banked);
            Drive(scorer, 0.1f, 0f, 60f);
            Assert.Equal(1, banked);
            Assert.Equal(points, scorer.totalDriftPoints);
            Assert.Equal((0f, 1), (scorer.currentDriftPoints, scorer.currentMP));
        }
        finally { KX_PlayerManager.OnDriftScoreAchieved -= listener; }
    }

    [Theory]
    [InlineData(0.35f, 25.0f, true)]
    [InlineData(-0.35f, 25.0f, true)]
    [InlineData(0.3499f, 60f, false)]
    [InlineData(0.5f, 24.9f, false)]
    public void Slip_and_speed_thresholds(float slip, float speed, bool scores)
    {
        using var host = GameFixture.NewHost();
        var scorer = Rig();
        Drive(scorer, 2f, slip, speed);
        Assert.Equal(scores, scorer.currentDriftPoints > 0);
        Assert.Equal(MathF.Abs(slip) >= 0.35f, scorer.driftingNow);
    }

    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.0f, true)]
    public void A_hard_enough_hit_wipes_the_drift_but_keeps_its_coins_pending(float strength, bool wipes)
    {
        using var host = GameFixture.NewHost();
        var scorer = Rig();
        Drive(scorer, 3f, 0.5f, 60f);
        float coins = scorer.currentDriftCoins;
        // A head-on hit into a wall: the normal lies in the ground plane, so the strength is the speed along it.
        scorer.Collide(new Vector3(0, 0, -strength), Vector3.UnitZ, otherLayer: 0);
        Assert.Equal(wipes, scorer.currentDriftPoints == 0);
        Assert.Equal(coins, scorer.currentDriftCoins);
        Assert.Equal(wipes, host.Objects.FindByName("Crashed SFX") is not null);

        // The pending coins end up in the totals with the next banked drift.
        Drive(scorer, 2f, 0.5f, 60f);
        Drive(scorer, 3f, 0f, 60f);
        Assert.True(scorer.totalDriftCoins > coins);
    }

    [Fact]
    public void A_hit_on_a_small_drift_plays_no_crash_and_ignored_layers_never_wipe()
    {
        using var host = GameFixture.NewHost();
        var scorer = Rig();
        scorer.currentDriftPoints = 10f;
        scorer.Collide(new Vector3(0, 0, -20), Vector3.UnitZ, 0);
        Assert.Equal(0f, scorer.currentDriftPoints);
        Assert.Null(host.Objects.FindByName("Crashed SFX"));

        KX_Settings.Instance!.ignoreLayers = 1 << 9;
        scorer.currentDriftPoints = 50f;
        scorer.Collide(new Vector3(0, 0, -20), Vector3.UnitZ, 9);
        Assert.Equal(50f, scorer.currentDriftPoints);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 0f, 1f, 10f)]     // straight into a wall
    [InlineData(7f, 0f, 7f, 0f, 0f, 1f, 7f)]       // a glancing blow counts the part along the normal
    [InlineData(0f, -10f, 0f, 0f, 1f, 0f, 0f)]     // landing on the ground counts nothing
    [InlineData(0f, 0f, 10f, 0f, 0.6f, 0.8f, 3.2f)] // a sloped face counts the ground-plane share
    public void Collision_strength_is_the_ground_plane_share_of_the_speed_along_the_normal(
        float vx, float vy, float vz, float nx, float ny, float nz, float expected)
    {
        float strength = KX_PlayerManager.CollisionStrength(new Vector3(vx, vy, vz), Vector3.UnitY, new Vector3(nx, ny, nz));
        Assert.Equal(expected, strength, 0.001f);
    }
}
