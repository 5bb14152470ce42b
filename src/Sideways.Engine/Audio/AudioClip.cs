namespace Sideways.Engine.Audio;

/// <summary>Fills <paramref name="buffer"/> with interleaved frames (buffer.Length / channels of them) at the clip's rate.</summary>
public delegate void AudioGenerator(Span<float> buffer, int channels, int sampleRate);

/// <summary>
/// A sound: either sampled (interleaved float frames held in memory) or procedural (a generator asked for frames
/// as the mixer needs them, e.g. an engine whose pitch follows live rpm). Immutable once made; a procedural clip's
/// generator keeps state, so play it on one voice at a time.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 48000;

    private readonly float[] _samples;

    private AudioClip(string name, int channels, int sampleRate, float[] samples, AudioGenerator? generator, double proceduralLength)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono or stereo.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        _samples = samples;
        Generator = generator;
        Frames = generator is null ? samples.Length / channels : 0;
        Length = generator is null ? (float)((double)Frames / sampleRate) : (float)proceduralLength;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Frames of a sampled clip; 0 for a procedural one.</summary>
    public int Frames { get; }
    /// <summary>Length in seconds; a procedural clip without a given length is endless (positive infinity).</summary>
    public float Length { get; }
    public AudioGenerator? Generator { get; }
    public bool IsProcedural => Generator is not null;
    /// <summary>Interleaved frames of a sampled clip (empty for a procedural one).</summary>
    public ReadOnlySpan<float> Samples => _samples;
    internal float[] SampleArray => _samples;

    /// <summary>Wraps <paramref name="interleaved"/> without copying; the caller gives up the array.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels = 1, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is 1 or 2 && interleaved.Length % channels != 0)
            throw new ArgumentException("The sample count must be a whole number of frames.", nameof(interleaved));
        return new AudioClip(name, channels, sampleRate, interleaved, null, 0);
    }

    /// <summary>A clip whose frames come from <paramref name="generator"/> while it plays.</summary>
    public static AudioClip Procedural(string name, AudioGenerator generator, int channels = 1, int sampleRate = DefaultSampleRate,
        float length = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(generator);
        return new AudioClip(name, channels, sampleRate, [], generator, length);
    }

    public override string ToString() => Name;
}
