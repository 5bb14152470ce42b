using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>
/// A mesh's vertices opened for splitting its triangles, as the light baker and the tiler do: a split edge gets one
/// midpoint vertex (every attribute halfway), shared with the triangle across it so no crack opens between them.
/// </summary>
internal sealed class MeshSplitter
{
    private readonly Dictionary<(int, int), int> _midpoints = new();

    /// <param name="keepBakedLight">Carry the mesh's baked vertex light along (the tiler); the baker makes its own.</param>
    public MeshSplitter(Mesh mesh, Matrix4x4 world, bool keepBakedLight)
    {
        Positions = new List<Vector3>(mesh.Positions);
        Normals = new List<Vector3>(mesh.Normals);
        Colors = new List<Color4>(mesh.Colors);
        Uvs = new List<Vector2>(mesh.Uvs);
        BakedLight = keepBakedLight && mesh.BakedLight is not null ? new List<Vector3>(mesh.BakedLight) : null;
        WorldPositions = mesh.Positions.Select(p => Vector3.Transform(p, world)).ToList();
        for (int t = mesh.Indices.Length - 3; t >= 0; t -= 3) Work.Push((mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]));
    }

    public List<Vector3> Positions { get; }
    public List<Vector3> Normals { get; }
    public List<Color4> Colors { get; }
    public List<Vector2> Uvs { get; }
    public List<Vector3>? BakedLight { get; }
    /// <summary>Each vertex where the mesh is drawn.</summary>
    public List<Vector3> WorldPositions { get; }
    /// <summary>Triangles still to look at, the mesh's first on top.</summary>
    public Stack<(int A, int B, int C)> Work { get; } = new();

    /// <summary>
    /// Splits triangle (a, b, c) at the midpoint of its longest edge, given the edges' lengths (in any measure that
    /// orders them), and pushes both halves onto <see cref="Work"/>.
    /// </summary>
    public void SplitLongestEdge(int a, int b, int c, float ab, float bc, float ca)
    {
        if (ab >= bc && ab >= ca) { int m = Midpoint(a, b); Work.Push((m, b, c)); Work.Push((a, m, c)); }
        else if (bc >= ca) { int m = Midpoint(b, c); Work.Push((a, m, c)); Work.Push((a, b, m)); }
        else { int m = Midpoint(c, a); Work.Push((m, b, c)); Work.Push((a, b, m)); }
    }

    private int Midpoint(int i, int j)
    {
        var key = i < j ? (i, j) : (j, i);
        if (_midpoints.TryGetValue(key, out int m)) return m;
        m = Positions.Count;
        Positions.Add((Positions[i] + Positions[j]) * 0.5f);
        var n = Normals[i] + Normals[j];
        Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Normals[i]);
        var ci = Colors[i];
        var cj = Colors[j];
        Colors.Add(new Color4((ci.R + cj.R) * 0.5f, (ci.G + cj.G) * 0.5f, (ci.B + cj.B) * 0.5f, (ci.A + cj.A) * 0.5f));
        Uvs.Add((Uvs[i] + Uvs[j]) * 0.5f);
        BakedLight?.Add((BakedLight[i] + BakedLight[j]) * 0.5f);
        WorldPositions.Add((WorldPositions[i] + WorldPositions[j]) * 0.5f);
        _midpoints[key] = m;
        return m;
    }
}
