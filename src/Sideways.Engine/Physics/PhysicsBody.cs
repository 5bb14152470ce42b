using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sideways.Engine.Physics;

/// <summary>A rigid body in a <see cref="PhysicsWorld"/>. Positions are the body's origin, which is its centre of mass.</summary>
public sealed class PhysicsBody
{
    private readonly List<PhysicsCollider> _colliders = [];
    // Forces and torques added between steps act during the next step, spread over its sub-steps.
    private Vector3 _pendingForce, _pendingTorque, _pendingAcceleration, _pendingAngularAcceleration;
    internal bool HasPending;

    internal PhysicsBody(PhysicsWorld world, RigidBody rigid, BodyType type)
    {
        World = world;
        Rigid = rigid;
        rigid.Tag = this;
        Type = type;
    }

    internal RigidBody Rigid { get; }
    public PhysicsWorld World { get; }
    public bool IsAlive { get; internal set; } = true;
    public IReadOnlyList<PhysicsCollider> Colliders => _colliders;

    /// <summary>Whatever the owner wants back from contacts and hits (the engine puts its rigid-body component here).</summary>
    public object? UserData { get; set; }

    public string Name { get; set; } = string.Empty;

    public BodyType Type
    {
        get => Rigid.MotionType switch
        {
            MotionType.Static => BodyType.Static,
            MotionType.Kinematic => BodyType.Kinematic,
            _ => BodyType.Dynamic,
        };
        set => Rigid.MotionType = value switch
        {
            BodyType.Static => MotionType.Static,
            BodyType.Kinematic => MotionType.Kinematic,
            _ => MotionType.Dynamic,
        };
    }

    public bool IsDynamic => Rigid.MotionType == MotionType.Dynamic;

    public Vector3 Position
    {
        get => Rigid.Position;
        set => Rigid.Position = value;
    }

    public Quaternion Rotation
    {
        get => Rigid.Orientation;
        set => Rigid.Orientation = Quaternion.Normalize(value);
    }

    /// <summary>Linear velocity; setting it on a static body is ignored.</summary>
    public Vector3 LinearVelocity
    {
        get => Rigid.Velocity;
        set { if (Rigid.MotionType != MotionType.Static) Rigid.Velocity = value; }
    }

    /// <summary>Angular velocity in world axes, radians per second; setting it on a static body is ignored.</summary>
    public Vector3 AngularVelocity
    {
        get => Rigid.AngularVelocity;
        set { if (Rigid.MotionType != MotionType.Static) Rigid.AngularVelocity = value; }
    }

    public float Mass => Rigid.Mass;
    public float InverseMass => IsDynamic ? 1f / Rigid.Mass : 0f;

    /// <summary>Principal moments of inertia in body axes (of the last explicit or computed mass setting).</summary>
    public Vector3 Inertia { get; private set; }

    public bool AffectedByGravity
    {
        get => Rigid.AffectedByGravity;
        set => Rigid.AffectedByGravity = value;
    }

    public float Friction
    {
        get => Rigid.Friction;
        set => Rigid.Friction = value;
    }

    public float Restitution
    {
        get => Rigid.Restitution;
        set => Rigid.Restitution = value;
    }

    /// <summary>Linear and angular damping: the share of velocity removed every sub-step (0 to 1; 0 for none).</summary>
    public (float Linear, float Angular) Damping
    {
        get => Rigid.Damping;
        set => Rigid.Damping = value;
    }

    /// <summary>Whether the body may fall asleep when it comes to rest.</summary>
    public bool CanSleep
    {
        get => Rigid.DeactivationTime != TimeSpan.MaxValue;
        set => Rigid.DeactivationTime = value ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
    }

    public bool IsSleeping => !Rigid.IsActive;

    /// <summary>Speculative contacts for fast bodies, so they do not sink into what they hit.</summary>
    public bool ContinuousCollision
    {
        get => Rigid.EnableCcd;
        set => Rigid.EnableCcd = value;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>Local right is −X: right = forward × up.</summary>
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local, Rotation);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        LinearVelocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    /// <summary>World-space inverse inertia applied to <paramref name="v"/> (zero for static and kinematic bodies).</summary>
    public Vector3 ApplyInverseInertia(Vector3 v)
    {
        if (!IsDynamic) return Vector3.Zero;
        ref var data = ref Rigid.Data;
        JVector jv = v;
        return JVector.Transform(jv, data.InverseInertiaWorld);
    }

    /// <summary>Inverse of the effective mass felt by an impulse along <paramref name="direction"/> at <paramref name="worldPoint"/>.</summary>
    public float InverseEffectiveMass(Vector3 worldPoint, Vector3 direction)
    {
        if (!IsDynamic) return 0f;
        var rxd = Vector3.Cross(worldPoint - Position, direction);
        return InverseMass + Vector3.Dot(rxd, ApplyInverseInertia(rxd));
    }

    public PhysicsCollider AddCollider(PhysicsShape shape) => AddCollider(shape, Vector3.Zero, Quaternion.Identity);

    /// <summary>Adds a shape at a local offset. Mass is not changed: call <see cref="SetMass"/> or <see cref="SetMassInertia"/> afterwards.</summary>
    public PhysicsCollider AddCollider(PhysicsShape shape, Vector3 localPosition, Quaternion localRotation)
    {
        var collider = new PhysicsCollider(this, shape, localPosition, localRotation);
        foreach (var part in World.CreateParts(shape, localPosition, localRotation))
            collider.Parts.Add(part);
        Rigid.AddShapes(collider.Parts, MassInertiaUpdateMode.Preserve);
        _colliders.Add(collider);
        World.Register(collider);
        return collider;
    }

    public void RemoveCollider(PhysicsCollider collider)
    {
        if (!_colliders.Remove(collider)) return;
        World.Unregister(collider);
        Rigid.RemoveShapes(collider.Parts, MassInertiaUpdateMode.Preserve);
        collider.IsAttached = false;
    }

    /// <summary>Sets the mass and takes the inertia from the solid colliders' shapes, scaled to that mass.</summary>
    public void SetMass(float mass)
    {
        if (!(mass > 0) || !float.IsFinite(mass)) throw new ArgumentOutOfRangeException(nameof(mass), mass, "Mass must be positive.");
        if (Rigid.Shapes.Count == 0)
        {
            SetMassInertia(mass, new Vector3(mass * 0.4f));
            return;
        }
        Rigid.SetMassInertia(mass);
        var inv = Rigid.InverseInertia;
        Inertia = new Vector3(1f / inv.M11, 1f / inv.M22, 1f / inv.M33);
    }

    /// <summary>Sets mass and principal moments of inertia about the body axes explicitly.</summary>
    public void SetMassInertia(float mass, Vector3 inertia)
    {
        if (!(mass > 0) || !float.IsFinite(mass)) throw new ArgumentOutOfRangeException(nameof(mass), mass, "Mass must be positive.");
        if (!(inertia.X > 0 && inertia.Y > 0 && inertia.Z > 0)) throw new ArgumentOutOfRangeException(nameof(inertia), inertia, "Inertia must be positive.");
        var tensor = new JSymmetricMatrix(inertia.X, 0, 0, inertia.Y, 0, inertia.Z);
        Rigid.SetMassInertia(tensor, mass);
        Inertia = inertia;
    }

    /// <summary>Inertia of a solid box of the given full size, about its centre.</summary>
    public static Vector3 BoxInertia(float mass, Vector3 size) => new(
        mass / 12f * (size.Y * size.Y + size.Z * size.Z),
        mass / 12f * (size.X * size.X + size.Z * size.Z),
        mass / 12f * (size.X * size.X + size.Y * size.Y));

    /// <summary>Changes velocity at once, as if struck at <paramref name="worldPoint"/>.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (!IsDynamic) return;
        JVector j = impulse, p = worldPoint;
        Rigid.ApplyImpulse(j, p, wakeup: true);
    }

    public void ApplyImpulse(Vector3 impulse)
    {
        if (!IsDynamic) return;
        JVector j = impulse;
        Rigid.ApplyImpulse(j, wakeup: true);
    }

    /// <summary>Changes angular velocity at once by the inverse inertia times <paramref name="angularImpulse"/>.</summary>
    public void ApplyAngularImpulse(Vector3 angularImpulse)
    {
        if (!IsDynamic) return;
        Rigid.AngularVelocity += (JVector)ApplyInverseInertia(angularImpulse);
        if (!Rigid.IsActive) Rigid.SetActivationState(true);
    }

    /// <summary>Adds a force at the centre of mass. Force and Acceleration act over the next step; Impulse and VelocityChange at once.</summary>
    public void AddForce(Vector3 force, ForceKind mode = ForceKind.Force)
    {
        if (!IsDynamic) return;
        switch (mode)
        {
            case ForceKind.Force: _pendingForce += force; MarkPending(); break;
            case ForceKind.Acceleration: _pendingAcceleration += force; MarkPending(); break;
            case ForceKind.Impulse: ApplyImpulse(force); break;
            case ForceKind.VelocityChange: LinearVelocity += force; break;
        }
    }

    /// <summary>Adds a force at a world point: the force plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceKind mode = ForceKind.Force)
    {
        if (!IsDynamic) return;
        switch (mode)
        {
            case ForceKind.Impulse: ApplyImpulse(force, worldPoint); return;
            case ForceKind.VelocityChange: ApplyImpulse(force * Mass, worldPoint); return;
        }
        if (mode == ForceKind.Acceleration) force *= Mass;
        _pendingForce += force;
        _pendingTorque += Vector3.Cross(worldPoint - Position, force);
        MarkPending();
    }

    /// <summary>Adds a torque in world axes. Acceleration means an angular acceleration, independent of inertia.</summary>
    public void AddTorque(Vector3 torque, ForceKind mode = ForceKind.Force)
    {
        if (!IsDynamic) return;
        switch (mode)
        {
            case ForceKind.Force: _pendingTorque += torque; MarkPending(); break;
            case ForceKind.Acceleration: _pendingAngularAcceleration += torque; MarkPending(); break;
            case ForceKind.Impulse: ApplyAngularImpulse(torque); break;
            case ForceKind.VelocityChange: AngularVelocity += torque; break;
        }
    }

    /// <summary>Adds a torque given in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 localTorque, ForceKind mode = ForceKind.Force) =>
        AddTorque(TransformDirection(localTorque), mode);

    private void MarkPending()
    {
        if (HasPending) return;
        HasPending = true;
        World.MarkPending(this);
    }

    internal void ApplyPending(float h)
    {
        if (_pendingForce != Vector3.Zero || _pendingAcceleration != Vector3.Zero)
            Rigid.Velocity += (JVector)(_pendingForce * (InverseMass * h) + _pendingAcceleration * h);
        if (_pendingTorque != Vector3.Zero)
            Rigid.AngularVelocity += (JVector)(ApplyInverseInertia(_pendingTorque) * h);
        if (_pendingAngularAcceleration != Vector3.Zero)
            Rigid.AngularVelocity += (JVector)(_pendingAngularAcceleration * h);
    }

    internal void ClearPending()
    {
        _pendingForce = _pendingTorque = _pendingAcceleration = _pendingAngularAcceleration = Vector3.Zero;
        HasPending = false;
    }

    /// <summary>Moves the body at once, without sweeping; contacts it had end.</summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool resetVelocity = true)
    {
        Rigid.Position = position;
        Rigid.Orientation = Quaternion.Normalize(rotation);
        if (resetVelocity && Rigid.MotionType != MotionType.Static)
        {
            Rigid.Velocity = JVector.Zero;
            Rigid.AngularVelocity = JVector.Zero;
        }
        WakeUp();
    }

    public void WakeUp()
    {
        if (Rigid.MotionType != MotionType.Static && !Rigid.IsActive) Rigid.SetActivationState(true);
    }

    /// <summary>Puts the body and its island to sleep at once.</summary>
    public void Sleep()
    {
        if (Rigid.MotionType == MotionType.Dynamic) World.Jitter.ForceSleepIsland(Rigid.Island);
    }

    public override string ToString() => Name.Length > 0 ? Name : $"body {Rigid.RigidBodyId}";
}
