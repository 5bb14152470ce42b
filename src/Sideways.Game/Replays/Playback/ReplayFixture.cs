using System.Numerics;

namespace Sideways.Game.Replays.Playback;

/// <summary>
/// A made-up minute of driving for the Replays screen's <c>--screen</c> view and its tests: laps of the block north-east
/// of the city's start (the day and the night city share their streets), each corner taken in a drift and banked, the fourth ended against a wall and lost.
/// </summary>
public static class ReplayFixture
{
    public const float Rate = 20f;
    private const float Radius = 14f, MinX = -120f, MaxX = 40f, MinZ = -120f, MaxZ = 40f;
    private const float DriftBefore = 10f, DriftAfter = 12f, DriftTime = 1f;

    /// <param name="hold">Seconds the car stands on the start line before it sets off.</param>
    /// <param name="start">Metres along the south edge the car starts; 2 is the first spawn point's lane, beside it.</param>
    public static ReplayTimeline Run(float seconds = 60f, string car = "Sparrow", string id = "fixture", int level = 1, DateTimeOffset? date = null, float hold = 0f, float start = 2f)
    {
        var samples = new List<ReplaySample>();
        var marks = new List<ReplayMark>();
        float s = start;
        float timer = 0, points = 0, banked = 0, held = 0;
        int multiplier = 1, corner = int.MinValue, bestMultiplier = 1;
        bool lost = false;
        float frontRoll = 0, rearRoll = 0;
        float dt = 1f / Rate;
        float arcHalf = MathF.PI / 4 * Radius;
        for (int frame = 0; frame <= seconds * Rate; frame++)
        {
            float time = frame * dt, driving = MathF.Max(0f, time - hold);
            var (position, heading, offset, cornerIndex) = PointAt(s);
            // Into the corner with a flick, held through it, straightened a little after.
            float inDrift = offset + arcHalf + DriftBefore, driftLength = 2 * arcHalf + DriftBefore + DriftAfter;
            bool drifting = driving > 2f && inDrift > 0 && inDrift < driftLength;
            float angle = drifting ? 34f * MathF.Min(Math.Clamp(inDrift / 5f, 0f, 1f), Math.Clamp((driftLength - inDrift) / 7f, 0f, 1f)) : 0f;
            float speed = 14f + 8f * Math.Clamp((MathF.Abs(offset) - arcHalf - 12f) / 25f, 0f, 1f);
            if (driving < 2f) speed *= driving / 2f;

            if (drifting && cornerIndex != corner) (corner, lost) = (cornerIndex, false);
            timer = Math.Clamp(timer + (drifting && angle > 12f ? dt : -dt), 0f, DriftTime + 1.5f);
            if (timer >= DriftTime && drifting && !lost)
            {
                held += dt;
                multiplier = Math.Min(5, 1 + (int)(held / 0.6f));
                bestMultiplier = Math.Max(bestMultiplier, multiplier);
                points += speed * angle * 1.4f * multiplier * dt;
            }
            // The fourth drift runs wide into the kerb and is lost.
            if (corner == 3 && drifting && offset > arcHalf && !lost && points > 0)
            {
                marks.Add(new ReplayMark(time, ReplayMarkKind.Hit, 2.5f));
                marks.Add(new ReplayMark(time, ReplayMarkKind.Lost, points));
                (points, timer, held, multiplier, lost) = (0, 0, 0, 1, true);
            }
            if (timer < DriftTime && points > 0)
            {
                banked += points;
                marks.Add(new ReplayMark(time, ReplayMarkKind.Banked, points));
                (points, held, multiplier) = (0, 0, 1);
            }

            float yaw = heading - angle * MathF.PI / 180f;
            var dir = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
            float smoke = Math.Clamp((angle - 18f) / 14f, 0f, 1f);
            float steer = drifting ? angle * 0.012f : 0f;
            samples.Add(new ReplaySample(time, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), dir * speed,
                steer, frontRoll, rearRoll, smoke, smoke * 0.9f, points, banked, multiplier, timer));
            s += speed * dt;
            frontRoll = MathF.IEEERemainder(frontRoll + speed / 0.33f * dt, 2 * MathF.PI);
            rearRoll = MathF.IEEERemainder(rearRoll + speed / 0.33f * (drifting ? 1.3f : 1f) * dt, 2 * MathF.PI);
        }
        var info = new ReplayRunInfo(id, level, level == 2 ? "city-night" : "city-day", level == 2 ? "City Night" : "City Day", car, date ?? new DateTimeOffset(2027, 1, 2, 18, 40, 0, TimeSpan.Zero), banked, bestMultiplier, seconds);
        return new ReplayTimeline(info, samples, marks);
    }

    /// <summary>
    /// A point <paramref name="s"/> metres round the (square) block, anticlockwise from above, with its heading, its
    /// distance from the middle of the nearest corner (negative before it) and that corner's number.
    /// </summary>
    private static (Vector3 Position, float Heading, float Offset, int Corner) PointAt(float s)
    {
        float side = MaxX - MinX - 2 * Radius, arc = MathF.PI / 2 * Radius, leg = side + arc;
        int lapIndex = (int)MathF.Floor(s / (4 * leg));
        float d = s - lapIndex * 4 * leg;
        int k = (int)MathF.Round((d - side - arc / 2) / leg);
        float offset = d - (k * leg + side + arc / 2);

        int n = Math.Min((int)(d / leg), 3);
        float along = d - n * leg;
        var dir = n switch { 0 => new Vector2(1, 0), 1 => new Vector2(0, 1), 2 => new Vector2(-1, 0), _ => new Vector2(0, -1) };
        var start = n switch
        {
            0 => new Vector2(MinX + Radius, MinZ),
            1 => new Vector2(MaxX, MinZ + Radius),
            2 => new Vector2(MaxX - Radius, MaxZ),
            _ => new Vector2(MinX, MaxZ - Radius),
        };
        float heading = MathF.Atan2(dir.X, dir.Y);
        Vector2 p;
        if (along <= side) p = start + dir * along;
        else
        {
            float turned = (along - side) / Radius;
            var end = start + dir * side;
            var centre = end + Rotate(dir, MathF.PI / 2) * Radius;
            p = centre + Rotate(end - centre, turned);
            heading -= turned;
        }
        return (new Vector3(p.X, 0.6f, p.Y), heading, offset, lapIndex * 4 + k);
    }

    /// <summary>Turns a ground vector left (anticlockwise seen from above, x east, z north) by <paramref name="angle"/> radians.</summary>
    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
