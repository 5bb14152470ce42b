/*
 * Checks the shapes MeshBuilder makes and the rules a Mesh keeps. Two helpers carry most of it,
 * and MeshMergerTests uses them too: SignedVolume tells whether a closed mesh faces outward, and
 * AssertWellFormed compares each triangle's winding with its normal. Shape turns a case name from
 * ClosedShapes into a mesh for the theory that runs both.
 */
using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>Volume by the divergence theorem: positive only when every face of a closed mesh looks outward.</summary>
    internal static float SignedVolume(Mesh m)
    {
        // Summed in double because large positive and negative parts cancel when the mesh lies
        // away from the origin.
        double v = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
            // Each triangle forms a tetrahedron with the origin, of volume a · (b × c) / 6,
            // negative if the triangle faces the origin. What lies outside the mesh cancels out.
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }

    /// <summary>Normals unit length, indices in range, and every triangle's winding agreeing with its normal.</summary>
    internal static void AssertWellFormed(Mesh m)
    {
        Assert.True(m.TriangleCount > 0, $"{m.Name} has no triangles");
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        foreach (int i in m.Indices) Assert.InRange(i, 0, m.VertexCount - 1);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int i0 = m.Indices[t], i1 = m.Indices[t + 1], i2 = m.Indices[t + 2];
            var face = Vector3.Cross(m.Positions[i1] - m.Positions[i0], m.Positions[i2] - m.Positions[i0]);
            // A triangle with almost no area has no usable direction, and normalising it would
            // give noise or NaN.
            if (face.LengthSquared() < 1e-12f) continue;
            // Only the first corner's normal is compared, and 0.99 allows about 8° between it and
            // the face.
            float d = Vector3.Dot(Vector3.Normalize(face), m.Normals[i0]);
            Assert.True(d > 0.99f, $"{m.Name}: triangle {t / 3} is wound against its normal (dot {d:F3})");
        }
    }

    /// <summary>
    /// The wedge is half its bounding box, 2 × 1 × 4 / 2 = 4. An expected volume of 0 means no
    /// exact figure is given and only the sign is tested.
    /// </summary>
    public static TheoryData<string, float> ClosedShapes => new()
    {
        { "box", 2f * 3f * 4f },
        { "wedge", 2f * 1f * 4f / 2f },
        { "cylinder", 0f },
        { "tapered", 0f },
    };

    /// <summary>
    /// The tapered box asks for its bottom face, since signed volume has meaning only for a closed
    /// mesh.
    /// </summary>
    private static Mesh Shape(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 3, 4)),
        "wedge" => MeshBuilder.Wedge(new Vector3(2, 1, 4)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 16),
        "tapered" => Build(b => b.AddTaperedBox(Vector3.Zero, new Vector2(2, 3), new Vector2(1, 1.5f), 1f, -0.3f, Color4.White, withBottom: true)),
        _ => throw new ArgumentException(name),
    };

    private static Mesh Build(Action<MeshBuilder> f) { var b = new MeshBuilder(); f(b); return b.Build("test"); }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outward_and_enclose_their_volume(string name, float expectedVolume)
    {
        var m = Shape(name);
        AssertWellFormed(m);
        float volume = SignedVolume(m);
        Assert.True(volume > 0, $"{name}: faces point inward (volume {volume})");
        if (expectedVolume > 0) Assert.Equal(expectedVolume, volume, 3);
        // Flat shading: each face owns its vertices, so no vertex is shared between triangles of different normals.
        Assert.Equal(m.VertexCount, m.Indices.Distinct().Count());
    }

    [Fact]
    public void Cylinder_volume_is_its_polygon_prism()
    {
        const int seg = 12;
        var m = MeshBuilder.Cylinder(0.5f, 2f, seg);
        // The area of a regular polygon inside a circle is ½ · n · r² · sin(2π / n), here 0.5 × 12
        // × 0.25 × 0.5 = 0.75. Times the height of 2 that is 1.5, below the true cylinder's 1.57.
        float polygonArea = 0.5f * seg * 0.25f * MathF.Sin(MathF.Tau / seg);
        Assert.Equal(polygonArea * 2f, SignedVolume(m), 3);
        // Reaching −0.5 on both X and Z needs corners on both axes, which 12 segments allow
        // because 12 is divisible by 4.
        Assert.Equal(new Vector3(-0.5f, -1f, -0.5f), m.Bounds.Min);
    }

    [Fact]
    public void Plane_faces_up_with_uvs_across_it()
    {
        var m = MeshBuilder.Plane(4, 6);
        AssertWellFormed(m);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(4, 0, 6), m.Bounds.Size);
        Assert.Contains(new Vector2(1, 1), m.Uvs);
    }

    [Fact]
    public void Wheel_turns_about_x_and_is_closed_outward()
    {
        var m = MeshBuilder.Wheel(0.34f, 0.26f);
        AssertWellFormed(m);
        Assert.True(SignedVolume(m) > 0);
        // The width lies along X, the axle.
        Assert.Equal(0.26f, m.Bounds.Size.X, 2);
        // A faceted tyre reaches the full diameter only at its corners.
        Assert.InRange(m.Bounds.Size.Y, 0.64f, 0.681f);
        Assert.InRange(m.Bounds.Size.Z, 0.64f, 0.681f);
        // Tyre and rim colours both present.
        Assert.True(m.Colors.Distinct().Count() >= 2);
    }

    [Fact]
    public void Builder_transform_with_mirroring_keeps_faces_outward()
    {
        // Mirrored first and moved after, so the centre ends at x = 5; the other order would give
        // −5. The mirror also reverses winding, which the builder has to undo.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0) };
        b.AddBox(Vector3.Zero, Vector3.One, Color4.White);
        var m = b.Build("mirrored");
        AssertWellFormed(m);
        Assert.Equal(1f, SignedVolume(m), 4);
        Assert.Equal(new Vector3(5, 0, 0), m.Bounds.Center);
    }

    [Fact]
    public void Mesh_rejects_inconsistent_arrays()
    {
        Vector3[] p = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Vector3[] n = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        // Three vertices make 2 the highest valid index. The next two cases break the multiple of
        // three and the one normal per position.
        Assert.Throws<ArgumentException>(() => new Mesh("bad index", p, n, null, null, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh("partial triangle", p, n, null, null, [0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh("short normals", p, n[..2], null, null, [0, 1, 2]));
        var ok = new Mesh("ok", p, n, null, null, [0, 1, 2]);
        // Null colours are replaced by white for each vertex.
        Assert.All(ok.Colors, c => Assert.Equal(Color4.White, c));
    }

    [Fact]
    public void MarkChanged_recomputes_bounds_and_bumps_the_version()
    {
        var m = MeshBuilder.Box(Vector3.One);
        int v = m.Version;
        for (int i = 0; i < m.VertexCount; i++) m.Positions[i] += new Vector3(10, 0, 0);
        // Writes to array elements go unnoticed by the mesh, so this call must follow the edits.
        // It raises the version once for the whole batch.
        m.MarkChanged();
        Assert.Equal(v + 1, m.Version);
        Assert.Equal(new Vector3(10, 0, 0), m.Bounds.Center);
    }
}
