/*
 * Checks the driving screen by planting a state on the player, the car or the scripted input and
 * reading the HUD objects that answer to it. Most tests get a started race from Race, which leaves
 * the car without control; those that need the car to respond switch control back on. Bank closes
 * a drift in one call, without a frame, while readouts that refresh per frame need RunFrames, or
 * OnAfterFrame called by hand, before they are read. The calculations behind the drift meter are
 * static and are tested without a host.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Common.Components;
using Sideways.Game.Controls;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Hud;

namespace Sideways.Game.Tests.Hud;

/// <summary>What the driving screen tells a drifting player: the banked drift, the way to the next multiplier, the slide, the layout.</summary>
public class DriveFeedbackTests
{
    private static (HeadlessHost Host, KX_UICanvasManager Hud, KX_PlayerManager Player) Race()
    {
        var host = GameFixture.StartRace();
        var hud = KX_UICanvasManager.Instance!;
        var player = hud.player!;
        // The test decides the score; the scorer leaves a car without control alone.
        player.CarController!.CanControl = false;
        return (host, hud, player);
    }

    /// <summary>
    /// Banks a drift of the given size at once: Score, called with zeros for its second and third
    /// arguments, closes the drift in progress, adds it to the race's total and shows the banner.
    /// </summary>
    private static void Bank(KX_PlayerManager player, float points)
    {
        player.currentDriftPoints = points;
        player.totalDriftTime = 0.5f;
        player.Score(0.02f, 0, 0, player.Transform.Position);
    }

    [Fact]
    public void The_banked_banner_shows_the_drift_just_banked_and_the_results_keep_the_races_total()
    {
        var (host, hud, player) = Race();
        using var _ = host;
        Bank(player, 700.4f);
        Assert.Equal("+700", hud.bankedDriftText!.Value);
        Bank(player, 412.6f);

        Assert.True(hud.totalPointsPanel!.Shown);
        Assert.Equal("+413", hud.bankedDriftText.Value);
        Assert.Equal(412.6f, player.LastBankedPoints, 0.01f);
        // The total adds the unrounded drifts, 700.4 + 412.6 = 1113, while the banner has only the
        // last one, 412.6 shown as 413.
        Assert.All(hud.totalPointsText, t => Assert.Equal("1113", t.Value));
    }

    /// <summary>
    /// The fill runs from the last step reached to the next one. At 12500 the steps are 10000 and
    /// 20000, so the fill is 2500 / 10000 = 0.25 with 7500 to go. Exactly on a step the bar starts
    /// again at 0, and past the last step it stays full.
    /// </summary>
    public static TheoryData<float, float, string> NextSteps => new()
    {
        // points of the drift in progress, fill of the bar, its words
        { 0f, 0f, "1000 TO ×2" },
        { 750f, 0.75f, "250 TO ×2" },
        { 1000f, 0f, "2000 TO ×3" },
        // 2000–2999 is still ×2: the bar runs on towards ×3 from 1000.
        { 2500f, 0.75f, "500 TO ×3" },
        { 4000f, 0.5f, "1000 TO ×4" },
        { 12500f, 0.25f, "7500 TO ×10" },
        { 25000f, 1f, "TOP ×" },
    };

    [Theory]
    [MemberData(nameof(NextSteps))]
    public void The_next_multiplier_bar_counts_the_points_to_the_next_step(float points, float fill, string words)
    {
        var (f, w) = DriftMeter.NextStep(points);
        Assert.Equal(fill, f, 0.001f);
        Assert.Equal(words, w);
    }

    [Fact]
    public void The_next_multiplier_steps_are_the_scorers_own()
    {
        // The bar's target multiplier is the one the scorer gives on reaching it.
        var (host, _, player) = Race();
        using var _ = host;
        // Tries both sides of each threshold: for the step at 1000, 999.5 points must name ×2 as
        // the next multiplier, and 1000 points must make the scorer give it. Half a point below a
        // step there is a next one, so the lookup is not null here.
        foreach (var (thousands, mp) in KX_PlayerManager.MultiplierSteps)
        {
            player.currentDriftPoints = thousands * 1000f - 0.5f;
            player.totalDriftTime = 2f;
            Assert.Equal(mp, KX_PlayerManager.NextMultiplierStep(player.currentDriftPoints)!.Value.Multiplier);
            player.currentDriftPoints = thousands * 1000f;
            player.Score(0, 0.5f, 50, player.Transform.Position);
            Assert.Equal(mp, player.currentMP);
        }
    }

    /// <summary>
    /// The angle has no sign, so -45 reads 45, and it goes on past 90 instead of folding back, so
    /// 120 stays 120.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 30f)]
    [InlineData(-45f, 45f)]
    [InlineData(120f, 120f)]
    public void The_slide_angle_is_between_heading_and_travel_over_the_ground(float degrees, float shown)
    {
        // The heading is +Z, so the sine goes to X and the cosine to Z; the speed of 15 must not
        // matter either.
        float r = degrees * MathF.PI / 180f;
        // Travel tilted up and down does not change the angle over the ground.
        var velocity = new Vector3(MathF.Sin(r), 0.3f, MathF.Cos(r)) * 15f;
        Assert.Equal(shown, DriftMeter.SlideAngle(Vector3.UnitZ, velocity), 0.01f);
    }

    [Fact]
    public void The_slide_readout_shows_angle_and_speed_only_while_the_tail_is_out()
    {
        var (host, _, player) = Race();
        using var _ = host;
        var meter = host.Objects.FindFirst<DriftMeter>()!;
        var car = player.CarController!;
        car.CanControl = true;
        var forward = car.Transform.Forward;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // Travel 0.6 radians, about 34 degrees, off the nose. A frame of driving follows and may
        // change angle and speed, so the text is matched by its pattern and not by exact numbers.
        car.Rigid.Velocity = (forward * MathF.Cos(0.6f) + right * MathF.Sin(0.6f)) * 14f;
        host.RunFrames(1);
        // Whatever the wheels did this frame, the readout follows the scorer's "drifting now".
        player.driftingNow = true;
        meter.OnAfterFrame();
        Assert.True(meter.anglePanel!.Shown);
        Assert.Matches(@"^\d+°   \d+ KM/H$", meter.angleText!.Value);

        player.driftingNow = false;
        // One frame longer than the linger time uses it up in a single step. With control on, that
        // frame may set driftingNow again, so it is cleared once more before the meter is
        // refreshed.
        host.Frame(DriftMeter.AngleLinger + 0.05f);
        player.driftingNow = false;
        meter.OnAfterFrame();
        Assert.False(meter.anglePanel.Shown);
    }

    [Fact]
    public void A_refused_gear_shift_says_so_over_the_speedometer()
    {
        var (host, _, player) = Race();
        using var _ = host;
        var readout = host.Objects.FindFirst<DriveReadout>()!;
        var car = player.CarController!;
        car.CanControl = true;
        host.RunFrames(2);
        Assert.False(readout.refusedNotice!.Shown);
        // Standing still in first, the automatic will not take fifth... nor any shift up it would bounce back from.
        int before = car.Simulation.RefusedShifts;
        // Stops at the first refusal, so shifts that are accepted on the way do no harm, and gives
        // up after three tries.
        for (int i = 0; i < 3 && car.Simulation.RefusedShifts == before; i++) car.ShiftUp();
        Assert.NotEqual(before, car.Simulation.RefusedShifts);
        host.RunFrames(1);
        Assert.True(readout.refusedNotice.Shown);
        // Runs just past the notice's own time, which the test takes from the readout so that both
        // change together.
        host.RunSeconds(DriveReadout.RefusedNoticeShown + 0.2f);
        Assert.False(readout.refusedNotice.Shown);
    }

    [Fact]
    public void The_nitrous_gauge_follows_the_bottle()
    {
        var (host, _, player) = Race();
        using var _ = host;
        var readout = host.Objects.FindFirst<DriveReadout>()!;
        host.RunFrames(1);
        var bottle = player.CarController!.Definition.Nitrous;
        Assert.Equal(bottle.Equipped, readout.nitrousRow!.Shown);
        // The bar holds a fraction of the bottle's capacity, 1 when full, and not the amount
        // itself.
        Assert.Equal(player.CarController.Simulation.NitrousAmount / bottle.Capacity, readout.nitrousBar!.Value, 0.01f);
    }

    [Fact]
    public void Nothing_on_the_driving_screen_overlaps_and_the_minimap_corner_stays_free()
    {
        var (host, hud, _) = Race();
        using var _ = host;
        // The slide panel shows only while the car slides, so it is forced on before the frame
        // that lays out the screen.
        host.Objects.FindFirst<DriftMeter>()!.anglePanel!.SetShown(true);
        host.RunFrames(1);
        var root = hud.Transform;
        UiRect Of(string name) => root.FindDeep(name)!.SceneObject.GetComponent<ElementRect>()!.WindowRect;
        var fps = host.Objects.FindFirst<FPSDisplay>()!.startRect;
        var placed = new Dictionary<string, UiRect>
        {
            ["coins"] = Of("Coins Panel"), ["pause button"] = Of("Pause Button"), ["timer"] = Of("Timer"),
            ["live drift"] = Of("Current Points Panel"), ["slide readout"] = Of("Slide Panel"), ["banked banner"] = Of("Total Points Panel"),
            ["run totals"] = Of("Run Totals"), ["frame rate"] = fps, ["key line"] = Of("Keys Strip"),
            ["speedometer"] = Of("Speedometer"), ["shift refused"] = Of("Shift Refused"), ["reset hint"] = Of("Reset Hint"),
        };
        // These two take turns in one place, so they must match exactly; only one of them goes
        // into the overlap check, where the pair would fail.
        Assert.Equal(Of("Total Points Panel"), Of("Drift Lost Panel"));
        // The comparisons are strict, so rectangles that only share an edge do not overlap.
        static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        var names = placed.Keys.ToArray();
        // Starting j after i checks each pair once and no panel against itself: 12 panels make 66
        // pairs.
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
                Assert.False(Overlap(placed[names[i]], placed[names[j]]), $"{names[i]} {placed[names[i]]} overlaps {names[j]} {placed[names[j]]}");
        // Position, then size: the corner kept free runs from 20 to 230 across and from 450 to 680
        // down.
        var minimap = new UiRect(20, 450, 210, 230);
        foreach (var (name, rect) in placed) Assert.False(Overlap(rect, minimap), $"{name} {rect} is in the minimap's corner");
    }

    [Fact]
    public void Pausing_hides_the_banners_so_the_pause_panel_stands_alone()
    {
        var (host, hud, player) = Race();
        using var _ = host;
        var lost = host.Objects.FindFirst<DriftLostBanner>()!;
        Bank(player, 500);
        Assert.True(hud.totalPointsPanel!.Shown);
        KX_GameplayManager.Instance!.Pause();
        Assert.False(hud.totalPointsPanel.Shown);

        // Pause is a toggle: this call resumes the race, so that the lost banner can show and the
        // next call can hide it.
        KX_GameplayManager.Instance.Pause();
        player.currentDriftPoints = 300;
        player.WipeDrift();
        Assert.True(lost.banner!.Shown);
        KX_GameplayManager.Instance.Pause();
        Assert.False(lost.banner.Shown);
    }

    [Fact]
    public void The_key_line_names_the_pad_once_the_pad_drives_and_the_keys_once_a_key_does()
    {
        var (host, _, _) = Race();
        using var _ = host;
        var hints = host.Objects.FindFirst<KeyHints>()!;
        Assert.Equal(ControlHints.KeyboardLayout, hints.Layout);
        Assert.StartsWith("W/S throttle", hints.text!.Value);

        host.Input.Scripted.AddGamepad();
        host.Input.Scripted.Press("<Gamepad>/rightTrigger");
        host.RunFrames(1);
        Assert.Equal(ControlHints.GamepadLayout, hints.Layout);
        Assert.StartsWith("RT/LT throttle & brake   LS steer   A handbrake", hints.text.Value);
        Assert.EndsWith("Start pause", hints.text.Value);
        // The trigger is let go before the key goes down, so the pad gives no input that could
        // compete with the keyboard.
        host.Input.Scripted.Release("<Gamepad>/rightTrigger");

        host.Input.Scripted.Press("<Keyboard>/a");
        host.RunFrames(1);
        Assert.Equal(ControlHints.KeyboardLayout, hints.Layout);
        Assert.Contains("A/D steer", hints.text.Value);
        // The strip has to cover the text, but a line longer than MaxWidth asks for no more than
        // MaxWidth.
        Assert.True(hints.strip!.ElementRect.Width >= MathF.Min(hints.text.PreferredWidth, KeyHints.MaxWidth), "the dark strip is under the whole line");
    }
}
