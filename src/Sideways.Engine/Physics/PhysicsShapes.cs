using System.Numerics;

namespace Sideways.Engine.Physics;

/// <summary>What a collider is made of, in the collider's own frame. Sizes are full edge lengths.</summary>
public abstract record PhysicsShape;

public sealed record BoxShape(Vector3 Size) : PhysicsShape;

public sealed record SphereShape(float Radius) : PhysicsShape;

/// <summary>A capsule along the local Y axis; <paramref name="Height"/> is the total height including both caps.</summary>
public sealed record CapsuleShape(float Radius, float Height) : PhysicsShape;

/// <summary>A triangle mesh for static geometry: vertices and triangle indices (three per triangle).</summary>
public sealed record MeshShape(IReadOnlyList<Vector3> Vertices, IReadOnlyList<int> Indices) : PhysicsShape;
