using System.Numerics;

namespace Sideways.Engine.Physics;

/// <summary>An overlap between a trigger and another collider (either may be the trigger).</summary>
public readonly record struct TriggerOverlap(PhysicsCollider A, PhysicsCollider B)
{
    public PhysicsCollider OtherThan(PhysicsCollider c) => ReferenceEquals(c, A) ? B : A;
    public bool Involves(PhysicsCollider c) => ReferenceEquals(c, A) || ReferenceEquals(c, B);
}
