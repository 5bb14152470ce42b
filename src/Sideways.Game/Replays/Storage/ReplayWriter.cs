using Sideways.Game.Replays.Model;
using Sideways.Vehicles.Recording;

namespace Sideways.Game.Replays.Storage;

/// <summary>
/// Writes a replay as it is recorded: the header at once, then a chunk for each second of samples, handed to the
/// operating system as soon as it is full, so a run that crashes or is killed keeps all but its last second. The
/// closing chunk goes at <see cref="Finish"/>. Writing errors (a full disk) are kept, not thrown: the run goes on
/// unrecorded and <see cref="Problem"/> says why.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly List<ReplayFrame> _frames = new(Replay.FrameRate);
    private readonly List<ReplayEvent> _events = [];
    private readonly RecordingBuffer _scratch = new(2048);
    private float _firstTime = float.NaN, _lastTime;
    private int _bestMultiplier = 1;
    private float _lastPoints;
    private long _written;
    private readonly long _maxBytes;

    public ReplayHeader Header { get; }
    /// <summary>The file written, or null for a stream the caller gave.</summary>
    public string? Path { get; }
    public long BytesWritten => _written;
    /// <summary>The recording reached the size a replay may have: the rest of the run goes unrecorded, what came before is kept.</summary>
    public bool Full { get; private set; }
    public int FrameCount { get; private set; }
    public bool IsFinished { get; private set; }
    public string? Problem { get; private set; }

    /// <param name="maxBytes">The file's bound (a replay's, unless a test wants a small one).</param>
    public ReplayWriter(Stream stream, ReplayHeader header, bool ownsStream = false, long maxBytes = ReplayFormat.MaxFileBytes)
    {
        _stream = stream;
        _ownsStream = ownsStream;
        _maxBytes = maxBytes;
        Header = header;
        Guard(() =>
        {
            ChunkedRecording.WritePreamble(_stream, ReplayFormat.Mark);
            var head = ReplayFormat.EncodeHeader(header);
            ChunkedRecording.WriteChunk(_stream, ReplayFormat.HeaderChunk, head);
            _stream.Flush();
            _written = ChunkedRecording.PreambleBytes + ChunkedRecording.ChunkOverheadBytes + head.Length;
        });
    }

    /// <summary>Creates the file (its folder too) and writes the header; an error creating it is kept in <see cref="Problem"/>.</summary>
    public static ReplayWriter Create(string path, ReplayHeader header)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 4096);
            return new ReplayWriter(stream, header, ownsStream: true, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var writer = new ReplayWriter(Stream.Null, header);
            writer.Problem = $"cannot create the replay {path}: {e.Message}";
            return writer;
        }
    }

    private ReplayWriter(Stream stream, ReplayHeader header, bool ownsStream, string path) : this(stream, header, ownsStream) => Path = path;

    public void Add(in ReplayFrame frame)
    {
        if (IsFinished || Full) return;
        _frames.Add(frame);
        FrameCount++;
        if (_frames.Count >= Replay.FrameRate) FlushSecond();
    }

    public void Add(in ReplayEvent e)
    {
        // A car grinding along a wall could report contacts without end; a second keeps as many as a chunk holds.
        if (!IsFinished && !Full && _events.Count < ReplayFormat.MaxEventsPerChunk) _events.Add(e);
    }

    /// <summary>Writes what is pending and the closing chunk with the run's totals; later calls do nothing.</summary>
    public void Finish(float finalPoints, int bestMultiplier)
    {
        if (IsFinished) return;
        FlushSecond();
        float duration = float.IsNaN(_firstTime) ? 0f : _lastTime - _firstTime;
        Guard(() =>
        {
            // A recording that filled up ends where its samples end, not where the run did.
            var end = Full ? ReplayFormat.EncodeEnd(_lastPoints, _bestMultiplier, duration)
                : ReplayFormat.EncodeEnd(finalPoints, Math.Max(bestMultiplier, _bestMultiplier), duration);
            ChunkedRecording.WriteChunk(_stream, ReplayFormat.EndChunk, end);
            _stream.Flush();
            _written += ChunkedRecording.ChunkOverheadBytes + end.Length;
        });
        IsFinished = true;
    }

    /// <summary>The totals so far, as a finish would write them.</summary>
    public (float Points, int BestMultiplier, float Duration) Totals =>
        (_lastPoints, _bestMultiplier, float.IsNaN(_firstTime) ? 0f : _lastTime - _firstTime);

    private void FlushSecond()
    {
        if (_frames.Count == 0 && _events.Count == 0) return;
        var payload = ReplayFormat.EncodeSecond(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_frames),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events), _scratch);
        // Room is kept for the closing chunk, so a full recording still ends as a whole replay.
        if (_written + ChunkedRecording.ChunkOverheadBytes * 2 + payload.Length + 64 > _maxBytes)
        {
            Full = true;
            FrameCount -= _frames.Count;
            _frames.Clear();
            _events.Clear();
            return;
        }
        Guard(() =>
        {
            ChunkedRecording.WriteChunk(_stream, ReplayFormat.SecondChunk, payload);
            _stream.Flush();
            _written += ChunkedRecording.ChunkOverheadBytes + payload.Length;
        });
        // The totals are those of what reached the file.
        foreach (var f in _frames)
        {
            if (float.IsNaN(_firstTime)) _firstTime = f.Time;
            _bestMultiplier = Math.Max(_bestMultiplier, f.Multiplier);
        }
        if (_frames.Count > 0) (_lastTime, _lastPoints) = (_frames[^1].Time, _frames[^1].Points);
        _frames.Clear();
        _events.Clear();
    }

    private void Guard(Action write)
    {
        if (Problem is not null) return;
        try { write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            Problem = $"cannot write the replay{(Path is null ? "" : " " + Path)}: {e.Message}";
        }
    }

    public void Dispose()
    {
        if (_ownsStream)
        {
            try { _stream.Dispose(); }
            catch (IOException) { }
        }
    }
}
