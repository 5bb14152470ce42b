using System.Numerics;

namespace Sideways.Input;

/// <summary>
/// The input system's view of the hardware. The engine implements it over raylib; tests and the demo driver
/// use <see cref="ScriptedInputDevice"/>.
/// </summary>
public interface IInputDevices
{
    /// <summary>Devices present right now. Bindings to any other device never actuate.</summary>
    IReadOnlyList<InputDeviceInfo> Devices { get; }

    /// <summary>
    /// Reads one control of a present device, named without the device part ("w", "delta", "leftStick",
    /// "rightTrigger"). Scalars come back in X. Return false for controls the device does not have; derived
    /// controls ("leftStick/left", "scroll/y", "hat/up") are worked out by the caller from their parent.
    /// </summary>
    bool TryReadControl(InputDeviceInfo device, string control, out Vector2 value);
}
