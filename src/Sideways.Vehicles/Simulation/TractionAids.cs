using Sideways.Vehicles.Definitions;

namespace Sideways.Vehicles.Simulation;

/// <summary>
/// Traction control and stability control: from the driven wheels' spin over the last step and the body's slide, how
/// much of the throttle pedal they take away. (ABS works per wheel inside the tyre solve.)
/// </summary>
internal sealed class TractionAids(AidsDefinition aids)
{
    private float _spinSum;
    private int _spinSamples;

    public bool TcsEnabled { get; set; } = aids.Tcs;
    public bool EspEnabled { get; set; } = aids.Esp;
    public float TractionAssist { get; set; } = aids.TractionAssist;
    public bool TcsEngaged { get; private set; }
    public bool EspEngaged { get; private set; }

    /// <summary>The throttle the aids leave, once per physics step.</summary>
    public float LimitThrottle(float throttle, float forwardSpeed, float bodySlipAngle, float speed)
    {
        TcsEngaged = false;
        float cut = 0f;
        if (TcsEnabled && throttle > 0.05f && MathF.Abs(forwardSpeed) > 1f)
        {
            // The spin averaged over the last step's sub-steps, so the aid reads the same at any sub-step count.
            float slip = _spinSamples > 0 ? _spinSum / _spinSamples : 0f;
            var (threshold, range, strength) = Band(speed);
            if (slip > threshold)
            {
                cut = strength * Math.Clamp((slip - threshold) / range, 0f, 1f);
                TcsEngaged = cut > 0f;
            }
        }
        _spinSum = 0f;
        _spinSamples = 0;
        EspEngaged = EspEnabled && MathF.Abs(bodySlipAngle) > 0.2f && speed > 5f;
        if (EspEngaged) cut = MathF.Max(cut, 0.7f);
        // The aids cap the pedal rather than scale it: a driver already feeding in part throttle keeps it, a full pedal
        // (all a keyboard has) is trimmed to what the spinning tyres can use.
        return MathF.Min(throttle, 1f - cut);
    }

    /// <summary>
    /// The cut's onset, range and strength at a speed: the car's own setting, except below its low-speed band, where a
    /// standing start or a tight turn gets a firm cut from a small spin so the tail cannot swing round.
    /// </summary>
    private (float Threshold, float Range, float Strength) Band(float speed)
    {
        float own = aids.TcsSlipThreshold, range = aids.TcsSlipRange, strength = MathF.Min(1f, TractionAssist + aids.TcsBoost);
        float low = aids.TcsLowSpeed;
        if (low <= 0f) return (own, range, strength);
        float t = Math.Clamp((speed - low) / (0.5f * low), 0f, 1f);
        return (Lerp(LowSpeedThreshold, own, t), Lerp(LowSpeedRange, range, t), Lerp(1f, strength, t));
    }

    private const float LowSpeedThreshold = 0.15f, LowSpeedRange = 0.35f;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Keeps the driven wheels' spin of one sub-step for the traction control of the next step.</summary>
    public void SampleDrivenSpin(VehicleWheel[] driven, int direction)
    {
        float spin = 0f;
        foreach (var w in driven) spin = MathF.Max(spin, w.ForwardSlip * direction);
        _spinSum += spin;
        _spinSamples++;
    }
}
