using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Physics;

/// <summary>
/// Makes its object a physics body: dynamic (moved by the world) or kinematic (moved by code). Colliders on the object
/// and on children without a body of their own become its shapes.
/// </summary>
[NeedsSystem(typeof(PhysicsSystem))]
public sealed class MovingBody : Component
{
    private PhysicsSystem? _system;
    private PhysicsBody? _body;
    private bool _adopted;
    private float _mass = 1f;
    private bool _kinematic;
    private Vector3 _lastPosition;
    private Quaternion _lastRotation;

    private Vector3 _fromPosition, _toPosition;
    private Quaternion _fromRotation, _toRotation;
    private bool _haveSteps;

    public PhysicsBody? Body => _body;

    /// <summary>
    /// Draw the object between its last two physics poses instead of at the last one, so it moves smoothly when the
    /// frame rate and the physics rate differ (it is shown up to one physics step behind).
    /// </summary>
    public bool Interpolate { get; set; }

    public float Mass
    {
        get => _body?.Mass ?? _mass;
        set { _mass = value; if (_body is not null && !_adopted) _body.SetMass(value); }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set { _kinematic = value; if (_body is not null) _body.Type = value ? BodyType.Kinematic : BodyType.Dynamic; }
    }

    public Vector3 Velocity
    {
        get => _body?.LinearVelocity ?? Vector3.Zero;
        set { if (_body is not null) _body.LinearVelocity = value; }
    }

    public Vector3 AngularVelocity
    {
        get => _body?.AngularVelocity ?? Vector3.Zero;
        set { if (_body is not null) _body.AngularVelocity = value; }
    }

    public Vector3 Position => _body?.Position ?? Transform.Position;
    public Quaternion Rotation => _body?.Rotation ?? Transform.Rotation;

    public void AddForce(Vector3 force, ForceKind mode = ForceKind.Force) => _body?.AddForce(force, mode);
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceKind mode = ForceKind.Force) => _body?.AddForceAtPosition(force, worldPoint, mode);
    public void AddTorque(Vector3 torque, ForceKind mode = ForceKind.Force) => _body?.AddTorque(torque, mode);
    public void AddRelativeTorque(Vector3 localTorque, ForceKind mode = ForceKind.Force) => _body?.AddRelativeTorque(localTorque, mode);
    public Vector3 GetPointVelocity(Vector3 worldPoint) => _body?.GetPointVelocity(worldPoint) ?? Vector3.Zero;

    /// <summary>Moves the body (and its object) at once; velocities are cleared unless asked otherwise.</summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool resetVelocity = true)
    {
        Transform.SetPositionAndRotation(position, rotation);
        _body?.Teleport(position, rotation, resetVelocity);
        _lastPosition = position;
        _lastRotation = rotation;
        _haveSteps = false;
    }

    /// <summary>Uses a body made elsewhere (the vehicle package makes its own) instead of creating one.</summary>
    public void Adopt(PhysicsBody body)
    {
        if (_body is not null && !_adopted) _system?.World.RemoveBody(_body);
        _body = body;
        _adopted = true;
        body.UserData = this;
        if (SceneObject is not null) SyncLast();
    }

    internal PhysicsBody EnsureBody()
    {
        if (_body is not null) return _body;
        _system ??= Host.Physics;
        _body = _system.World.CreateBody(_kinematic ? BodyType.Kinematic : BodyType.Dynamic);
        _body.Name = Name;
        _body.UserData = this;
        _body.Teleport(Transform.Position, Transform.Rotation);
        SyncLast();
        return _body;
    }

    protected override void OnCreated()
    {
        _system = Host.Physics;
        EnsureBody();
        // Colliders created before the body attach to it now.
        foreach (var collider in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true)) collider.Reattach();
        if (!_adopted) _body!.SetMass(_mass);
        _system.Register(this);
    }

    protected override void OnEnabled()
    {
        if (_body is not null) { _body.Teleport(Transform.Position, Transform.Rotation, false); SyncLast(); }
    }

    protected override void OnDestroyed()
    {
        _system?.Unregister(this);
        if (_body is not null && !_adopted) _system?.World.RemoveBody(_body);
        _body = null;
    }

    internal void PushPose()
    {
        if (_body is null) return;
        var p = Transform.Position;
        var r = Transform.Rotation;
        // Code moved the object since the last step: carry the body along (kinematic bodies always follow).
        if (p != _lastPosition || r != _lastRotation)
        {
            _body.Teleport(p, r, resetVelocity: false);
            SyncLast();
            _haveSteps = false;
        }
    }

    internal void PullPose()
    {
        if (_body is null || _kinematic) return;
        _fromPosition = _haveSteps ? _toPosition : _body.Position;
        _fromRotation = _haveSteps ? _toRotation : _body.Rotation;
        _toPosition = _body.Position;
        _toRotation = _body.Rotation;
        _haveSteps = true;
        Transform.SetPositionAndRotation(_body.Position, _body.Rotation);
        SyncLast();
    }

    /// <summary>Places an interpolated body between its last two steps; <paramref name="alpha"/> is the share of the next step already due.</summary>
    internal void ApplyInterpolation(float alpha)
    {
        if (!Interpolate || _body is null || _kinematic || !_haveSteps) return;
        // Code that moved the object since wins; the next step carries the body there.
        if (Transform.Position != _lastPosition || Transform.Rotation != _lastRotation) return;
        Transform.SetPositionAndRotation(Vector3.Lerp(_fromPosition, _toPosition, alpha), Quaternion.Slerp(_fromRotation, _toRotation, alpha));
        SyncLast();
    }

    private void SyncLast()
    {
        _lastPosition = Transform.Position;
        _lastRotation = Transform.Rotation;
    }
}
