namespace Sideways.Engine.Audio;

/// <summary>
/// A second-order (12 dB per octave) filter after the usual audio cookbook formulas, for up to two interleaved
/// channels. Coefficients are recomputed only when cutoff or Q change, so a cutoff can follow a value each frame.
/// </summary>
public sealed class BiquadFilter
{
    private float _cutoff;
    private float _q;
    private int _sampleRate;
    private bool _dirty = true;
    private float _b0, _b1, _b2, _a1, _a2;
    // Direct form I state: x1, x2, y1, y2 per channel.
    private float _l1, _l2, _ly1, _ly2, _r1, _r2, _ry1, _ry2;

    public BiquadFilter(FilterKind kind, float cutoffHz, float q = 1f)
    {
        Kind = kind;
        CutoffFrequency = cutoffHz;
        Q = q;
    }

    public FilterKind Kind { get; }
    public bool Enabled { get; set; } = true;

    public float CutoffFrequency
    {
        get => _cutoff;
        set { float v = float.IsFinite(value) ? Math.Max(value, 10f) : 5000f; if (v != _cutoff) { _cutoff = v; _dirty = true; } }
    }

    /// <summary>Resonance; 0.707 is flat (Butterworth), higher values peak at the cutoff.</summary>
    public float Q
    {
        get => _q;
        set { float v = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 20f) : 1f; if (v != _q) { _q = v; _dirty = true; } }
    }

    public void Reset() => _l1 = _l2 = _ly1 = _ly2 = _r1 = _r2 = _ry1 = _ry2 = 0f;

    /// <summary>Filters interleaved frames in place.</summary>
    public void Process(Span<float> buffer, int channels, int sampleRate)
    {
        if (_dirty || sampleRate != _sampleRate) Compute(sampleRate);
        float b0 = _b0, b1 = _b1, b2 = _b2, a1 = _a1, a2 = _a2;
        if (channels == 1)
        {
            float x1 = _l1, x2 = _l2, y1 = _ly1, y2 = _ly2;
            for (int i = 0; i < buffer.Length; i++)
            {
                float x = buffer[i];
                float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = x; y2 = y1; y1 = y;
                buffer[i] = y;
            }
            _l1 = x1; _l2 = x2; _ly1 = Flush(y1); _ly2 = Flush(y2);
            return;
        }

        float lx1 = _l1, lx2 = _l2, ly1 = _ly1, ly2 = _ly2, rx1 = _r1, rx2 = _r2, ry1 = _ry1, ry2 = _ry2;
        for (int i = 0; i + 1 < buffer.Length; i += 2)
        {
            float xl = buffer[i], xr = buffer[i + 1];
            float yl = b0 * xl + b1 * lx1 + b2 * lx2 - a1 * ly1 - a2 * ly2;
            float yr = b0 * xr + b1 * rx1 + b2 * rx2 - a1 * ry1 - a2 * ry2;
            lx2 = lx1; lx1 = xl; ly2 = ly1; ly1 = yl;
            rx2 = rx1; rx1 = xr; ry2 = ry1; ry1 = yr;
            buffer[i] = yl;
            buffer[i + 1] = yr;
        }
        _l1 = lx1; _l2 = lx2; _ly1 = Flush(ly1); _ly2 = Flush(ly2);
        _r1 = rx1; _r2 = rx2; _ry1 = Flush(ry1); _ry2 = Flush(ry2);
    }

    // Denormals in a decaying tail make the filter crawl.
    private static float Flush(float v) => Math.Abs(v) < 1e-20f ? 0f : v;

    private void Compute(int sampleRate)
    {
        _sampleRate = sampleRate;
        _dirty = false;
        double f = Math.Min(_cutoff, sampleRate * 0.49);
        double w0 = 2 * Math.PI * f / sampleRate;
        double cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * _q);
        double a0 = 1 + alpha;
        double b0, b1, b2;
        switch (Kind)
        {
            case FilterKind.LowPass: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; break;
            case FilterKind.HighPass: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        _b0 = (float)(b0 / a0); _b1 = (float)(b1 / a0); _b2 = (float)(b2 / a0);
        _a1 = (float)(-2 * cos / a0); _a2 = (float)((1 - alpha) / a0);
    }
}
