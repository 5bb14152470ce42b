using System.Numerics;

namespace Sideways.Engine.Physics;

/// <summary>A capsule along the local Y axis; <paramref name="Height"/> is the total height including both caps.</summary>
public sealed record CapsuleShape(float Radius, float Height) : PhysicsShape;
