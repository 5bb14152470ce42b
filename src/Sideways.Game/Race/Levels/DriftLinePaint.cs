using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Race.Levels;

/// <summary>
/// The paint of a drift line: a bold centre line with chevrons in the way it runs, dashed edges where its asphalt
/// ends, and arrows on the streets that lead onto it with a guide to where they join.
/// </summary>
public static class DriftLinePaint
{
    private const float Lift = 0.03f;
    private const float Thin = 0.006f;
    private const float ChevronSpacing = 24f;
    private const float DashLength = 3f;

    /// <summary>Adds the line's paint: the centre and the chevrons to <paramref name="bold"/> (drawn glowing), the edges and entries to <paramref name="plain"/>.</summary>
    public static void Add(DriftLine line, MeshBuilder bold, MeshBuilder plain, LevelStyle style)
    {
        var points = line.Points;
        for (int i = 1; i < points.Count; i++)
            Stripe(bold, points[i - 1].Position, points[i].Position, 0.5f, style.DriftPaint);

        for (float d = ChevronSpacing / 2; d < line.Length; d += ChevronSpacing)
        {
            var p = points[Math.Min(points.Count - 1, (int)(d / DriftLine.PointSpacing))];
            Chevron(bold, p.Position, p.Forward, 1.6f, style.DriftPaint);
        }

        // Edges only where the asphalt really ends: where the line passes close to itself, the edge would run over the other pass.
        float half = line.Width / 2 - 0.4f;
        foreach (float side in new[] { -1f, 1f })
        {
            Vector2? from = null;
            for (int i = 0; i < points.Count; i++)
            {
                var p = points[i];
                var normal = new Vector2(p.Forward.Y, -p.Forward.X);
                var edge = p.Position + side * half * normal;
                bool dash = (int)(p.Distance / DashLength) % 2 == 0 && line.DistanceTo(edge) > half - 0.6f;
                if (dash && from is { } a) Stripe(plain, a, edge, 0.3f, style.Marking);
                from = dash ? edge : null;
            }
        }

        foreach (var entry in line.Entries) AddEntry(line, entry, bold, plain, style);
    }

    /// <summary>Three arrows on the street, then a dashed guide to the point where the entry joins the line.</summary>
    private static void AddEntry(DriftLine line, DriftEntry entry, MeshBuilder bold, MeshBuilder plain, LevelStyle style)
    {
        float yaw = entry.Heading * MathF.PI / 180;
        var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        for (int k = 0; k < 3; k++)
        {
            var tail = entry.At + forward * (k * 9f);
            Stripe(plain, tail, tail + forward * 4f, 0.6f, style.Marking);
            Chevron(plain, tail + forward * 5.5f, forward, 1.7f, style.Marking);
        }
        var start = entry.At + forward * 27f;
        var join = line.JoinOf(entry).Position;
        float length = Vector2.Distance(start, join);
        if (length < 1f) return;
        var along = (join - start) / length;
        for (float d = 0; d + 2f < length; d += 5f)
            Stripe(bold, start + along * d, start + along * (d + 2.5f), 0.45f, style.DriftPaint);
    }

    private static void Stripe(MeshBuilder builder, Vector2 a, Vector2 b, float width, Color4 color)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 0.01f) return;
        var mid = (a + b) / 2;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Y));
        // A little longer than the gap, so the pieces of a curve meet without slits.
        builder.AddBox(new Vector3(mid.X, Lift, mid.Y), new Vector3(width, Thin, length + 0.06f), rotation, color);
    }

    /// <summary>A V pointing along <paramref name="forward"/>, its tip at <paramref name="tip"/>.</summary>
    private static void Chevron(MeshBuilder builder, Vector2 tip, Vector2 forward, float size, Color4 color)
    {
        var normal = new Vector2(forward.Y, -forward.X);
        foreach (float side in new[] { -1f, 1f })
            Stripe(builder, tip, tip - forward * size + side * normal * size, 0.45f, color);
    }
}
