/*
 * Drives simple ray-cast cars directly on a Jitter2 world to give a baseline cost. The constructor
 * builds the static boxes and the car bodies, then hooks SubStep to the world's pre-sub-step
 * event. Step stores the sub-step length and advances the world, which calls SubStep before each
 * sub-step to apply the wheel impulses. The ray filter and SubStep share the _ignore field, so the
 * cars must be handled one at a time.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Definitions;

namespace Sideways.Bench;

/// <summary>
/// The physics baseline: a bare Jitter2 world with the same static boxes and the same car bodies (mass, inertia,
/// chassis box), each casting its four wheel rays every sub-step and pushing with a plain spring, grip and drive.
/// What the engine and the car model add on top of this is what the physics benchmark measures.
/// </summary>
public sealed class BareJitterCars : IDisposable
{
    private const float Speed = 10f, Grip = 1.1f;
    private readonly World _world = new();
    private readonly List<Car> _cars = [];
    private readonly DynamicTree.RayCastFilterPre _pre;
    /// <summary>
    /// The car now casting rays. The filter delegate is built once and reads this field at call
    /// time, so no new closure is needed per car.
    /// </summary>
    private RigidBody? _ignore;
    private float _subDt;

    private sealed record Car(RigidBody Body, VehicleDefinition Def, Vector3[] Mounts, float Steer);

    public BareJitterCars(LevelGeometry level, IReadOnlyList<(VehicleDefinition Def, Vector3 Position, Quaternion Rotation, float Steer)> cars, int subSteps)
    {
        _world.Gravity = new JVector(0, -9.81f, 0);
        _world.SubstepCount = subSteps;
        _pre = p => p is RigidBodyShape s && !ReferenceEquals(s.RigidBody, _ignore);
        foreach (var (size, centre, rotation, _) in level.Boxes)
        {
            var b = _world.CreateRigidBody();
            b.AddShape(new Jitter2.Collision.Shapes.BoxShape(size.X, size.Y, size.Z));
            b.Position = centre;
            b.Orientation = rotation;
            b.MotionType = MotionType.Static;
        }
        foreach (var (def, position, rotation, steer) in cars)
        {
            var c = def.Chassis;
            var body = _world.CreateRigidBody();
            // The body's origin is its centre of mass, so heights above the ground are shifted by
            // CentreOfMassHeight. A bottom of 0.2, box height of 1.0 and mass centre at 0.5 give
            // 0.2.
            float boxCentreY = c.CollisionBoxBottom + c.CollisionBox.Y * 0.5f - c.CentreOfMassHeight;
            // Both axle offsets are positive distances, with the rear axle at negative Z. Offsets
            // of 1.2 and 1.4 put the box centre at -0.1.
            float boxCentreZ = (def.FrontAxleOffset - def.RearAxleOffset) * 0.5f;
            body.AddShape(new TransformedShape(new Jitter2.Collision.Shapes.BoxShape(c.CollisionBox.X, c.CollisionBox.Y, c.CollisionBox.Z),
                new JVector(0, boxCentreY, boxCentreZ)), MassInertiaUpdateMode.Preserve);
            // Inertia comes from its own box, not the collision box, so the shape is added with
            // Preserve and mass and inertia are set explicitly here.
            var inertia = PhysicsBody.BoxInertia(c.Mass, c.InertiaBox);
            body.SetMassInertia(new JSymmetricMatrix(inertia.X, 0, 0, inertia.Y, 0, inertia.Z), c.Mass);
            body.Position = position;
            body.Orientation = rotation;
            body.Damping = (0f, 0f);
            body.Friction = 0.3f;
            // Keeps the cars from falling asleep, which would remove their cost from the
            // measurement.
            body.DeactivationTime = TimeSpan.MaxValue;
            // Places the mount so the spring already carries a quarter of the weight. With 1200 kg
            // and a stiffness of 30,000 the sag is 2943 / 30,000, about 0.098. The order of the
            // mounts matters, since SubStep steers the first two.
            float mountY = def.Wheel.Radius + def.Suspension.RestLength - c.Mass * 9.81f * 0.25f / def.Suspension.Stiffness - c.CentreOfMassHeight;
            var l = def.Layout;
            Vector3[] mounts =
            [
                new(l.TrackFront * 0.5f, mountY, def.FrontAxleOffset), new(-l.TrackFront * 0.5f, mountY, def.FrontAxleOffset),
                new(l.TrackRear * 0.5f, mountY, -def.RearAxleOffset), new(-l.TrackRear * 0.5f, mountY, -def.RearAxleOffset),
            ];
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            body.Velocity = forward * Speed;
            _cars.Add(new Car(body, def, mounts, steer));
        }
        _world.PreSubStep += _ => SubStep();
    }

    public void Step(float dt)
    {
        // Must be set before the world steps, because SubStep turns forces into impulses with it.
        _subDt = dt / _world.SubstepCount;
        _world.Step(dt, multiThread: false);
    }

    private void SubStep()
    {
        foreach (var car in _cars)
        {
            var body = car.Body;
            var rotation = (Quaternion)body.Orientation;
            var pos = (Vector3)body.Position;
            Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
            Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rotation);
            var s = car.Def.Suspension;
            float rayLength = s.RestLength + car.Def.Wheel.Radius;
            float quarterMass = car.Def.Chassis.Mass * 0.25f;
            _ignore = body;
            for (int i = 0; i < 4; i++)
            {
                var mount = pos + Vector3.Transform(car.Mounts[i], rotation);
                // The direction has unit length, so lambda is the distance to the ground. A wheel
                // that hits nothing adds no force.
                if (!_world.DynamicTree.RayCast(mount, -up, rayLength, _pre, null, out _, out _, out float lambda)) continue;
                var contact = mount - up * lambda;
                var r = contact - pos;
                var v = (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, r);
                float x = Math.Clamp(rayLength - lambda, 0f, s.RestLength);
                // Upward motion at the contact lowers the force and downward motion raises it; the
                // floor of zero stops the spring from pulling the car down.
                float fz = MathF.Max(0f, s.Stiffness * x - s.Damping * Vector3.Dot(v, up));
                var heading = i < 2 ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, car.Steer)) : fwd;
                var side = Vector3.Cross(up, heading);
                // Grip kills half the sliding per sub-step and the drive holds the speed, both within the friction limit.
                float limit = Grip * fz * _subDt;
                // The limit usually decides. With a load of 2943 and a sub-step of 1/240 s it is
                // about 13.5, while a 2 m/s slide on a quarter mass of 300 asks for 300. Side and
                // drive are clamped separately.
                float lateral = Math.Clamp(-Vector3.Dot(v, side) * quarterMass * 0.5f, -limit, limit);
                float drive = Math.Clamp((Speed - Vector3.Dot(v, heading)) * quarterMass * 0.05f, -limit, limit);
                var impulse = up * (fz * _subDt) + side * lateral + heading * drive;
                body.ApplyImpulse(impulse, contact);
            }
            _ignore = null;
        }
    }

    public void Dispose() => _world.Dispose();
}
