/*
 * Checks how a RenderFrame is reduced to what gets drawn, by passing it to a NullRenderBackend and
 * reading back the result. Frame builds a scene with a known number of lights, particles, shadows
 * and decals. The backend's Render call then leaves the chosen items in LastPlan and their counts
 * in LastStats, so both are read after the call and again after each further one. The remaining
 * tests use no backend and check the camera's matrices and screen mapping, material properties and
 * hex colour parsing directly.
 */
using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Tests.Rendering;

public class FramePlanTests
{
    private static readonly Mesh Cube = MeshBuilder.Box(Vector3.One);
    private static readonly Material Opaque = new("opaque");

    /// <summary>A camera at the origin looking along +Z, with lights, particles and shadows all in view.</summary>
    private static RenderFrame Frame(int quality, int lights = 20, int particles = 700)
    {
        // The defaults of 20 lights and 700 particles exceed what the lower quality levels keep,
        // so a test sees the budget at work. Passing 0 for both leaves a scene where only the
        // test's own items count.
        var f = new RenderFrame { Quality = quality };
        f.Camera.LookAt(Vector3.Zero, new Vector3(0, 0, 10));
        f.Camera.FarClip = 300;
        for (int i = 0; i < lights; i++) f.Lights.Add(Light.Point(new Vector3(0, 0, 10 + i * 5), Color4.White, 1, 4));
        // Particle i sits at z = 5 + i × 0.1, so its depth tells which index it came from.
        for (int i = 0; i < particles; i++) f.Particles.Add(new Particle(new Vector3(0, 0, 5 + i * 0.1f), 1, Color4.White));
        f.Shadows.Add(new BlobShadow(new Vector3(0, -1, 8), Vector3.UnitZ, 2, 4));
        f.Decals.Add(new Decal(new Vector3(0, -1, 9), Vector3.UnitY, Vector3.UnitZ, 2, 2, Color4.White));
        return f;
    }

    private static RenderStats Render(RenderFrame f)
    {
        var backend = new NullRenderBackend();
        backend.Render(f);
        return backend.LastStats;
    }

    /// <summary>
    /// Levels −3 and 9 expect the same results as 0 and 2, so out-of-range values clamp to the
    /// nearest level. Of 700 particles level 0 keeps a quarter, 175, and level 1 keeps 60 %, 420.
    /// The one decal survives at each level tested, while the one shadow is dropped at level 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 175, 0, false)]
    [InlineData(1, 4, 420, 1, false)]
    [InlineData(2, 8, 700, 1, true)]
    [InlineData(-3, 2, 175, 0, false)]
    [InlineData(9, 8, 700, 1, true)]
    public void Quality_level_sets_lights_particles_shadows_and_msaa_and_keeps_decals(int level, int lights, int particles, int shadows, bool msaa)
    {
        var st = Render(Frame(level));
        Assert.Equal(lights, st.LightsUsed);
        Assert.Equal(particles, st.ParticlesDrawn);
        Assert.Equal(shadows, st.ShadowsDrawn);
        Assert.Equal(1, st.DecalsDrawn);
        Assert.Equal(msaa, QualitySettings.For(level).Msaa);
    }

    [Fact]
    public void Particle_budget_caps_large_counts_and_keeps_an_even_spread()
    {
        var f = Frame(0, lights: 0, particles: 4000);
        var backend = new NullRenderBackend();
        backend.Render(f);
        var kept = backend.LastPlan.Particles;
        Assert.Equal(QualitySettings.Low.MaxParticles, kept.Count);
        // Drawn far to near, and spread over the whole emitter rather than its first particles.
        Assert.True(kept[0].Position.Z > kept[^1].Position.Z);
        // Index 3500 of 4000 lies at z = 355, so the farthest kept particle must come from the
        // last eighth of the list. Keeping just the first ones would fail here.
        Assert.True(kept[0].Position.Z > 5 + 3500 * 0.1f);
    }

    /// <summary>
    /// Quality 1 has room for four lights, and five of the eight must lose. The disabled and the
    /// zero-intensity light are nearer than any expected one, so they would take places if they
    /// were not filtered before sorting by distance. The one at z = 100 is valid but fifth nearest.
    /// </summary>
    [Fact]
    public void Nearest_enabled_lights_in_view_are_chosen()
    {
        var f = Frame(1, lights: 0, particles: 0);
        var far = Light.Point(new Vector3(0, 0, 100), Color4.White, 1, 5);
        var near = Light.Point(new Vector3(0, 0, 12), Color4.White, 1, 5);
        var behind = Light.Point(new Vector3(0, 0, -40), Color4.White, 1, 5);
        var off = Light.Point(new Vector3(0, 0, 6), Color4.White, 1, 5);
        off.Enabled = false;
        var dark = Light.Point(new Vector3(0, 0, 7), Color4.White, 0, 5);
        var mid1 = Light.Spot(new Vector3(0, 0, 30), Vector3.UnitZ, Color4.White, 1, 5, 40);
        var mid2 = Light.Point(new Vector3(0, 0, 50), Color4.White, 1, 5);
        var mid3 = Light.Point(new Vector3(0, 0, 70), Color4.White, 1, 5);
        // Added out of distance order, so the expected sequence can only come from sorting.
        f.Lights.AddRange([far, behind, off, dark, mid3, near, mid2, mid1]);

        var backend = new NullRenderBackend();
        backend.Render(f);
        Assert.Equal([near, mid1, mid2, mid3], backend.LastPlan.Lights);
    }

    [Fact]
    public void Directional_light_in_the_list_serves_as_sun_only_without_one()
    {
        var f = Frame(1, 0, 0);
        var dir = Light.Directional(-Vector3.UnitY, Color4.White);
        f.Lights.Add(dir);
        var backend = new NullRenderBackend();
        backend.Render(f);
        // A new frame already has a sun, and it wins over the directional light in the list. That
        // light is not passed on as an ordinary light either, hence the empty list.
        Assert.Same(f.Sun, backend.LastPlan.Sun);
        Assert.Empty(backend.LastPlan.Lights);
        f.Sun = null;
        backend.Render(f);
        Assert.Same(dir, backend.LastPlan.Sun);
    }

    [Fact]
    public void Items_outside_the_view_are_culled_and_transparent_ones_drawn_far_to_near()
    {
        var f = Frame(1, 0, 0);
        // An alpha of 0.5 is enough to put the material in the transparent list.
        var glass = new Material("glass", new Color4(1, 1, 1, 0.5f));
        f.Add(Cube, Matrix4x4.CreateTranslation(0, 0, 20), Opaque);                 // 0 in view
        f.Add(Cube, Matrix4x4.CreateTranslation(0, 0, -20), Opaque);                // 1 behind
        f.Add(Cube, Matrix4x4.CreateTranslation(0, 0, 400), Opaque);                // 2 past the far clip
        f.Add(Cube, Matrix4x4.CreateTranslation(60, 0, 20), Opaque);                // 3 off to the side
        // Scaling comes before the translation, so this cube spans x from 10 to 110 and z from −30
        // to 70. Its centre is as far off to the side as item 3's, so culling must use the extent
        // and not the centre.
        f.Add(Cube, Matrix4x4.CreateScale(100) * Matrix4x4.CreateTranslation(60, 0, 20), Opaque); // 4 big enough to reach in
        f.Add(Cube, Matrix4x4.CreateTranslation(0, 0, 10), glass);                  // 5 near glass
        f.Add(Cube, Matrix4x4.CreateTranslation(0, 0, 30), glass);                  // 6 far glass
        var backend = new NullRenderBackend();
        backend.Render(f);
        var plan = backend.LastPlan;
        // Sorted by index because the drawing order of opaque items is not under test here. The
        // transparent list is compared as it stands, since its order matters for blending.
        Assert.Equal([0, 4], plan.Opaque.Order());
        Assert.Equal([6, 5], plan.Transparent);
        Assert.Equal(3, backend.LastStats.ItemsCulled);
    }

    /// <summary>
    /// Materials are paired across the two groups: ground and cube 3 share asphalt, slab and cube 1
    /// share Opaque. Grouping by material alone could therefore not give the expected order; the
    /// flat shape has to decide.
    /// </summary>
    [Fact]
    public void Ground_like_meshes_draw_after_what_stands_on_them()
    {
        var f = Frame(1, 0, 0);
        var ground = MeshBuilder.Plane(200, 200);
        var asphalt = new Material("asphalt");
        f.Add(ground, Matrix4x4.CreateTranslation(0, -1, 50), asphalt);      // 0
        f.Add(Cube, Matrix4x4.CreateTranslation(0, 0, 20), Opaque);          // 1
        f.Add(Cube, Matrix4x4.CreateScale(50, 0.2f, 50) * Matrix4x4.CreateTranslation(0, -1, 60), Opaque); // 2, a kerb slab
        f.Add(Cube, Matrix4x4.CreateTranslation(1, 0, 20), asphalt);         // 3
        var backend = new NullRenderBackend();
        backend.Render(f);
        var order = backend.LastPlan.Opaque;
        Assert.Equal([1, 3], order.Take(2).Order());
        Assert.Equal([0, 2], order.Skip(2).Order());
    }

    [Fact]
    public void Camera_keeps_the_world_convention_local_right_is_minus_x()
    {
        var cam = new CameraView();
        cam.LookAt(Vector3.Zero, new Vector3(0, 0, 10));
        Assert.Equal(Vector3.UnitZ, cam.Forward, new Vec3Tolerance());
        Assert.Equal(Vector3.UnitY, cam.Up, new Vec3Tolerance());
        // Vector4.Transform treats the vector as a row, so the view matrix stands on the left and
        // is applied first.
        var vp = cam.ViewMatrix() * cam.ProjectionMatrix(16f / 9f);
        var clip = Vector4.Transform(new Vector4(-3, 0, 10, 1), vp);
        Assert.True(clip.X / clip.W > 0.1f, "a point on −X appears on the right of the screen");
        var near = Vector4.Transform(new Vector4(0, 0, cam.NearClip, 1), vp);
        var far = Vector4.Transform(new Vector4(0, 0, cam.FarClip, 1), vp);
        // Depth runs from −1 at the near plane to 1 at the far plane after the divide by W, not
        // from 0 to 1.
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    /// <summary>
    /// The first pixel is the centre of the 1280 × 720 screen, and the others lie near its edges,
    /// where a wrong aspect ratio or a flipped axis would show.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(100f, 650f)]
    [InlineData(1200f, 40f)]
    public void Screen_ray_and_world_to_screen_agree(float x, float y)
    {
        var cam = new CameraView { FieldOfView = 55f };
        cam.LookAt(new Vector3(3, 4, -8), new Vector3(0, 1, 5));
        var (origin, dir) = cam.ScreenRay(new Vector2(x, y), 1280, 720);
        Assert.InRange(dir.Length(), 0.999f, 1.001f);
        var back = cam.WorldToScreen(origin + dir * 25f, 1280, 720);
        Assert.NotNull(back);
        Assert.Equal(x, back.Value.X, 1);
        Assert.Equal(y, back.Value.Y, 1);
        // A point behind the camera has no screen position and gives null, not a mirrored pixel.
        Assert.Null(cam.WorldToScreen(cam.Position - cam.Forward * 5f, 1280, 720));
    }

    [Fact]
    public void Fog_ends_at_the_draw_distance()
    {
        var f = Frame(1, 0, 0);
        f.Camera.FarClip = 250;
        // The start lies past the far clip of 250, so it is pulled in to 250 and never exceeds the
        // fog's end.
        f.FogStart = 400;
        var backend = new NullRenderBackend();
        backend.Render(f);
        Assert.Equal(250, backend.LastPlan.FogEnd);
        Assert.Equal(250, backend.LastPlan.FogStart);
        f.FogEnabled = false;
        backend.Render(f);
        // Disabled fog is expressed as a start at infinity, a distance no surface reaches.
        Assert.True(float.IsPositiveInfinity(backend.LastPlan.FogStart));
    }

    [Fact]
    public void Material_properties_by_name()
    {
        var m = new Material("lamp", new Color4(1, 0.5f, 0));
        Assert.Equal(new Color4(1, 0.5f, 0), m.GetColor(Material.DiffuseColor, Color4.Black));
        Assert.Equal(7f, m.GetFloat("_Missing", 7f));
        Assert.Equal(Vector3.Zero, m.Emission);
        int v = m.Version;
        m.SetColor(Material.EmissionColor, new Color4(1, 0.8f, 0.6f));
        m.SetFloat(Material.EmissionIntensity, 2f);
        Assert.True(m.Version > v);
        // Emission is colour times intensity: (1, 0.8, 0.6) × 2 = (2, 1.6, 1.2). Before an
        // emission colour was set it was zero.
        Assert.Equal(new Vector3(2, 1.6f, 1.2f), m.Emission);
        var copy = m.Clone("copy");
        // Writing to the clone must leave the source's value at 2, so the two cannot share their
        // property storage.
        copy.SetFloat(Material.EmissionIntensity, 0f);
        Assert.Equal(2f, m.GetFloat(Material.EmissionIntensity, 0));
        Assert.True(copy.HasProperty(Material.EmissionColor));
        Assert.False(m.IsTransparent);
        m.SetFloat(Material.Transparent, 1);
        Assert.True(m.IsTransparent);
    }

    /// <summary>
    /// Hex 80 is 128 / 255 ≈ 0.502. Six digits imply an alpha of 1, eight carry alpha last, and the
    /// # is optional. Five digits or a non-hex letter return the fallback, whose red of −1 no
    /// parsed byte can produce.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.502f, 0f, 1f)]
    [InlineData("00000080", 0f, 0f, 0f, 0.502f)]
    [InlineData("#12345", -1f, 0, 0, 0)]
    [InlineData("#GG0000", -1f, 0, 0, 0)]
    public void Colours_parse_from_hex_with_a_fallback(string hex, float r, float g, float b, float a)
    {
        var fallback = new Color4(-1, 0, 0, 0);
        var c = Color4.FromHex(hex, fallback);
        Assert.Equal(r, c.R, 2); Assert.Equal(g, c.G, 2); Assert.Equal(b, c.B, 2); Assert.Equal(a, c.A, 2);
    }

    private sealed class Vec3Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
