
/*
 * Checks the race HUD against a headless race: its time format, what it reads from the player
 * during a drift, and the figures on the results panel. The race tests start a race, take the HUD
 * singleton and its player, switch off car control so the scorer doesn't overwrite the planted
 * numbers, then run frames so the HUD picks them up.
 */
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Hud;

public class HudTests
{
    /// <summary>
    /// Hundredths are cut, not rounded: 83.456 s is 1 min, 23 s and 45.6 hundredths, shown as 45. A
    /// negative time gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(83.456f, "01:23:45")]
    [InlineData(100f, "01:40:00")]
    [InlineData(5.5f, "00:05:50")]
    [InlineData(-1f, "")]
    public void The_race_time_shows_minutes_seconds_and_hundredths(float t, string shown) =>
        Assert.Equal(shown, KX_UICanvasManager.FormatTime(t));

    [Fact]
    public void The_hud_follows_the_drift_and_shows_the_results_in_its_formats()
    {
        using var host = GameFixture.StartRace();
        var hud = KX_UICanvasManager.Instance!;
        var player = hud.player!;
        Assert.Same(KX_GameplayManager.Instance!.currentPlayerCar!.GetComponent<KX_PlayerManager>(), player);
        Assert.True(hud.gamePlayPanel!.Shown);
        Assert.Equal("", hud.countDown!.Value);

        // The scorer leaves a car without control alone, so the test sets what the HUD reads.
        player.CarController!.CanControl = false;
        player.currentMP = 10;
        host.RunFrames(1);
        Assert.Equal("10 X", hud.currentMP!.Value);

        // Banked and pending coins are paid together: 80 + 7.2 = 87.2, shown as 87. Distance and
        // points round to the nearest whole, 456.7 to 457 and 1234.6 to 1235.
        player.totalDriftPoints = 1234.6f;
        player.totalDriftCoins = 80f;
        player.currentDriftCoins = 7.2f;
        player.totalDriftDistance = 456.7f;
        hud.GameplayManager_OnRaceFinished(player);
        Assert.False(hud.gamePlayPanel.Shown);
        Assert.True(hud.gameOverPanel!.Shown);
        Assert.All(hud.totalAwardText, t => Assert.Equal("87 $", t.Value));
        Assert.All(hud.totalDriftDistanceText, t => Assert.Equal("457 M", t.Value));
        // The results' total counts up once its row has slid in.
        Assert.True(host.RunUntil(() => hud.totalPointsText.All(t => t.Value == "1235"), 10), "the total counts up to 1235");
    }

    [Theory]
    [InlineData(1.5f, 1f, true)]
    [InlineData(1.0f, 1f, false)]
    [InlineData(0.5f, 0.5f, false)]
    public void The_combo_bar_and_drift_panel_follow_the_drift_timer(float timer, float bar, bool panel)
    {
        using var host = GameFixture.StartRace();
        var hud = KX_UICanvasManager.Instance!;
        var player = hud.player!;
        player.currentDriftPoints = 0;
        player.canScore = false;
        // Hold the car still so the scorer leaves the timer alone apart from its own falling rate.
        player.CarController!.CanControl = false;
        player.totalDriftTime = timer;
        // A frame of a microsecond lets the HUD read the timer before its own decay can move the
        // bar beyond the 0.01 tolerance.
        host.Frame(1e-6f);
        Assert.Equal(bar, hud.comboSlider!.Value, 0.01f);
        Assert.Equal(panel, hud.currentPointsPanel!.Shown);
    }
}
