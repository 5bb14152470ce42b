/*
 * Checks the joining of many placed meshes into one per material and the reverse step of cutting a
 * big mesh into small ones. MeshMerger writes each part's transform into its vertices, and
 * MeshChunker splits the result so that no chunk exceeds a vertex limit. Shape checks come from
 * MeshTests, whose signed volume and winding test reveal faces turned inside out.
 */
using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Tests.Rendering;

public class MeshMergerTests
{
    [Fact]
    public void Merges_one_mesh_per_material_keeping_counts_and_transforms()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var wedge = MeshBuilder.Wedge(Vector3.One);
        var stone = new Material("stone");
        var glass = new Material("glass");
        var merger = new MeshMerger();
        merger.Add(box, Matrix4x4.CreateTranslation(10, 0, 0), stone);
        merger.Add(wedge, Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 10), glass);
        // Shares its material with the first part, so three parts give two items, in the order the
        // materials were first added. Scaled before it is moved, the box is centred at x = −10 and
        // spans −11 to −9.
        merger.Add(box, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(-10, 0, 0), stone);

        var items = merger.Build("level");
        Assert.Equal(2, items.Count);
        var (stoneItem, glassItem) = (items[0], items[1]);
        Assert.Same(stone, stoneItem.Material);
        Assert.Same(glass, glassItem.Material);
        // The placement already sits in the vertices; another world matrix would apply it twice.
        Assert.Equal(Matrix4x4.Identity, stoneItem.World);
        Assert.True(stoneItem.Mesh.IsStatic);
        Assert.Equal(box.VertexCount * 2, stoneItem.Mesh.VertexCount);
        Assert.Equal(box.Indices.Length * 2, stoneItem.Mesh.Indices.Length);
        Assert.Equal(wedge.TriangleCount, glassItem.Mesh.TriangleCount);
        Assert.Equal(new Vector3(-11, -1, -1), stoneItem.Mesh.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 1, 1), stoneItem.Mesh.Bounds.Max);
        // Volumes add up (the scaled box is 8×), so every face still looks outward after baking.
        Assert.Equal(9f, MeshTests.SignedVolume(stoneItem.Mesh), 3);
        MeshTests.AssertWellFormed(stoneItem.Mesh);
        MeshTests.AssertWellFormed(glassItem.Mesh);
        // The wedge's slope rose towards +Z; turned a quarter about +Y it now rises towards +X.
        var slope = glassItem.Mesh.Normals.First(n => n.Y > 0.1f && n.Y < 0.99f);
        // Turning +Z to +X swings the slope's normal from −Z to −X, and the Y filter above skips
        // the flat and upright faces.
        Assert.True(slope.X < -0.5f, $"slope normal {slope}");
    }

    [Fact]
    public void Mirrored_parts_are_rewound()
    {
        // Scaling one axis by −1 reverses the winding. Without swapped indices the volume would
        // come out as −1.
        var merged = MeshMerger.Merge("m", [(MeshBuilder.Box(Vector3.One), Matrix4x4.CreateScale(1, 1, -1))]);
        MeshTests.AssertWellFormed(merged);
        Assert.Equal(1f, MeshTests.SignedVolume(merged), 4);
    }

    [Fact]
    public void Large_meshes_split_into_16_bit_chunks_of_whole_triangles()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var parts = Enumerable.Range(0, 3000).Select(i => (box, Matrix4x4.CreateTranslation(i * 2, 0, 0))).ToList();
        var big = MeshMerger.Merge("big", parts);
        // Makes sure the input really needs splitting; otherwise the checks below would prove
        // little.
        Assert.True(big.VertexCount > MeshChunker.MaxVertices);

        var chunks = MeshChunker.Split(big);
        Assert.True(chunks.Count >= 2);
        Assert.All(chunks, c => Assert.InRange(c.Positions.Length, 3, MeshChunker.MaxVertices));
        Assert.Equal(big.Indices.Length, chunks.Sum(c => c.Indices.Length));
        // Same triangles, same order, same corners.
        var original = big.Indices.Select(i => big.Positions[i]);
        // Chunk indices count from zero within their own chunk, so they are resolved against that
        // chunk's positions before comparing.
        var rebuilt = chunks.SelectMany(c => c.Indices.Select(i => c.Positions[i]));
        Assert.Equal(original, rebuilt);
        Assert.All(chunks, c => Assert.All(c.Indices, i => Assert.True(i < c.Positions.Length)));
    }

    [Fact]
    public void Small_meshes_stay_one_chunk_and_tiny_limits_still_split_correctly()
    {
        var box = MeshBuilder.Box(Vector3.One);
        Assert.Single(MeshChunker.Split(box));
        // Faces share no vertices, so triangles from two faces need 6 and cannot meet in a chunk
        // of 5.
        var chunks = MeshChunker.Split(box, maxVertices: 5);
        Assert.Equal(box.Indices.Select(i => box.Positions[i]), chunks.SelectMany(c => c.Indices.Select(i => c.Positions[i])));
        Assert.All(chunks, c => Assert.True(c.Positions.Length <= 5));
    }
}
