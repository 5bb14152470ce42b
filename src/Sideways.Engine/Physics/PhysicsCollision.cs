/*
 * Shows one stored contact from either side, chosen by a flag fixed at construction. Side A reads
 * it as stored; side B swaps the colliders and negates normals and relative velocity.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Physics;

/// <summary>A contact from one side's point of view.</summary>
public readonly struct PhysicsCollision
{
    private readonly PhysicsContact _contact;
    /// <summary>
    /// PhysicsContact.From tests only for A, so a collider or body outside the contact gets B's
    /// view.
    /// </summary>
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
        // Point and separation are the same from both sides, so only the normal flips.
        return _isA ? p : p with { Normal = -p.Normal };
    }

    public Vector3 Normal => _isA ? _contact.Normal : -_contact.Normal;
}
