using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Physics;

/// <summary>
/// A contact between two colliders as reported after a step. The normal points from B towards A and the
/// relative velocity is A's minus B's at the first contact point, taken before the solver acted.
/// A value with its points inline, so reporting contacts allocates nothing.
/// </summary>
public readonly struct PhysicsContact(PhysicsCollider a, PhysicsCollider b, ContactPoints points, Vector3 relativeVelocity)
{
    public PhysicsCollider ColliderA { get; } = a;
    public PhysicsCollider ColliderB { get; } = b;
    public ContactPoints Points { get; } = points;
    public Vector3 Normal => Points.Count > 0 ? Points[0].Normal : Vector3.Zero;
    public Vector3 RelativeVelocity { get; } = relativeVelocity;

    public bool Involves(PhysicsCollider c) => ReferenceEquals(c, ColliderA) || ReferenceEquals(c, ColliderB);
    public bool Involves(PhysicsBody body) => ReferenceEquals(body, ColliderA.Body) || ReferenceEquals(body, ColliderB.Body);

    /// <summary>The same contact seen from <paramref name="body"/>: normals point towards it, velocity is its own minus the other's.</summary>
    public PhysicsCollision From(PhysicsBody body) => new(this, ReferenceEquals(body, ColliderA.Body));

    /// <summary>The same contact seen from <paramref name="collider"/>.</summary>
    public PhysicsCollision From(PhysicsCollider collider) => new(this, ReferenceEquals(collider, ColliderA));
}
