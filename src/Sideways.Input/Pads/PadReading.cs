using System.Globalization;
using System.Numerics;

namespace Sideways.Input.Pads;

/// <summary>
/// One frame of one plugged-in pad, joystick or wheel as the device library reports it. A pad the library's mapping
/// database knows fills <see cref="GamepadAxes"/> and <see cref="GamepadButtons"/> in the standard layout; every
/// device also has its raw axes, buttons and first hat, which is all a wheel or an unknown pad has.
/// </summary>
public sealed class PadReading(int id, string name, ushort vendor, ushort product, bool isGamepad)
{
    // Standard gamepad axes: sticks −1..1 with y pointing down, triggers 0..1.
    public const int LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5, AxisCount = 6;

    // Standard gamepad buttons, in the device library's order.
    public const int South = 0, East = 1, West = 2, North = 3, Back = 4, Guide = 5, Start = 6, LeftStick = 7, RightStick = 8,
        LeftShoulder = 9, RightShoulder = 10, DpadUp = 11, DpadDown = 12, DpadLeft = 13, DpadRight = 14, ButtonCount = 15;

    public int Id { get; } = id;
    public string Name { get; } = string.IsNullOrWhiteSpace(name) ? "Controller" : name;
    public ushort Vendor { get; } = vendor;
    public ushort Product { get; } = product;
    public bool IsGamepad { get; } = isGamepad;
    public bool CanRumble { get; set; }

    /// <summary>What calibration and binding profiles are saved under: the same model of device shares them.</summary>
    public string ProfileKey => Vendor.ToString("x4", CultureInfo.InvariantCulture) + ":" + Product.ToString("x4", CultureInfo.InvariantCulture);

    public float[] GamepadAxes { get; } = new float[AxisCount];
    public bool[] GamepadButtons { get; } = new bool[ButtonCount];

    /// <summary>Raw axes scaled to −1..1.</summary>
    public float[] Axes { get; set; } = [];
    public bool[] Buttons { get; set; } = [];
    /// <summary>The first hat: x right, y up.</summary>
    public Vector2 Hat { get; set; }

    /// <summary>
    /// Set by <see cref="Rest"/> until <see cref="Wake"/>: raw axes have no rest value of their own (a wheel's pedals rest
    /// at +1), so they keep their reading and the map writes the calibrated controls as at rest instead.
    /// </summary>
    public bool AtRest { get; private set; }

    /// <summary>Everything at rest: what an unfocused window reads, so nothing steers a game the player is not looking at.</summary>
    public void Rest()
    {
        Array.Clear(GamepadAxes);
        Array.Clear(GamepadButtons);
        Array.Clear(Buttons);
        Hat = Vector2.Zero;
        AtRest = true;
    }

    /// <summary>A fresh reading from the device: what it reports counts again.</summary>
    public void Wake() => AtRest = false;

    public override string ToString() => $"{Name} [{ProfileKey}] #{Id}";
}
