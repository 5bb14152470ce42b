using System.Numerics;

namespace Sideways.Engine.Physics;

/// <summary>A triangle mesh for static geometry: vertices and triangle indices (three per triangle).</summary>
public sealed record MeshShape(IReadOnlyList<Vector3> Vertices, IReadOnlyList<int> Indices) : PhysicsShape;
