/*
 * Keeps a local pose and derives world values from it through the parent chain. The world matrix
 * is cached and rebuilt on demand: setters only mark it and the descendants' matrices dirty, and
 * the next read recomputes it, pulling the parent's matrix first. World rotation and scale are not
 * cached but multiplied up the chain on each read. Re-parenting also notifies the scene object,
 * because a new parent can change whether it is active.
 */
using System.Numerics;

namespace Sideways.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, with children in sibling order.
/// Local forward is +Z, up is +Y and right is −X (right-handed, like the renderer).
/// </summary>
public sealed class Transform
{
    public static readonly Vector3 LocalForward = Vector3.UnitZ;
    public static readonly Vector3 LocalUp = Vector3.UnitY;
    public static readonly Vector3 LocalRight = -Vector3.UnitX;

    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// While this is true, the descendants are dirty too: a child can only become clean by reading,
    /// and so cleaning, its parent.
    /// </summary>
    private bool _dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root => Parent?.Root ?? this;

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? 0;
        set
        {
            if (Parent is null) return;
            Parent._children.Remove(this);
            // The list is already one shorter here, so the index refers to the order without this
            // item: in A, B, C, setting A to 1 gives B, A, C. Clamping to Count permits appending,
            // which SetAsLastSibling relies on.
            Parent._children.Insert(Math.Clamp(value, 0, Parent._children.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized on entry, so rounding from repeated products does not build up into scaling.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                // Vectors multiply from the left, so scale applies first, then rotation,
                // translation and lastly the parent. With scale 2 and translation (10, 0, 0),
                // local point (1, 0, 0) lands at (12, 0, 0).
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale axis, yields identity, so callers
    /// then get world values back unconverted.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right operand first, so the parent stands on the left
        // here, the reverse of the matrix order above. The setter undoes the parent's part with
        // its inverse.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 Forward => Vector3.Transform(LocalForward, Rotation);
    public Vector3 Up => Vector3.Transform(LocalUp, Rotation);
    public Vector3 Right => Vector3.Transform(LocalRight, Rotation);

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so under a rotated, unevenly scaled parent it
    /// only approximates the matrix's real scale.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>The rotation whose forward (+Z) points along <paramref name="direction"/>, with +Y kept up (no roll).</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        // Directions shorter than about 1e-6 have no usable heading, and normalizing zero would
        // give NaN.
        if (direction.LengthSquared() < 1e-12f) return Quaternion.Identity;
        direction = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(direction.X, direction.Z);
        // Negated because a positive turn about +X tips +Z downwards. Straight up, (0, 1, 0),
        // gives yaw 0 and pitch -90 degrees; (1, 0, 0) gives yaw 90 and pitch 0. The clamp keeps
        // rounding past 1 from making Asin return NaN.
        float pitch = -MathF.Asin(Math.Clamp(direction.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Re-parents this transform, keeping its world pose unless <paramref name="worldPositionStays"/> is false.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so parenting to oneself is refused as well. A cycle
        // would make the recursive walks up the chain endless.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");
        // World pose must be read before relinking, since both getters go through the current
        // parent.
        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            // Only position and rotation are carried over. Local scale stays as it is, so world
            // size changes if the parents' scales differ.
            LocalPosition = parent is null ? position : Vector3.Transform(position, parent.WorldToLocal);
            LocalRotation = parent is null ? rotation : Quaternion.Inverse(parent.Rotation) * rotation;
        }
        // Needed when the local pose is kept: no setter has run, yet the cached matrix still
        // reflects the former parent.
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    /// <summary>Finds a descendant by name; a path "a/b" walks child names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first live match at each level and never backtracks: with two children
            // named "a", "a/b" searches only the first.
            foreach (var child in current._children)
                if (child.SceneObject.IsAlive && child.SceneObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of all descendants for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            // Skips the dead child's whole subtree. Otherwise a child's descendants are searched
            // before its next sibling.
            if (!child.SceneObject.IsAlive) continue;
            if (child.SceneObject.Name == name) return child;
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p is not null; p = p.Parent) if (p == other) return true;
        return false;
    }

    internal void DetachFromParent()
    {
        // Used by the registry for the top of a destroyed tree. Unlike SetParent, it converts no
        // pose and triggers no activity refresh.
        Parent?._children.Remove(this);
        Parent = null;
    }

    private void MarkDirty()
    {
        // Stopping here is sound only because a dirty transform has no clean descendants; it makes
        // repeated setter calls cheap.
        if (_dirty) return;
        _dirty = true;
        foreach (var child in _children) child.MarkDirty();
    }

    internal void ForceDirty()
    {
        _dirty = true;
        foreach (var child in _children) child.ForceDirty();
    }
}
