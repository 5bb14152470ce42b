using System.Numerics;

namespace Sideways.Input.Pads;

/// <summary>
/// How raw sticks and pedals become what the player means: a resting stick that reads a few percent off centre is
/// centred, a trigger at rest reads 0 and one pressed to the stop reads 1, proportional in between.
/// </summary>
public static class AxisShaping
{
    /// <summary>
    /// Radial dead zone with a response curve: inside <paramref name="inner"/> of the full throw the stick reads zero,
    /// beyond <paramref name="outer"/> it reads full; in between the distance is rescaled to 0..1 and raised to
    /// <paramref name="exponent"/> (1 = linear, above 1 = finer near the centre). The direction is kept, so a stick
    /// pushed diagonally past the dead zone never snaps to an axis.
    /// </summary>
    public static Vector2 Stick(Vector2 raw, float inner, float outer, float exponent)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y)) return Vector2.Zero;
        var length = raw.Length();
        if (length <= inner || length <= 0) return Vector2.Zero;
        var span = MathF.Max(1e-3f, outer - inner);
        var t = Math.Clamp((length - inner) / span, 0, 1);
        t = MathF.Pow(t, MathF.Max(0.1f, exponent));
        return raw / length * t;
    }

    /// <summary>
    /// A pedal or trigger already in 0..1 (rest..pressed): below <paramref name="deadZone"/> it reads 0, from
    /// <paramref name="outer"/> it reads 1, linear in between.
    /// </summary>
    public static float Pedal(float raw, float deadZone, float outer = 1f)
    {
        if (!float.IsFinite(raw)) return 0;
        var span = MathF.Max(1e-3f, outer - deadZone);
        return Math.Clamp((raw - deadZone) / span, 0, 1);
    }

    /// <summary>A centred axis (wheel, one stick axis) with a dead zone either side of centre and a response curve.</summary>
    public static float Centred(float raw, float deadZone, float exponent)
    {
        if (!float.IsFinite(raw)) return 0;
        var magnitude = MathF.Abs(raw);
        if (magnitude <= deadZone) return 0;
        var t = Math.Clamp((magnitude - deadZone) / MathF.Max(1e-3f, 1 - deadZone), 0, 1);
        return MathF.CopySign(MathF.Pow(t, MathF.Max(0.1f, exponent)), raw);
    }
}
