/*
 * Turns replays into bytes and back. Write cuts the samples into chunks of up to Replay.FrameRate,
 * gives each chunk the events that belong to its time, and adds a closing chunk only for a
 * finished run. Read checks size and container first, then decodes the header and the chunks in
 * order and settles the totals. Each Encode method has a Decode counterpart that must read the
 * same fields in the same order. Unreadable data inside chunks surfaces as
 * RecordingFormatException, which Read turns into a refusal with a reason.
 */
using Sideways.Vehicles.Recording;

namespace Sideways.Game.Replays.Model;

/// <summary>
/// The replay file: a chunked recording (marked "SWRP") whose first chunk is the header, then one chunk for each
/// second of driving (the car's and the scorer's samples, then that second's events), and a closing chunk with the
/// run's totals. A file cut off before its closing chunk is still a replay: its totals come from its last sample.
/// </summary>
public static class ReplayFormat
{
    /// <summary>
    /// Stored first in the header and compared for equality, so raising it makes this reader refuse
    /// files with the earlier number. The container has a version of its own, checked by
    /// ChunkedRecording.
    /// </summary>
    public const int Version = 1;
    public const long MaxFileBytes = 16L << 20;
    /// <summary>
    /// The reader's limits for one chunk. EncodeSecond does not check them, so its callers must
    /// keep within them; Write puts at most 20 samples in a chunk.
    /// </summary>
    public const int MaxFramesPerChunk = 256;
    public const int MaxEventsPerChunk = 4096;
    public const string FileExtension = ".swreplay";

    /// <summary>
    /// These numbers are stored in files, so an existing one must keep its meaning. A new kind can
    /// be added beside them, since Read skips kinds it does not know.
    /// </summary>
    public const byte HeaderChunk = 1;
    public const byte SecondChunk = 2;
    public const byte EndChunk = 3;

    public static ReadOnlySpan<byte> Mark => "SWRP"u8;

    /// <summary>
    /// The run's totals are left out because they belong to the closing chunk. The start time is
    /// kept in whole milliseconds of Unix time, so its time-zone offset is lost and it reads back
    /// as UTC.
    /// </summary>
    public static byte[] EncodeHeader(ReplayHeader header)
    {
        var b = new RecordingBuffer();
        b.WriteUInt((ulong)Version);
        b.WriteText(header.GameVersion);
        // A negative number cast to ulong would wrap to a huge one, so it is stored as 0.
        b.WriteUInt((ulong)Math.Max(0, header.PhysicsVersion));
        b.WriteText(header.LevelId);
        b.WriteText(header.LevelHash);
        b.WriteText(header.CarName);
        b.WriteText(header.CarHash);
        b.WriteText(header.PlayerName);
        b.WriteInt(header.StartedAt.ToUnixTimeMilliseconds());
        b.WriteByte((byte)header.Kind);
        return b.Span.ToArray();
    }

    /// <summary>One second's chunk: its samples, each against the one before within the chunk, then its events.</summary>
    public static byte[] EncodeSecond(ReadOnlySpan<ReplayFrame> frames, ReadOnlySpan<ReplayEvent> events, RecordingBuffer? scratch = null)
    {
        var b = scratch ?? new RecordingBuffer(1024);
        // A scratch buffer may still hold the chunk before. The result is a copy, so the caller
        // can reuse the buffer at once.
        b.Clear();
        // Fresh codecs for each chunk let it be decoded without the ones before it; DecodeSecond
        // starts afresh in the same way.
        var car = new CarFrameCodec();
        var score = new ScoreFrameCodec();
        b.WriteUInt((ulong)frames.Length);
        foreach (ref readonly var f in frames)
        {
            car.Write(b, f.Car);
            score.Write(b, f.Score);
        }
        b.WriteUInt((ulong)events.Length);
        // Event times are stored as steps in milliseconds, the first counted from 0: events at 12
        // s and 12.25 s become 12000 and 250. Steps are taken between rounded times, so rounding
        // errors do not add up.
        long last = 0;
        foreach (ref readonly var e in events)
        {
            long ms = (long)MathF.Round(e.Time * 1000f);
            b.WriteInt(ms - last);
            last = ms;
            b.WriteByte((byte)e.Kind);
            b.WriteFloat(e.Value);
        }
        return b.Span.ToArray();
    }

    public static byte[] EncodeEnd(float finalPoints, int bestMultiplier, float duration)
    {
        var b = new RecordingBuffer(16);
        b.WriteFloat(finalPoints);
        b.WriteUInt((ulong)Math.Max(0, bestMultiplier));
        b.WriteFloat(duration);
        return b.Span.ToArray();
    }

    /// <summary>A whole replay as one file's bytes (exports, tests, the online transfer).</summary>
    public static void Write(Replay replay, Stream to)
    {
        ChunkedRecording.WritePreamble(to, Mark);
        ChunkedRecording.WriteChunk(to, HeaderChunk, EncodeHeader(replay.Header));
        var frames = replay.Frames.ToArray();
        var events = replay.Events.ToArray();
        int e = 0;
        // 45 samples give chunks of 20, 20 and 5.
        for (int start = 0; start < frames.Length; start += Replay.FrameRate)
        {
            int count = Math.Min(Replay.FrameRate, frames.Length - start);
            bool last = start + count >= frames.Length;
            // A chunk takes the events before the next chunk's first sample; one at exactly that
            // time goes to the next chunk. The last chunk takes all that remain, even those after
            // the last sample. This relies on events being in time order.
            float until = last ? float.PositiveInfinity : frames[start + count].Time;
            int from = e;
            while (e < events.Length && events[e].Time < until) e++;
            ChunkedRecording.WriteChunk(to, SecondChunk, EncodeSecond(frames.AsSpan(start, count), events.AsSpan(from, e - from)));
        }
        // Without samples the loop above never runs, so the events need a chunk of their own to be
        // kept.
        if (frames.Length == 0 && events.Length > 0)
            ChunkedRecording.WriteChunk(to, SecondChunk, EncodeSecond([], events));
        // An unfinished run gets no closing chunk; its absence is what makes Read mark the replay
        // as unfinished and work the totals out from the samples.
        if (replay.Header.Finished)
            ChunkedRecording.WriteChunk(to, EndChunk, EncodeEnd(replay.Header.FinalPoints, replay.Header.BestMultiplier, replay.Header.Duration));
    }

    public static byte[] ToBytes(Replay replay)
    {
        using var stream = new MemoryStream();
        Write(replay, stream);
        return stream.ToArray();
    }

    /// <summary>What was read, and how many bytes of a torn tail (a run cut off mid-write) were dropped.</summary>
    public sealed record ReadResult(Replay Replay, int TornBytes);

    /// <summary>Reads a replay's bytes; anything that is not a whole, readable replay throws <see cref="ReplayRefusedException"/>.</summary>
    public static ReadResult Read(ReadOnlyMemory<byte> file)
    {
        if (file.Length > MaxFileBytes)
            throw Refuse(ReplayRefusalReason.TooLarge, $"The replay is {file.Length / 1024} KiB, more than the {MaxFileBytes >> 20} MiB a replay can be.");
        ChunkedRecording.Contents contents;
        try { contents = ChunkedRecording.Read(file, Mark, "replay"); }
        catch (RecordingFormatException e)
        {
            // A short file or a wrong mark means it is no replay at all. The other two cases are
            // told apart by the exception's wording, so changing "container version" there would
            // turn OtherFormat into Damaged.
            bool foreign = file.Length < 4 || !file.Span[..4].SequenceEqual(Mark);
            throw Refuse(foreign ? ReplayRefusalReason.NotAReplay : e.Message.Contains("container version") ? ReplayRefusalReason.OtherFormat : ReplayRefusalReason.Damaged,
                Capitalise(e.Message) + ".");
        }
        var chunks = contents.Chunks;
        if (chunks.Count == 0 || chunks[0].Kind != HeaderChunk)
            throw Refuse(ReplayRefusalReason.Damaged, "The replay file has no header: it was cut off before anything was recorded.");
        try
        {
            var header = DecodeHeader(chunks[0].Payload.Span);
            var frames = new List<ReplayFrame>();
            var events = new List<ReplayEvent>();
            (float Points, int Multiplier, float Duration)? end = null;
            for (int i = 1; i < chunks.Count; i++)
            {
                var chunk = chunks[i];
                // Checked before the kind is looked at, so even a chunk of an unknown kind is
                // refused after the closing one.
                if (end is not null) throw new RecordingFormatException("chunks follow the closing chunk");
                switch (chunk.Kind)
                {
                    case SecondChunk: DecodeSecond(chunk.Payload.Span, frames, events); break;
                    case EndChunk: end = DecodeEnd(chunk.Payload.Span); break;
                    case HeaderChunk: throw new RecordingFormatException("a second header chunk");
                    default: break; // a kind a later version of this format added beside these: skipped
                }
            }
            // Fallback totals for a run without a closing chunk: samples from 2 s to 32 s give a
            // duration of 30 s. The multiplier is at least 1 either way.
            float duration = frames.Count == 0 ? 0f : frames[^1].Time - frames[0].Time;
            int best = frames.Count == 0 ? 1 : frames.Max(f => f.Multiplier);
            header = end is { } e
                ? header with { FinalPoints = e.Points, BestMultiplier = Math.Max(e.Multiplier, 1), Duration = e.Duration, Finished = true }
                : header with { FinalPoints = frames.Count == 0 ? 0f : frames[^1].Points, BestMultiplier = Math.Max(best, 1), Duration = duration, Finished = false };
            return new ReadResult(new Replay(header, frames, events), contents.TornBytes);
        }
        catch (RecordingFormatException e)
        {
            throw Refuse(ReplayRefusalReason.Damaged, $"The replay file is damaged: {e.Message}.");
        }
    }

    public static ReplayHeader DecodeHeader(ReadOnlySpan<byte> payload)
    {
        var c = new RecordingCursor(payload);
        // Clamped before the cast, so an oversized number counts as a newer version instead of
        // wrapping round to a negative or small one.
        int version = (int)Math.Min(c.ReadUInt(), int.MaxValue);
        if (version != Version)
            throw Refuse(ReplayRefusalReason.OtherFormat, version > Version
                ? $"The replay was made by a newer version of the game (replay format {version}; this game reads format {Version})."
                : $"The replay uses an old replay format ({version}; this game reads format {Version}).");
        // Initializers run from top to bottom and each read moves the cursor on, so the order of
        // these properties is the order of the bytes. Moving a line would misread the header.
        return new ReplayHeader
        {
            FormatVersion = version,
            GameVersion = c.ReadText(),
            PhysicsVersion = c.ReadCount(int.MaxValue, "the physics version"),
            LevelId = c.ReadText(),
            LevelHash = c.ReadText(),
            CarName = c.ReadText(),
            CarHash = c.ReadText(),
            PlayerName = c.ReadText(),
            StartedAt = StartTime(c.ReadInt()),
            Kind = c.ReadByte() switch
            {
                (byte)ReplayKind.Run => ReplayKind.Run,
                (byte)ReplayKind.Clip => ReplayKind.Clip,
                var k => throw new RecordingFormatException($"the replay's kind is {k}, neither a run nor a clip"),
            },
        };
    }

    private static DateTimeOffset StartTime(long unixMs)
    {
        // FromUnixTimeMilliseconds would throw ArgumentOutOfRangeException for such a value, which
        // Read does not catch; checking first makes it an ordinary damaged file.
        if (unixMs < 0 || unixMs > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()) throw new RecordingFormatException("the start date is out of range");
        return DateTimeOffset.FromUnixTimeMilliseconds(unixMs);
    }

    private static void DecodeSecond(ReadOnlySpan<byte> payload, List<ReplayFrame> frames, List<ReplayEvent> events)
    {
        var c = new RecordingCursor(payload);
        var car = new CarFrameCodec();
        var score = new ScoreFrameCodec();
        int count = c.ReadCount(MaxFramesPerChunk, "a chunk's sample count");
        // Starting from the last sample of the chunk before keeps time from running back across
        // chunks as well as within one. Equal times are accepted.
        float previous = frames.Count == 0 ? float.NegativeInfinity : frames[^1].Time;
        for (int i = 0; i < count; i++)
        {
            var frame = new ReplayFrame(car.Read(ref c), score.Read(ref c));
            if (frame.Time < previous) throw new RecordingFormatException("a sample goes back in time");
            previous = frame.Time;
            frames.Add(frame);
        }
        int eventCount = c.ReadCount(MaxEventsPerChunk, "a chunk's event count");
        long ms = 0;
        for (int i = 0; i < eventCount; i++)
        {
            // The step is added before the kind is checked, so a skipped event still moves the
            // clock: steps of 1000, 500 (unknown kind) and 250 put the third event at 1.75 s.
            ms += c.ReadInt();
            byte kind = c.ReadByte();
            float value = c.ReadFloat();
            if (!Enum.IsDefined((ReplayEventKind)kind)) continue; // an event a later version added: skipped
            events.Add(new ReplayEvent(ms / 1000f, (ReplayEventKind)kind, value));
        }
        // Bytes left over mean that the chunk was not laid out as read here, so the replay is
        // refused rather than used.
        if (c.Remaining != 0) throw new RecordingFormatException($"{c.Remaining} bytes left over in a chunk");
    }

    private static (float, int, float) DecodeEnd(ReadOnlySpan<byte> payload)
    {
        var c = new RecordingCursor(payload);
        // Tuple elements are evaluated from left to right, matching the order in which EncodeEnd
        // writes them.
        return (c.ReadFloat(), c.ReadCount(1000, "the best multiplier"), c.ReadFloat());
    }

    private static ReplayRefusedException Refuse(ReplayRefusalReason reason, string message) => new(new ReplayRefusal(reason, message));
    private static string Capitalise(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
