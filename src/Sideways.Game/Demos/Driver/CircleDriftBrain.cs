using System.Numerics;

namespace Sideways.Game.Demos.Driver;

/// <summary>
/// Holds one long drift round a circle (a roundabout's island): drive onto the circle's tangent, kick the tail out,
/// then keep the slide going lap after lap, aiming the yaw rate at the circle and pulling back onto its radius.
/// <paramref name="side"/> is the way round: +1 turns towards larger headings (the centre on the car's +X side when it
/// faces +Z), −1 the other way.
/// </summary>
public sealed class CircleDriftBrain(Vector2 circleCentre, float radius, Func<float, float, float> steerInputForAngle, Func<float, float> steerLimit,
    float side = 1f)
{
    private const float G = 9.81f;
    private float _phaseTime;
    private readonly Vector2 centre = circleCentre;

    public float EntrySpeed { get; set; } = 14f;
    public float TargetSlip { get; set; } = 0.65f;
    public float HoldSpeed { get; set; } = 13f;
    public DriverPhase Phase { get; private set; }
    public Vector2 Centre => centre;
    public float Radius => radius;

    public DriverCommand Step(DriverView car, float dt)
    {
        _phaseTime += dt;
        float speed = car.Velocity.Length();
        var toCentre = centre - car.Position;
        float distance = toCentre.Length();
        float s = MathF.Sign(side) is 0 ? 1f : MathF.Sign(side);
        float slip = -s * DemoDriverBrain.VelocityAngle(car.Forward, car.Velocity);
        float thetaF = DemoDriverBrain.VelocityAngle(car.Forward, car.FrontAxleVelocity);
        float rTurn = s * car.YawRate;
        float heading = DemoDriverBrain.Heading(car.Forward);

        if (Phase == DriverPhase.Hold && (MathF.Abs(slip) > 1.5f || speed < 4f)) Enter(DriverPhase.Recover);

        switch (Phase)
        {
            case DriverPhase.Approach:
            case DriverPhase.Recover:
            {
                // Aim along the tangent that keeps the circle on the left.
                float offset = distance > radius ? MathF.Asin(Math.Clamp(radius / distance, 0, 1)) : MathF.PI / 2;
                float wanted = DemoDriverBrain.Heading(toCentre) - s * offset;
                if (distance < radius - 4) wanted = DemoDriverBrain.Heading(-toCentre);
                float error = DemoDriverBrain.Wrap(wanted - heading);
                bool slideSettled = MathF.Abs(DemoDriverBrain.VelocityAngle(car.Forward, car.Velocity)) < 0.2f;
                if (MathF.Abs(distance - radius) < 5f && MathF.Abs(error) < 0.35f && speed > 10f && slideSettled && _phaseTime > 1f)
                {
                    Enter(DriverPhase.Kick);
                    break;
                }
                float angle = Math.Clamp(0.8f * error - 0.15f * car.YawRate, -steerLimit(speed), steerLimit(speed));
                float throttle = Math.Clamp(0.35f * (EntrySpeed - speed), 0, 1) * (1 - Math.Min(0.6f, MathF.Abs(angle) * 1.5f));
                float brake = speed > EntrySpeed + 2 ? 0.4f : 0f;
                return new DriverCommand(throttle, brake, Steer(angle, speed), 0);
            }
            case DriverPhase.Kick:
            {
                float rTarget = 0.95f * G / MathF.Max(speed, 5f);
                if (rTurn > 1.5f * rTarget || MathF.Max(0, slip) > 0.45f || _phaseTime > 0.45f) Enter(DriverPhase.Hold);
                else return new DriverCommand(0.3f, 0, Steer(s * 0.7f * steerLimit(speed), speed), 1f);
                break;
            }
        }

        // Hold: the yaw rate of the circle, tightened when the car runs wide and opened when it runs in; the throttle
        // holds the slide angle and the speed.
        float radial = Math.Clamp((distance - radius) / radius, -0.4f, 0.4f);
        float outward = distance > 0.1f ? -Vector2.Dot(car.Velocity, toCentre / distance) / MathF.Max(speed, 1f) : 0;
        float target = speed / radius * (1 + 1.5f * radial + 1.2f * outward);
        // Running wide, less power: the slide slows and tightens onto the ring (and more when inside it).
        float steer = s * thetaF - 0.6f * (slip - TargetSlip) - 0.4f * (rTurn - target);
        float power = 0.45f + 0.5f * (TargetSlip - slip) + 0.1f * (HoldSpeed - speed) - 0.6f * radial - 0.5f * outward;
        if (slip > 1.0f) power = 0f;
        return new DriverCommand(Math.Clamp(power, 0, 1), 0, Steer(s * steer, speed), 0);
    }

    private float Steer(float wheelAngleLeft, float speed) => Math.Clamp(steerInputForAngle(wheelAngleLeft, speed), -1f, 1f);

    private void Enter(DriverPhase phase)
    {
        Phase = phase;
        _phaseTime = 0;
    }
}
