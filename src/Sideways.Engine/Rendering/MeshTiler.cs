using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>
/// Cuts a large static mesh into square tiles on the ground plane, so each tile is culled on its own and is drawn with
/// only the lights that reach it. Triangles longer than a tile are split first (sharing midpoints), then each triangle
/// goes to the tile of its centre. Pure C#.
/// </summary>
public static class MeshTiler
{
    public const float DefaultTileSize = 40f;

    /// <summary>The tiles of <paramref name="mesh"/> drawn at <paramref name="world"/>; the mesh alone when it fits in one tile.</summary>
    public static IReadOnlyList<Mesh> Split(Mesh mesh, Matrix4x4 world, float tileSize = DefaultTileSize)
    {
        var bounds = mesh.Bounds.Transform(world);
        if (mesh.TriangleCount == 0 || (bounds.Size.X <= tileSize && bounds.Size.Z <= tileSize)) return [mesh];

        var split = new MeshSplitter(mesh, world, keepBakedLight: true);
        var (positions, normals, colors, uvs, baked) = (split.Positions, split.Normals, split.Colors, split.Uvs, split.BakedLight);
        var worldPos = split.WorldPositions;
        var work = split.Work;
        var tiles = new Dictionary<(int, int), List<int>>();
        float max2 = tileSize * tileSize;
        while (work.Count > 0)
        {
            var (a, b, c) = work.Pop();
            Vector3 pa = worldPos[a], pb = worldPos[b], pc = worldPos[c];
            float ab = Flat(pa, pb), bc = Flat(pb, pc), ca = Flat(pc, pa);
            if (MathF.Max(ab, MathF.Max(bc, ca)) > max2)
            {
                split.SplitLongestEdge(a, b, c, ab, bc, ca);
                continue;
            }
            var centre = (pa + pb + pc) / 3f;
            var key = ((int)MathF.Floor(centre.X / tileSize), (int)MathF.Floor(centre.Z / tileSize));
            if (!tiles.TryGetValue(key, out var list)) tiles[key] = list = [];
            list.Add(a); list.Add(b); list.Add(c);
        }

        var result = new List<Mesh>(tiles.Count);
        foreach (var (key, indices) in tiles.OrderBy(t => t.Key.Item2).ThenBy(t => t.Key.Item1))
        {
            var remap = new Dictionary<int, int>();
            var local = new int[indices.Count];
            for (int i = 0; i < local.Length; i++)
            {
                if (!remap.TryGetValue(indices[i], out int r)) remap[indices[i]] = r = remap.Count;
                local[i] = r;
            }
            var order = remap.OrderBy(p => p.Value).Select(p => p.Key).ToArray();
            result.Add(new Mesh($"{mesh.Name} {key.Item1},{key.Item2}", [.. order.Select(i => positions[i])], [.. order.Select(i => normals[i])],
                [.. order.Select(i => colors[i])], [.. order.Select(i => uvs[i])], local)
            {
                IsStatic = mesh.IsStatic,
                BakedLight = baked is null ? null : [.. order.Select(i => baked[i])],
            });
        }
        return result;
    }

    /// <summary>
    /// Squared distance on XZ; height is ignored, so a tall wall isn't split for its height.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);
}
