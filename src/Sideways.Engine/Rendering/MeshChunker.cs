/*
 * Cuts a mesh into pieces small enough for 16-bit indices. A mesh within the limit becomes one
 * chunk that shares the source's vertex arrays. A larger one is walked triangle by triangle, and
 * the local Flush closes the current chunk whenever the next triangle might not fit.
 */
using System.Numerics;

namespace Sideways.Engine.Rendering;

public static class MeshChunker
{
    public const int MaxVertices = 65535;

    /// <summary>Splits a mesh into chunks of at most <paramref name="maxVertices"/> vertices, whole triangles each.</summary>
    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        // At least 3, so that an empty chunk can take one whole triangle.
        maxVertices = Math.Clamp(maxVertices, 3, MaxVertices);
        var chunks = new List<MeshChunk>();
        if (mesh.VertexCount <= maxVertices)
        {
            var idx16 = new ushort[mesh.Indices.Length];
            for (int i = 0; i < idx16.Length; i++) idx16[i] = (ushort)mesh.Indices[i];
            chunks.Add(new MeshChunk(mesh.Positions, mesh.Normals, mesh.Colors, mesh.Uvs, idx16, mesh.BakedLight));
            return chunks;
        }

        var remap = new int[mesh.VertexCount];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var indices = new List<ushort>();
        var src = mesh.Indices;
        for (int t = 0; t < src.Length; t += 3)
        {
            int fresh = 0;
            // A corner repeated within the triangle counts twice, which can only flush early,
            // never overfill.
            for (int c = 0; c < 3; c++) if (remap[src[t + c]] < 0) fresh++;
            if (used.Count + fresh > maxVertices) Flush();
            for (int c = 0; c < 3; c++)
            {
                int g = src[t + c];
                if (remap[g] < 0) { remap[g] = used.Count; used.Add(g); }
                indices.Add((ushort)remap[g]);
            }
        }
        Flush();
        return chunks;

        void Flush()
        {
            // A mesh over the limit but without triangles therefore yields an empty list.
            if (indices.Count == 0) return;
            int n = used.Count;
            var p = new Vector3[n]; var nr = new Vector3[n]; var co = new Color4[n]; var uv = new Vector2[n];
            var baked = mesh.BakedLight is null ? null : new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                int g = used[i];
                p[i] = mesh.Positions[g]; nr[i] = mesh.Normals[g]; co[i] = mesh.Colors[g]; uv[i] = mesh.Uvs[g];
                if (baked is not null) baked[i] = mesh.BakedLight![g];
                // Clearing just the used entries makes the next chunk copy shared vertices again,
                // without refilling the whole table.
                remap[g] = -1;
            }
            chunks.Add(new MeshChunk(p, nr, co, uv, [.. indices], baked));
            used.Clear();
            indices.Clear();
        }
    }
}
