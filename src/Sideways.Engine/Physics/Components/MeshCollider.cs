/*
 * Supplies a triangle mesh to the Collider base, which attaches nothing while HasShape is false
 * and tries again on each change.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Physics;

/// <summary>A triangle mesh for static geometry; it is built once it has triangles.</summary>
public sealed class MeshCollider : Collider
{
    private IReadOnlyList<Vector3> _vertices = [];
    private IReadOnlyList<int> _indices = [];

    public IReadOnlyList<Vector3> Vertices
    {
        get => _vertices;
        set { _vertices = value; ShapeChanged(); }
    }

    public IReadOnlyList<int> Indices
    {
        get => _indices;
        set { _indices = value; ShapeChanged(); }
    }

    /// <summary>Sets both lists and builds once.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        // Both fields change before the single rebuild, so new vertices are never built with old
        // indices.
        _vertices = vertices;
        _indices = indices;
        ShapeChanged();
    }

    /// <summary>
    /// Setting Vertices first on an empty collider therefore builds nothing until at least three
    /// indices arrive.
    /// </summary>
    protected override bool HasShape => _indices.Count >= 3 && _vertices.Count >= 3;

    /// <summary>
    /// At unit scale the list is passed on as it is; other scales fill a new array.
    /// </summary>
    protected override PhysicsShape CreateShape(Vector3 scale) =>
        new MeshShape(scale == Vector3.One ? _vertices : _vertices.Select(v => v * scale).ToArray(), _indices);
}
