using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Physics;

/// <summary>
/// A solid or trigger shape on an object. Under a <see cref="Rigidbody"/> (on this object or a parent) it is part of
/// that body; otherwise it is static where its object stands when enabled (call <see cref="Refresh"/> after moving it).
/// Its layer is its object's layer.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private PhysicsSystem? _system;
    private PhysicsBody? _ownStatic;

    internal PhysicsCollider? Handle { get; private set; }
    internal PhysicsBody? AttachedBody => Handle?.Body;

    /// <summary>The body this collider belongs to while enabled.</summary>
    public PhysicsBody? Body => Handle?.Body;
    public PhysicsCollider? PhysicsCollider => Handle;
    public Rigidbody? AttachedRigidbody => Handle?.Body.UserData as Rigidbody;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (Handle is not null) Handle.IsTrigger = value;
        }
    }

    /// <summary>Offset of the shape in the object's own frame.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Refresh(); }
    }

    /// <summary>The shape at the object's scale.</summary>
    protected abstract PhysicsShape CreateShape(Vector3 scale);

    protected override void OnEnabled() => Activate();

    protected override void OnDisabled()
    {
        Detach();
        _system?.Unregister(this);
        _system = null;
    }

    private protected void Activate()
    {
        if (_system is not null) return;
        _system = PhysicsSystem.Of(Host);
        _system.Register(this);
        Reattach();
    }

    private protected bool IsActive => _system is not null;

    /// <summary>Rebuilds the shape and its place, after a size change or after moving a static collider.</summary>
    public void Refresh()
    {
        if (Handle is null) return;
        Detach();
        Reattach();
    }

    internal Rigidbody? FindRigidbody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is { Body: not null } rb && rb.IsActiveAndEnabled) return rb;
        return null;
    }

    internal void Reattach()
    {
        if (_system is null) return;
        Detach();
        var world = _system.World;
        var scale = Transform.LossyScale;
        var shape = CreateShape(new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var rb = FindRigidbody();
        PhysicsCollider handle;
        if (rb is not null)
        {
            var body = rb.Body!;
            var inv = Quaternion.Conjugate(body.Rotation);
            var worldCentre = Transform.TransformPoint(_center);
            var localPos = Vector3.Transform(worldCentre - body.Position, inv);
            var localRot = Quaternion.Normalize(inv * Transform.Rotation);
            handle = body.AddCollider(shape, localPos, localRot);
        }
        else
        {
            _ownStatic = world.CreateBody(BodyType.Static);
            _ownStatic.Name = SceneObject.Name;
            _ownStatic.UserData = this;
            handle = _ownStatic.AddCollider(shape, Vector3.Transform(_center * scale, Quaternion.Identity), Quaternion.Identity);
            _ownStatic.Teleport(Transform.Position, Transform.Rotation);
        }
        handle.IsTrigger = _isTrigger;
        handle.Layer = SceneObject.Layer;
        handle.Name = SceneObject.Name;
        handle.UserData = this;
        Handle = handle;
        rb?.ColliderChanged();
    }

    internal void Detach()
    {
        var handle = Handle;
        if (handle is null) return;
        Handle = null;
        var body = handle.Body;
        if (_ownStatic is not null)
        {
            if (_ownStatic.IsAlive) _system!.World.RemoveBody(_ownStatic);
            _ownStatic = null;
        }
        else if (body.IsAlive)
        {
            body.RemoveCollider(handle);
            (body.UserData as Rigidbody)?.ColliderChanged();
        }
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's frame.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; Refresh(); }
    }

    protected override PhysicsShape CreateShape(Vector3 scale) => new BoxShape(Vector3.Max(_size * scale, new Vector3(1e-3f)));
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Refresh(); }
    }

    protected override PhysicsShape CreateShape(Vector3 scale) =>
        new SphereShape(MathF.Max(1e-3f, _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}

/// <summary>A capsule along the object's Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Refresh(); }
    }

    /// <summary>Total height including both caps.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; Refresh(); }
    }

    protected override PhysicsShape CreateShape(Vector3 scale)
    {
        float r = MathF.Max(1e-3f, _radius * MathF.Max(scale.X, scale.Z));
        return new CapsuleShape(r, MathF.Max(2f * r, _height * scale.Y));
    }
}

/// <summary>A triangle mesh for static geometry (roads, kerbs, merged buildings).</summary>
public sealed class MeshCollider : Collider
{
    private IReadOnlyList<Vector3> _vertices = [];
    private IReadOnlyList<int> _indices = [];

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        _vertices = vertices;
        _indices = indices;
        if (!IsActiveAndEnabled || _indices.Count == 0) return;
        if (IsActive) Refresh();
        else Activate();
    }

    public void SetMesh(Rendering.Mesh mesh) => SetMesh(mesh.Positions, mesh.Indices);

    protected override void OnEnabled()
    {
        // An empty mesh has nothing to collide with; it is built once vertices arrive.
        if (_indices.Count > 0) Activate();
    }

    protected override PhysicsShape CreateShape(Vector3 scale) =>
        new MeshShape(scale == Vector3.One ? _vertices : _vertices.Select(v => v * scale).ToArray(), _indices);
}
