using Sideways.Engine.Audio;

namespace Sideways.Game.Content.Audio;

/// <summary>
/// A car's live engine note. Set <see cref="Rpm"/> and <see cref="Throttle"/> each frame and play <see cref="Clip"/>
/// (looping, on one voice); the generator glides to the new values so steps in rpm do not click.
/// </summary>
public sealed class EngineSound
{
    private const int MaxHarmonics = 16;
    private readonly float[] _weights = new float[MaxHarmonics];
    // Unit phasors of the firing and crank frequencies, rotated each sample.
    private float _fireRe = 1f, _fireIm, _crankRe = 1f, _crankIm;
    private float _fireCos = 1f, _fireSin, _crankCos = 1f, _crankSin;
    private float _rpm, _throttle, _noiseState;
    private Noise _noise;
    private bool _started;

    public EngineSound(EngineSoundProfile profile, uint seed = 1)
    {
        Profile = profile;
        _noise = new Noise(seed);
        Clip = AudioClip.Procedural("Engine " + profile.Name, Generate);
    }

    public EngineSoundProfile Profile { get; }
    public AudioClip Clip { get; }

    /// <summary>Crankshaft speed, revolutions per minute.</summary>
    public float Rpm { get; set; } = 900f;

    /// <summary>0 (off throttle, engine braking) to 1 (full load).</summary>
    public float Throttle { get; set; }

    /// <summary>The frequency at which cylinders fire at <paramref name="rpm"/>.</summary>
    public float FiringFrequency(float rpm) => rpm / 60f * Profile.Cylinders / 2f;

    /// <summary>Fills interleaved frames; the mixer calls it through <see cref="Clip"/>.</summary>
    public void Generate(Span<float> buffer, int channels, int sampleRate)
    {
        var p = Profile;
        float targetRpm = float.IsFinite(Rpm) ? Math.Clamp(Rpm, 0f, 20000f) : 0f;
        float targetThrottle = float.IsFinite(Throttle) ? Math.Clamp(Throttle, 0f, 1f) : 0f;
        if (!_started) { _rpm = targetRpm; _throttle = targetThrottle; _started = true; }

        int frames = buffer.Length / channels;
        float glide = (float)(1 - Math.Exp(-1.0 / (0.025 * sampleRate)));
        float noiseA = (float)(1 - Math.Exp(-2 * Math.PI * p.NoiseCutoff / sampleRate));
        int harmonics = Math.Min(p.Harmonics.Length, MaxHarmonics);
        float drive = p.Drive, norm = 1f / SoftClip(drive);

        for (int i = 0; i < frames; i++)
        {
            _rpm += (targetRpm - _rpm) * glide;
            _throttle += (targetThrottle - _throttle) * glide;
            if ((i & 31) == 0)
            {
                UpdateWeights(harmonics, sampleRate);
                double fire = 2 * Math.PI * (_rpm / 60.0 * p.Cylinders / 2.0) / sampleRate;
                double crank = 2 * Math.PI * (_rpm / 60.0) / sampleRate;
                _fireCos = (float)Math.Cos(fire); _fireSin = (float)Math.Sin(fire);
                _crankCos = (float)Math.Cos(crank); _crankSin = (float)Math.Sin(crank);
                // Keep the phasors on the unit circle against rounding drift.
                float fn = 1f / MathF.Sqrt(_fireRe * _fireRe + _fireIm * _fireIm), cn = 1f / MathF.Sqrt(_crankRe * _crankRe + _crankIm * _crankIm);
                _fireRe *= fn; _fireIm *= fn; _crankRe *= cn; _crankIm *= cn;
            }
            (_fireRe, _fireIm) = (_fireRe * _fireCos - _fireIm * _fireSin, _fireRe * _fireSin + _fireIm * _fireCos);
            (_crankRe, _crankIm) = (_crankRe * _crankCos - _crankIm * _crankSin, _crankRe * _crankSin + _crankIm * _crankCos);

            // sin(kφ) for every harmonic by the Chebyshev recurrence from sin φ and cos φ.
            float s1 = _fireIm, c2 = 2f * _fireRe;
            float prev = 0f, cur = s1, tone = 0f;
            for (int k = 0; k < harmonics; k++)
            {
                tone += _weights[k] * cur;
                float next = c2 * cur - prev;
                prev = cur; cur = next;
            }
            tone += p.CrankRumble * _crankIm * (0.6f + 0.4f * _throttle);

            // Combustion noise comes in pulses with the firing.
            _noiseState += (_noise.Next() - _noiseState) * noiseA;
            float pulse = 0.5f + 0.25f * c2;
            tone += _noiseState * p.NoiseLevel * (0.35f + 0.65f * _throttle) * (0.4f + 1.2f * pulse * pulse) * 3f;

            // A stalled or switched-off engine falls silent instead of holding a frozen waveform.
            float running = Math.Min(1f, _rpm / 400f);
            float load = (0.55f + 0.45f * _throttle) * running;
            float v = SoftClip(tone * 0.5f * drive) * norm * 0.5f * load * p.Volume;
            for (int c = 0; c < channels; c++) buffer[i * channels + c] = v;
        }
    }

    // A cheap tanh: exact enough for saturation and bounded to ±1.
    private static float SoftClip(float x)
    {
        if (x <= -3f) return -1f;
        if (x >= 3f) return 1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    private void UpdateWeights(int harmonics, int sampleRate)
    {
        var p = Profile;
        double fire = _rpm / 60.0 * p.Cylinders / 2.0;
        for (int k = 0; k < harmonics; k++)
        {
            // Off throttle the upper harmonics fade; on throttle they come up with the profile's brightness.
            float order = k / (float)Math.Max(1, harmonics - 1);
            float offLoad = MathF.Exp(-2.2f * order);
            float onLoad = 1f + p.ThrottleBrightness * 0.3f * order;
            float w = p.Harmonics[k] * (offLoad + (onLoad - offLoad) * _throttle);
            // Keep below Nyquist with a soft edge.
            double f = fire * (k + 1);
            w *= f > sampleRate * 0.4 ? 0f : f > sampleRate * 0.3 ? (float)((sampleRate * 0.4 - f) / (sampleRate * 0.1)) : 1f;
            _weights[k] = k == 0 ? w : Math.Min(w, _weights[0] * 0.95f);
        }
    }
}
