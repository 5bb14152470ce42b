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

    public void Update(float dt, float steerInput, bool fromKeys = false)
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
        if (fromKeys) target = KeySteer(target, -steerInput, thetaF, speed);
        float maxStep = st.Rate * st.Lock * dt;
        Angle += Math.Clamp(target - Angle, -maxStep, maxStep);
        // Processed steering is the input after the speed-sensitive limit; the extra lock granted along a slide is the
        // car following it, not the driver asking for more, so the game's yaw assist does not push against the drift.
        Input = -Math.Clamp(Angle, -limit, limit) / st.Lock;
        foreach (var w in wheels) w.SteerAngleRadians = w.IsSteered ? Angle : 0f;
    }

    /// <summary>Slide angle (rad) past which the key into the turn no longer adds lock.</summary>
    private const float IntoFullSlide = 0.35f;
    /// <summary>Sideways acceleration of a steady drift, m/s²: its yaw rate is this over the speed.</summary>
    private const float SteadyDriftAcceleration = 0.95f * 9.81f;

    /// <summary>
    /// Keys know only full lock or none, and full counter-lock on a slide flicks the car into a spin the other way, while
    /// letting go straightens the wheels under a sliding car. In a slide, aim the wheels along the front axle's travel
    /// instead (all of it with the counter-steer key, part of it with no key, as a wheel left free would), and take off or
    /// add lock as the car rotates faster or slower than a steady drift, which catches the swing a late key would make.
    /// The key into the turn keeps its lock up to about a steady drift's angle, so a slide can be tightened. Out of a slide
    /// the keys steer as they always did.
    /// </summary>
    private float KeySteer(float target, float asked, float thetaF, float speed)
    {
        var keys = definition.KeyHelp;
        var v = body.LinearVelocity;
        float vx = Vector3.Dot(v, body.Forward), vy = -Vector3.Dot(v, body.Right);
        // Backing up is not a slide.
        float slip = speed > 3f && vx > 0f ? MathF.Atan2(vy, vx) : 0f;
        float help = Math.Clamp((MathF.Abs(slip) - keys.SlideStart) / keys.SlideStart, 0f, 1f);
        if (help <= 0f) return target;
        // Positive angles steer left; a slide to the left (the car moving left of its nose) is caught by steering left.
        float side = MathF.Sign(slip);
        bool counter = asked != 0f && MathF.Sign(asked) == side;
        // The key into the turn tightens a slide up to about a steady drift's angle; past that, holding it (as a player
        // holding W and D does) would only swing the tail round, so it fades to no key.
        float intoFade = asked != 0f && !counter ? Math.Clamp((MathF.Abs(slip) - IntoFullSlide) / IntoFullSlide, 0f, 1f) : 1f;
        help *= intoFade;
        if (help <= 0f) return target;
        float yawInto = -side * Vector3.Dot(body.AngularVelocity, body.Up);
        float steadyYaw = SteadyDriftAcceleration / MathF.Max(speed, 5f);
        float follow = thetaF * (counter ? keys.CounterSteerFollow : keys.ReleasedFollow)
            + side * keys.YawDamping * (yawInto - steadyYaw);
        float lockAngle = definition.Steering.Lock;
        follow = Math.Clamp(follow, -lockAngle, lockAngle);
        return target + (follow - target) * help;
    }
}
