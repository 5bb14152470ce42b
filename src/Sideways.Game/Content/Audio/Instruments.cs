/*
 * Renders single notes and drum hits as mono sample buffers, which the soundtracks place into a
 * Song by beat. The pitched voices run an oscillator sample by sample, through a one-pole low-pass
 * in all but Keys, and shape it with an envelope; the drums combine decaying sines or noise, with
 * a biquad filter on the noise voices. No state survives a call and the returned array is newly
 * allocated, so a caller can keep one render and place it many times. For Pad, Bass, Keys and Lead
 * the seconds argument is when the note is let go, and the buffer runs on for the release.
 */
namespace Sideways.Game.Content.Audio;

/// <summary>The music's instruments: each renders one note (mono) including its release tail.</summary>
internal static class Instruments
{
    private const int R = Synth.Rate;

    /// <summary>
    /// Gives the envelope level at time t, in seconds. The release multiplies the attack, decay or
    /// sustain curve instead of replacing it, so a note let go early fades from the level it had
    /// reached. With Bass settings and a length of 0.1 s, at t = 0.125 the decay curve stands at
    /// about 0.85 and the release halves it to about 0.42.
    /// </summary>
    private static float Adsr(double t, double length, double attack, double decay, double sustain, double release)
    {
        double env;
        if (t < attack) env = t / attack;
        else if (t < attack + decay) env = 1 - (1 - sustain) * (t - attack) / decay;
        else env = sustain;
        // The clamp holds the level at zero once the release is over; without it the factor would
        // go negative and bring the note back inverted.
        if (t > length) env *= Math.Max(0, 1 - (t - length) / release);
        return (float)env;
    }

    /// <summary>Warm pad: three detuned saws and a sub sine through a gentle low-pass.</summary>
    public static float[] Pad(double hz, double seconds, float cutoffHz, double attack = 0.35, double release = 0.7)
    {
        var s = new float[(int)((seconds + release) * R)];
        // Phase steps in cycles per sample. The second and third saws sit about 7 cents above and
        // below the first, and the unequal start phases below keep the three from beginning in
        // step.
        float d0 = (float)(hz / R), d1 = (float)(hz * 1.0041 / R), d2 = (float)(hz * 0.9962 / R);
        float p0 = 0f, p1 = 0.33f, p2 = 0.71f;
        // The sub octave as a rotating phasor.
        double w = Math.PI * hz / R, cw = Math.Cos(w), sw = Math.Sin(w), re = 1, im = 0;
        float a = Synth.OnePole(cutoffHz), y1 = 0, y2 = 0;
        // Stage boundaries are worked out once in frames, to keep the loop cheap. A zero attack is
        // fine: i < 0 never holds, so the division by attackEnd is not reached.
        int attackEnd = (int)(attack * R), decayEnd = attackEnd + (int)(0.4 * R), sustainEnd = (int)(seconds * R);
        float releaseFrames = (float)(release * R);
        for (int i = 0; i < s.Length; i++)
        {
            float v = (SawF(p0, d0) + SawF(p1, d1) + SawF(p2, d2)) * (1f / 3f) + 0.35f * (float)im;
            p0 += d0; if (p0 >= 1f) p0 -= 1f;
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
            (re, im) = (re * cw - im * sw, re * sw + im * cw);
            // Two one-pole stages in series give a steeper roll-off than one. Both keep their
            // state in y1 and y2 across samples.
            y1 += (v - y1) * a;
            y2 += (y1 - y2) * a;
            float env = i < attackEnd ? i / (float)attackEnd : i < decayEnd ? 1f - 0.2f * (i - attackEnd) / (decayEnd - attackEnd) : 0.8f;
            if (i > sustainEnd) env *= Math.Max(0f, 1f - (i - sustainEnd) / releaseFrames);
            s[i] = y2 * env;
        }
        return s;
    }

    /// <summary>
    /// One sample of a saw at phase t (0 to 1) with step dt, its wrap smoothed to reduce aliasing.
    /// A bare saw jumps from 1 to -1; within one step of the wrap a quadratic correction pulls both
    /// sides to meet at 0. At t = 0 the raw -1 has -1 subtracted and gives 0, and just before t = 1
    /// the raw value near 1 has about 1 subtracted.
    /// </summary>
    private static float SawF(float t, float dt)
    {
        float v = 2f * t - 1f;
        if (t < dt) { t /= dt; v -= t + t - t * t - 1f; }
        else if (t > 1f - dt) { t = (t - 1f) / dt; v -= t * t + t + t + 1f; }
        return v;
    }

    /// <summary>Bass: saw and square under a plucked low-pass, with a sine underneath.</summary>
    public static float[] Bass(double hz, double seconds, float brightness)
    {
        const double release = 0.05;
        var s = new float[(int)((seconds + release) * R)];
        double ph = 0, sine = 0, dt = hz / R;
        float y1 = 0, y2 = 0, a = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)R;
            double v = 0.6 * Synth.Saw(ph, dt) + 0.4 * Synth.Square(ph, dt);
            ph += dt; if (ph >= 1) ph -= 1;
            sine += Synth.TwoPi * hz / R;
            // The cutoff falls quickly to make the pluck: at brightness 0.5 it starts at 1080 Hz
            // and sinks towards 180. Refreshing it only every 16th sample saves exponentials, and
            // i = 0 qualifies, so the coefficient is set before its first use.
            if ((i & 15) == 0) a = Synth.OnePole(180 + brightness * 1800 * Math.Exp(-t / 0.09));
            y1 += ((float)v - y1) * a;
            y2 += (y1 - y2) * a;
            // The sine is added after the filter, so the fundamental keeps its weight as the
            // cutoff closes.
            s[i] = (float)((y2 * 0.8 + 0.6 * Math.Sin(sine)) * Adsr(t, seconds, 0.004, 0.2, 0.75, release));
        }
        return s;
    }

    /// <summary>Short plucked square for arpeggios.</summary>
    public static float[] Pluck(double hz, double seconds, float brightness)
    {
        // Here seconds only sets the buffer length; the decay below runs at a fixed rate whatever
        // the note's length.
        var s = new float[(int)((seconds + 0.25) * R)];
        double ph = 0, dt = hz / R;
        float y = 0, a = 0, amp = 1;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)R;
            double v = Synth.Square(ph, dt);
            ph += dt; if (ph >= 1) ph -= 1;
            if ((i & 15) == 0) { a = Synth.OnePole(400 + brightness * 4000 * Math.Exp(-t / 0.06)); amp = (float)Math.Exp(-t / 0.16); }
            y += ((float)v - y) * a;
            // The 2 ms ramp avoids a click, since a square wave starts at full level.
            s[i] = y * amp * (float)Math.Min(1, t / 0.002);
        }
        return s;
    }

    /// <summary>Electric-piano-like keys: a lightly frequency-modulated sine with a bell attack.</summary>
    public static float[] Keys(double hz, double seconds)
    {
        const double release = 0.6;
        var s = new float[(int)((seconds + release) * R)];
        // Phasors and running envelopes: one sine call per sample.
        double w = Synth.TwoPi * hz / R, cw = Math.Cos(w), sw = Math.Sin(w);
        double w4 = 4 * w, c4 = Math.Cos(w4), s4 = Math.Sin(w4);
        double re = 1, im = 0, re4 = 1, im4 = 0;
        float modEnv = 1.1f, bellEnv = 0.2f, env = 1f;
        // Per-sample multipliers, applied once at the end of each pass. The modulation and bell
        // fade sooner than the note itself, so the tone starts bright and mellows.
        float modDecay = Synth.Decay(0.25), bellDecay = Synth.Decay(0.05), envDecay = Synth.Decay(0.9);
        int sustainEnd = (int)(seconds * R), attack = (int)(0.003 * R);
        for (int i = 0; i < s.Length; i++)
        {
            // The phase comes from the sample index and is reduced modulo a full turn before the
            // cast to float, which would lose precision on a large angle.
            double phase = i * w;
            float v = MathF.Sin((float)(phase % Synth.TwoPi) + modEnv * (float)im) + bellEnv * (float)im4;
            float gate = i < attack ? i / (float)attack : 1f;
            if (i > sustainEnd) gate *= Math.Max(0f, 1f - (i - sustainEnd) / (float)(release * R));
            s[i] = v * env * gate;
            (re, im) = (re * cw - im * sw, re * sw + im * cw);
            (re4, im4) = (re4 * c4 - im4 * s4, re4 * s4 + im4 * c4);
            modEnv *= modDecay; bellEnv *= bellDecay; env *= envDecay;
        }
        return s;
    }

    /// <summary>Singing lead: saw with delayed vibrato through a low-pass.</summary>
    public static float[] Lead(double hz, double seconds)
    {
        var s = new float[(int)((seconds + 0.2) * R)];
        double ph = 0;
        float a = Synth.OnePole(2600), y = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)R;
            // The vibrato swings the pitch by 0.6 % (about 10 cents) at 5.5 Hz and reaches full
            // depth after 0.3 s, so short notes stay almost steady.
            double vib = 1 + 0.006 * Math.Min(1, t / 0.3) * Math.Sin(Synth.TwoPi * 5.5 * t);
            double dt = hz * vib / R;
            double v = Synth.Saw(ph, dt);
            // The phase is accumulated, not computed from hz * t, so the changing pitch never
            // makes the waveform jump.
            ph += dt; if (ph >= 1) ph -= 1;
            y += ((float)v - y) * a;
            s[i] = y * Adsr(t, seconds, 0.02, 0.15, 0.7, 0.2);
        }
        return s;
    }

    /// <summary>
    /// A sine that drops in pitch, plus a 3 ms click at the onset. With punch 1 it starts at 158 Hz
    /// and settles towards 48; with 0.7 it starts at 125.
    /// </summary>
    public static float[] Kick(double punch = 1)
    {
        var s = new float[(int)(0.42 * R)];
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)R;
            ph += Synth.TwoPi * (48 + 110 * punch * Math.Exp(-t / 0.035)) / R;
            s[i] = (float)(Math.Sin(ph) * Math.Exp(-t / 0.16) + (t < 0.003 ? 0.4 * (1 - t / 0.003) : 0));
        }
        return s;
    }

    /// <summary>
    /// High-passed noise over a 190 Hz tone. The tone has the shorter decay, so the hit ends as
    /// noise.
    /// </summary>
    public static float[] Snare(uint seed = 3)
    {
        var s = new float[(int)(0.3 * R)];
        var rng = new Noise(seed);
        var bp = new Sideways.Engine.Audio.BiquadFilter(Sideways.Engine.Audio.FilterKind.HighPass, 1200, 0.7f);
        var noise = new float[s.Length];
        for (int i = 0; i < noise.Length; i++) noise[i] = rng.Next();
        // The noise is filtered before the envelope is applied, so the decay acts on the filtered
        // signal.
        bp.Process(noise, 1, R);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)R;
            s[i] = (float)(noise[i] * Math.Exp(-t / 0.07) * 0.8 + Math.Sin(Synth.TwoPi * 190 * t) * Math.Exp(-t / 0.04) * 0.6);
        }
        return s;
    }

    /// <summary>
    /// The modulo restarts a 2 ms decay at 0, 10 and 20 ms; from 30 ms on only the slower tail is
    /// left.
    /// </summary>
    public static float[] Clap(uint seed = 5)
    {
        var s = new float[(int)(0.25 * R)];
        var rng = new Noise(seed);
        var bp = new Sideways.Engine.Audio.BiquadFilter(Sideways.Engine.Audio.FilterKind.BandPass, 1400, 1.2f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)R;
            // Three quick bursts then a tail, like several hands.
            double bursts = t < 0.03 ? Math.Exp(-(t % 0.01) / 0.002) : 0;
            s[i] = (float)(rng.Next() * (bursts + Math.Exp(-t / 0.06) * 0.7));
        }
        bp.Process(s, 1, R);
        Synth.Normalize(s, 1f);
        return s;
    }

    /// <summary>
    /// Here seconds is the decay constant, not the length. The buffer holds three of them, by which
    /// point the envelope is down to about 5 %: Hat(0.035) is 0.105 s long.
    /// </summary>
    public static float[] Hat(double seconds, uint seed = 9)
    {
        var s = new float[(int)(seconds * 3 * R)];
        var rng = new Noise(seed);
        var hp = new Sideways.Engine.Audio.BiquadFilter(Sideways.Engine.Audio.FilterKind.HighPass, 7000, 0.8f);
        for (int i = 0; i < s.Length; i++) s[i] = rng.Next() * (float)Math.Exp(-i / (seconds * R));
        hp.Process(s, 1, R);
        return s;
    }

    /// <summary>
    /// The same recipe as the hat with a lower cutoff and a fixed 0.6 s decay, cut at 2 s where the
    /// envelope is near 4 %.
    /// </summary>
    public static float[] Cymbal(uint seed = 13)
    {
        var s = new float[(int)(2.0 * R)];
        var rng = new Noise(seed);
        var hp = new Sideways.Engine.Audio.BiquadFilter(Sideways.Engine.Audio.FilterKind.HighPass, 4500, 0.7f);
        for (int i = 0; i < s.Length; i++) s[i] = rng.Next() * (float)Math.Exp(-i / (0.6 * R));
        hp.Process(s, 1, R);
        return s;
    }
}
