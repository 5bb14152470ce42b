using System.Numerics;

namespace Sideways.Engine.Physics;

/// <summary>
/// One shape attached to a body at a local offset. Carries its own layer and trigger flag, so a body can
/// hold both solid parts and trigger volumes (a compound of several colliders).
/// </summary>
public sealed class PhysicsCollider
{
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> Parts = [];

    internal PhysicsCollider(PhysicsBody body, PhysicsShape shape, Vector3 localPosition, Quaternion localRotation)
    {
        Body = body;
        Shape = shape;
        LocalPosition = localPosition;
        LocalRotation = localRotation;
        Id = body.World.NextColliderId();
    }

    /// <summary>Creation order in its world: pairs are kept and reported in this order.</summary>
    internal long Id { get; }
    public PhysicsBody Body { get; }
    public PhysicsShape Shape { get; }
    public Vector3 LocalPosition { get; }
    public Quaternion LocalRotation { get; }

    /// <summary>Layer index 0–31; read by the collision matrix and by raycast masks.</summary>
    public int Layer { get; set; }

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>A name for logs and hit reports (the owning object's name, usually).</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Whatever the owner wants to find from a hit or a contact (the engine puts its component here).</summary>
    public object? UserData { get; set; }

    public bool IsAttached { get; internal set; } = true;

    public override string ToString() => Name.Length > 0 ? Name : $"collider {Id}";
}
