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

    public ReplayHeader Header { get; }
    /// <summary>The file written, or null for a stream the caller gave.</summary>
    public string? Path { get; }
    public long BytesWritten => _stream.CanSeek ? _stream.Length : -1;
    public int FrameCount { get; private set; }
    public bool IsFinished { get; private set; }
    public string? Problem { get; private set; }

    public ReplayWriter(Stream stream, ReplayHeader header, bool ownsStream = false)
    {
        _stream = stream;
        _ownsStream = ownsStream;
        Header = header;
        Guard(() =>
        {
            ChunkedRecording.WritePreamble(_stream, ReplayFormat.Mark);
            ChunkedRecording.WriteChunk(_stream, ReplayFormat.HeaderChunk, ReplayFormat.EncodeHeader(header));
            _stream.Flush();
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
        if (IsFinished) return;
        if (float.IsNaN(_firstTime)) _firstTime = frame.Time;
        _lastTime = frame.Time;
        _lastPoints = frame.Points;
        _bestMultiplier = Math.Max(_bestMultiplier, frame.Multiplier);
        _frames.Add(frame);
        FrameCount++;
        if (_frames.Count >= Replay.FrameRate) FlushSecond();
    }

    public void Add(in ReplayEvent e)
    {
        if (!IsFinished) _events.Add(e);
    }

    /// <summary>Writes what is pending and the closing chunk with the run's totals; later calls do nothing.</summary>
    public void Finish(float finalPoints, int bestMultiplier)
    {
        if (IsFinished) return;
        FlushSecond();
        float duration = float.IsNaN(_firstTime) ? 0f : _lastTime - _firstTime;
        Guard(() =>
        {
            ChunkedRecording.WriteChunk(_stream, ReplayFormat.EndChunk, ReplayFormat.EncodeEnd(finalPoints, Math.Max(bestMultiplier, _bestMultiplier), duration));
            _stream.Flush();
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
        _frames.Clear();
        _events.Clear();
        Guard(() =>
        {
            ChunkedRecording.WriteChunk(_stream, ReplayFormat.SecondChunk, payload);
            _stream.Flush();
        });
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
