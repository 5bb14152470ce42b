using System.Numerics;

namespace Sideways.Engine.Physics;

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A contact between two colliders as reported after a step. The normal points from B towards A and the
/// relative velocity is A's minus B's at the first contact point, taken before the solver acted.
/// </summary>
public sealed class PhysicsContact(PhysicsCollider a, PhysicsCollider b, ContactPoint[] points, Vector3 relativeVelocity)
{
    public PhysicsCollider ColliderA { get; } = a;
    public PhysicsCollider ColliderB { get; } = b;
    public IReadOnlyList<ContactPoint> Points { get; } = points;
    public Vector3 Normal => Points.Count > 0 ? Points[0].Normal : Vector3.Zero;
    public Vector3 RelativeVelocity { get; } = relativeVelocity;

    public bool Involves(PhysicsCollider c) => ReferenceEquals(c, ColliderA) || ReferenceEquals(c, ColliderB);
    public bool Involves(PhysicsBody body) => ReferenceEquals(body, ColliderA.Body) || ReferenceEquals(body, ColliderB.Body);

    /// <summary>The same contact seen from <paramref name="body"/>: normals point towards it, velocity is its own minus the other's.</summary>
    public PhysicsCollision From(PhysicsBody body)
    {
        bool isA = ReferenceEquals(body, ColliderA.Body);
        return new PhysicsCollision(this, isA);
    }

    /// <summary>The same contact seen from <paramref name="collider"/>.</summary>
    public PhysicsCollision From(PhysicsCollider collider) => new(this, ReferenceEquals(collider, ColliderA));
}

/// <summary>A contact from one side's point of view.</summary>
public readonly struct PhysicsCollision
{
    private readonly PhysicsContact _contact;
    private readonly bool _isA;

    internal PhysicsCollision(PhysicsContact contact, bool isA)
    {
        _contact = contact;
        _isA = isA;
    }

    public PhysicsCollider Collider => _isA ? _contact.ColliderA : _contact.ColliderB;
    public PhysicsCollider Other => _isA ? _contact.ColliderB : _contact.ColliderA;
    public PhysicsBody Body => Collider.Body;
    public PhysicsBody OtherBody => Other.Body;
    public Vector3 RelativeVelocity => _isA ? _contact.RelativeVelocity : -_contact.RelativeVelocity;
    public int PointCount => _contact.Points.Count;

    public ContactPoint GetPoint(int index)
    {
        var p = _contact.Points[index];
        return _isA ? p : p with { Normal = -p.Normal };
    }

    public Vector3 Normal => _isA ? _contact.Normal : -_contact.Normal;
}

/// <summary>An overlap between a trigger and another collider (either may be the trigger).</summary>
public readonly record struct TriggerOverlap(PhysicsCollider A, PhysicsCollider B)
{
    public PhysicsCollider OtherThan(PhysicsCollider c) => ReferenceEquals(c, A) ? B : A;
    public bool Involves(PhysicsCollider c) => ReferenceEquals(c, A) || ReferenceEquals(c, B);
}

public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, PhysicsCollider Collider)
{
    public PhysicsBody Body => Collider.Body;
}

public enum BodyType { Static, Kinematic, Dynamic }

/// <summary>How an added force is interpreted: per second or at once, scaled by mass or not.</summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
