/*
 * Covers how a timeline answers for a moment in time and how a stored replay is turned into one.
 * The first tests build tiny timelines from two hand-made samples 0.05 s apart, so that the
 * blended value can be worked out by hand. The later ones pass a generated replay through
 * RecordedRuns.Timeline and compare the result with its source frames, then look up levels by
 * their content name.
 */
using System.Numerics;
using Sideways.Game.Replays.Model;
using Sideways.Game.Replays.Playback;
using Sideways.Vehicles.Recording;

namespace Sideways.Game.Tests.Replays;

/// <summary>The timeline the replay plays: moments between frames, resets, wheel roll, and a kept replay read into one.</summary>
public class ReplayTimelineTests
{
    private static readonly ReplayRunInfo Info = new("test", 1, "city-day", "City Day", "Sparrow", DateTimeOffset.UnixEpoch, 0, 1, 1);

    /// <summary>
    /// Front and rear wheels get the same roll, so a test sets one number and may read either.
    /// </summary>
    private static ReplaySample Sample(float time, Vector3 position, float roll = 0, float points = 0) =>
        new(time, position, Quaternion.Identity, new Vector3(0, 0, 10), 0, roll, roll, 0, 0, points, 0, 1, 0);

    [Fact]
    public void A_moment_between_two_frames_is_blended_and_scores_keep_the_earlier_frame()
    {
        var run = new ReplayTimeline(Info, [Sample(0, Vector3.Zero, points: 10), Sample(0.05f, new Vector3(0, 0, 0.5f), points: 20)]);
        var mid = run.At(0.025f);
        Assert.Equal(0.25f, mid.Position.Z, 4);
        Assert.Equal(10f, mid.Points);
        Assert.Equal(0.025f, mid.Time, 4);
    }

    [Fact]
    public void A_reset_jumps_across_the_level_rather_than_sliding()
    {
        // The probes lie on either side of the halfway moment, 0.025 s. Blending would give 80 and
        // 120 here, but a gap this large must switch from one frame to the other.
        var run = new ReplayTimeline(Info, [Sample(0, Vector3.Zero), Sample(0.05f, new Vector3(200, 0, 0))]);
        Assert.Equal(0f, run.At(0.02f).Position.X);
        Assert.Equal(200f, run.At(0.03f).Position.X);
    }

    [Fact]
    public void Wheel_roll_takes_the_short_way_round()
    {
        var run = new ReplayTimeline(Info, [Sample(0, Vector3.Zero, roll: 3.0f), Sample(0.05f, Vector3.Zero, roll: -3.0f)]);
        // From 3.0 to -3.0 the short way is about 0.28 radians, through pi, while a plain average
        // would give 0. The doubled Abs accepts the answer as either pi or -pi.
        float mid = run.At(0.025f).RearRoll;
        // Through pi (half a turn), not back through 0.
        Assert.True(MathF.Abs(MathF.Abs(mid) - MathF.PI) < 0.01f, $"roll {mid}");
    }

    [Fact]
    public void Frames_out_of_time_order_are_refused_by_the_timeline()
    {
        // Equal times are refused too, so times must strictly increase, and a timeline needs at
        // least one sample.
        Assert.Throws<ArgumentException>(() => new ReplayTimeline(Info, [Sample(0, Vector3.Zero), Sample(0, Vector3.Zero)]));
        Assert.Throws<ArgumentException>(() => new ReplayTimeline(Info, []));
    }

    [Fact]
    public void A_kept_replay_reads_into_a_timeline_with_its_wheels_smoke_scores_and_events()
    {
        var replay = ReplayFixtures.Run(200);
        var run = RecordedRuns.Timeline(Info, replay)!;
        Assert.Equal(200, run.Samples.Count);
        var f = replay.Frames[57];
        var s = run.Samples[57];
        Assert.Equal(f.Time, s.Time);
        Assert.Equal(f.Position, s.Position);
        Assert.Equal(f.Wheels[2].Spin, s.RearRoll);
        Assert.Equal(f.Wheels[0].Spin, s.FrontRoll);
        Assert.Equal(f.Wheels[3].Smoke, s.SmokeRight);
        // The names shift on the way over: the score's Points become RunPoints, while its
        // DriftPoints become the sample's Points.
        Assert.Equal(f.Score.Points, s.RunPoints);
        Assert.Equal(f.Score.DriftPoints, s.Points);
        Assert.Equal([ReplayMarkKind.Hit, ReplayMarkKind.Banked, ReplayMarkKind.Reset], run.Marks.Select(m => m.Kind));
    }

    [Fact]
    public void A_replay_whose_frames_stall_or_run_back_keeps_the_rest_and_one_without_frames_gives_none()
    {
        var replay = ReplayFixtures.Run(40);
        var frames = replay.Frames.ToList();
        // Each insertion shifts the frames after it, so the later indexes refer to the list as
        // already grown. The three bad frames bring it to 43, and dropping just those leaves the
        // original 40.
        frames.Insert(10, frames[9]);                                             // the clock stalls
        frames.Insert(20, frames[5]);                                             // the clock runs back
        frames.Insert(30, frames[29] with { Car = frames[29].Car with { Time = float.NaN } });
        var run = RecordedRuns.Timeline(Info, new Replay(replay.Header, frames, replay.Events))!;
        Assert.Equal(40, run.Samples.Count);
        // With no frames the result is null, where the ReplayTimeline constructor itself would
        // throw.
        Assert.Null(RecordedRuns.Timeline(Info, new Replay(replay.Header, [], [])));
    }

    [Theory]
    [InlineData("city-day", "CityDay", "City Day")]
    [InlineData("city-night", "CityNight", "City Night")]
    [InlineData("port", "Port", "Port")]
    public void A_replay_names_its_level_by_content_name_and_finds_the_scene(string levelId, string scene, string name)
    {
        using var host = GameFixture.NewHost();
        var scenes = host.Scenes;
        // Above zero excludes both a failed lookup and the menu, which is scene 0.
        Assert.True(scenes.IndexOf(scene) > 0);
        Assert.Equal(scenes.IndexOf(scene), RecordedRuns.LevelIndex(scenes, levelId));
        Assert.Equal(name, RecordedRuns.LevelName(levelId));
        Assert.Equal(-1, RecordedRuns.LevelIndex(scenes, "moon-base"));
    }
}
