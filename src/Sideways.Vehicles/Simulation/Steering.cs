using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Definitions;

namespace Sideways.Vehicles.Simulation;

/// <summary>
/// The steering rack of one car: a rate-limited angle under a speed-sensitive limit, relaxed on the counter-steer side
/// by the front axle's slide so the wheels can follow a drift.
/// </summary>
internal sealed class Steering(VehicleDefinition definition, PhysicsBody body, VehicleWheel[] wheels)
{
    /// <summary>Processed steering, −1 (left) to +1 (right), after rate and speed-sensitive limit, as a share of full lock.</summary>
    public float Input { get; private set; }
    /// <summary>Angle of the steered wheels, radians; positive turns left.</summary>
    public float Angle { get; private set; }

    public void Update(float dt, float steerInput)
    {
        var st = definition.Steering;
        var v = body.LinearVelocity;
        float speed = v.Length();
        float limit = st.Lock * MathF.Max(st.MinimumFactor, 1f / (1f + speed / st.SpeedReference));
        // Front axle's slide angle: where the front axle is going, relative to the heading (positive = to the left).
        float thetaF = 0f;
        if (speed > 2f)
        {
            var frontPoint = body.TransformPoint(new Vector3(0, 0, definition.FrontAxleOffset));
            var vf = body.GetPointVelocity(frontPoint);
            float fx = Vector3.Dot(vf, body.Forward), fy = -Vector3.Dot(vf, body.Right);
            thetaF = MathF.Atan2(fy, MathF.Abs(fx));
        }
        // Angles: positive steers left. Only the side that points the wheels along the slide gets the extra lock.
        float limitLeft = MathF.Min(st.Lock, limit + (thetaF > 0f ? st.CounterSteerRelax * thetaF : 0f));
        float limitRight = MathF.Min(st.Lock, limit + (thetaF < 0f ? -st.CounterSteerRelax * thetaF : 0f));
        float target = Math.Clamp(-steerInput * st.Lock, -limitRight, limitLeft);
        float maxStep = st.Rate * st.Lock * dt;
        Angle += Math.Clamp(target - Angle, -maxStep, maxStep);
        // Processed steering is the input after the speed-sensitive limit; the extra lock granted along a slide is the
        // car following it, not the driver asking for more, so the game's yaw assist does not push against the drift.
        Input = -Math.Clamp(Angle, -limit, limit) / st.Lock;
        foreach (var w in wheels) w.SteerAngleRadians = w.IsSteered ? Angle : 0f;
    }
}
