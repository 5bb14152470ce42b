/*
 * Sizes a sphere collider by radius, not diameter; PhysicsWorld.CreateParts builds the Jitter
 * shape.
 */
using System.Numerics;

namespace Sideways.Engine.Physics;

public sealed record SphereShape(float Radius) : PhysicsShape;
