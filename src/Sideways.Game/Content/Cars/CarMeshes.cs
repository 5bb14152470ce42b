using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// The meshes of one car: a body whose vertex colours are white where the paint goes (glass and trim are dark, so
/// a paint material tints only the panels), emissive head and tail lights, one wheel mesh and where the wheels go.
/// </summary>
/// <param name="RoofTop">Centre of the roof's top face, where a siren stands.</param>
/// <param name="SpoilerMount">Centre of the rear edge a spoiler sits on: the boot lid, or the roof's back edge of a hatch.</param>
public sealed record CarMeshes(Mesh Body, Mesh Headlights, Mesh Taillights, Mesh Wheel, Vector3[] WheelPositions, CarShape Shape,
    Vector3 RoofTop, Vector3 SpoilerMount)
{
    public static readonly Color4 Paint = Color4.White;
    public static readonly Color4 Glass = new(0.09f, 0.11f, 0.15f);
    public static readonly Color4 Trim = new(0.13f, 0.13f, 0.14f);

    /// <summary>Wheel order: front left, front right, rear left, rear right (left is +X).</summary>
    public static CarMeshes Build(CarShape? shape = null, string name = "Car")
    {
        var s = shape ?? new CarShape();
        float hl = s.Length / 2, hw = s.Width / 2;
        float front = s.WheelBase / 2, rear = -s.WheelBase / 2;
        float archHalf = s.WheelRadius + 0.08f;
        float sill = s.WheelRadius * 2f - 0.08f; // arches reach just below the wheel tops
        float tailTop = MathF.Max(s.BeltHeight - s.TailDrop, sill + 0.22f);
        var b = new MeshBuilder();

        // Upper body: side profile extruded across the width.
        Vector2[] profile =
        [
            new(-hl, sill), new(hl, sill), new(hl, sill + 0.2f), new(hl - s.NoseSlope, s.BeltHeight - 0.02f),
            new(-hl + 0.16f, MathF.Max(s.BeltHeight, tailTop + 0.02f)), new(-hl, tailTop),
        ];
        AddExtruded(b, profile, -hw, hw, Paint, bottom: Trim);

        // Lower body between and beyond the arches, and a narrow dark chassis so nothing shows through.
        float lowH = sill - s.GroundClearance;
        float lowY = s.GroundClearance + lowH / 2;
        AddBlock(b, -hw + 0.03f, hw - 0.03f, lowY, lowH, front + archHalf, hl - 0.06f, Paint);
        AddBlock(b, -hw, hw, lowY, lowH, rear + archHalf, front - archHalf, Paint);
        AddBlock(b, -hw + 0.03f, hw - 0.03f, lowY, lowH, -hl + 0.06f, rear - archHalf, Paint);
        AddBlock(b, -hw + 0.35f, hw - 0.35f, lowY, lowH, -hl + 0.1f, hl - 0.1f, Trim);
        foreach (float z in new[] { front, rear })
            foreach (float side in new[] { 1f, -1f })
                AddArch(b, s, side, z, hw);

        // Bumpers, side skirts and the grille in trim.
        b.AddBox(new Vector3(0, s.GroundClearance + 0.12f, hl - 0.02f), new Vector3(s.Width - 0.06f, 0.2f, 0.14f), Trim);
        b.AddBox(new Vector3(0, s.GroundClearance + 0.12f, -hl + 0.02f), new Vector3(s.Width - 0.06f, 0.2f, 0.14f), Trim);
        b.AddBox(new Vector3(hw + 0.005f, s.GroundClearance + 0.06f, 0), new Vector3(0.05f, 0.1f, (front - archHalf) * 2f), Trim);
        b.AddBox(new Vector3(-hw - 0.005f, s.GroundClearance + 0.06f, 0), new Vector3(0.05f, 0.1f, (front - archHalf) * 2f), Trim);
        float lampY = sill + 0.1f;
        float grille = MathF.Min(s.GrilleWidth, 2f * (hw - 0.11f - s.HeadlampWidth));
        if (grille > 0.05f) b.AddBox(new Vector3(0, lampY, hl + 0.004f), new Vector3(grille, MathF.Min(0.17f, s.HeadlampHeight + 0.04f), 0.03f), Trim);
        if (s.BonnetScoop)
        {
            float bonnetZ = (hl - s.NoseSlope + s.CabinOffset + s.CabinLength / 2) / 2;
            b.AddTaperedBox(new Vector3(0, s.BeltHeight - 0.01f, bonnetZ), new Vector2(0.62f, 0.9f), new Vector2(0.5f, 0.55f), 0.09f, -0.12f, Paint,
                f => f == 4 ? Trim : Paint);
        }

        // Cabin: tapered box; the four sloped sides carry inset glass, split by a pillar on each flank.
        var cabinBase = new Vector3(0, s.BeltHeight - 0.01f, s.CabinOffset);
        var baseSize = new Vector2(s.Width - 0.14f, s.CabinLength);
        var topSize = new Vector2(s.Width - 0.42f, s.CabinLength * s.RoofShare);
        b.AddTaperedBox(cabinBase, baseSize, topSize, s.CabinHeight, s.RoofShift, Paint);
        AddCabinGlass(b, cabinBase, baseSize, topSize, s.CabinHeight, s.RoofShift);
        var body = b.Build(name + " Body");

        var lights = new MeshBuilder();
        float lw = s.HeadlampWidth, lh = s.HeadlampHeight;
        foreach (float side in new[] { 1f, -1f })
            lights.AddBox(new Vector3(side * (hw - 0.08f - lw / 2), lampY, hl + 0.005f), new Vector3(lw, lh, 0.04f), Color4.White);
        var head = lights.Build(name + " Headlights");
        lights.Clear();
        float tw = s.TaillampWidth, th = s.TaillampHeight;
        float tailY = MathF.Min(sill + 0.16f, tailTop - th / 2 - 0.04f);
        if (s.TailBar) lights.AddBox(new Vector3(0, tailY, -hl - 0.005f), new Vector3(s.Width - 0.16f, th, 0.04f), Color4.White);
        else
            foreach (float side in new[] { 1f, -1f })
                lights.AddBox(new Vector3(side * (hw - 0.06f - tw / 2), tailY, -hl - 0.005f), new Vector3(tw, th, 0.04f), Color4.White);
        var tail = lights.Build(name + " Taillights");

        var wheel = WheelMeshes.OpenWheel(s.WheelRadius, s.WheelWidth);
        // Tyres stand a little proud of the body so they read from behind and from the side.
        float wx = hw - s.WheelWidth / 2 + 0.07f;
        Vector3[] wheels =
        [
            new(wx, s.WheelRadius, front), new(-wx, s.WheelRadius, front),
            new(wx, s.WheelRadius, rear), new(-wx, s.WheelRadius, rear),
        ];
        float roofY = cabinBase.Y + s.CabinHeight, roofZ = s.CabinOffset + s.RoofShift;
        float cabinRear = s.CabinOffset - s.CabinLength / 2;
        // A hatch has no boot lid: its spoiler sits on the roof's back edge.
        var spoiler = cabinRear < -hl + 0.4f
            ? new Vector3(0, roofY, roofZ - topSize.Y / 2 + 0.12f)
            : new Vector3(0, (tailTop + s.BeltHeight) / 2, -hl + 0.16f);
        return new CarMeshes(body, head, tail, wheel, wheels, s, new Vector3(0, roofY, roofZ), spoiler);
    }

    private static void AddBlock(MeshBuilder b, float x0, float x1, float y, float h, float z0, float z1, Color4 c) =>
        b.AddBox(new Vector3((x0 + x1) / 2, y, (z0 + z1) / 2), new Vector3(x1 - x0, h, z1 - z0), c);

    /// <summary>A faceted flare over one wheel, standing out of the flank, its inner lip dark like the wheel well.</summary>
    private static void AddArch(MeshBuilder b, CarShape s, float side, float z, float hw)
    {
        const int segments = 6;
        float r = s.WheelRadius, inner = r + 0.05f, outer = r + 0.14f;
        float x0 = side * (hw - 0.06f), x1 = side * (hw + s.ArchFlare);
        float a0 = 0.2f, a1 = MathF.PI - 0.2f;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int k = 0; k < segments; k++)
        {
            float from = a0 + (a1 - a0) * k / segments, to = a0 + (a1 - a0) * (k + 1) / segments;
            Vector2 P(float a, float radius) => new(z + radius * MathF.Cos(a), r + radius * MathF.Sin(a));
            Vector2[] ring = [P(from, inner), P(from, outer), P(to, outer), P(to, inner)];
            for (int i = 0; i < 4; i++)
            {
                corners[i] = new Vector3(x0, ring[i].Y, ring[i].X);
                corners[4 + i] = new Vector3(x1, ring[i].Y, ring[i].X);
            }
            b.AddSolid(corners, ArchFaces, Paint, f => f == 5 ? Trim : Paint);
        }
    }

    private static readonly int[][] ArchFaces = [[0, 1, 2, 3], [4, 5, 6, 7], [0, 1, 5, 4], [1, 2, 6, 5], [2, 3, 7, 6], [3, 0, 4, 7]];

    /// <summary>A convex side profile (Z, Y) extruded from x0 to x1.</summary>
    private static void AddExtruded(MeshBuilder b, Vector2[] profile, float x0, float x1, Color4 color, Color4 bottom)
    {
        int n = profile.Length;
        var corners = new Vector3[n * 2];
        for (int i = 0; i < n; i++)
        {
            corners[i] = new Vector3(x0, profile[i].Y, profile[i].X);
            corners[n + i] = new Vector3(x1, profile[i].Y, profile[i].X);
        }
        var faces = new int[n + 2][];
        faces[0] = Enumerable.Range(0, n).ToArray();
        faces[1] = Enumerable.Range(n, n).ToArray();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            faces[2 + i] = [i, j, n + j, n + i];
        }
        // Face 2 runs along the first profile edge, the underside.
        b.AddSolid(corners, faces, color, f => f == 2 ? bottom : color);
    }

    private static void AddCabinGlass(MeshBuilder b, Vector3 baseCenter, Vector2 baseSize, Vector2 topSize, float height, float topShift)
    {
        var bh = baseSize / 2; var th = topSize / 2;
        var t = baseCenter + new Vector3(0, height, topShift);
        Vector3 B(float x, float z) => baseCenter + new Vector3(x, 0, z);
        Vector3 T(float x, float z) => t + new Vector3(x, 0, z);
        var interior = baseCenter + new Vector3(0, height / 2, topShift / 2);
        Vector3[][] sides =
        [
            [B(-bh.X, -bh.Y), B(-bh.X, bh.Y), T(-th.X, th.Y), T(-th.X, -th.Y)],
            [B(bh.X, -bh.Y), B(bh.X, bh.Y), T(th.X, th.Y), T(th.X, -th.Y)],
            [B(-bh.X, -bh.Y), B(bh.X, -bh.Y), T(th.X, -th.Y), T(-th.X, -th.Y)],
            [B(-bh.X, bh.Y), B(bh.X, bh.Y), T(th.X, th.Y), T(-th.X, th.Y)],
        ];
        Span<Vector3> glass = stackalloc Vector3[4];
        foreach (var q in sides)
        {
            var c = (q[0] + q[1] + q[2] + q[3]) / 4;
            var n = Vector3.Normalize(Vector3.Cross(q[1] - q[0], q[3] - q[0]));
            if (Vector3.Dot(n, c - interior) < 0) n = -n;
            for (int i = 0; i < 4; i++)
            {
                // Shrink towards the centre (more at the bottom, leaving a belt of paint) and lift off the panel.
                var p = c + (q[i] - c) * 0.84f + n * 0.008f;
                if (i < 2) p.Y += height * 0.08f;
                glass[i] = p;
            }
            b.AddFace(glass, Glass, n);
        }
        // The pillar between the side windows, a strip of paint over the glass from the belt to the roof.
        foreach (float side in new[] { 1f, -1f })
        {
            var lo = B(side * bh.X, 0); var hi = T(side * th.X, 0);
            var n = Vector3.Normalize(new Vector3(side * height, bh.X - th.X, 0));
            var lift = n * 0.014f;
            b.AddFace([lo + new Vector3(0, 0, -0.05f) + lift, lo + new Vector3(0, 0, 0.05f) + lift, hi + new Vector3(0, 0, 0.05f) + lift, hi + new Vector3(0, 0, -0.05f) + lift], Paint, n);
        }
    }
}
