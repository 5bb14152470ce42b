/*
 * Checks that light from fixed lamps is stored per vertex in a mesh, and when the renderer does
 * so. LightBaker.Bake takes a mesh, its world matrix and the lamps, and returns a new, more finely
 * split mesh, or the same instance if no light reaches it. Several tests rely on that identity to
 * tell whether baking took place. MeshTiler then cuts large meshes into tiles that carry the baked
 * light along. The host tests run whole frames and look at the mesh that ends up in the frame's
 * items.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Tests.Rendering;

public class LightBakerTests
{
    private static Mesh Ground(float size)
    {
        var b = new MeshBuilder();
        b.AddPlane(Vector3.Zero, size, size, Color4.White);
        return b.Build("Ground", isStatic: true);
    }

    /// <summary>
    /// From 6 m up, a 70° cone has a half angle of 35° and a radius of about 6 × tan 35° ≈ 4.2 m on
    /// the ground. The cone, not the 22 m range, limits the pool.
    /// </summary>
    private static Light StreetLamp(Vector3 at) =>
        Light.Spot(at, -Vector3.UnitY, Color4.White, 2f, 22f, 70f);

    /// <summary>
    /// Takes the strongest channel, so a coloured light counts as much as a white one and only
    /// black gives zero.
    /// </summary>
    private static float Brightness(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    [Fact]
    public void A_lamp_leaves_a_pool_under_it_split_finely_and_baked_as_the_shader_lights_it()
    {
        var lamp = StreetLamp(new Vector3(5, 6, 0));
        var ground = Ground(100);
        var baked = LightBaker.Bake(ground, Matrix4x4.Identity, [lamp]);

        Assert.NotSame(ground, baked);
        var light = baked.BakedLight!;
        Assert.Equal(baked.VertexCount, light.Length);
        // The world matrix is the identity, so mesh positions are world positions and LightAt can
        // be asked again for each vertex. The match is exact, with no tolerance.
        for (int i = 0; i < baked.VertexCount; i++)
            Assert.Equal(LightBaker.LightAt([lamp], baked.Positions[i], Vector3.UnitY), light[i]);
        int under = Enumerable.Range(0, baked.VertexCount).MinBy(i => Vector2.Distance(new(baked.Positions[i].X, baked.Positions[i].Z), new(5, 0)));
        // If the area under the lamp were left unsplit, the nearest vertex could be far away and
        // the pool would vanish between corners.
        Assert.True(Vector2.Distance(new(baked.Positions[under].X, baked.Positions[under].Z), new(5, 0)) <= LightBaker.DefaultMaxEdge);
        Assert.True(Brightness(light[under]) > 0.5f, $"under the lamp: {light[under]}");
        // Lit triangles are short enough for the pool to read; the rest of the plane is not split for nothing.
        for (int t = 0; t < baked.Indices.Length; t += 3)
        {
            var (a, b, c) = (baked.Indices[t], baked.Indices[t + 1], baked.Indices[t + 2]);
            // One lit corner is enough to make a triangle count as lit, so the edge of the pool is
            // held to the same length limit as its middle.
            if (Brightness(light[a]) + Brightness(light[b]) + Brightness(light[c]) <= 0) continue;
            float longest = MathF.Max(Vector3.Distance(baked.Positions[a], baked.Positions[b]),
                MathF.Max(Vector3.Distance(baked.Positions[b], baked.Positions[c]), Vector3.Distance(baked.Positions[c], baked.Positions[a])));
            Assert.True(longest <= LightBaker.DefaultMaxEdge + 1e-3f, $"lit triangle {t / 3} has an edge of {longest} m");
        }
        // Guards against splitting the whole 100 m plane as finely as the pool.
        Assert.True(baked.TriangleCount < 2000, $"{baked.TriangleCount} triangles for one pool");
        Assert.True(light.Where((_, i) => Vector3.Distance(baked.Positions[i], new Vector3(5, 0, 0)) > 12f).All(v => v == Vector3.Zero));
    }

    /// <summary>
    /// Each case fails for one reason. The point light hangs 40 m up with a range of 10, the spot
    /// points upwards, and the third light is close enough to reach the ground but disabled. The
    /// sun would shine on it, yet directional light is not baked.
    /// </summary>
    public static TheoryData<string, Light> LightsThatMissTheMesh => new()
    {
        { "out of range", Light.Point(new Vector3(0, 40, 0), Color4.White, 1f, 10f) },
        { "spot turned away", Light.Spot(new Vector3(0, 2, 0), Vector3.UnitY, Color4.White, 1f, 22f, 40f) },
        { "switched off", new Light { Kind = LightKind.Point, Position = new Vector3(0, 1, 0), Range = 10f, Enabled = false } },
        { "the sun", Light.Directional(-Vector3.UnitY, Color4.White) },
    };

    [Theory]
    [MemberData(nameof(LightsThatMissTheMesh))]
    public void A_light_that_cannot_reach_the_mesh_leaves_it_as_it_is(string name, Light light)
    {
        var ground = Ground(20);
        // ReferenceEquals inside Assert.True lets the case name appear in the failure message.
        Assert.True(ReferenceEquals(ground, LightBaker.Bake(ground, Matrix4x4.Identity, [light])), name);
    }

    [Fact]
    public void A_mesh_drawn_elsewhere_is_baked_where_it_is_drawn()
    {
        // The ground covers x from −10 to 10, and the lamp at x = 100 with its 22 m range reaches
        // no further than x = 78. Moved by 100 the ground lies right under it, so the same mesh
        // gives a different result through the matrix alone.
        var lamp = StreetLamp(new Vector3(100, 6, 0));
        var ground = Ground(20);
        Assert.Same(ground, LightBaker.Bake(ground, Matrix4x4.Identity, [lamp]));
        var moved = LightBaker.Bake(ground, Matrix4x4.CreateTranslation(100, 0, 0), [lamp]);
        Assert.True(moved.BakedLight!.Max(Brightness) > 0.5f);
    }

    [Fact]
    public void The_renderer_bakes_static_meshes_once_keeps_moving_lamps_out_and_bakes_again_when_a_static_lamp_moves()
    {
        // DrawsBakedLight has to be set, since the renderer leaves meshes unbaked for a back end
        // without it.
        using var host = new HeadlessHost(systems: new HostSystems { Renderer = new NullRenderBackend { DrawsBakedLight = true }, Interface = NullInterfaceInput.Instance });
        // Small enough to stay one tile.
        var ground = Ground(MeshTiler.DefaultTileSize - 4);
        new SceneObject(host, "Ground").AddComponent(new MeshRenderer { Mesh = ground, Material = new Material("Ground") });
        var pole = new SceneObject(host, "Street Light");
        pole.Transform.Position = new Vector3(-8, 6, 0);
        // A quarter turn about +X takes +Z to −Y, so a lamp shining along its local +Z points
        // straight down.
        pole.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        pole.AddComponent(new LightSource { Kind = LightKind.Spot, Intensity = 2f, Range = 22f, SpotAngle = 70f, Static = true });
        var headlight = new SceneObject(host, "Headlight");
        headlight.Transform.Position = new Vector3(10, 1, 0);
        headlight.AddComponent(new LightSource { Kind = LightKind.Spot, Intensity = 2f, Range = 20f, SpotAngle = 50f });

        host.RunFrames(1);
        // Fetched once and read after each later RunFrames call, so the host must refill this same
        // frame object.
        var frame = host.Render!.Frame;
        var first = Assert.Single(frame.Items).Mesh;
        Assert.NotSame(ground, first);
        Assert.True(first.BakedLight!.Max(Brightness) > 0.5f);
        host.RunFrames(1);
        // Nothing moved, so the second frame has to reuse the baked mesh instead of baking again.
        Assert.Same(first, Assert.Single(frame.Items).Mesh);

        pole.Transform.Position = new Vector3(8, 6, 0);
        host.RunFrames(1);
        var again = Assert.Single(frame.Items).Mesh;
        Assert.NotSame(first, again);
        int brightest = Enumerable.Range(0, again.VertexCount).MaxBy(i => Brightness(again.BakedLight![i]));
        // The pool moved from x = −8 to x = 8, so light left over from the first bake would fail
        // this check.
        Assert.True(again.Positions[brightest].X > 5f, $"the pool follows the lamp: brightest at {again.Positions[brightest]}");
    }

    [Fact]
    public void A_large_mesh_is_cut_into_tiles_that_keep_every_triangle_and_its_baked_light()
    {
        var lamp = StreetLamp(new Vector3(30, 6, 30));
        var baked = LightBaker.Bake(Ground(200), Matrix4x4.Identity, [lamp]);
        var tiles = MeshTiler.Split(baked, Matrix4x4.Identity);

        Assert.True(tiles.Count >= 25, $"{tiles.Count} tiles");
        // Triangles may reach over a tile's border, so the size limit allows half a tile extra.
        Assert.All(tiles, t => Assert.True(t.Bounds.Size.X <= MeshTiler.DefaultTileSize * 1.5f && t.Bounds.Size.Z <= MeshTiler.DefaultTileSize * 1.5f, $"{t}: {t.Bounds.Size}"));
        // Sums half the cross product of two edges per triangle, which does not depend on winding.
        // A lost or doubled triangle would change the total of 40,000 m².
        float Area(Mesh m)
        {
            float sum = 0;
            for (int i = 0; i < m.Indices.Length; i += 3)
                sum += Vector3.Cross(m.Positions[m.Indices[i + 1]] - m.Positions[m.Indices[i]], m.Positions[m.Indices[i + 2]] - m.Positions[m.Indices[i]]).Length() / 2;
            return sum;
        }
        Assert.Equal(200f * 200f, tiles.Sum(Area), 1f);
        // The pool's light stays where it was baked.
        var under = tiles.SelectMany(t => t.Positions.Select((p, i) => (p, light: t.BakedLight?[i] ?? Vector3.Zero)))
            .MinBy(v => Vector3.Distance(v.p, new Vector3(30, 0, 30)));
        // A tile without baked light was read as black, so this fails if the tile below the lamp
        // lost its light.
        Assert.True(Brightness(under.light) > 0.5f, $"under the lamp at {under.p}: {under.light}");
        Assert.Single(MeshTiler.Split(Ground(MeshTiler.DefaultTileSize - 1), Matrix4x4.Identity));
    }

    /// <summary>
    /// The lamp hangs right above the ground and would light it, so getting the original mesh back
    /// shows that baking was skipped.
    /// </summary>
    [Fact]
    public void Without_a_back_end_that_draws_baked_light_nothing_is_baked()
    {
        using var host = new HeadlessHost(systems: new HostSystems { Renderer = new NullRenderBackend(), Interface = NullInterfaceInput.Instance });
        var ground = Ground(60);
        new SceneObject(host, "Ground").AddComponent(new MeshRenderer { Mesh = ground, Material = new Material("Ground") });
        var pole = new SceneObject(host, "Street Light");
        pole.Transform.Position = new Vector3(0, 6, 0);
        pole.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        pole.AddComponent(new LightSource { Kind = LightKind.Spot, Intensity = 2f, Range = 22f, SpotAngle = 70f, Static = true });
        host.RunFrames(1);
        Assert.Same(ground, Assert.Single(host.Render!.Frame.Items).Mesh);
    }
}
