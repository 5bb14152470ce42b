namespace Sideways.Engine.Audio;

/// <summary>
/// The headless output: renders the mix paced by frame time and keeps the most recent frames in a ring, so tests
/// can inspect what would have been heard.
/// </summary>
public sealed class BufferAudioOutput : IAudioOutput
{
    private readonly float[] _ring;
    private readonly float[] _scratch = new float[AudioMixer.BlockFrames * 2];
    private long _written;
    private double _pendingFrames;

    /// <param name="keepSeconds">How much of the latest output stays readable.</param>
    public BufferAudioOutput(AudioMixer mixer, double keepSeconds = 10)
    {
        Mixer = mixer;
        _ring = new float[Math.Max(1, (int)(keepSeconds * mixer.SampleRate)) * 2];
    }

    public AudioMixer Mixer { get; }
    public bool IsDeviceActive => false;
    /// <summary>Frames rendered since creation or <see cref="Clear"/>.</summary>
    public long TotalFrames => _written;
    public int KeptFrames => (int)Math.Min(_written, _ring.Length / 2);

    public void Update(double unscaledDeltaSeconds)
    {
        if (!(unscaledDeltaSeconds > 0)) return;
        _pendingFrames += unscaledDeltaSeconds * Mixer.SampleRate;
        int frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        Render(frames);
    }

    /// <summary>Renders exactly <paramref name="frames"/> frames now.</summary>
    public void Render(int frames)
    {
        while (frames > 0)
        {
            int n = Math.Min(frames, AudioMixer.BlockFrames);
            var block = _scratch.AsSpan(0, n * 2);
            Mixer.Render(block);
            Append(block);
            frames -= n;
        }
    }

    /// <summary>The kept frames, oldest first, interleaved stereo.</summary>
    public float[] CopyRecorded()
    {
        int kept = KeptFrames * 2;
        var result = new float[kept];
        int end = (int)(_written * 2 % _ring.Length);
        int start = (end - kept + _ring.Length) % _ring.Length;
        for (int i = 0; i < kept; i++) result[i] = _ring[(start + i) % _ring.Length];
        return result;
    }

    public void Clear()
    {
        _written = 0;
        _pendingFrames = 0;
    }

    public void Dispose() { }

    private void Append(ReadOnlySpan<float> block)
    {
        int at = (int)(_written * 2 % _ring.Length);
        for (int i = 0; i < block.Length; i++)
        {
            _ring[at] = block[i];
            if (++at == _ring.Length) at = 0;
        }
        _written += block.Length / 2;
    }
}
