/*
 * Measures whether the levels leave room to slide, by testing sample points with IsDrivable and
 * comparing distances to boxes and props. Layout runs a host just long enough to build a level,
 * and the tests then work on the returned data. Only the last test keeps a host running, to drive
 * a car off the quay. Levels are given as scene numbers, 3 being the port. Ground points are
 * Vector2 values whose Y is the world's Z.
 */
using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;
using Sideways.Game.Race.Screens;

namespace Sideways.Game.Tests.Props;

/// <summary>What makes the levels good to slide in: open corners, an island to circle, and the port's own shape.</summary>
public class LevelShapeTests
{
    /// <summary>The kerb radius the shipped levels round their crossings' corners to.</summary>
    private const float CornerRadius = 18f;

    /// <summary>
    /// The host is disposed on return, so callers get the layout's data but no living scene to go
    /// with it.
    /// </summary>
    private static CityLayout Layout(int level)
    {
        using var host = GameFixture.NewHost();
        host.Scenes.LoadScene(level);
        host.RunFrames(1);
        return ((CityLevelScene)host.Scenes.ActiveScene).Layout;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_corner_of_a_crossing_is_rounded_and_nothing_stands_in_it(int level)
    {
        var layout = Layout(level);
        // On the diagonal, a kerb arc of radius r leaves r × (1 - 1/√2) on each axis between the
        // square corner and the curve. For 15 m that is 4.39 m, and half a metre of margin makes
        // the inset about 3.89 m.
        float half = layout.RoadWidth / 2;
        // 15 m is the least kerb radius wanted; the corner's square is road to within that radius of the corner.
        float inset = 15f * (1 - 1 / MathF.Sqrt(2)) - 0.5f;
        // Each obstacle is reduced to a name and its centre on the ground, so boxes, props and
        // police cars can go through one check.
        var standing = layout.Boxes.Where(b => b.Piece is LevelPiece.Lamp or LevelPiece.Building or LevelPiece.Warehouse or LevelPiece.Container)
            .Select(b => (What: b.Piece.ToString(), At: new Vector2(b.Center.X, b.Center.Z)))
            .Concat(layout.Props.Select(p => (What: p.Kind.ToString(), At: new Vector2(p.Position.X, p.Position.Z))))
            .Concat(layout.PoliceCars.Select(p => (What: "police car", At: new Vector2(p.Position.X, p.Position.Z))))
            .ToList();
        foreach (var c in layout.Crossings)
        {
            foreach (var (sx, sz) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            {
                var corner = c + new Vector2(sx * (half + inset), sz * (half + inset));
                // Corners that face out of the street grid are skipped; only those strictly inside
                // its outermost road lines must be rounded.
                bool interior = corner.X > layout.GridX[0] && corner.X < layout.GridX[^1] && corner.Y > layout.GridZ[0] && corner.Y < layout.GridZ[^1];
                if (!interior) continue;
                Assert.True(layout.IsDrivable(corner), $"the corner of crossing {c} towards ({sx}, {sz}) is square");
                // Nothing stands on the curve: beyond the arc's centre on both axes, further out than the sidewalk's inner edge.
                var arcCentre = c + new Vector2(sx * (half + CornerRadius), sz * (half + CornerRadius));
                foreach (var (what, at) in standing)
                {
                    // The signs turn the offset so that positive values point back towards the
                    // crossing: with sx = 1, a thing 10 m to the -X side of the arc's centre gives
                    // ax = 10.
                    var d = at - arcCentre;
                    float ax = -d.X * sx, az = -d.Y * sz;
                    bool inCorner = ax > 0 && ax <= CornerRadius && az > 0 && az <= CornerRadius;
                    // The limit is 18 - 4.5 = 13.5 m from the arc's centre. A thing 10 m back on
                    // both axes is 14.1 m out and fails, while one 9 m back on both is 12.7 m out
                    // and passes.
                    Assert.False(inCorner && d.Length() > CornerRadius - 4.5f, $"{what} at {at} stands in the corner of crossing {c}");
                }
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_level_has_an_island_with_room_to_circle_it(int level)
    {
        var layout = Layout(level);
        var island = layout.Boxes.Where(b => b.Piece == LevelPiece.Island).ToList();
        Assert.NotEmpty(island);
        // The first island box gives the centre for all distances below. A lamp within 1 m of it
        // stands on the island itself and does not count as an obstacle.
        var centre = new Vector2(island[0].Center.X, island[0].Center.Z);
        // A ring 14 to 34 m out, clear of every solid thing and prop: a drift round it can last lap after lap.
        var solids = layout.Boxes.Where(b => b.Piece is not (LevelPiece.Island or LevelPiece.Kerb or LevelPiece.Sidewalk) && !(b.Piece == LevelPiece.Lamp && Vector2.Distance(new(b.Center.X, b.Center.Z), centre) < 1))
            .Select(b => new Vector2(b.Center.X, b.Center.Z)).Concat(layout.Props.Select(p => new Vector2(p.Position.X, p.Position.Z)));
        foreach (var at in solids)
        {
            // Distances run to the centre of each thing and not to its edge, and the band tested
            // is 2 m wider on both sides than the ring.
            float d = Vector2.Distance(at, centre);
            Assert.False(d > 12 && d < 36, $"something at {at} stands {d:F1} m from the island");
        }
        // Samples the middle of the ring, 24 m out, every 10 degrees, which puts the points about
        // 4.2 m apart.
        for (int k = 0; k < 36; k++)
        {
            var p = centre + 24 * new Vector2(MathF.Cos(k * MathF.Tau / 36), MathF.Sin(k * MathF.Tau / 36));
            Assert.True(layout.IsDrivable(p), $"{p} on the ring is not paved");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_reset_car_lands_on_paved_road_clear_of_everything_solid(int level)
    {
        var layout = Layout(level);
        // Kerbs and sidewalks a wheel climbs; crane booms hang far above a car.
        var solids = layout.Boxes.Where(b => b.Piece is not (LevelPiece.Sidewalk or LevelPiece.Kerb) && b.Center.Y - b.Size.Y / 2 < 2.5f).ToList();
        // Road lines are walked in 2 m steps, and every step must be paved and more than 3 m from
        // each solid box.
        foreach (var line in layout.RoadLines)
        {
            float length = Vector2.Distance(line.A, line.B);
            for (float t = 0; t <= length; t += 2f)
            {
                // A line of no length still gets one pass at t = 0; the guard avoids 0 / 0, which
                // would make the point NaN.
                var p = Vector2.Lerp(line.A, line.B, length < 0.01f ? 0 : t / length);
                Assert.True(layout.IsDrivable(p), $"{p} on a road line is not paved");
                foreach (var box in solids)
                {
                    // The distance from the point to the box's footprint, in the box's own axes.
                    var d = p - new Vector2(box.Center.X, box.Center.Z);
                    // Without this rotation a long box turned a quarter would be measured across
                    // its wrong side: at 90 degrees, an offset of (0, -5) lies 5 m along the box's
                    // X.
                    float c = MathF.Cos(box.Yaw), s = MathF.Sin(box.Yaw);
                    var local = new Vector2(c * d.X - s * d.Y, s * d.X + c * d.Y);
                    var outside = Vector2.Max(Vector2.Abs(local) - new Vector2(box.Size.X, box.Size.Z) / 2, Vector2.Zero);
                    // A point inside the footprint has distance 0, so it fails as well.
                    Assert.True(outside.Length() > 3f, $"{box.Piece} at {box.Center} is {outside.Length():F1} m from {p} on a road line");
                }
            }
        }
    }

    [Theory]
    // level, which street ends to check: the city's all round; the port's north end (its others open onto the yards)
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_street_that_meets_the_ring_road_runs_on_into_a_paved_bay_instead_of_a_wall(int level, bool northOnly)
    {
        var layout = Layout(level);
        float half = layout.RoadWidth / 2;
        var solids = layout.Boxes.Where(b => b.Piece is LevelPiece.Building or LevelPiece.Lamp or LevelPiece.Warehouse or LevelPiece.Container).ToList();
        // Dropping the first and last grid lines leaves out the ring road. A street along Z gives
        // both its ends, while one along X gives only the end at the lowest X.
        var ends = layout.GridX[1..^1].SelectMany(x => new[] { (new Vector2(x, layout.GridZ[^1]), Vector2.UnitY), (new Vector2(x, layout.GridZ[0]), -Vector2.UnitY) })
            .Concat(layout.GridZ[1..^1].Select(z => (new Vector2(layout.GridX[0], z), -Vector2.UnitX)));
        foreach (var (at, ahead) in ends.Where(e => !northOnly || e.Item2 == Vector2.UnitY))
        {
            // 15 m past the ring road's far edge, across the street's width: paved, and nothing standing there.
            var side = new Vector2(ahead.Y, ahead.X);
            // Three tracks are sampled: the middle and 1 m in from either edge. Swapping the parts
            // of ahead gives a perpendicular only because it lies along an axis: (0, 1) becomes
            // (1, 0).
            foreach (float s in new[] { -half + 1, 0, half - 1 })
            {
                var p = at + ahead * (half + 15) + side * s;
                Assert.True(layout.IsDrivable(p), $"{p}, straight on from the street at {at}, is not paved");
                Assert.DoesNotContain(solids, b => MathF.Abs(b.Center.X - p.X) < b.Size.X / 2 && MathF.Abs(b.Center.Z - p.Y) < b.Size.Z / 2);
            }
        }
    }

    [Fact]
    public void The_port_has_quays_cranes_container_stacks_warehouses_and_its_own_spawn_points()
    {
        var port = Layout(3);
        var city = Layout(1);
        // The water's edge is null in a level without water, so code that reads it must allow for
        // that.
        Assert.NotNull(port.WaterEdgeZ);
        Assert.Null(city.WaterEdgeZ);
        Assert.True(port.Boxes.Count(b => b.Piece == LevelPiece.Container) > 100);
        Assert.True(port.Boxes.Count(b => b.Piece == LevelPiece.Warehouse) >= 4);
        Assert.True(port.Boxes.Count(b => b.Piece == LevelPiece.Crane) >= 10);
        // Low buildings are allowed in the port, up to a height of 6 m.
        Assert.DoesNotContain(port.Boxes, b => b.Piece == LevelPiece.Building && b.Size.Y > 6);
        // A door belongs to a warehouse when both share the same X to within 0.1 m.
        Assert.All(port.Doors, d => Assert.Contains(port.Boxes, b => b.Piece == LevelPiece.Warehouse && MathF.Abs(b.Center.X - d.Position.X) < 0.1f));
        Assert.NotEqual(city.SpawnPoints[0].Position, port.SpawnPoints[0].Position);
        Assert.All(port.SpawnPoints, s => Assert.True(port.IsDrivable(new(s.Position.X, s.Position.Z))));
    }

    [Fact]
    public void A_car_driven_off_the_quay_into_the_water_is_put_back_at_the_start()
    {
        using var host = GameFixture.NewHost();
        host.Scenes.LoadScene(3);
        // The car and the spawn points are read straight after this, so the race must have
        // started; a missing manager counts as not started yet.
        Assert.True(host.RunUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 2));
        var layout = ((CityLevelScene)host.Scenes.ActiveScene).Layout;
        var car = KX_GameplayManager.Instance!.currentPlayerCar!;
        var spawn = KX_GameplayManager.Instance.spawnPoints[0];
        // From 6 m inside this edge, a yaw of π faces the car along -Z. At 11 m/s, which is 39.6
        // km/h, it crosses after about 0.55 s, well within the 3 s limit.
        float edge = layout.WaterEdgeZ!.Value;
        // Between two bollards, heading south over the edge at 40 km/h.
        car.Transport(new Vector3(-55, 0.7f, edge + 6), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        car.Rigid.Velocity = new Vector3(0, 0, -11);

        Assert.True(host.RunUntil(() => Vector3.Distance(car.Transform.Position, spawn.Position) < 0.5f, 3), $"car at {car.Transform.Position}");
        Assert.Contains(host.Objects.FindAll<KX_CheckOutOfBounds>(), z => z.Name == "Water");
        // The ground's collider must end at the quay, give or take 0.1 m; if it reached further,
        // the car would roll on over the water instead of falling in.
        Assert.DoesNotContain(host.Objects.FindAll<BoxCollider>(), b => b.Name == "Ground" && b.Transform.Position.Z - b.Size.Z / 2 < edge - 0.1f);
    }
}
