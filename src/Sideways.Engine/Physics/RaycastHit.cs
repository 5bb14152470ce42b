/*
 * Holds a raycast's nearest hit; after a miss Collider is null, so Body throws.
 */
using System.Numerics;

namespace Sideways.Engine.Physics;

public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, PhysicsCollider Collider)
{
    public PhysicsBody Body => Collider.Body;
}
