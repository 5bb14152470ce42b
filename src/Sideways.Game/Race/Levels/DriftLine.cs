using System.Numerics;
using System.Text.Json.Serialization;

namespace Sideways.Game.Race.Levels;

/// <summary>
/// One piece of a drift line: a straight of <see cref="Straight"/> metres, or an arc of <see cref="Radius"/> metres
/// turning <see cref="Turn"/> degrees (positive turns towards larger yaw: from north, +z, towards east, +x).
/// </summary>
public readonly record struct DriftSegment(float? Straight = null, float? Radius = null, float? Turn = null)
{
    [JsonIgnore] public bool IsArc => Radius is not null;
    [JsonIgnore] public float Length => IsArc ? MathF.Abs(Turn ?? 0) * MathF.PI / 180 * Radius!.Value : Straight ?? 0;
}

/// <summary>A way onto the line from a street: where the arrows on the road start and the way they point (yaw, degrees).</summary>
public readonly record struct DriftEntry(Vector2 At, float Heading);

/// <summary>
/// A point of the line's centre: where, which way it runs (yaw, radians), how far along it lies, its width, its radius
/// (0 on a straight) and the way it bends (+1 towards larger yaw, −1 towards smaller, 0 straight).
/// </summary>
public readonly record struct DriftLinePoint(Vector2 Position, float Yaw, float Distance, float Width, float Radius, int Bend)
{
    public Vector2 Forward => new(MathF.Sin(Yaw), MathF.Cos(Yaw));
}

/// <summary>
/// The marked line of a level that one drift can carry through: a centre line of straights and constant-radius arcs
/// laid end to end from <see cref="Start"/>, <see cref="Width"/> metres of clear asphalt wide, closed when
/// <see cref="Loop"/> is set, with painted entries leading onto it from the streets. The builder paints it, the
/// minimap draws it, and drivers follow <see cref="Points"/>.
/// </summary>
[JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
public sealed class DriftLine
{
    /// <summary>Metres between the points of <see cref="Points"/>.</summary>
    public const float PointSpacing = 1f;

    public required Vector2 Start { get; init; }
    /// <summary>The way the line leaves <see cref="Start"/>, as a yaw in degrees (0 runs north along +z, 90 east along +x).</summary>
    public required float Heading { get; init; }
    public required float Width { get; init; }
    public bool Loop { get; init; } = true;
    public List<DriftSegment> Segments { get; } = [];
    public List<DriftEntry> Entries { get; } = [];

    private DriftLinePoint[]? _points;

    /// <summary>The centre line, one point about every <see cref="PointSpacing"/> metres, first point at <see cref="Start"/>; a loop's last point meets the first.</summary>
    [JsonIgnore]
    public IReadOnlyList<DriftLinePoint> Points => _points ??= Sample();

    [JsonIgnore]
    public float Length => Points[^1].Distance;

    /// <summary>How far the end of the last segment lies from <see cref="Start"/> (metres) and how far its heading is turned from <see cref="Heading"/> (degrees, 0–180).</summary>
    [JsonIgnore]
    public (float Gap, float Turn) Closure
    {
        get
        {
            var last = Points[^1];
            float turn = MathF.Abs(WrapDegrees((last.Yaw * 180 / MathF.PI) - Heading));
            return (Vector2.Distance(last.Position, Start), turn);
        }
    }

    /// <summary>The index of the point nearest to <paramref name="p"/> and how far it is.</summary>
    public (int Index, float Distance) Nearest(Vector2 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        var points = Points;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector2.DistanceSquared(points[i].Position, p);
            if (d < bestD) (best, bestD) = (i, d);
        }
        return (best, MathF.Sqrt(bestD));
    }

    /// <summary>How far <paramref name="p"/> lies from the centre line (between its points, not only at them).</summary>
    public float DistanceTo(Vector2 p)
    {
        var points = Points;
        float best = Vector2.Distance(points[0].Position, p);
        for (int i = 1; i < points.Count; i++)
            best = MathF.Min(best, Vector2.Distance(new RoadLine(points[i - 1].Position, points[i].Position).Closest(p), p));
        return best;
    }

    /// <summary>True when <paramref name="p"/> is on the line's asphalt (within half its width of the centre).</summary>
    public bool Covers(Vector2 p) => DistanceTo(p) <= Width / 2;

    /// <summary>
    /// The point where a car following <paramref name="entry"/> joins the line: the nearest point ahead of the entry that
    /// runs within 60° of the entry's way.
    /// </summary>
    public DriftLinePoint JoinOf(DriftEntry entry)
    {
        float yaw = entry.Heading * MathF.PI / 180;
        var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        DriftLinePoint? best = null;
        float bestD = float.MaxValue;
        foreach (var point in Points)
        {
            var to = point.Position - entry.At;
            if (Vector2.Dot(to, forward) <= 0 || Vector2.Dot(point.Forward, forward) < 0.5f) continue;
            float d = to.LengthSquared();
            if (d < bestD) (best, bestD) = (point, d);
        }
        return best ?? Points[Nearest(entry.At).Index];
    }

    /// <summary>The index of the point at <paramref name="distance"/> metres along the line (wrapped round a loop).</summary>
    public int IndexAt(float distance)
    {
        var points = Points;
        float length = Length;
        if (Loop && length > 0) distance = ((distance % length) + length) % length;
        int lo = 0, hi = points.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (points[mid].Distance < distance) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>The entry nearest to <paramref name="p"/>, or null when the line has none.</summary>
    public DriftEntry? NearestEntry(Vector2 p) =>
        Entries.Count == 0 ? null : Entries.MinBy(e => Vector2.DistanceSquared(e.At, p));

    private DriftLinePoint[] Sample()
    {
        var points = new List<DriftLinePoint>();
        var at = Start;
        float yaw = Heading * MathF.PI / 180, distance = 0;
        points.Add(Segments is [{ IsArc: true } first, ..]
            ? new DriftLinePoint(at, yaw, 0, Width, first.Radius!.Value, Math.Sign(first.Turn!.Value))
            : new DriftLinePoint(at, yaw, 0, Width, 0, 0));
        foreach (var segment in Segments)
        {
            float length = segment.Length;
            int steps = Math.Max(1, (int)MathF.Round(length / PointSpacing));
            if (segment.IsArc)
            {
                float radius = segment.Radius!.Value, turn = segment.Turn!.Value * MathF.PI / 180;
                float side = MathF.Sign(turn);
                // The centre of the turn lies on the side the car turns to.
                var centre = at + side * radius * TurnSide(yaw);
                for (int k = 1; k <= steps; k++)
                {
                    float y = yaw + turn * k / steps;
                    points.Add(new DriftLinePoint(centre - side * radius * TurnSide(y), y, distance + length * k / steps, Width, radius, (int)side));
                }
                yaw += turn;
                at = centre - side * radius * TurnSide(yaw);
            }
            else
            {
                var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
                for (int k = 1; k <= steps; k++)
                    points.Add(new DriftLinePoint(at + forward * (length * k / steps), yaw, distance + length * k / steps, Width, 0, 0));
                at += forward * length;
            }
            distance += length;
        }
        return [.. points];
    }

    /// <summary>The ground direction a positive turn bends towards, for a car facing <paramref name="yaw"/>.</summary>
    private static Vector2 TurnSide(float yaw) => new(MathF.Cos(yaw), -MathF.Sin(yaw));

    private static float WrapDegrees(float degrees)
    {
        degrees %= 360;
        if (degrees > 180) degrees -= 360;
        if (degrees < -180) degrees += 360;
        return degrees;
    }
}
