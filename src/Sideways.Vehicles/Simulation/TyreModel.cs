using Sideways.Vehicles.Definitions;

namespace Sideways.Vehicles.Simulation;

/// <summary>The combined-slip friction curve of one axle's tyres, with the derivatives the implicit wheel solve needs.</summary>
public sealed class TyreModel
{
    private readonly float _b, _c, _invPeakRatio, _invPeakAngle;

    public TyreModel(TyreDefinition tyre)
    {
        Mu = tyre.Mu;
        _c = tyre.Shape;
        // Peak at s = 1: C·atan(B) = π/2.
        _b = MathF.Tan(MathF.PI / (2f * _c));
        _invPeakRatio = 1f / tyre.PeakSlipRatio;
        _invPeakAngle = 1f / tyre.PeakSlipAngle;
    }

    public float Mu { get; }

    /// <summary>Normalised curve f(s): 0 at s = 0, 1 at the peak s = 1, falling beyond.</summary>
    public float Curve(float s) => MathF.Sin(_c * MathF.Atan(_b * s));

    private float CurveSlope(float s)
    {
        float bs = _b * s;
        return MathF.Cos(_c * MathF.Atan(bs)) * _c * _b / (1f + bs * bs);
    }

    /// <summary>
    /// Forces for slip ratio σ and slip angle α (radians) under load fz: fx along the wheel's heading, fy along the
    /// slip angle's positive direction (the caller negates it to oppose sliding). dFxdSigma ≥ 0 and dFydAlpha ≥ 0
    /// are the slopes the implicit solve linearises with.
    /// </summary>
    public void Evaluate(float sigma, float alpha, float fz, out float fx, out float fy, out float dFxdSigma, out float dFydAlpha)
    {
        float n = sigma * _invPeakRatio;
        float m = alpha * _invPeakAngle;
        float s2 = n * n + m * m;
        float peak = Mu * fz;
        if (s2 < 1e-12f)
        {
            fx = fy = 0f;
            float slope0 = peak * _c * _b;
            dFxdSigma = slope0 * _invPeakRatio;
            dFydAlpha = slope0 * _invPeakAngle;
            return;
        }
        float s = MathF.Sqrt(s2);
        float f = Curve(s);
        float df = CurveSlope(s);
        float inv = 1f / s;
        fx = peak * f * n * inv;
        fy = peak * f * m * inv;
        float fOverS3 = f * inv * inv * inv;
        dFxdSigma = MathF.Max(0f, peak * (df * n * n * inv * inv + fOverS3 * m * m)) * _invPeakRatio;
        dFydAlpha = MathF.Max(0f, peak * (df * m * m * inv * inv + fOverS3 * n * n)) * _invPeakAngle;
    }
}
