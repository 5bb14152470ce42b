/*
 * Holds the drift lines of the built-in levels to numeric limits on length, radius, straights,
 * clearance and entries, and checks the point sampling itself on a small hand-built line. The
 * theories run once for each name in Levels and read the layout straight from GameContent, without
 * starting a host. Ground points are Vector2 values with the world's Z in Y; yaw 0 points along +Y
 * and grows towards +X. FootprintDistance gives the paving test its clearance to turned boxes.
 */
using System.Numerics;
using Sideways.Game.Content;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Tests.Props;

/// <summary>The drift lines of the shipped levels, held to the road shapes that let one keyboard drift carry through.</summary>
public class DriftLineTests
{
    public static TheoryData<string> Levels => new() { "city-day", "city-night", "port" };

    /// <summary>
    /// A level without a line fails here with its name in the message, rather than later with a
    /// null reference.
    /// </summary>
    private static DriftLine LineOf(string level) => GameContent.BuiltIn().Level(level).DriftLine
        ?? throw new Xunit.Sdk.XunitException($"{level} has no drift line");

    [Theory, MemberData(nameof(Levels))]
    public void A_closed_loop_of_600_m_or_more_with_corners_of_18_to_25_m_and_a_sweeper_of_270_degrees(string level)
    {
        var line = LineOf(level);
        Assert.True(line.Loop);
        Assert.True(line.Length >= 600, $"{line.Length:F0} m");
        // The Loop flag alone does not prove that the ends meet, so the remaining gap and the
        // leftover turn are measured too.
        var (gap, turn) = line.Closure;
        Assert.True(gap < 0.1f && turn < 0.5f, $"ends {gap:F2} m away, turned {turn:F1}°");
        Assert.All(line.Segments.Where(s => s.IsArc), s => Assert.InRange(s.Radius!.Value, 18f, 25f));
        // Turn is signed by direction, so its size is compared: -270 is as good a sweeper as 270.
        Assert.Contains(line.Segments, s => s.IsArc && s.Radius >= 24f && MathF.Abs(s.Turn!.Value) >= 270f);
    }

    [Theory, MemberData(nameof(Levels))]
    public void Straights_between_corners_the_other_way_are_short_enough_to_link_them(string level)
    {
        var line = LineOf(level);
        Assert.True(line.Width >= 24f, $"{line.Width} m wide");
        var segments = line.Segments;
        for (int i = 0; i < segments.Count; i++)
        {
            if (segments[i].IsArc) continue;
            // Neighbours wrap round because the line is a loop: with 8 segments, segment 0 follows
            // segment 7. Adding Count first keeps the index from going negative.
            var before = segments[(i - 1 + segments.Count) % segments.Count];
            var after = segments[(i + 1) % segments.Count];
            // Only a straight between two arcs of opposite turn is limited; between arcs that turn
            // the same way there is no change of direction to link.
            if (!before.IsArc || !after.IsArc || MathF.Sign(before.Turn!.Value) == MathF.Sign(after.Turn!.Value)) continue;
            // The larger radius sets the limit: corners of 18 m and 21.5 m allow 5 + 5 × 3.5 / 7 =
            // 7.5 m.
            float radius = MathF.Max(before.Radius!.Value, after.Radius!.Value);
            // 0–5 m at R18, 5–10 m at R25, in between in proportion.
            float most = 5f + 5f * (radius - 18f) / 7f;
            Assert.True(segments[i].Straight <= most, $"segment {i}: {segments[i].Straight:F1} m between R{radius:F0} corners");
        }
    }

    [Theory, MemberData(nameof(Levels))]
    public void The_line_runs_on_paved_ground_clear_of_everything_solid_with_lamps_off_it(string level)
    {
        var layout = GameContent.BuiltIn().Level(level);
        var line = layout.DriftLine!;
        float half = line.Width / 2;
        // Boxes whose underside is at 2.5 m or higher pass over a car and are dropped. Kerbs and
        // sidewalks are joined on again in the loop below, whatever their height.
        var solids = layout.Boxes.Where(b => b.Piece is not (LevelPiece.Sidewalk or LevelPiece.Kerb) && b.Center.Y - b.Size.Y / 2 < 2.5f).ToList();
        foreach (var point in line.Points.Where((_, i) => i % 3 == 0))
        {
            // A quarter turn of the forward direction, (0, 1) to (1, 0), so the samples cover the
            // centre and both edges of the line's width.
            var side = new Vector2(point.Forward.Y, -point.Forward.X);
            foreach (float s in new[] { -half, 0, half })
                Assert.True(layout.IsDrivable(point.Position + side * s), $"{point.Position + side * s} beside the line is not paved");
        }
        var centre = line.Points.Where((_, i) => i % 2 == 0).Select(p => p.Position).ToList();
        foreach (var box in solids.Concat(layout.Boxes.Where(b => b.Piece is LevelPiece.Kerb or LevelPiece.Sidewalk)))
        {
            float clear = centre.Min(p => FootprintDistance(p, box));
            Assert.True(clear >= half, $"{box.Piece} at {box.Center} is {clear:F1} m from the line's centre");
        }
        foreach (var prop in layout.Props)
            Assert.True(line.DistanceTo(new Vector2(prop.Position.X, prop.Position.Z)) > half, $"{prop.Kind} at {prop.Position} stands on the line");
    }

    /// <summary>How far a ground point is from a box's footprint, in the box's own axes.</summary>
    private static float FootprintDistance(Vector2 p, LevelBox box)
    {
        var d = p - new Vector2(box.Center.X, box.Center.Z);
        // Rotating by the yaw brings the offset into the box's axes: at a yaw of 90 degrees, an
        // offset of (0, -3) becomes (3, 0).
        float c = MathF.Cos(box.Yaw), s = MathF.Sin(box.Yaw);
        var local = new Vector2(c * d.X - s * d.Y, s * d.X + c * d.Y);
        // Negative parts are raised to 0, so a point inside gives 0. For a 4 by 2 box, local (5,
        // 1) leaves (3, 0), a distance of 3.
        return Vector2.Max(Vector2.Abs(local) - new Vector2(box.Size.X, box.Size.Z) / 2, Vector2.Zero).Length();
    }

    [Theory, MemberData(nameof(Levels))]
    public void Every_entry_starts_on_a_road_and_leads_onto_the_line_the_way_it_runs(string level)
    {
        var layout = GameContent.BuiltIn().Level(level);
        var line = layout.DriftLine!;
        Assert.NotEmpty(line.Entries);
        foreach (var entry in line.Entries)
        {
            Assert.True(layout.IsDrivable(entry.At), $"entry at {entry.At} is off the road");
            var join = line.JoinOf(entry);
            float yaw = entry.Heading * MathF.PI / 180;
            // A dot product above 0.5 means the entry heads within 60 degrees of the line's
            // direction where it joins.
            Assert.True(Vector2.Dot(join.Forward, new Vector2(MathF.Sin(yaw), MathF.Cos(yaw))) > 0.5f, $"the entry at {entry.At} joins against the line");
            Assert.True(Vector2.Distance(join.Position, entry.At) < 120f, $"the entry at {entry.At} is {Vector2.Distance(join.Position, entry.At):F0} m from the line");
        }
    }

    [Fact]
    public void Points_follow_the_segments_turning_towards_larger_yaw_for_a_positive_turn()
    {
        var line = new DriftLine { Start = Vector2.Zero, Heading = 0, Width = 20 };
        line.Segments.Add(new DriftSegment(Straight: 10));
        line.Segments.Add(new DriftSegment(Radius: 20, Turn: 90));
        var end = line.Points[^1];
        // North 10 m, then a quarter circle round a centre 20 m east: the line ends 20 m east and 30 m north, running east.
        Assert.Equal(10 + 10 * MathF.PI, line.Length, 0.5f);
        Assert.Equal(20f, end.Position.X, 0.05f);
        Assert.Equal(30f, end.Position.Y, 0.05f);
        Assert.Equal(MathF.PI / 2, end.Yaw, 0.001f);
        Assert.Equal(1, end.Bend);
        Assert.Equal(0, line.Points[5].Bend);
        // (20, 10) is the centre of the arc, so the nearest point of the line is one radius away.
        Assert.Equal(20f, line.DistanceTo(new Vector2(20, 10)), 0.1f);
        // Distances past the end wrap round to the start.
        Assert.Equal(line.IndexAt(line.Length + 3), line.IndexAt(3));
    }
}
