using System.Numerics;
using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles.Recording;

/// <summary>
/// One sample of a car: the time since its recording began (seconds), its pose and velocity, each wheel's look and
/// the driver's inputs.
/// </summary>
public readonly record struct CarFrame(float Time, Vector3 Position, Quaternion Rotation, Vector3 Velocity, WheelLook[] Wheels, VehicleInputs Inputs)
{
    /// <summary>
    /// The car between two samples, <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.
    /// Wheel roll takes the short way round; inputs and smoke are the nearer sample's, as they were recorded.
    /// </summary>
    public static CarFrame Lerp(in CarFrame a, in CarFrame b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var near = t < 0.5f ? a : b;
        var wheels = new WheelLook[Math.Min(a.Wheels.Length, b.Wheels.Length)];
        for (int i = 0; i < wheels.Length; i++)
        {
            var (wa, wb) = (a.Wheels[i], b.Wheels[i]);
            float spin = wa.Spin + WrapAngle(wb.Spin - wa.Spin) * t;
            wheels[i] = new WheelLook(wa.Steer + (wb.Steer - wa.Steer) * t, spin, near.Wheels[i].Smoke);
        }
        return new CarFrame(
            a.Time + (b.Time - a.Time) * t,
            Vector3.Lerp(a.Position, b.Position, t),
            Quaternion.Slerp(a.Rotation, b.Rotation, t),
            Vector3.Lerp(a.Velocity, b.Velocity, t),
            wheels,
            near.Inputs);
    }

    /// <summary>An angle brought into −π … π.</summary>
    public static float WrapAngle(float radians) => MathF.IEEERemainder(radians, 2 * MathF.PI);

    /// <summary>A sample of a simulated car as it is now.</summary>
    public static CarFrame Of(CarSimulation car, float time)
    {
        var body = car.Body;
        float speed = car.Velocity.Length();
        var wheels = new WheelLook[car.Wheels.Count];
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = car.Wheels[i];
            wheels[i] = new WheelLook(w.SteerAngleRadians, w.SpinAngle, WheelLook.SmokeOf(w, speed));
        }
        return new CarFrame(time, body.Position, body.Rotation, car.Velocity, wheels, car.Input);
    }
}
