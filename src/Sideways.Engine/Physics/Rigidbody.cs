using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Physics;

/// <summary>
/// Puts an object under physics: a body at the object's position (its origin is the centre of mass) that carries the
/// colliders of the object and its children. The transform follows the body after each step; moving the transform from
/// code moves the body.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3? _inertia;
    private bool _kinematic, _useGravity = true, _canSleep = true;
    private Vector3 _syncedPosition;
    private Quaternion _syncedRotation;
    private PhysicsSystem? _system;

    /// <summary>The body while the component is enabled.</summary>
    public PhysicsBody? Body { get; private set; }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0 && float.IsFinite(value) ? value : 1f;
            ApplyMass();
        }
    }

    /// <summary>Explicit principal moments of inertia; null takes them from the colliders.</summary>
    public Vector3? Inertia
    {
        get => _inertia;
        set
        {
            _inertia = value;
            ApplyMass();
        }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (Body is not null) Body.Type = value ? BodyType.Kinematic : BodyType.Dynamic;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            if (Body is not null) Body.CanSleep = value;
        }
    }

    public Vector3 Velocity
    {
        get => Body?.LinearVelocity ?? Vector3.Zero;
        set { if (Body is not null) Body.LinearVelocity = value; }
    }

    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? Vector3.Zero;
        set { if (Body is not null) Body.AngularVelocity = value; }
    }

    public Vector3 Position => Body?.Position ?? Transform.Position;
    public Quaternion Rotation => Body?.Rotation ?? Transform.Rotation;
    public bool IsSleeping => Body?.IsSleeping ?? false;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Body?.AddForce(force, mode);
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) => Body?.AddForceAtPosition(force, worldPoint, mode);
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Body?.AddTorque(torque, mode);
    /// <summary>A torque in the object's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Body?.AddRelativeTorque(torque, mode);
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Body?.GetPointVelocity(worldPoint) ?? Vector3.Zero;
    public void Sleep() => Body?.Sleep();
    public void WakeUp() => Body?.WakeUp();

    /// <summary>Moves the body and its object at once, keeping its velocity unless told otherwise.</summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool resetVelocity = false)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (Body is null) return;
        Body.Teleport(position, rotation, resetVelocity);
        _syncedPosition = Transform.Position;
        _syncedRotation = Transform.Rotation;
    }

    protected override void OnEnabled()
    {
        _system = PhysicsSystem.Of(Host);
        var body = _system.World.CreateBody(_kinematic ? BodyType.Kinematic : BodyType.Dynamic);
        body.Name = SceneObject.Name;
        body.UserData = this;
        body.AffectedByGravity = _useGravity;
        body.CanSleep = _canSleep;
        body.Teleport(Transform.Position, Transform.Rotation);
        Body = body;
        _syncedPosition = Transform.Position;
        _syncedRotation = Transform.Rotation;
        // Colliders already enabled under this object move from their static bodies onto this one.
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>())
            if (c.IsActiveAndEnabled && ReferenceEquals(c.FindRigidbody(), this)) c.Reattach();
        ApplyMass();
        _system.Register(this);
    }

    protected override void OnDisabled()
    {
        if (_system is null || Body is null) return;
        _system.Unregister(this);
        var body = Body;
        Body = null;
        var colliders = SceneObject.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => ReferenceEquals(c.AttachedBody, body)).ToList();
        foreach (var c in colliders) c.Detach();
        _system.World.RemoveBody(body);
        // Colliders that stay enabled become static where they stand.
        foreach (var c in colliders) if (c.IsActiveAndEnabled) c.Reattach();
    }

    internal void ColliderChanged() => ApplyMass();

    private void ApplyMass()
    {
        if (Body is null) return;
        if (_inertia is { } i) Body.SetMassInertia(_mass, i);
        else Body.SetMass(_mass);
    }

    // Code that moved the transform since the last step moves the body with it.
    internal void PushTransform()
    {
        if (Body is null) return;
        var p = Transform.Position;
        var r = Transform.Rotation;
        if (p == _syncedPosition && r == _syncedRotation) return;
        if (_kinematic)
        {
            Body.Position = p;
            Body.Rotation = r;
            Body.WakeUp();
        }
        else Body.Teleport(p, r, resetVelocity: false);
        _syncedPosition = p;
        _syncedRotation = r;
    }

    internal void PullTransform()
    {
        if (Body is null) return;
        Transform.SetPositionAndRotation(Body.Position, Body.Rotation);
        _syncedPosition = Transform.Position;
        _syncedRotation = Transform.Rotation;
    }
}
