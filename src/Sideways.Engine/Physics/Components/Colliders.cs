/*
 * Turns enabled components into shapes in the physics world. Attach asks the subclass for a shape
 * at the object's world scale, then adds it to a parent Rigidbody's body or to a static body made
 * for it. Detach undoes whichever was done, and Reattach runs both in turn. Sizes, mesh lists and
 * Center are read only while attaching, so a later change takes effect at the next attach.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Physics;

/// <summary>
/// A solid shape (or, with <see cref="IsTrigger"/>, an overlap zone) on its object. It belongs to the nearest body up
/// the hierarchy; without one it is static geometry with a body of its own. The object's layer is the collider's layer.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>
    /// Non-null only while attached; Attach and Detach both use it as their guard, so repeated
    /// calls do nothing.
    /// </summary>
    private PhysicsCollider? _handle;
    /// <summary>
    /// Set only when no parent body was available; this collider made it and must remove it.
    /// </summary>
    private PhysicsBody? _ownBody;
    private bool _isTrigger;

    public PhysicsCollider? Handle => _handle;
    public Rigidbody? AttachedBody { get; private set; }
    /// <summary>Offset of the shape from its object, in the object's frame.</summary>
    public Vector3 Center { get; set; }

    public bool IsTrigger
    {
        get => _isTrigger;
        // The field keeps a value set while detached, and the next Attach applies it.
        set { _isTrigger = value; if (_handle is not null) _handle.IsTrigger = value; }
    }

    protected abstract PhysicsShape CreateShape(Vector3 scale);

    protected override void OnEnabled() => Attach();
    protected override void OnDisabled() => Detach();

    internal void Reattach()
    {
        // Attach does not check for being enabled, so without this a disabled, unattached collider
        // would gain a shape here.
        if (!IsActiveAndEnabled && _handle is null) return;
        Detach();
        Attach();
    }

    private void Attach()
    {
        if (_handle is not null) return;
        var system = PhysicsSystem.Of(Host);
        // Inactive parents count too, but one whose Body is still null leads to the static branch.
        var body = SceneObject.GetComponentInParent<Rigidbody>(includeInactive: true);
        var scale = Transform.LossyScale;
        var shape = CreateShape(scale);
        if (body?.Body is { } rb)
        {
            AttachedBody = body;
            var inverse = Quaternion.Inverse(body.Transform.Rotation);
            // Turns the world offset into the body's frame: an unrotated body at (5, 0, 0) and a
            // centre at (7, 1, 0) give (2, 1, 0).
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
            // The body itself stands at the offset centre, which is why the shape was added at
            // zero.
            _ownBody.Teleport(Transform.TransformPoint(Center), Transform.Rotation);
        }
        _handle.Name = Name;
        _handle.Layer = SceneObject.Layer;
        _handle.IsTrigger = _isTrigger;
        _handle.UserData = this;
    }

    private void Detach()
    {
        if (_handle is null) return;
        // An own static body is removed whole; from a shared body only this shape is taken.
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

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
    protected override PhysicsShape CreateShape(Vector3 scale) => new BoxShape(Vector3.Abs(Size * scale));
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>
    /// A sphere cannot stretch, so the largest absolute axis wins: radius 0.5 at scale (1, -4, 2)
    /// gives 2.
    /// </summary>
    protected override PhysicsShape CreateShape(Vector3 scale) => new SphereShape(Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
}

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    protected override PhysicsShape CreateShape(Vector3 scale) => new CapsuleShape(Radius * MathF.Abs(scale.X), Height * MathF.Abs(scale.Y));
}

/// <summary>A triangle mesh for static geometry.</summary>
public sealed class MeshCollider : Collider
{
    public IReadOnlyList<Vector3> Vertices { get; set; } = [];
    public IReadOnlyList<int> Indices { get; set; } = [];
    protected override PhysicsShape CreateShape(Vector3 scale) => new MeshShape(Vertices.Select(v => v * scale).ToArray(), Indices);
}
