using System.Numerics;

namespace Sideways.Vehicles;

/// <summary>
/// The driver's inputs for one frame, all zero when created. The input manager fills it from the action
/// map; network sync fills it for remote cars.
/// </summary>
public sealed record ZORV_Inputs
{
    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    public float handbrakeInput;
    public float clutchInput;
    public float nosInput;
    /// <summary>Camera orbit input.</summary>
    public Vector2 mouseInput;
}
