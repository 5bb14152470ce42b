using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Physics;

/// <summary>
/// A solid shape (or, with <see cref="IsTrigger"/>, an overlap zone) on its object. It belongs to the nearest body up
/// the hierarchy; without one it is static geometry with a body of its own. The object's layer is the collider's layer.
/// </summary>
[NeedsSystem(typeof(PhysicsSystem))]
public abstract class Collider : Component
{
    private PhysicsCollider? _handle;
    private PhysicsBody? _ownBody;
    private bool _isTrigger;

    public PhysicsCollider? Handle => _handle;
    public MovingBody? AttachedBody { get; private set; }
    private Vector3 _center;

    /// <summary>Offset of the shape from its object, in the object's frame.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>False while there is nothing to build (a mesh without triangles).</summary>
    protected virtual bool HasShape => true;

    /// <summary>Rebuilds an attached shape after a size or offset change.</summary>
    protected void ShapeChanged()
    {
        if (_handle is not null) Reattach();
        else if (SceneObject is not null && IsShownAndEnabled) Attach();
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; if (_handle is not null) _handle.IsTrigger = value; }
    }

    protected abstract PhysicsShape CreateShape(Vector3 scale);

    protected override void OnEnabled() => Attach();
    protected override void OnDisabled() => Detach();

    internal void Reattach()
    {
        if (!IsShownAndEnabled && _handle is null) return;
        Detach();
        Attach();
    }

    private void Attach()
    {
        if (_handle is not null || !HasShape) return;
        var system = Host.Physics;
        var body = SceneObject.GetComponentInParent<MovingBody>(includeInactive: true);
        var scale = Transform.LossyScale;
        var shape = CreateShape(scale);
        if (body?.Body is { } rb)
        {
            AttachedBody = body;
            var inverse = Quaternion.Inverse(body.Transform.Rotation);
            var localPos = Vector3.Transform(Transform.TransformPoint(Center) - body.Transform.Position, inverse);
            var localRot = inverse * Transform.Rotation;
            _handle = rb.AddCollider(shape, localPos, localRot);
        }
        else
        {
            AttachedBody = null;
            _ownBody = system.World.CreateBody(BodyType.Static);
            _ownBody.Name = Name;
            _ownBody.UserData = this;
            _handle = _ownBody.AddCollider(shape, Vector3.Zero, Quaternion.Identity);
            _ownBody.Teleport(Transform.TransformPoint(Center), Transform.Rotation);
        }
        _handle.Name = Name;
        _handle.Layer = SceneObject.Layer;
        _handle.IsTrigger = _isTrigger;
        _handle.UserData = this;
        system.Track(this);
    }

    private void Detach()
    {
        if (_handle is null) return;
        Host.Physics.Untrack(this);
        if (_ownBody is not null)
        {
            _ownBody.World.RemoveBody(_ownBody);
            _ownBody = null;
        }
        else if (AttachedBody?.Body is { } rb && _handle.IsAttached) rb.RemoveCollider(_handle);
        _handle = null;
        AttachedBody = null;
    }
}
