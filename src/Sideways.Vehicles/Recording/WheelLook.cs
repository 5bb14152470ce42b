namespace Sideways.Vehicles.Recording;

/// <summary>What a wheel looks like at one moment: its steer angle, its roll angle (both radians) and its tyre smoke (0 to 1).</summary>
public readonly record struct WheelLook(float Steer, float Spin, float Smoke)
{
    /// <summary>
    /// How hard a wheel smokes: sliding past 0.25 sideways slip or spinning past 0.4 forward slip, full from well
    /// beyond either; a wheel in the air or a car at walking pace makes none.
    /// </summary>
    public static float SmokeOf(Simulation.VehicleWheel wheel, float carSpeed)
    {
        if (!wheel.IsGrounded || carSpeed <= 2f) return 0f;
        float slide = MathF.Abs(wheel.SidewaysSlip), spin = MathF.Abs(wheel.ForwardSlip);
        return Math.Clamp(((slide - 0.25f) * 2.5f + (spin - 0.4f) * 1.5f) / 1.5f, 0f, 1f);
    }
}
