using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>
/// Merges many placed meshes into one mesh per material, so static level geometry costs a few draws.
/// Positions and normals are baked through each part's world matrix; the results use the identity matrix.
/// </summary>
public sealed class MeshMerger
{
    private readonly List<(Material Material, List<(Mesh Mesh, Matrix4x4 World)> Parts)> _groups = new();
    private readonly Dictionary<Material, int> _groupOf = new(ReferenceEqualityComparer.Instance);

    public int PartCount { get; private set; }

    public void Add(Mesh mesh, in Matrix4x4 world, Material material)
    {
        if (!_groupOf.TryGetValue(material, out int g))
        {
            g = _groups.Count;
            _groupOf[material] = g;
            _groups.Add((material, new List<(Mesh, Matrix4x4)>()));
        }
        _groups[g].Parts.Add((mesh, world));
        PartCount++;
    }

    /// <summary>One draw item per material, in the order materials were first added.</summary>
    public List<DrawItem> Build(string name, bool isStatic = true)
    {
        var result = new List<DrawItem>(_groups.Count);
        foreach (var (material, parts) in _groups)
            result.Add(new DrawItem(Merge($"{name} ({material.Name})", parts, isStatic), Matrix4x4.Identity, material));
        return result;
    }

    public static Mesh Merge(string name, IReadOnlyList<(Mesh Mesh, Matrix4x4 World)> parts, bool isStatic = true)
    {
        int vertices = 0, indices = 0;
        foreach (var (m, _) in parts) { vertices += m.VertexCount; indices += m.Indices.Length; }
        var pos = new Vector3[vertices];
        var nrm = new Vector3[vertices];
        var col = new Color4[vertices];
        var uv = new Vector2[vertices];
        var idx = new int[indices];
        int v = 0, k = 0;
        foreach (var (m, world) in parts)
        {
            var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            bool mirrored = world.GetDeterminant() < 0;
            for (int i = 0; i < m.VertexCount; i++)
            {
                pos[v + i] = Vector3.Transform(m.Positions[i], world);
                var n = Vector3.TransformNormal(m.Normals[i], normalMatrix);
                nrm[v + i] = n.LengthSquared() > 1e-14f ? Vector3.Normalize(n) : m.Normals[i];
            }
            Array.Copy(m.Colors, 0, col, v, m.VertexCount);
            Array.Copy(m.Uvs, 0, uv, v, m.VertexCount);
            var src = m.Indices;
            for (int t = 0; t < src.Length; t += 3)
            {
                idx[k + t] = v + src[t];
                // A mirroring matrix turns the winding over; swap to keep front faces counter-clockwise.
                idx[k + t + 1] = v + src[mirrored ? t + 2 : t + 1];
                idx[k + t + 2] = v + src[mirrored ? t + 1 : t + 2];
            }
            v += m.VertexCount;
            k += src.Length;
        }
        return new Mesh(name, pos, nrm, col, uv, idx) { IsStatic = isStatic };
    }
}
