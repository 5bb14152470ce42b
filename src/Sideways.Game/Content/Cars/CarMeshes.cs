using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// The meshes of one car: a body whose vertex colours are white where the paint goes (glass and trim are dark, so
/// a paint material tints only the panels), emissive head and tail lights, one wheel mesh and where the wheels go.
/// </summary>
public sealed record CarMeshes(Mesh Body, Mesh Headlights, Mesh Taillights, Mesh Wheel, Vector3[] WheelPositions, CarShape Shape)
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
        var b = new MeshBuilder();

        // Upper body: side profile extruded across the width.
        Vector2[] profile =
        [
            new(-hl, sill), new(hl, sill), new(hl, sill + 0.2f), new(hl - s.NoseSlope, s.BeltHeight - 0.02f),
            new(-hl + 0.16f, s.BeltHeight), new(-hl, s.BeltHeight - 0.14f),
        ];
        AddExtruded(b, profile, -hw, hw, Paint, bottom: Trim);

        // Lower body between and beyond the arches, and a narrow dark chassis so nothing shows through.
        float lowH = sill - s.GroundClearance;
        float lowY = s.GroundClearance + lowH / 2;
        AddBlock(b, -hw + 0.03f, hw - 0.03f, lowY, lowH, front + archHalf, hl - 0.06f, Paint);
        AddBlock(b, -hw, hw, lowY, lowH, rear + archHalf, front - archHalf, Paint);
        AddBlock(b, -hw + 0.03f, hw - 0.03f, lowY, lowH, -hl + 0.06f, rear - archHalf, Paint);
        AddBlock(b, -hw + 0.35f, hw - 0.35f, lowY, lowH, -hl + 0.1f, hl - 0.1f, Trim);

        // Bumpers and side skirts in trim.
        b.AddBox(new Vector3(0, s.GroundClearance + 0.12f, hl - 0.02f), new Vector3(s.Width - 0.06f, 0.2f, 0.14f), Trim);
        b.AddBox(new Vector3(0, s.GroundClearance + 0.12f, -hl + 0.02f), new Vector3(s.Width - 0.06f, 0.2f, 0.14f), Trim);
        b.AddBox(new Vector3(hw + 0.005f, s.GroundClearance + 0.06f, 0), new Vector3(0.05f, 0.1f, (front - archHalf) * 2f), Trim);
        b.AddBox(new Vector3(-hw - 0.005f, s.GroundClearance + 0.06f, 0), new Vector3(0.05f, 0.1f, (front - archHalf) * 2f), Trim);

        // Cabin: tapered box; the four sloped sides carry inset glass.
        var cabinBase = new Vector3(0, s.BeltHeight - 0.01f, s.CabinOffset);
        var baseSize = new Vector2(s.Width - 0.14f, s.CabinLength);
        var topSize = new Vector2(s.Width - 0.42f, s.CabinLength * 0.55f);
        float topShift = -s.CabinLength * 0.1f;
        b.AddTaperedBox(cabinBase, baseSize, topSize, s.CabinHeight, topShift, Paint);
        AddCabinGlass(b, cabinBase, baseSize, topSize, s.CabinHeight, topShift);
        var body = b.Build(name + " Body");

        var lights = new MeshBuilder();
        float lampY = sill + 0.1f;
        lights.AddBox(new Vector3(hw - 0.3f, lampY, hl + 0.005f), new Vector3(0.36f, 0.11f, 0.04f), Color4.White);
        lights.AddBox(new Vector3(-hw + 0.3f, lampY, hl + 0.005f), new Vector3(0.36f, 0.11f, 0.04f), Color4.White);
        var head = lights.Build(name + " Headlights");
        lights.Clear();
        float tailY = sill + 0.16f;
        lights.AddBox(new Vector3(hw - 0.26f, tailY, -hl - 0.005f), new Vector3(0.4f, 0.1f, 0.04f), Color4.White);
        lights.AddBox(new Vector3(-hw + 0.26f, tailY, -hl - 0.005f), new Vector3(0.4f, 0.1f, 0.04f), Color4.White);
        var tail = lights.Build(name + " Taillights");

        var wheel = MeshBuilder.Wheel(s.WheelRadius, s.WheelWidth);
        // Tyres stand a little proud of the body so they read from behind and from the side.
        float wx = hw - s.WheelWidth / 2 + 0.07f;
        Vector3[] wheels =
        [
            new(wx, s.WheelRadius, front), new(-wx, s.WheelRadius, front),
            new(wx, s.WheelRadius, rear), new(-wx, s.WheelRadius, rear),
        ];
        return new CarMeshes(body, head, tail, wheel, wheels, s);
    }

    private static void AddBlock(MeshBuilder b, float x0, float x1, float y, float h, float z0, float z1, Color4 c) =>
        b.AddBox(new Vector3((x0 + x1) / 2, y, (z0 + z1) / 2), new Vector3(x1 - x0, h, z1 - z0), c);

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
    }
}
