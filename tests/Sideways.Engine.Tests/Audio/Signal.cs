/*
 * Generates clips with known content and measures what the mixer makes of them. A test creates a
 * clip with Tone or Constant, pulls stereo samples with Render, and passes them to Rms, Amplitude
 * or Dominant. The measurements take ranges in frames, not in floats, and rely on the shared Rate
 * to convert between time, frames and frequency.
 */
using Sideways.Engine.Audio;

namespace Sideways.Engine.Tests.Audio;

/// <summary>Test signals and measurements on interleaved stereo buffers.</summary>
internal static class Signal
{
    /// <summary>
    /// Has to equal the rate the mixer renders at; otherwise durations and measured frequencies
    /// would both be off.
    /// </summary>
    public const int Rate = 48000;

    /// <summary>
    /// Starts at phase 0. A looped tone joins without a jump when it holds whole cycles, as 1000 Hz
    /// over 0.1 s does with 100.
    /// </summary>
    public static AudioClip Tone(double hz, double seconds, float amplitude = 0.5f, string name = "tone")
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        return AudioClip.FromSamples(name, s);
    }

    /// <summary>
    /// With a constant level, a single output sample shows the gain directly, without averaging
    /// over cycles.
    /// </summary>
    public static AudioClip Constant(double seconds, float value = 0.5f) =>
        AudioClip.FromSamples("dc", Enumerable.Repeat(value, (int)(seconds * Rate)).ToArray());

    public static float[] Render(AudioMixer mixer, double seconds)
    {
        // Two floats per frame: 0.05 s is 2400 frames and 4800 floats.
        var buffer = new float[(int)(seconds * Rate) * 2];
        mixer.Render(buffer);
        return buffer;
    }

    /// <summary>RMS of one channel (0 left, 1 right) over frames [from, to).</summary>
    public static double Rms(float[] stereo, int channel, int from = 0, int to = -1)
    {
        if (to < 0) to = stereo.Length / 2;
        double sum = 0;
        for (int i = from; i < to; i++) sum += stereo[2 * i + channel] * (double)stereo[2 * i + channel];
        // An empty range divides by 1 and gives 0.
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }

    /// <summary>Amplitude of the <paramref name="hz"/> component of a channel (Goertzel).</summary>
    public static double Amplitude(float[] stereo, int channel, double hz, int from = 0, int to = -1)
    {
        if (to < 0) to = stereo.Length / 2;
        double w = 2 * Math.PI * hz / Rate, coeff = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = from; i < to; i++)
        {
            double s0 = stereo[2 * i + channel] + coeff * s1 - s2;
            s2 = s1; s1 = s0;
        }
        // Squared magnitude of the component; rounding can push it slightly below zero, hence the
        // clamp before the root.
        double power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
        // A sine of amplitude A over N frames has magnitude A * N / 2, so the factor 2 / N gives
        // back A.
        return 2 * Math.Sqrt(Math.Max(0, power)) / (to - from);
    }

    /// <summary>The frequency in [lo, hi] with the largest Goertzel amplitude, in 1 Hz steps.</summary>
    public static double Dominant(float[] stereo, int channel, double lo, double hi)
    {
        // Starting from -1 makes the first frequency count even in silence, so a silent buffer
        // returns lo. Ties keep the lower frequency.
        double best = lo, bestAmp = -1;
        for (double f = lo; f <= hi; f += 1)
        {
            double a = Amplitude(stereo, channel, f);
            if (a > bestAmp) { bestAmp = a; best = f; }
        }
        return best;
    }
}
