/*
 * Synthesises the one-shot effects that GameSounds caches by name. The methods share a pattern:
 * allocate a zeroed buffer, add or write layers of decaying sines and filtered noise, scale the
 * result with Normalize, then wrap it as a clip. Those that could stop abruptly fade their tail
 * first. Calls share no state, so GameSounds can render several on worker threads at once.
 */
using Sideways.Engine.Audio;

namespace Sideways.Game.Content.Audio;

/// <summary>The short sampled effects, synthesised in one pass each (mono, 48 kHz).</summary>
internal static class SoundEffects
{
    /// <summary>
    /// The length is truncated to whole samples. New arrays are zeroed, which lets callers build up
    /// layers with +=.
    /// </summary>
    private static float[] Buffer(double seconds) => new float[(int)(seconds * Synth.Rate)];

    /// <summary>A collision: body thump, crunch noise, ringing panel partials and falling debris.</summary>
    public static AudioClip Crash(string name, uint seed, double seconds, float thumpHz, float[] partials, float brightness)
    {
        var s = Buffer(seconds);
        // One generator feeds the crunch, the partials and the debris in turn, so changing how
        // many values an earlier layer draws alters the later layers too.
        var rng = new Noise(seed);
        // Thump: a sine whose pitch drops as the panels give.
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            // The pitch falls to 55 % of its start: a 70 Hz thump settles towards 38.5 Hz. Because
            // it changes, the phase is summed step by step.
            double f = thumpHz * (0.55 + 0.45 * Math.Exp(-t / 0.05));
            phase += Synth.TwoPi * f / Synth.Rate;
            s[i] += (float)(Math.Sin(phase) * Math.Exp(-t / 0.18) * 0.9);
        }
        // Crunch: noise low-passed, fast decay.
        var crunch = new BiquadFilter(FilterKind.LowPass, 1800 * brightness, 0.8f);
        // Capped at the effect's own length, so the mixing loop below cannot index past the end of
        // s.
        var crunchBuf = Buffer(Math.Min(seconds, 0.6));
        for (int i = 0; i < crunchBuf.Length; i++)
            crunchBuf[i] = rng.Next() * (float)Math.Exp(-i / (0.12 * Synth.Rate));
        crunch.Process(crunchBuf, 1, Synth.Rate);
        for (int i = 0; i < crunchBuf.Length; i++) s[i] += crunchBuf[i] * 1.3f;
        // Panels ringing at inharmonic partials.
        foreach (float hz in partials)
        {
            // Level, decay and start phase are drawn per partial, so the panels do not ring or die
            // away together.
            float amp = 0.08f + 0.12f * rng.Unit();
            double decay = 0.15 + 0.5 * rng.Unit();
            double ph = rng.Unit() * Synth.TwoPi;
            for (int i = 0; i < s.Length; i++)
            {
                double t = i / (double)Synth.Rate;
                s[i] += (float)(Math.Sin(ph + Synth.TwoPi * hz * t) * Math.Exp(-t / decay) * amp);
            }
        }
        // Debris: sparse filtered clicks thinning out.
        var debris = new BiquadFilter(FilterKind.BandPass, 2600 * brightness, 1.5f);
        var debrisBuf = Buffer(seconds);
        // Debris starts 80 ms in, after the impact. The chance of a click per sample shrinks with
        // time, on a scale of 35 % of the effect's length: at 48 kHz and 1.4 s, the rate falls
        // from about 190 a second at t = 0 to about 70 by t = 0.49.
        for (int i = (int)(0.08 * Synth.Rate); i < debrisBuf.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            if (rng.Unit() < 0.004 * Math.Exp(-t / (seconds * 0.35)))
                for (int k = 0; k < 90 && i + k < debrisBuf.Length; k++)
                    debrisBuf[i + k] += rng.Next() * (float)Math.Exp(-k / 20.0) * 1.6f;
        }
        debris.Process(debrisBuf, 1, Synth.Rate);
        for (int i = 0; i < s.Length; i++) s[i] += debrisBuf[i];
        // The fade comes before normalising, so the level is set on the signal as it will be
        // heard.
        FadeOut(s, 0.05);
        Synth.Normalize(s, 0.9f);
        return AudioClip.FromSamples(name, s);
    }

    /// <summary>Air rushing past: noise through a band-pass that sweeps up and back.</summary>
    public static AudioClip Whoosh(string name, double seconds)
    {
        var s = Buffer(seconds);
        var rng = new Noise(11);
        var band = new BiquadFilter(FilterKind.BandPass, 400, 1.4f);
        // A one-sample block lets the cutoff move between samples while the same filter object
        // runs through the whole sound.
        var one = new float[1];
        for (int i = 0; i < s.Length; i++)
        {
            double x = i / (double)s.Length;
            // The exponent skews the sweep: it starts at 350 Hz, peaks at 2950 Hz about 42 % of
            // the way through and returns. The 400 Hz given to the constructor is replaced here
            // before any sample is processed.
            band.CutoffFrequency = (float)(350 + 2600 * Math.Sin(Math.PI * Math.Pow(x, 0.8)));
            one[0] = rng.Next();
            band.Process(one, 1, Synth.Rate);
            // The loudness peaks at about 32 %, ahead of the sweep. It begins at zero and falls
            // back almost to zero, so no separate fade is needed.
            double env = Math.Pow(Math.Sin(Math.PI * Math.Pow(x, 0.6)), 2);
            s[i] = (float)(one[0] * env);
        }
        Synth.Normalize(s, 0.7f);
        return AudioClip.FromSamples(name, s);
    }

    /// <summary>A bright rising arpeggio of bell tones.</summary>
    public static AudioClip Chime(string name)
    {
        var s = Buffer(1.5);
        int[] notes = [84, 88, 91, 96];
        for (int n = 0; n < notes.Length; n++)
        {
            double f = Synth.MidiToHz(notes[n]);
            // Notes enter 85 ms apart and ring on over each other to the end of the buffer; the
            // last starts at 0.255 s.
            int start = (int)(n * 0.085 * Synth.Rate);
            for (int i = start; i < s.Length; i++)
            {
                double t = (i - start) / (double)Synth.Rate;
                double attack = Math.Min(1, t / 0.004);
                // The overtones at 2.76 and 5.4 times the pitch are not whole multiples, which
                // makes the tone bell-like, and they die sooner than the fundamental.
                double bell = Math.Sin(Synth.TwoPi * f * t) * Math.Exp(-t / 0.55)
                            + 0.35 * Math.Sin(Synth.TwoPi * f * 2.76 * t) * Math.Exp(-t / 0.18)
                            + 0.18 * Math.Sin(Synth.TwoPi * f * 5.4 * t) * Math.Exp(-t / 0.07);
                // Later notes are slightly louder, rising from 0.7 to 1.0 over the four.
                s[i] += (float)(bell * attack * (0.7 + 0.1 * n));
            }
        }
        FadeOut(s, 0.1);
        Synth.Normalize(s, 0.75f);
        return AudioClip.FromSamples(name, s);
    }

    /// <summary>A gearbox clunk: a low knock with a metallic click on top.</summary>
    public static AudioClip Clunk(string name)
    {
        var s = Buffer(0.22);
        var rng = new Noise(23);
        var click = new BiquadFilter(FilterKind.HighPass, 2500, 0.9f);
        var clickBuf = Buffer(0.012);
        for (int i = 0; i < clickBuf.Length; i++) clickBuf[i] = rng.Next() * (float)Math.Exp(-i / (0.002 * Synth.Rate));
        click.Process(clickBuf, 1, Synth.Rate);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            s[i] = (float)(Math.Sin(Synth.TwoPi * 95 * t) * Math.Exp(-t / 0.045) * 0.9
                         + Math.Sin(Synth.TwoPi * 310 * t) * Math.Exp(-t / 0.02) * 0.4);
            if (i < clickBuf.Length) s[i] += clickBuf[i] * 0.6f;
            // The same click is heard again 60 ms later and quieter, as a second contact. The
            // index is negative before then, hence the lower bound check.
            int late = i - (int)(0.06 * Synth.Rate);
            if (late >= 0 && late < clickBuf.Length) s[i] += clickBuf[late] * 0.35f;
        }
        FadeOut(s, 0.03);
        Synth.Normalize(s, 0.8f);
        return AudioClip.FromSamples(name, s);
    }

    /// <summary>A short soft blip for interface presses.</summary>
    public static AudioClip Click(string name, double hz, double seconds)
    {
        var s = Buffer(seconds);
        var rng = new Noise(31);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            // The 0.5 ms ramp softens only the sine; the noise starts at full level and gives the
            // press its edge. The decays are fixed, so seconds only decides where the sound is
            // cut.
            s[i] = (float)(Math.Sin(Synth.TwoPi * hz * t) * Math.Exp(-t / 0.009) * Math.Min(1, t / 0.0005)
                         + rng.Next() * Math.Exp(-t / 0.0015) * 0.3);
        }
        FadeOut(s, 0.005);
        Synth.Normalize(s, 0.6f);
        return AudioClip.FromSamples(name, s);
    }

    /// <summary>
    /// Scales the tail linearly in place, counting back from the last sample, which becomes exactly
    /// 0. The Math.Min keeps a fade longer than the buffer in bounds, and a zero-length fade does
    /// nothing.
    /// </summary>
    private static void FadeOut(float[] s, double seconds)
    {
        int n = Math.Min(s.Length, (int)(seconds * Synth.Rate));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= i / (float)n;
    }
}
