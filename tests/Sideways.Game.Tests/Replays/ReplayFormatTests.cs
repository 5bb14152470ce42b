/*
 * Checks the replay file format by writing runs to bytes and reading them back with ReplayLoad.
 * Whole files must match within small tolerances, a file cut inside a chunk must keep the seconds
 * before the cut, and damaged, foreign or oversized files must be refused with a reason. Damage is
 * made by altering the output of ReplayFormat.ToBytes, or by building well-formed chunks with
 * wrong contents through ChunkedRecording. One test leaves files aside and checks how Replay.At
 * interpolates between samples.
 */
using System.Numerics;
using Sideways.Game.Replays.Model;
using Sideways.Game.Replays.Storage;

namespace Sideways.Game.Tests.Replays;

public class ReplayFormatTests
{
    [Fact]
    public void A_run_reads_back_as_written_within_the_quantisation_steps()
    {
        // 437 samples are 21 whole seconds and 17 samples more, so a part-filled last second is
        // covered too.
        var run = ReplayFixtures.Run(frames: 437);
        var back = ReplayLoad.From(ReplayFormat.ToBytes(run));

        Assert.True(back.Ok, back.Refusal?.Message);
        var replay = back.Replay!;
        Assert.Equal(run.Header, replay.Header);
        Assert.Equal(run.Events, replay.Events);
        Assert.Equal(run.Frames.Count, replay.Frames.Count);
        for (int i = 0; i < run.Frames.Count; i++)
        {
            var (a, b) = (run.Frames[i], replay.Frames[i]);
            Assert.Equal(a.Time, b.Time, 0.0005f);
            Assert.True(Vector3.Distance(a.Position, b.Position) < 0.001f, $"frame {i}: {a.Position} read as {b.Position}");
            Assert.True(Vector3.Distance(a.Velocity, b.Velocity) < 0.01f, $"frame {i} velocity");
            // A quaternion and its negation are the same rotation, hence the absolute value;
            // 0.99999 allows about 0.009 radians between the two.
            Assert.True(MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 0.99999f, $"frame {i} rotation");
            for (int w = 0; w < 4; w++)
            {
                Assert.Equal(a.Wheels[w].Steer, b.Wheels[w].Steer, 0.001f);
                // Spin wraps at a full turn, so 6.283 read back as 0 is a tiny error that a plain
                // subtraction would count as a whole turn.
                Assert.True(MathF.Abs(Vehicles.Recording.CarFrame.WrapAngle(a.Wheels[w].Spin - b.Wheels[w].Spin)) < 0.004f, $"frame {i} wheel {w} spin");
                Assert.Equal(a.Wheels[w].Smoke, b.Wheels[w].Smoke, 0.004f);
            }
            Assert.Equal(a.Inputs.Steer, b.Inputs.Steer, 0.005f);
            Assert.Equal(a.Inputs.Handbrake, b.Inputs.Handbrake, 0.003f);
            Assert.Equal(a.Points, b.Points, 0.1f);
            Assert.Equal(a.Multiplier, b.Multiplier);
            Assert.Equal(a.DriftTimer, b.DriftTimer, 0.01f);
        }
    }

    [Fact]
    public void A_minute_of_driving_stays_under_sixty_kibibytes()
    {
        int bytes = ReplayFormat.ToBytes(ReplayFixtures.Run(frames: 60 * Replay.FrameRate)).Length;
        // Spread over 1200 samples, 60 KiB leaves about 51 bytes for each, with the header and
        // chunk overhead included.
        Assert.True(bytes <= 60 * 1024, $"{bytes} bytes for a minute");
    }

    [Fact]
    public void A_run_cut_off_mid_chunk_keeps_every_whole_second_and_its_totals_come_from_the_last_sample()
    {
        var run = ReplayFixtures.Run(frames: 200);
        var bytes = ReplayFormat.ToBytes(run);
        // Drop the closing chunk and half of the last second's chunk, as a kill during a write leaves it.
        var cut = bytes.AsMemory(0, bytes.Length - 21 - 40);

        var back = ReplayLoad.From(cut);

        Assert.True(back.Ok, back.Refusal?.Message);
        Assert.True(back.TornBytes > 0);
        Assert.False(back.Replay!.Header.Finished);
        Assert.Equal(180, back.Replay.Frames.Count);
        Assert.Equal(back.Replay.Frames[^1].Points, back.Replay.Header.FinalPoints);
    }

    [Fact]
    public void A_recording_that_reaches_its_size_bound_stops_there_and_still_ends_as_a_whole_replay()
    {
        using var stream = new MemoryStream();
        using var writer = new ReplayWriter(stream, ReplayFixtures.Header(), maxBytes: 4096);
        for (int i = 0; i < 2000; i++) writer.Add(ReplayFixtures.Frame(i));
        // The points passed here belong to no stored sample; as the recording stopped at its
        // bound, the header must end up with the last stored sample's points instead.
        writer.Finish(123456f, 1);

        Assert.True(writer.Full);
        Assert.True(stream.Length <= 4096, $"{stream.Length} bytes");
        var back = ReplayLoad.From(stream.ToArray());
        Assert.True(back.Ok, back.Refusal?.Message);
        Assert.True(back.Replay!.Header.Finished);
        Assert.Equal(writer.FrameCount, back.Replay.Frames.Count);
        Assert.Equal(back.Replay.Frames[^1].Points, back.Replay.Header.FinalPoints, 0.1f);
        Assert.Equal(back.Replay.Duration, back.Replay.Header.Duration, 0.001f);
    }

    /// <summary>
    /// The function in each row gets the bytes of a good 80-sample file and returns the file to
    /// load; some rows ignore the input and build their own. The reason tells files that lack the
    /// replay mark from marked ones that are broken: a cut after 12 bytes is Damaged, while JSON
    /// text is NotAReplay.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, ReplayRefusalReason> DamagedFiles => new()
    {
        { "empty", _ => [], ReplayRefusalReason.NotAReplay },
        { "another kind of file", _ => "{\"not\": \"a replay\"}"u8.ToArray(), ReplayRefusalReason.NotAReplay },
        { "cut inside the header", b => b[..12], ReplayRefusalReason.Damaged },
        { "a bit flipped in the header", b => Flip(b, 20), ReplayRefusalReason.Damaged },
        { "a bit flipped in a second's samples", b => Flip(b, b.Length / 2), ReplayRefusalReason.Damaged },
        { "a bit flipped in a chunk's length", b => Flip(b, ChunkStart(b, 2)), ReplayRefusalReason.Damaged },
        { "a newer container", b => Set(b, 4, 9), ReplayRefusalReason.OtherFormat },
        { "a newer replay format", WithFormatVersion(ReplayFormat.Version + 1), ReplayRefusalReason.OtherFormat },
        { "over the size bound", b => [.. b, .. new byte[ReplayFormat.MaxFileBytes]], ReplayRefusalReason.TooLarge },
        { "a sample that goes back in time", WithTimeGoingBack, ReplayRefusalReason.Damaged },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_file_is_refused_with_a_reason(string kind, Func<byte[], byte[]> damage, ReplayRefusalReason reason)
    {
        var bytes = damage(ReplayFormat.ToBytes(ReplayFixtures.Run(frames: 80)));

        var load = ReplayLoad.From(bytes);

        Assert.False(load.Ok, $"{kind} was read as a replay");
        Assert.Equal(reason, load.Refusal!.Reason);
        Assert.False(string.IsNullOrWhiteSpace(load.Refusal.Message));
    }

    [Fact]
    public void A_file_on_disk_that_is_too_large_is_refused_before_it_is_read()
    {
        string path = Path.Combine(Path.GetTempPath(), "sideways-big-" + Guid.NewGuid().ToString("N") + ReplayFormat.FileExtension);
        try
        {
            // SetLength makes the file one byte larger than the limit without writing any content.
            using (var f = File.Create(path)) f.SetLength(ReplayFormat.MaxFileBytes + 1);
            var load = ReplayLoad.From(path);
            Assert.Equal(ReplayRefusalReason.TooLarge, load.Refusal?.Reason);
            Assert.Contains("MiB", load.Refusal!.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_pose_between_two_samples_is_interpolated_and_clamped_at_the_ends()
    {
        var run = ReplayFixtures.Run(frames: 40);
        var (a, b) = (run.Frames[10], run.Frames[11]);

        var mid = run.At((a.Time + b.Time) / 2);

        // The expected point lies on the straight line between the samples. The circle itself
        // bulges about 0.0015 away from it there, well over the tolerance.
        Assert.True(Vector3.Distance(mid.Position, (a.Position + b.Position) / 2) < 1e-4f);
        Assert.Equal(run.Frames[0].Position, run.At(-5f).Position);
        Assert.Equal(run.Frames[^1].Position, run.At(999f).Position);
        // Sample 10 is at 0.5 s and sample 11 at 0.55 s, so 0.51 s gives 10: the index is that of
        // the sample before the time, not the next one.
        Assert.Equal(10, run.IndexAt(a.Time + 0.01f));
    }

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x10;
        return c;
    }

    private static byte[] Set(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    // Where the n-th chunk (1 = the header) starts.
    private static int ChunkStart(byte[] b, int n)
    {
        // A chunk opens with its payload length, so each step is that length plus the fixed
        // overhead. For n = 2 one step is taken, which lands on the length field of the first
        // chunk after the header.
        int at = Vehicles.Recording.ChunkedRecording.PreambleBytes;
        for (int i = 1; i < n; i++) at += Vehicles.Recording.ChunkedRecording.ChunkOverheadBytes + BitConverter.ToInt32(b, at);
        return at;
    }

    // Files that are whole and checked but hold what this game must not take: written with a real writer so only
    // the one thing differs.
    private static Func<byte[], byte[]> WithFormatVersion(int version) => _ =>
    {
        var header = ReplayFormat.EncodeHeader(ReplayFixtures.Header());
        // The version is the header's first byte. It is changed before WriteChunk so that the
        // chunk stays consistent; a byte changed in a finished file would be refused as Damaged,
        // as the flipped header row shows.
        header[0] = (byte)version;
        using var s = new MemoryStream();
        Vehicles.Recording.ChunkedRecording.WritePreamble(s, ReplayFormat.Mark);
        Vehicles.Recording.ChunkedRecording.WriteChunk(s, ReplayFormat.HeaderChunk, header);
        return s.ToArray();
    };

    private static byte[] WithTimeGoingBack(byte[] _)
    {
        // Samples 10 and 5 are at 0.5 s and 0.25 s, so the order of time is the only thing wrong
        // in the chunk.
        var frames = new[] { ReplayFixtures.Frame(10), ReplayFixtures.Frame(5) };
        using var s = new MemoryStream();
        Vehicles.Recording.ChunkedRecording.WritePreamble(s, ReplayFormat.Mark);
        Vehicles.Recording.ChunkedRecording.WriteChunk(s, ReplayFormat.HeaderChunk, ReplayFormat.EncodeHeader(ReplayFixtures.Header()));
        Vehicles.Recording.ChunkedRecording.WriteChunk(s, ReplayFormat.SecondChunk, ReplayFormat.EncodeSecond(frames, []));
        return s.ToArray();
    }
}
