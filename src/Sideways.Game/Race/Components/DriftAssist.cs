using Sideways.Engine.Core;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Race.Components;

/// <summary>
/// The game's drift assist on a drivable car: every physics step, a yaw from the steering and two pushes from the rear
/// wheels' slip, so a keyboard player can hold a slide. It runs whatever the race state, on every copy of the car, and
/// whatever the scorer's <c>useDriftAssister</c> says (that flag only adds the assister's collider).
/// </summary>
public sealed class DriftAssist : Component, IPhysicsStepCallback
{
    public const float YawPerSteer = 0.75f;
    public const float ForwardForce = 2500f;
    public const float SideForce = 750f;
    public const float ForwardSlipFactor = 10f;

    private CarController? _car;

    public void OnPhysicsStep()
    {
        if (_car is null || !_car.IsAlive) _car = GetComponent<CarController>();
        var car = _car;
        if (car is null || !car.HasSimulation) return;
        float f = 0, s = 0;
        if (car.RearAxle is { } rear)
        {
            f = (rear.LeftWheel.ForwardSlip + rear.RightWheel.ForwardSlip) / 2;
            s = (rear.LeftWheel.SidewaysSlip + rear.RightWheel.SidewaysSlip) / 2;
        }
        if (car.Rigid.Body is { } body) Apply(body, f, s, car.Direction, car.SteerInput);
    }

    /// <summary>
    /// One physics step of the assist on a car's body, from the rear wheels' mean forward and sideways slip, the drive
    /// direction and the processed steering. It works on the body's own axes, which the drawn object may trail by up to
    /// one step.
    /// </summary>
    public static void Apply(PhysicsBody body, float forwardSlip, float sidewaysSlip, float direction, float steer)
    {
        float f = forwardSlip, s = sidewaysSlip;
        // Steering right (+1) must yaw the car right, which is a negative turn about +Y in this right-handed world.
        body.AddTorque(body.Up * (-steer * direction * YawPerSteer), ForceKind.Acceleration);
        body.AddForce(body.Forward * (ForwardForce * s * s * MathF.Min(ForwardSlipFactor * f * f, 1f) * direction));
        body.AddForce(body.Right * (SideForce * s * MathF.Abs(s) * direction));
    }
}
