using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// Wheels with open spokes, so the brake behind them shows, and that brake: a disc and its caliper, which turn with the
/// steering but never with the wheel.
/// </summary>
public static class WheelMeshes
{
    public static readonly Color4 Tyre = new(0.11f, 0.11f, 0.12f);
    public static readonly Color4 Rim = new(0.78f, 0.8f, 0.84f);
    public static readonly Color4 Disc = new(0.42f, 0.43f, 0.45f);
    public static readonly Color4 Barrel = new(0.06f, 0.06f, 0.07f);

    /// <summary>
    /// A wheel turning about X with its spoked face towards +X: tread, sidewalls, a dark barrel and back plate, and
    /// <paramref name="spokes"/> spokes round a hub with open gaps between them.
    /// </summary>
    public static Mesh OpenWheel(float radius, float width, int spokes = 5, int segments = 16)
    {
        var b = new MeshBuilder();
        var axis = Vector3.UnitX;
        float rimRadius = radius * 0.66f, half = width / 2;
        b.AddCylinder(Vector3.Zero, axis, radius, width, segments, Tyre, null);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            var di = Dir(i, segments);
            var dj = Dir(j, segments);
            foreach (float s in new[] { -1f, 1f })
            {
                var face = axis * (s * half);
                b.AddQuad(face + di * radius, face + dj * radius, face + dj * rimRadius, face + di * rimRadius, Tyre, axis * s);
            }
            // The barrel, seen from inside through the spokes.
            b.AddQuad(axis * half + di * rimRadius, axis * half + dj * rimRadius, -axis * half + dj * rimRadius, -axis * half + di * rimRadius, Barrel, -(di + dj));
            // The rim's bright lip round the spoked face.
            var lip = axis * (half + 0.004f);
            b.AddQuad(lip + di * rimRadius, lip + dj * rimRadius, lip + dj * (rimRadius * 0.92f), lip + di * (rimRadius * 0.92f), Rim, axis);
        }
        // The back plate closes the wheel on the car's side, so the gaps show the brake, not the road.
        Span<Vector3> ring = stackalloc Vector3[segments];
        for (int i = 0; i < segments; i++) ring[i] = -axis * (half * 0.85f) + Dir(i, segments) * rimRadius;
        b.AddFace(ring, Barrel, axis);
        for (int k = 0; k < spokes; k++)
        {
            var d = Dir(k * segments / (float)spokes, segments);
            var side = Vector3.Cross(axis, d) * (radius * 0.06f);
            var p0 = axis * half + d * (radius * 0.13f);
            var p1 = axis * half + d * (rimRadius * 0.95f);
            var depth = -axis * (width * 0.22f);
            Span<Vector3> bar = [p0 - side + depth, p1 - side + depth, p1 + side + depth, p0 + side + depth, p0 - side, p1 - side, p1 + side, p0 + side];
            b.AddSolid(bar, SpokeFaces, Rim);
        }
        b.AddCylinder(axis * (half - width * 0.08f), axis, radius * 0.17f, width * 0.2f, 8, Rim);
        return b.Build("Open Wheel");
    }

    /// <summary>The brake disc of one wheel around the wheel's centre, a little inside the spokes.</summary>
    public static Mesh BrakeDisc(float radius, float width)
    {
        var b = new MeshBuilder();
        float disc = radius * 0.58f;
        b.AddCylinder(new Vector3(-width * 0.08f, 0, 0), Vector3.UnitX, disc, 0.025f, 16, Disc);
        b.AddCylinder(new Vector3(-width * 0.08f, 0, 0), Vector3.UnitX, disc * 0.32f, 0.05f, 8, Barrel);
        return b.Build("Brake Disc");
    }

    /// <summary>
    /// The caliper over the disc's rear edge, behind the axle and a little up as a real one sits, its face towards the
    /// car's outside (+X on a left wheel, −X on a right one). White: its material gives the colour.
    /// </summary>
    public static Mesh Caliper(float radius, float width, bool left)
    {
        var b = new MeshBuilder();
        if (!left) b.Transform = Matrix4x4.CreateScale(-1, 1, 1);
        float disc = radius * 0.58f;
        float theta = MathF.PI * 0.8f, at = disc * 0.8f;
        var centre = new Vector3(-width * 0.06f, MathF.Sin(theta) * at, MathF.Cos(theta) * at);
        // The caliper's length lies along the disc's edge.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(-MathF.Cos(theta), -MathF.Sin(theta)));
        var size = new Vector3(0.075f, disc * 0.34f, disc * 0.62f);
        b.AddBox(centre, size, rot, Color4.White);
        b.AddBox(centre + new Vector3(size.X * 0.5f + 0.004f, 0, 0), new Vector3(0.006f, size.Y * 0.5f, size.Z * 0.6f), rot, new Color4(2f, 2f, 2f));
        return b.Build("Caliper");
    }

    private static readonly int[][] SpokeFaces = [[4, 5, 6, 7], [0, 1, 2, 3], [0, 1, 5, 4], [3, 2, 6, 7], [0, 3, 7, 4], [1, 2, 6, 5]];

    private static Vector3 Dir(float i, int segments)
    {
        float ang = MathF.Tau * i / segments;
        return new Vector3(0, MathF.Sin(ang), MathF.Cos(ang));
    }
}
