namespace Sideways.Game.Content.Audio;

/// <summary>Small building blocks for the game's synthesised sounds. Everything is seeded, so sounds are identical each run.</summary>
internal static class Synth
{
    public const int Rate = 48000;
    public const double TwoPi = 2 * Math.PI;

    public static double MidiToHz(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Band-limited sawtooth step correction (polyBLEP) at phase t in [0,1) with increment dt.</summary>
    public static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>One sample of a band-limited saw; phase in [0,1).</summary>
    public static double Saw(double phase, double dt) => 2 * phase - 1 - Blep(phase, dt);

    /// <summary>One sample of a band-limited square; phase in [0,1).</summary>
    public static double Square(double phase, double dt)
    {
        double v = phase < 0.5 ? 1 : -1;
        v += Blep(phase, dt);
        double p2 = phase + 0.5; if (p2 >= 1) p2 -= 1;
        return v - Blep(p2, dt);
    }

    /// <summary>Coefficient of a one-pole low-pass at <paramref name="hz"/>: y += a·(x − y).</summary>
    public static float OnePole(double hz) => (float)(1 - Math.Exp(-TwoPi * hz / Rate));

    public static float Decay(double seconds) => (float)Math.Exp(-1.0 / (seconds * Rate));

    /// <summary>Adds <paramref name="src"/> (mono) into interleaved stereo <paramref name="dst"/> at a frame offset, wrapping round
    /// the end so loops stay seamless.</summary>
    public static void AddWrapped(float[] dst, ReadOnlySpan<float> src, long startFrame, float gainL, float gainR)
    {
        int frames = dst.Length / 2;
        int at = (int)(((startFrame % frames) + frames) % frames);
        for (int i = 0; i < src.Length; i++)
        {
            dst[2 * at] += src[i] * gainL;
            dst[2 * at + 1] += src[i] * gainR;
            if (++at == frames) at = 0;
        }
    }

    /// <summary>Scales a buffer so its peak is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        float max = 0;
        foreach (float s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return;
        float g = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= g;
    }

    /// <summary>Equal-power pan gains for pan in [−1 (left), 1 (right)].</summary>
    public static (float L, float R) Pan(float pan)
    {
        double a = (pan + 1) * Math.PI / 4;
        return ((float)Math.Cos(a), (float)Math.Sin(a));
    }
}

/// <summary>A fast deterministic noise source (xorshift).</summary>
internal struct Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [−1, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;
}
