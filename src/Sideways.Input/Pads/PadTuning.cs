namespace Sideways.Input.Pads;

/// <summary>
/// The player's stick and trigger settings for every gamepad. The defaults centre a worn stick (up to 12 % of its
/// throw) and ignore a trigger resting a few percent in.
/// </summary>
public sealed record PadTuning
{
    public float StickDeadZone { get; init; } = 0.12f;
    /// <summary>Throw beyond which the stick reads full, so a stick that never quite reaches its rim still does.</summary>
    public float StickOuter { get; init; } = 0.95f;
    /// <summary>Response curve: 1 is linear, higher is finer near the centre.</summary>
    public float StickCurve { get; init; } = 1.5f;
    public float TriggerDeadZone { get; init; } = 0.05f;

    public static PadTuning Default { get; } = new();

    /// <summary>Values clamped into their sensible ranges (settings come from saved data).</summary>
    public PadTuning Sanitised() => new()
    {
        StickDeadZone = Clamp(StickDeadZone, 0, 0.6f, Default.StickDeadZone),
        StickOuter = Clamp(StickOuter, 0.7f, 1, Default.StickOuter),
        StickCurve = Clamp(StickCurve, 0.5f, 3, Default.StickCurve),
        TriggerDeadZone = Clamp(TriggerDeadZone, 0, 0.5f, Default.TriggerDeadZone),
    };

    private static float Clamp(float v, float lo, float hi, float fallback) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : fallback;
}
