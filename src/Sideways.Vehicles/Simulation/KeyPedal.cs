namespace Sideways.Vehicles.Simulation;

/// <summary>
/// A pedal behind an all-or-nothing key: pressing moves it down at a steady rate (full travel in <paramref name="riseTime"/>
/// seconds), releasing lets it up faster (<paramref name="fallTime"/>), so a key can feed throttle in the way a foot does.
/// A pedal or trigger passes straight through and the virtual pedal follows it, so changing devices never jumps.
/// </summary>
public sealed class KeyPedal(float riseTime, float fallTime)
{
    /// <summary>Where the pedal is, 0 to 1.</summary>
    public float Position { get; private set; }

    /// <summary>Advances the pedal by one step towards what is asked and returns its position.</summary>
    public float Follow(float asked, bool fromKey, float dt)
    {
        if (!fromKey) return Position = asked;
        float step = asked > Position ? dt / riseTime : -dt / fallTime;
        Position = step > 0 ? MathF.Min(asked, Position + step) : MathF.Max(asked, Position + step);
        return Position;
    }
}
