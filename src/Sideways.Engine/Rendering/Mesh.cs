using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>
/// Triangles as our own vertex arrays, counter-clockwise seen from the front. Back ends upload a mesh
/// lazily and cache it per instance; call <see cref="MarkChanged"/> after editing the arrays so they upload it again.
/// </summary>
public sealed class Mesh
{
    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color4[] Colors { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    /// <summary>
    /// Light already falling on each vertex from static lamps (linear RGB, added to the sun and ambient), or none. Meshes
    /// with it are drawn without those lamps' per-pixel light.
    /// </summary>
    public Vector3[]? BakedLight { get; init; }
    /// <summary>Static meshes (merged level geometry) are uploaded once and never evicted while used.</summary>
    public bool IsStatic { get; init; }
    public Bounds Bounds { get; private set; }
    /// <summary>Raised by <see cref="MarkChanged"/>; back ends compare it with the version they uploaded.</summary>
    public int Version { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color4[]? colors, Vector2[]? uvs, int[] indices)
    {
        if (normals.Length != positions.Length) throw new ArgumentException($"Mesh {name}: {normals.Length} normals for {positions.Length} positions.");
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException($"Mesh {name}: {colors.Length} colours for {positions.Length} positions.");
        if (uvs != null && uvs.Length != positions.Length) throw new ArgumentException($"Mesh {name}: {uvs.Length} uvs for {positions.Length} positions.");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh {name}: index count {indices.Length} is not a multiple of 3.");
        foreach (int i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Mesh {name}: index {i} out of range 0..{positions.Length - 1}.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors ?? Enumerable.Repeat(Color4.White, positions.Length).ToArray();
        Uvs = uvs ?? new Vector2[positions.Length];
        Indices = indices;
        Bounds = Bounds.FromPoints(positions);
    }

    public void MarkChanged()
    {
        Bounds = Bounds.FromPoints(Positions);
        Version++;
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
