/*
 * Checks the replay player's clock by calling it directly. The tests build a fresh ReplayPlayer
 * over one shared timeline, move it with Advance, Seek, Step, Pick or the drift jumps, and compare
 * Time, Speed and Playing with figures worked out from the run. There is no host or frame loop
 * here, so replay time passes only through Advance. The run lasts from 0 to 60 seconds, and the
 * limits expected below rest on that.
 */
using Sideways.Game.Replays.Playback;

namespace Sideways.Game.Tests.Replays;

/// <summary>The replay's transport on the made-up minute of driving: six drifts, the fourth lost against the kerb.</summary>
public class ReplayPlayerTests
{
    private static readonly ReplayTimeline Run = ReplayFixture.Run();

    [Fact]
    public void The_fixture_has_its_drifts_banked_and_one_lost()
    {
        Assert.Equal(6, Run.Drifts.Count);
        // The lost drift sits at index 3, and the five true entries match the five Banked marks
        // counted next.
        Assert.Equal([true, true, true, false, true, true], Run.Drifts.Select(d => d.Banked));
        Assert.Equal(5, Run.Marks.Count(m => m.Kind == ReplayMarkKind.Banked));
        // A drift's band starts where the slide began, before its first point.
        var first = Run.Drifts[0];
        Assert.True(Run.At(first.Start).DriftTimer > 0 && Run.At(first.Start).Points == 0);
        Assert.True(Run.At(first.Start).DriftAngle > 5);
    }

    /// <summary>
    /// A press doubles or halves the speed, and the ends hold: five presses of faster give 2, then
    /// 4, and stay there. "--+" goes 0.5, 0.25 and back to 0.5.
    /// </summary>
    [Theory]
    // presses of faster (+) and slower (-) → speed, and seconds shown after one real second
    [InlineData("", 1f)]
    [InlineData("+", 2f)]
    [InlineData("+++++", 4f)]
    [InlineData("-", 0.5f)]
    [InlineData("-----", 0.25f)]
    [InlineData("--+", 0.5f)]
    public void Speed_steps_between_a_quarter_and_four_times(string presses, float expected)
    {
        var player = new ReplayPlayer(Run);
        foreach (char c in presses) if (c == '+') player.Faster(); else player.Slower();
        player.Seek(10);
        player.Advance(1f);
        Assert.Equal(expected, player.Speed);
        Assert.Equal(10 + expected, player.Time, 4);
    }

    [Fact]
    public void Playing_stops_at_the_end_and_play_again_starts_from_the_beginning()
    {
        var player = new ReplayPlayer(Run);
        player.Faster();
        player.Faster();
        // At speed 4, twenty one-second calls ask for 80 seconds of a 60-second run, so the later
        // calls must leave the time at the end.
        for (int i = 0; i < 20; i++) player.Advance(1f);
        Assert.Equal(Run.End, player.Time);
        Assert.False(player.Playing);
        player.TogglePlay();
        Assert.True(player.Playing);
        Assert.Equal(Run.Start, player.Time);
    }

    [Fact]
    public void A_paused_replay_stands_still()
    {
        var player = new ReplayPlayer(Run);
        player.Seek(5);
        player.Pause();
        player.Advance(3f);
        Assert.Equal(5f, player.Time);
    }

    /// <summary>
    /// A step goes to a recorded frame rather than adding 0.05: from 10.02 one step forward gives
    /// 10.05, not 10.07. At either end of the run the time stays put.
    /// </summary>
    [Theory]
    // start, steps → time (frames are 0.05 s apart)
    [InlineData(10.00f, 1, 10.05f)]
    [InlineData(10.00f, -1, 9.95f)]
    [InlineData(10.02f, -1, 10.00f)]   // between two frames a step back lands on the earlier one
    [InlineData(10.02f, 1, 10.05f)]
    [InlineData(0f, -1, 0f)]
    [InlineData(60f, 1, 60f)]
    public void A_step_moves_one_recorded_frame_and_pauses(float start, int steps, float expected)
    {
        var player = new ReplayPlayer(Run);
        player.Seek(start);
        player.Step(steps);
        Assert.False(player.Playing);
        Assert.Equal(expected, player.Time, 3);
    }

    /// <summary>
    /// Targets outside the run land on its nearer end. NaN compares false with both limits, yet it
    /// must still come out as the start.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(75f, 60f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(31.5f, 31.5f)]
    public void A_seek_stays_inside_the_run(float to, float expected)
    {
        var player = new ReplayPlayer(Run);
        player.Seek(to);
        Assert.Equal(expected, player.Time, 3);
    }

    [Fact]
    public void Drift_jumps_go_to_just_before_each_drift_in_turn_and_back()
    {
        var player = new ReplayPlayer(Run);
        player.Pause();
        var seen = new List<int>();
        // There is one pass more than there are drifts. On that last pass NextDrift gives -1, and
        // JumpToDrift(-1) must leave the player where the sixth jump put it.
        for (int i = 0; i < Run.Drifts.Count + 1; i++)
        {
            int next = player.NextDrift();
            seen.Add(next);
            player.JumpToDrift(next);
        }
        Assert.Equal([0, 1, 2, 3, 4, 5, -1], seen);
        Assert.Equal(Run.Drifts[5].Start - ReplayPlayer.DriftLeadIn, player.Time, 3);
        // The player was paused before the loop, so a jump must have set it playing again.
        Assert.True(player.Playing);

        // A second into a drift, back goes to that drift's start; straight after a jump it goes to the one before.
        player.Seek(Run.Drifts[2].Start + 1f);
        player.JumpToDrift(player.PreviousDrift());
        Assert.Equal(Run.Drifts[2].Start - ReplayPlayer.DriftLeadIn, player.Time, 3);
        player.JumpToDrift(player.PreviousDrift());
        Assert.Equal(Run.Drifts[1].Start - ReplayPlayer.DriftLeadIn, player.Time, 3);
    }

    [Fact]
    public void A_pick_inside_a_drift_jumps_to_it_and_elsewhere_seeks()
    {
        var player = new ReplayPlayer(Run);
        var drift = Run.Drifts[3];
        player.Pick((drift.Start + drift.End) / 2);
        Assert.Equal(drift.Start - ReplayPlayer.DriftLeadIn, player.Time, 3);
        // The midpoint of the gap between the first two drifts lies in neither, so the pick acts
        // as a plain seek.
        float between = (Run.Drifts[0].End + Run.Drifts[1].Start) / 2;
        player.Pick(between);
        Assert.Equal(between, player.Time, 3);
    }

    [Fact]
    public void A_jump_is_announced_so_smoke_and_cameras_start_afresh_and_playing_on_is_not()
    {
        var player = new ReplayPlayer(Run);
        int jumps = 0;
        player.Jumped += () => jumps++;
        player.Advance(0.5f);
        Assert.Equal(0, jumps);
        player.Seek(3);
        player.Step(1);
        player.JumpToDrift(0);
        // Seek, Step and JumpToDrift count once each, so a drift jump must not announce itself
        // twice.
        Assert.Equal(3, jumps);
    }
}
