using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>
/// Bakes static lamps into a static mesh as vertex light: triangles the lamps reach are split until their edges are
/// short enough for the light pools to read, then each vertex keeps the lamps' diffuse light, worked out as the
/// lighting shader would per pixel. Pure C#: runs headless and in tests.
/// </summary>
public static class LightBaker
{
    /// <summary>Longest edge left in a lit triangle; a street lamp's pool is a few metres across.</summary>
    public const float DefaultMaxEdge = 2f;
    /// <summary>A mesh stops being split past this many vertices (the rest is baked as it is).</summary>
    public const int MaxVertices = 1_500_000;

    /// <summary>
    /// A copy of <paramref name="mesh"/> (in its own space, drawn at <paramref name="world"/>) with the light of
    /// <paramref name="lights"/> baked in; the mesh itself when none of them reaches it.
    /// </summary>
    public static Mesh Bake(Mesh mesh, Matrix4x4 world, IReadOnlyList<Light> lights, float maxEdge = DefaultMaxEdge)
    {
        var lit = lights.Where(l => l.Enabled && l.Intensity > 0 && l.Kind != LightKind.Directional && l.Range > 0).ToList();
        var bounds = mesh.Bounds.Transform(world);
        lit.RemoveAll(l => !Reaches(l, bounds.Center, bounds.Radius));
        if (lit.Count == 0 || mesh.TriangleCount == 0) return mesh;

        var split = new MeshSplitter(mesh, world, keepBakedLight: false);
        var positions = split.Positions;
        var normals = split.Normals;
        var worldPos = split.WorldPositions;
        var work = split.Work;
        var done = new List<int>(mesh.Indices.Length);
        float maxEdge2 = maxEdge * maxEdge;

        while (work.Count > 0)
        {
            var (a, b, c) = work.Pop();
            Vector3 pa = worldPos[a], pb = worldPos[b], pc = worldPos[c];
            float ab = Vector3.DistanceSquared(pa, pb), bc = Vector3.DistanceSquared(pb, pc), ca = Vector3.DistanceSquared(pc, pa);
            float longest = MathF.Max(ab, MathF.Max(bc, ca));
            if (longest > maxEdge2 && positions.Count < MaxVertices && AnyReaches(lit, pa, pb, pc)
                // A triangle larger than a pool could hide one between its samples: only smaller ones may stay whole.
                && (longest > SampledEdge * SampledEdge || Varies(lit, pa, pb, pc, FaceNormal(a, b, c))))
            {
                split.SplitLongestEdge(a, b, c, ab, bc, ca);
                continue;
            }
            done.Add(a); done.Add(b); done.Add(c);
        }

        Vector3 FaceNormal(int a, int b, int c)
        {
            var n = Vector3.TransformNormal(normals[a] + normals[b] + normals[c], world);
            return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        }

        var normalMatrix = world;
        normalMatrix.Translation = Vector3.Zero;
        var baked = new Vector3[positions.Count];
        for (int i = 0; i < baked.Length; i++)
        {
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            baked[i] = LightAt(lit, worldPos[i], n);
        }
        // Bounds only say a light might reach; when none did, the split copy would cost triangles for nothing.
        if (Array.TrueForAll(baked, v => v == Vector3.Zero)) return mesh;
        return new Mesh(mesh.Name, [.. positions], [.. normals], [.. split.Colors], [.. split.Uvs], [.. done]) { IsStatic = mesh.IsStatic, BakedLight = baked };
    }

    /// <summary>The diffuse light of point and spot lights at a point with normal <paramref name="n"/>, as the lighting shader has it.</summary>
    public static Vector3 LightAt(IReadOnlyList<Light> lights, Vector3 p, Vector3 n)
    {
        var sum = Vector3.Zero;
        foreach (var light in lights)
        {
            var d = light.Position - p;
            float len2 = d.LengthSquared();
            float r2 = light.Range * light.Range;
            if (len2 >= r2) continue;
            var l = d / MathF.Sqrt(MathF.Max(len2, 1e-8f));
            float w = 1f - len2 / r2;
            float att = w * w;
            if (light.Kind == LightKind.Spot)
            {
                var (outer, inner) = Cone(light);
                att *= SmoothStep(outer, inner, Vector3.Dot(-l, light.Direction));
            }
            // Wrapped diffuse so light pools on flat ground stay soft.
            float nl = Math.Clamp(Vector3.Dot(n, l) * 0.8f + 0.2f, 0f, 1f);
            sum += light.Color.ToVector3() * light.Intensity * (nl * att);
        }
        return sum;
    }

    /// <summary>Cosines of a spot's outer edge and of where it reaches full strength.</summary>
    public static (float Outer, float Inner) Cone(Light light)
    {
        float half = Math.Clamp(light.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
        return (MathF.Cos(half), MathF.Cos(half * 0.75f));
    }

    /// <summary>True when the light can reach some point of the sphere (its range, and a spot's cone).</summary>
    public static bool Reaches(Light light, Vector3 center, float radius)
    {
        var v = center - light.Position;
        float d = v.Length();
        if (d >= light.Range + radius) return false;
        if (light.Kind != LightKind.Spot || d <= radius) return true;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(v / d, light.Direction), -1f, 1f));
        float half = Math.Clamp(light.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
        return angle - MathF.Asin(Math.Clamp(radius / d, 0f, 1f)) <= half;
    }

    /// <summary>Triangles with longer edges are split wherever a light reaches; shorter ones only where their light varies.</summary>
    public const float SampledEdge = 6f;

    /// <summary>Smallest change in light across a triangle worth more vertices (a step of about one colour level in eight).</summary>
    public const float VisibleStep = 0.03f;

    /// <summary>
    /// True when the light across the triangle (its corners, centre and edge midpoints) changes by a visible step, so
    /// the flat middle of a pool and the dark beyond it stay coarse.
    /// </summary>
    private static bool Varies(List<Light> lights, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        Span<Vector3> samples = [a, b, c, (a + b + c) / 3f, (a + b) * 0.5f, (b + c) * 0.5f, (c + a) * 0.5f];
        foreach (var p in samples)
        {
            var l = LightAt(lights, p, n);
            float v = MathF.Max(l.X, MathF.Max(l.Y, l.Z));
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        return hi - lo > VisibleStep;
    }

    private static bool AnyReaches(List<Light> lights, Vector3 a, Vector3 b, Vector3 c)
    {
        var center = (a + b + c) / 3f;
        float radius = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(center, a), MathF.Max(Vector3.DistanceSquared(center, b), Vector3.DistanceSquared(center, c))));
        foreach (var l in lights) if (Reaches(l, center, radius)) return true;
        return false;
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
