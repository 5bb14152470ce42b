using System.Numerics;

namespace Sideways.Game.Replays.Playback;

/// <summary>
/// Places cameras along the route a run drove, as a television director would: each beside the road a little way
/// ahead, filming the car as it comes, passes and leaves, then cutting to the next one down the road. A camera stands
/// only on open ground (a road, the plaza, a yard) with a clear view of the route, so none films a wall.
/// </summary>
public static class TracksidePlacement
{
    /// <summary>Metres of driving between two cameras.</summary>
    public const float Spacing = 45f;
    /// <summary>The cut comes this many metres before the car reaches the next camera's spot.</summary>
    public const float CutAhead = 38f;
    public const float Height = 1.2f;
    private static readonly float[] SideOffsets = [9f, -9f, 6f, -6f, 11f, -11f];

    /// <param name="open">True where a camera may stand (ground x, z); the line from it to the route is checked with it too.</param>
    public static List<TracksideCamera> Place(ReplayTimeline run, Func<Vector2, bool> open)
    {
        var samples = run.Samples;
        var cameras = new List<TracksideCamera>();
        if (samples.Count < 2) return cameras;
        // Distance driven by each frame: the cameras follow the route as driven, doubling back included.
        var travelled = new float[samples.Count];
        for (int i = 1; i < samples.Count; i++) travelled[i] = travelled[i - 1] + Flat(samples[i].Position - samples[i - 1].Position).Length();

        float total = travelled[^1];
        int side = 0;
        var spots = new List<(Vector3 Position, float Anchor)>();
        for (float anchor = CutAhead; anchor < total + Spacing; anchor += Spacing)
        {
            int i = IndexAt(travelled, MathF.Min(anchor, total));
            var at = samples[i].Position;
            var ahead = samples[Math.Min(i + 1, samples.Count - 1)].Position - samples[Math.Max(i - 1, 0)].Position;
            var dir = Flat(ahead);
            if (dir.LengthSquared() < 1e-4f) dir = Vector2.UnitY;
            dir = Vector2.Normalize(dir);
            var right = new Vector2(dir.Y, -dir.X);
            // Alternate sides, so cuts do not cross the line.
            Vector3? found = null;
            float sign = side % 2 == 0 ? 1 : -1;
            foreach (float offset in SideOffsets)
            {
                var spot = new Vector2(at.X, at.Z) + right * (offset * sign) + dir * 3f;
                if (!ClearView(spot, new Vector2(at.X, at.Z), open)) continue;
                found = new Vector3(spot.X, at.Y + Height, spot.Y);
                break;
            }
            side++;
            if (found is { } p) spots.Add((p, anchor));
        }

        for (int k = 0; k < spots.Count; k++)
        {
            float from = k == 0 ? run.Start : TimeAt(run, travelled, spots[k].Anchor - CutAhead);
            float to = k == spots.Count - 1 ? run.End : TimeAt(run, travelled, spots[k + 1].Anchor - CutAhead);
            if (to > from) cameras.Add(new TracksideCamera(spots[k].Position, from, to));
        }
        return cameras;
    }

    /// <summary>The camera filming <paramref name="time"/>, or -1 before the first and after the last.</summary>
    public static int Active(IReadOnlyList<TracksideCamera> cameras, float time)
    {
        for (int i = 0; i < cameras.Count; i++)
            if (time >= cameras[i].From && (time < cameras[i].To || i == cameras.Count - 1 && time <= cameras[i].To)) return i;
        return -1;
    }

    private static bool ClearView(Vector2 from, Vector2 to, Func<Vector2, bool> open)
    {
        for (int s = 0; s <= 4; s++)
            if (!open(Vector2.Lerp(from, to, s / 4f))) return false;
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static int IndexAt(float[] travelled, float distance)
    {
        int lo = 0, hi = travelled.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (travelled[mid] < distance) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>The first moment the car had driven <paramref name="distance"/> metres.</summary>
    private static float TimeAt(ReplayTimeline run, float[] travelled, float distance)
    {
        if (distance <= 0) return run.Start;
        return run.Samples[IndexAt(travelled, distance)].Time;
    }
}
