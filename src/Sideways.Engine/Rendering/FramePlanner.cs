/*
 * Turns a submitted frame into the lists, matrices and statistics held by a FramePlan. Plan
 * derives the quality settings and view frustum first, then hands them to the item, light and
 * particle passes, which refill the plan's lists. The statistics come last because they count what
 * those passes kept. The scratch lists live in the plan and are cleared on each use, so one plan
 * serves one call at a time.
 */
using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>Culls, sorts and trims a frame for its quality level. Pure C#: the headless back end and tests use it too.</summary>
public static class FramePlanner
{
    public static void Plan(RenderFrame frame, float aspect, FramePlan plan)
    {
        var q = QualitySettings.For(frame.Quality);
        var cam = frame.Camera;
        var view = cam.ViewMatrix();
        var proj = cam.ProjectionMatrix(aspect);
        var vp = view * proj;
        var frustum = new Frustum(vp);
        plan.Quality = q;
        plan.View = view;
        plan.Projection = proj;
        plan.ViewProjection = vp;
        plan.Frustum = frustum;
        plan.FogEnd = cam.FarClip;
        // With fog off the start lies at infinity, a distance no pixel reaches.
        plan.FogStart = frame.FogEnabled ? Math.Clamp(frame.FogStart, 0f, cam.FarClip) : float.PositiveInfinity;

        PlanItems(frame, plan, frustum, cam.Position);
        PlanLights(frame, plan, frustum, cam.Position, q);
        PlanParticles(frame, plan, cam.Position, q);

        int trailSegments = 0;
        // N points make N - 1 segments; Max keeps an empty trail from subtracting one.
        foreach (var t in frame.Trails) trailSegments += Math.Max(0, t.Points.Count - 1);
        int textLines = 0;
        foreach (var c in frame.Interface.Commands)
            if (c.Kind == InterfaceCommandKind.Text && c.Text != null) textLines += CountLines(c.Text);
        int opaqueAndTransparent = plan.Opaque.Count + plan.Transparent.Count;
        plan.Stats = new RenderStats(
            frame.Items.Count, opaqueAndTransparent, frame.Items.Count - opaqueAndTransparent,
            frame.Lights.Count, plan.Lights.Count, frame.Particles.Count, plan.Particles.Count, trailSegments,
            q.BlobShadows ? frame.Shadows.Count : 0, frame.Decals.Count,
            frame.Interface.Commands.Count, textLines);
    }

    private static int CountLines(string s)
    {
        int n = 1;
        foreach (char ch in s) if (ch == '\n') n++;
        return n;
    }

    private static void PlanItems(RenderFrame frame, FramePlan plan, Frustum frustum, Vector3 eye)
    {
        plan.Opaque.Clear();
        plan.Transparent.Clear();
        var scratch = plan.SortScratch;
        scratch.Clear();
        var items = frame.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var b = item.Mesh.Bounds;
            var center = Vector3.Transform(b.Center, item.World);
            // Scaling by the largest axis keeps the sphere around the mesh when the scale is
            // uneven.
            float radius = b.Radius * MaxScale(item.World);
            if (!frustum.Intersects(center, radius)) continue;
            // Transparent items sort by negated squared distance, so ascending order runs far to
            // near: distances 10 and 3 give -100 and -9.
            if (item.Material.IsTransparent)
                scratch.Add((-Vector3.DistanceSquared(center, eye), i));
            else
                plan.Opaque.Add(i);
        }
        // Flat ground-like meshes go last so walls and cars in front of them hide their pixels before shading
        // (the software renderer tests depth early); within each pass, grouping by material keeps uniform changes few.
        var flat = plan.FlatScratch;
        flat.Clear();
        foreach (int i in plan.Opaque) if (IsFlat(items[i])) flat.Add(i);
        // OpaqueOrder reads both FlatScratch and Items, so they must be filled before the sort;
        // Items is dropped afterwards so the plan does not hold on to the frame's list.
        plan.Items = items;
        plan.Opaque.Sort(plan.OpaqueOrder);
        plan.Items = null;
        // List.Sort is unstable, so equal distances fall back to submission order and do not swap
        // between frames.
        scratch.Sort((a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Index.CompareTo(b.Index));
        foreach (var (_, i) in scratch) plan.Transparent.Add(i);
    }

    private static bool IsFlat(in DrawItem item)
    {
        // Measured in world space: a 20 x 20 slab 0.3 high is flat (0.3 < 1), a 4 x 4 one is not
        // (0.3 > 0.2).
        var size = item.Mesh.Bounds.Transform(item.World).Size;
        return size.Y < 0.5f && size.Y < 0.05f * MathF.Max(size.X, size.Z);
    }

    /// <summary>
    /// Identity hash: items group only when they share the same Material object. A collision merely
    /// mixes two groups, since drawing goes by item index.
    /// </summary>
    internal static int MaterialKey(Material m) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m);

    /// <summary>
    /// The first three rows are the transformed local axes, so the longest row is the largest
    /// scale.
    /// </summary>
    internal static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static void PlanLights(RenderFrame frame, FramePlan plan, Frustum frustum, Vector3 eye, QualitySettings q)
    {
        plan.Sun = frame.Sun is { Enabled: true } s ? s : null;
        var scratch = plan.LightScratch;
        scratch.Clear();
        foreach (var l in frame.Lights)
        {
            if (!l.Enabled || l.Intensity <= 0f) continue;
            if (l.Kind == LightKind.Directional)
            {
                // The first enabled directional light stands in only when the frame has no Sun at
                // all; a disabled Sun still blocks it.
                if (frame.Sun == null && plan.Sun == null) plan.Sun = l;
                continue;
            }
            if (l.Range <= 0f || !frustum.Intersects(l.Position, l.Range)) continue;
            // Nearest reach first; among equals the brighter light wins.
            float reach = MathF.Max(0f, Vector3.Distance(l.Position, eye) - l.Range);
            // Reach is 0 for every light whose range holds the eye, so there intensity decides: 2
            // gives -0.002 and sorts before 1 at -0.001.
            scratch.Add((reach - l.Intensity * 1e-3f, l));
        }
        scratch.Sort((a, b) => a.Key.CompareTo(b.Key));
        plan.Lights.Clear();
        int max = Math.Min(q.MaxLights, QualitySettings.ShaderLightLimit);
        for (int i = 0; i < scratch.Count && plan.Lights.Count < max; i++) plan.Lights.Add(scratch[i].Light);
    }

    private static void PlanParticles(RenderFrame frame, FramePlan plan, Vector3 eye, QualitySettings q)
    {
        var src = frame.Particles;
        // Rounds up, so one particle at a quarter still stays. The small subtraction absorbs float
        // error: 10 * 0.6f is slightly over 6 and would otherwise keep 7.
        int keep = Math.Min(q.MaxParticles, (int)Math.Ceiling(src.Count * (double)q.ParticleFraction - 1e-3));
        var scratch = plan.ParticleScratch;
        scratch.Clear();
        if (keep > 0)
        {
            // Keep an even spread of the submitted particles rather than the first ones, so every emitter thins alike.
            double step = (double)src.Count / keep;
            for (int k = 0; k < keep; k++)
            {
                // Keeping 4 of 10 gives a step of 2.5 and picks indices 0, 2, 5 and 7.
                var p = src[(int)(k * step)];
                scratch.Add((-Vector3.DistanceSquared(p.Position, eye), p));
            }
        }
        scratch.Sort((a, b) => a.Key.CompareTo(b.Key));
        plan.Particles.Clear();
        foreach (var (_, p) in scratch) plan.Particles.Add(p);
    }
}
