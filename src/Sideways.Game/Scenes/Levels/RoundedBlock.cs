using System.Numerics;

namespace Sideways.Game.Scenes.Levels;

/// <summary>
/// A block's raised sidewalk with its corners rounded off, so a car can carry a slide round a crossing instead of
/// meeting a square corner: two crossed slabs and a fan of thin wedges per corner, kerb stones along the arcs, and
/// asphalt in the cut-away corners.
/// </summary>
public static class RoundedBlock
{
    /// <summary>Wedges per quarter circle: at 18 m the polygon stays within 0.2 m of the true arc.</summary>
    public const int Segments = 6;
    public const float KerbWidth = 0.3f;

    public static void AddSidewalk(CityLayout layout, Vector2 min, Vector2 max, float radius, float height)
    {
        var size = max - min;
        var center = (min + max) / 2;
        float r = MathF.Min(radius, MathF.Min(size.X, size.Y) / 2 - 0.5f);
        float y = height / 2;
        layout.Boxes.Add(new LevelBox(new Vector3(center.X, y, center.Y), new Vector3(size.X - 2 * r, height, size.Y), 0, LevelPiece.Sidewalk));
        layout.Boxes.Add(new LevelBox(new Vector3(center.X, y, center.Y), new Vector3(size.X, height, size.Y - 2 * r), 0, LevelPiece.Sidewalk));
        const float k = KerbWidth, ky = 0.01f;
        layout.Boxes.Add(new LevelBox(new Vector3(center.X, y + ky, min.Y + k / 2), new Vector3(size.X - 2 * r, height + 0.02f, k), 0, LevelPiece.Kerb));
        layout.Boxes.Add(new LevelBox(new Vector3(center.X, y + ky, max.Y - k / 2), new Vector3(size.X - 2 * r, height + 0.02f, k), 0, LevelPiece.Kerb));
        layout.Boxes.Add(new LevelBox(new Vector3(min.X + k / 2, y + ky, center.Y), new Vector3(k, height + 0.02f, size.Y - 2 * r), 0, LevelPiece.Kerb));
        layout.Boxes.Add(new LevelBox(new Vector3(max.X - k / 2, y + ky, center.Y), new Vector3(k, height + 0.02f, size.Y - 2 * r), 0, LevelPiece.Kerb));

        foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            var corner = new Vector2(sx < 0 ? min.X : max.X, sy < 0 ? min.Y : max.Y);
            var arcCenter = corner - new Vector2(sx, sy) * r;
            // The square the rounding cuts away is road.
            var a = corner;
            var b = arcCenter;
            layout.Paved.Add(new PavedArea(Vector2.Min(a, b), Vector2.Max(a, b), PavedKind.Road));
            float step = MathF.PI / 2 / Segments;
            float wedge = 2 * r * MathF.Tan(step / 2) + 0.05f;
            float kerbLength = 2 * (r - k / 2) * MathF.Tan(step / 2) + 0.04f;
            for (int i = 0; i < Segments; i++)
            {
                // Directions from the arc's centre, sweeping the quarter that faces the block's corner.
                float angle = (i + 0.5f) * step;
                var dir = Vector2.Normalize(new Vector2(sx * MathF.Sin(angle), sy * MathF.Cos(angle)));
                float yaw = MathF.Atan2(dir.X, dir.Y);
                var mid = arcCenter + dir * (r / 2);
                layout.Boxes.Add(new LevelBox(new Vector3(mid.X, y, mid.Y), new Vector3(wedge, height, r), yaw, LevelPiece.Sidewalk));
                var rim = arcCenter + dir * (r - k / 2);
                layout.Boxes.Add(new LevelBox(new Vector3(rim.X, y + ky, rim.Y), new Vector3(kerbLength, height + 0.02f, k), yaw, LevelPiece.Kerb));
            }
        }
    }

    /// <summary>
    /// Pulls a building's footprint back from the block's rounded corners so it stays behind the curved sidewalk.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) KeepBehindCorners(Vector2 min, Vector2 max, Vector2 blockMin, Vector2 blockMax, float radius, float sidewalk)
    {
        float inner = MathF.Max(0, radius - sidewalk);
        float reach = radius - inner / MathF.Sqrt(2); // how far from the block's edge the building's corner may come
        foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            var corner = new Vector2(sx < 0 ? blockMin.X : blockMax.X, sy < 0 ? blockMin.Y : blockMax.Y);
            var near = new Vector2(sx < 0 ? min.X : max.X, sy < 0 ? min.Y : max.Y);
            var arcCenter = corner - new Vector2(sx, sy) * radius;
            // Only a footprint corner beyond the arc's centre on both axes lies in the rounded zone.
            bool inZoneX = sx < 0 ? near.X < arcCenter.X : near.X > arcCenter.X;
            bool inZoneY = sy < 0 ? near.Y < arcCenter.Y : near.Y > arcCenter.Y;
            if (!inZoneX || !inZoneY || Vector2.Distance(near, arcCenter) <= inner) continue;
            float limitX = corner.X - sx * reach, limitY = corner.Y - sy * reach;
            if (sx < 0) min.X = MathF.Max(min.X, limitX); else max.X = MathF.Min(max.X, limitX);
            if (sy < 0) min.Y = MathF.Max(min.Y, limitY); else max.Y = MathF.Min(max.Y, limitY);
        }
        return (min, max);
    }
}
