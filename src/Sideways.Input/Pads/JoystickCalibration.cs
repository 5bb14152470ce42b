using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sideways.Input.Pads;

/// <summary>One pedal: which raw axis, where it rests and where it is fully pressed (rest above pressed is an inverted pedal).</summary>
public sealed record PedalCalibration
{
    public int Axis { get; init; } = -1;
    public float Rest { get; init; } = 1;
    public float Pressed { get; init; } = -1;
    public float DeadZone { get; init; } = 0.04f;
    /// <summary>1 is linear; above 1 gives finer control near the top of the travel.</summary>
    public float Curve { get; init; } = 1;

    public bool IsSet => Axis >= 0 && MathF.Abs(Pressed - Rest) > 0.05f;

    /// <summary>0 at rest .. 1 fully pressed.</summary>
    public float Read(ReadOnlySpan<float> axes)
    {
        if (!IsSet || Axis >= axes.Length) return 0;
        var travel = (axes[Axis] - Rest) / (Pressed - Rest);
        var t = AxisShaping.Pedal(travel, DeadZone, 0.98f);
        return MathF.Pow(t, Math.Clamp(Curve, 0.3f, 3f));
    }
}

/// <summary>
/// How a wheel or joystick's raw axes become steering and pedals: the wheel's two locks and centre, its physical
/// rotation and the rotation the game should use, and each pedal. Two pedals on one axis (combined pedals) are
/// two pedal entries on the same axis, one pressed towards each end.
/// </summary>
public sealed record JoystickCalibration
{
    public int SteerAxis { get; init; } = -1;
    public float SteerLeft { get; init; } = -1;
    public float SteerCentre { get; init; }
    public float SteerRight { get; init; } = 1;
    public float SteerDeadZone { get; init; } = 0.01f;
    public float SteerCurve { get; init; } = 1;
    /// <summary>Degrees from lock to lock the wheel turns.</summary>
    public float PhysicalRotation { get; init; } = 900;
    /// <summary>Degrees from lock to lock that give full steering; less than the physical rotation reaches full lock sooner.</summary>
    public float Rotation { get; init; } = 900;
    public PedalCalibration Throttle { get; init; } = new();
    public PedalCalibration Brake { get; init; } = new();
    public PedalCalibration Clutch { get; init; } = new();
    public bool CombinedPedals { get; init; }

    public bool IsUsable => SteerAxis >= 0 || Throttle.IsSet || Brake.IsSet;

    /// <summary>Steering −1 (left) .. 1 (right).</summary>
    public float Steer(ReadOnlySpan<float> axes)
    {
        if (SteerAxis < 0 || SteerAxis >= axes.Length) return 0;
        var v = axes[SteerAxis];
        var s = v >= SteerCentre
            ? (v - SteerCentre) / MathF.Max(1e-3f, SteerRight - SteerCentre)
            : -(v - SteerCentre) / MathF.Min(-1e-3f, SteerLeft - SteerCentre);
        var physical = PhysicalRotation > 0 ? PhysicalRotation : 900;
        var rotation = Rotation > 0 ? Math.Min(Rotation, physical) : physical;
        s = Math.Clamp(s * physical / rotation, -1, 1);
        return AxisShaping.Centred(s, SteerDeadZone, SteerCurve);
    }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Reads a saved calibration; null with <paramref name="error"/> set when the text is not one.</summary>
    public static JoystickCalibration? FromJson(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty"; return null; }
        try
        {
            var c = JsonSerializer.Deserialize<JoystickCalibration>(text, Json);
            if (c is null) { error = "not an object"; return null; }
            if (!c.IsUsable) { error = "no axis is assigned"; return null; }
            return c;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }
}
