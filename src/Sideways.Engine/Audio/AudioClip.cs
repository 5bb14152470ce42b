using Sideways.Engine.Logging;

namespace Sideways.Engine.Audio;

/// <summary>Fills <paramref name="buffer"/> with interleaved frames (buffer.Length / channels of them) at the clip's rate.</summary>
public delegate void AudioGenerator(Span<float> buffer, int channels, int sampleRate);

/// <summary>
/// A sound: either sampled (interleaved 16-bit frames held in memory) or procedural (a generator asked for frames
/// as the mixer needs them, e.g. an engine whose pitch follows live rpm). A sampled clip may be deferred: its frames
/// are made the first time something needs them, or ahead of that on a worker thread (<see cref="PrepareInBackground"/>),
/// so a game can name its sounds without paying for them. Immutable once made; a procedural clip's generator keeps
/// state, so play it on one voice at a time.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 48000;
    /// <summary>A stored sample is the float sample times this (so halves and quarters stay exact), clamped to 16 bits.</summary>
    public const float PcmScale = 32768f;

    private short[]? _pcm;
    private Func<short[]>? _make;
    private readonly object _makeLock = new();
    private int _queued;
    private readonly float _proceduralLength;

    private AudioClip(string name, int channels, int sampleRate, short[]? pcm, Func<short[]>? make, AudioGenerator? generator, float proceduralLength)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono or stereo.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        _pcm = pcm;
        _make = make;
        Generator = generator;
        _proceduralLength = proceduralLength;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Frames of a sampled clip (made now if deferred); 0 for a procedural one.</summary>
    public int Frames => IsProcedural ? 0 : Pcm.Length / Channels;
    /// <summary>Length in seconds (made now if deferred); a procedural clip without a given length is endless (positive infinity).</summary>
    public float Length => IsProcedural ? _proceduralLength : (float)((double)Frames / SampleRate);
    public AudioGenerator? Generator { get; }
    public bool IsProcedural => Generator is not null;
    /// <summary>True once the frames are in memory; false only for a deferred clip not yet made.</summary>
    public bool IsReady => IsProcedural || Volatile.Read(ref _pcm) is not null;
    /// <summary>Interleaved 16-bit frames of a sampled clip, made now if deferred (empty for a procedural one).</summary>
    public ReadOnlySpan<short> Pcm => PcmArray;

    /// <summary>Sample <paramref name="index"/> of <see cref="Pcm"/> as a float in [-1, 1].</summary>
    public float Sample(int index) => Pcm[index] / PcmScale;

    /// <summary>Every sample as floats in [-1, 1]: a copy, for analysis.</summary>
    public float[] ToFloats()
    {
        var pcm = Pcm;
        var result = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) result[i] = pcm[i] / PcmScale;
        return result;
    }

    internal short[] PcmArray
    {
        get
        {
            if (IsProcedural) return [];
            return Volatile.Read(ref _pcm) ?? Prepare();
        }
    }

    /// <summary>Makes a deferred clip's frames now (once, whichever thread asks first) and returns them.</summary>
    private short[] Prepare()
    {
        lock (_makeLock)
        {
            if (_pcm is { } made) return made;
            short[] pcm;
            try
            {
                pcm = _make!();
                if (pcm.Length % Channels != 0) throw new InvalidOperationException($"{pcm.Length} samples are not whole {Channels}-channel frames.");
            }
            catch (Exception e)
            {
                // A sound that cannot be made plays as silence; the game goes on.
                Log.Error($"Sound \"{Name}\" could not be made: {e.Message}");
                pcm = [];
            }
            _make = null;
            Volatile.Write(ref _pcm, pcm);
            return pcm;
        }
    }

    /// <summary>Starts making a deferred clip on a worker thread unless it is made or already queued.</summary>
    public void PrepareInBackground()
    {
        if (IsReady || Interlocked.Exchange(ref _queued, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static clip => _ = clip.PcmArray, this, preferLocal: false);
    }

    /// <summary>Stores <paramref name="interleaved"/> (floats in [-1, 1], clamped) as 16-bit frames.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels = 1, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        CheckWholeFrames(interleaved.Length, channels);
        return new AudioClip(name, channels, sampleRate, ToPcm(interleaved), null, null, 0);
    }

    /// <summary>Wraps 16-bit <paramref name="interleaved"/> frames without copying; the caller gives up the array.</summary>
    public static AudioClip FromPcm(string name, short[] interleaved, int channels = 1, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        CheckWholeFrames(interleaved.Length, channels);
        return new AudioClip(name, channels, sampleRate, interleaved, null, null, 0);
    }

    /// <summary>
    /// A sampled clip whose 16-bit frames <paramref name="make"/> returns when first needed. A maker that throws or
    /// returns broken frames gives a silent clip and a logged error.
    /// </summary>
    public static AudioClip Deferred(string name, Func<short[]> make, int channels = 1, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(make);
        return new AudioClip(name, channels, sampleRate, null, make, null, 0);
    }

    /// <summary>
    /// A sampled clip whose frames are those of the clip <paramref name="make"/> returns when first needed (taken over,
    /// not copied). A maker that throws, or makes a clip of another channel count, gives a silent clip and a logged error.
    /// </summary>
    public static AudioClip Deferred(string name, Func<AudioClip> make, int channels = 1, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(make);
        return new AudioClip(name, channels, sampleRate, null, () =>
        {
            var made = make();
            if (made.IsProcedural || made.Channels != channels || made.SampleRate != sampleRate)
                throw new InvalidOperationException($"it was made as {made.Channels} channels at {made.SampleRate} Hz, not {channels} at {sampleRate} Hz");
            return made.PcmArray;
        }, null, 0);
    }

    /// <summary>A clip whose frames come from <paramref name="generator"/> while it plays.</summary>
    public static AudioClip Procedural(string name, AudioGenerator generator, int channels = 1, int sampleRate = DefaultSampleRate,
        float length = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(generator);
        return new AudioClip(name, channels, sampleRate, [], null, generator, length);
    }

    /// <summary>Rounds floats in [-1, 1] to 16-bit samples, clamping anything outside.</summary>
    public static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            pcm[i] = float.IsNaN(s) ? (short)0 : (short)Math.Clamp(MathF.Round(Math.Clamp(s, -1f, 1f) * PcmScale), short.MinValue, short.MaxValue);
        }
        return pcm;
    }

    private static void CheckWholeFrames(int samples, int channels)
    {
        if (channels is 1 or 2 && samples % channels != 0)
            throw new ArgumentException("The sample count must be a whole number of frames.", "interleaved");
    }

    public override string ToString() => Name;
}
