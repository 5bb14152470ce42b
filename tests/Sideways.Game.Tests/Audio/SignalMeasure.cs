/*
 * Signal measurements shared by the audio tests: the strength of one frequency, the strongest
 * frequency in a range, and the RMS level.
 */
namespace Sideways.Game.Tests.Audio;

internal static class SignalMeasure
{
    public const int Rate = 48000;

    /// <summary>Amplitude of the <paramref name="hz"/> component of a mono signal (Goertzel).</summary>
    public static double Amplitude(ReadOnlySpan<float> mono, double hz)
    {
        double w = 2 * Math.PI * hz / Rate, coeff = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float x in mono)
        {
            // Second-order recurrence tuned to w; after the loop s1 and s2 hold all that the
            // amplitude needs.
            double s0 = x + coeff * s1 - s2;
            s2 = s1; s1 = s0;
        }
        return 2 * Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - coeff * s1 * s2)) / mono.Length;
    }

    /// <summary>
    /// Scans from lo to hi inclusive, running Amplitude over the whole signal at every step. On a
    /// tie the lower frequency wins.
    /// </summary>
    public static double Dominant(ReadOnlySpan<float> mono, double lo, double hi, double step = 1)
    {
        double best = lo, bestAmp = -1;
        for (double f = lo; f <= hi; f += step)
        {
            double a = Amplitude(mono, f);
            if (a > bestAmp) { bestAmp = a; best = f; }
        }
        return best;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += v * (double)v;
        // The minimum divisor of 1 makes an empty span give 0 instead of NaN.
        return Math.Sqrt(sum / Math.Max(1, x.Length));
    }
}
