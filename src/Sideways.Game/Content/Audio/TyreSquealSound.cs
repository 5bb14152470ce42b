using Sideways.Engine.Audio;

namespace Sideways.Game.Content.Audio;

/// <summary>
/// Tyre squeal whose loudness follows the rear wheels' slip: band-limited noise for the scrub plus a few resonant
/// tones that wander a little, as rubber does. Set <see cref="Slip"/> each frame and loop <see cref="Clip"/>.
/// </summary>
public sealed class TyreSquealSound
{
    private static readonly float[] ToneHz = [760f, 1140f, 1530f];
    private static readonly float[] ToneAmp = [0.5f, 0.32f, 0.2f];
    private readonly BiquadFilter _scrub = new(FilterKind.BandPass, 1700f, 1.2f);
    private readonly BiquadFilter _hiss = new(FilterKind.BandPass, 3400f, 2f);
    // Phasors of the resonant tones; their rotation is updated every few samples as the pitch wanders.
    private readonly float[] _re = [1f, 1f, 1f], _im = new float[3], _cos = [1f, 1f, 1f], _sin = new float[3];
    private readonly float[] _noiseScratch = new float[256];
    private readonly float[] _hissScratch = new float[256];
    private Noise _noise;
    private float _level, _wobble, _wobbleTarget;
    private int _wobbleCountdown;

    public TyreSquealSound(uint seed = 7)
    {
        _noise = new Noise(seed);
        Clip = AudioClip.Procedural("Tyre Squeal", Generate);
    }

    public AudioClip Clip { get; }

    /// <summary>Rear wheels' sideways slip (the larger of the two, absolute); about 0.35 is a 20° slide.</summary>
    public float Slip { get; set; }

    /// <summary>Slip below this is silent.</summary>
    public float SlipThreshold { get; init; } = 0.08f;

    /// <summary>Slip at which the squeal is at full level.</summary>
    public float SlipFull { get; init; } = 0.5f;

    /// <summary>The level the squeal heads for at <paramref name="slip"/>, 0 to 1.</summary>
    public float LevelFor(float slip)
    {
        if (!float.IsFinite(slip)) return 0f;
        float x = Math.Clamp((Math.Abs(slip) - SlipThreshold) / (SlipFull - SlipThreshold), 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    public void Generate(Span<float> buffer, int channels, int sampleRate)
    {
        int frames = buffer.Length / channels;
        float target = LevelFor(Slip);
        float attack = (float)(1 - Math.Exp(-1.0 / (0.03 * sampleRate)));
        float release = (float)(1 - Math.Exp(-1.0 / (0.09 * sampleRate)));
        // Gripping tyres are silent; skip the synthesis.
        if (target == 0f && _level < 1e-4f)
        {
            _level = 0f;
            buffer.Clear();
            return;
        }
        for (int start = 0; start < frames; start += _noiseScratch.Length)
        {
            int n = Math.Min(_noiseScratch.Length, frames - start);
            var scrub = _noiseScratch.AsSpan(0, n);
            var hiss = _hissScratch.AsSpan(0, n);
            for (int i = 0; i < n; i++) { float w = _noise.Next(); scrub[i] = w; hiss[i] = w; }
            _scrub.Process(scrub, 1, sampleRate);
            _hiss.Process(hiss, 1, sampleRate);

            for (int i = 0; i < n; i++)
            {
                _level += (target - _level) * (target > _level ? attack : release);
                if (--_wobbleCountdown <= 0)
                {
                    _wobbleTarget = _noise.Next() * 0.03f;
                    _wobbleCountdown = sampleRate / 12;
                }
                _wobble += (_wobbleTarget - _wobble) * 0.0005f;
                if ((i & 31) == 0)
                {
                    float pitch = (1f + _wobble) * (0.94f + 0.12f * _level);
                    for (int t = 0; t < ToneHz.Length; t++)
                    {
                        double w = 2 * Math.PI * ToneHz[t] * pitch / sampleRate;
                        _cos[t] = (float)Math.Cos(w); _sin[t] = (float)Math.Sin(w);
                        float norm = 1f / MathF.Sqrt(_re[t] * _re[t] + _im[t] * _im[t]);
                        _re[t] *= norm; _im[t] *= norm;
                    }
                }
                float tone = 0f;
                for (int t = 0; t < ToneHz.Length; t++)
                {
                    (_re[t], _im[t]) = (_re[t] * _cos[t] - _im[t] * _sin[t], _re[t] * _sin[t] + _im[t] * _cos[t]);
                    tone += ToneAmp[t] * _im[t];
                }
                float v = (tone * 0.55f + scrub[i] * 1.4f + hiss[i] * 0.6f) * _level * 0.5f;
                int at = (start + i) * channels;
                for (int c = 0; c < channels; c++) buffer[at + c] = v;
            }
        }
    }
}
