using System.Numerics;

namespace Sideways.Engine.Audio;

/// <summary>The play head of one clip on a voice; a procedural clip streams through a small buffer.</summary>
internal sealed class Playback
{
    public AudioClip? Clip;
    public bool Active;
    public float Scale = 1f;
    /// <summary>Frame position: into the clip for sampled clips, into <see cref="Stream"/> for procedural ones.</summary>
    public double Position;
    public float[] Stream = [];
    public int StreamFrames;
    public long StreamBase;
    public bool Loop;
    /// <summary>Frames left of a fade-out; only tails fade.</summary>
    public int FadeLeft;
    public const int FadeFrames = 256;

    public double ClipFrame => Clip is { IsProcedural: true } ? StreamBase + Position - 1 : Position;

    /// <summary>Continues where <paramref name="other"/> is, to fade it out; the stream buffers swap so both stay usable.</summary>
    public void TakeOver(Playback other)
    {
        Clip = other.Clip;
        Scale = other.Scale;
        Active = true;
        Position = other.Position;
        (Stream, other.Stream) = (other.Stream, Stream);
        StreamFrames = other.StreamFrames;
        StreamBase = other.StreamBase;
        FadeLeft = FadeFrames;
    }

    public void Start(AudioClip clip, float scale)
    {
        Clip = clip;
        Scale = scale;
        Active = true;
        FadeLeft = 0;
        Loop = false;
        Position = 0;
        if (!clip.IsProcedural) return;
        int need = (AudioMixer.BlockFrames * (int)AudioMixer.MaxStep + 8) * clip.Channels;
        if (Stream.Length < need) Stream = new float[need];
        // One silent frame of history so interpolation never reads before the start.
        Array.Clear(Stream, 0, clip.Channels);
        StreamFrames = 1;
        Position = 1;
        StreamBase = 0;
    }
}
