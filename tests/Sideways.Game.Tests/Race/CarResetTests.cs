/*
 * Tests how a car is put back on the road, at two levels. Some tests start a real race through
 * StartRace, press the scripted reset key and check the car, the drift score and the stuck hint.
 * Others call CarReset.OpenRoadPose directly on small hand-made layouts, where distances to walls
 * are known, or feed text to GameActions and ParsePose. Yaw is measured in radians from +Z towards
 * +X throughout, so a heading is the vector (sin yaw, cos yaw).
 */
using System.Numerics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Game.Controls;
using Sideways.Game.Race;
using Sideways.Vehicles.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;
using Sideways.Game.Race.Screens;

namespace Sideways.Game.Tests.Race;

/// <summary>The reset key and the stuck hint, in the real levels with the real car.</summary>
public class CarResetTests
{
    /// <summary>
    /// Loads the level and runs up to 2 seconds until the race has started, since the car and the
    /// layout are read straight after. The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, CarController Car, CityLayout Layout) StartRace(int level = 1)
    {
        var host = GameFixture.NewHost();
        host.Scenes.LoadScene(level);
        Assert.True(host.RunUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 2));
        return (host, KX_GameplayManager.Instance!.currentPlayerCar!, ((CityLevelScene)host.Scenes.ActiveScene).Layout);
    }

    /// <summary>
    /// Turns the forward axis +Z by the rotation and takes the angle of its ground part: facing +X
    /// gives pi/2.
    /// </summary>
    private static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z);
    }

    public static TheoryData<int, string, float> Presses => new()
    {
        // level, control, yaw the car faces when it is reset (radians, 0 = +Z)
        { 1, "<Keyboard>/backspace", 0.4f },
        { 1, "<Gamepad>/select", 2.8f },
        { 3, "<Keyboard>/backspace", -1.2f },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_reset_key_puts_the_car_on_the_nearest_road_along_it_at_rest_and_wipes_the_drift(int level, string control, float yaw)
    {
        var (host, car, layout) = StartRace(level);
        using var _ = host;
        var input = host.Input.Scripted;
        if (control.StartsWith("<Gamepad>", StringComparison.Ordinal)) input.AddGamepad();
        // Off the road: on the sidewalk of the first block, between two crossings.
        var off = new Vector3(layout.GridX[0] + layout.RoadWidth / 2 + 2, 0.9f, (layout.GridZ[0] + layout.GridZ[1]) / 2 - 5);
        // Checks the set-up: the point lies 2 m beyond the road's edge, and if it were drivable
        // the test could pass without a reset.
        Assert.False(layout.IsDrivable(new Vector2(off.X, off.Z)));
        car.Transport(off, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        var player = car.GetComponent<KX_PlayerManager>()!;
        // Planted values, so that the zeroes checked at the end must come from the reset.
        player.currentDriftPoints = 640;
        player.totalDriftTime = 2f;
        host.RunFrames(2);

        // The key is held for one frame only and must give exactly one reset. The second that
        // follows lets the car settle before its position and speed are read.
        input.Press(control);
        host.RunFrames(1);
        input.Release(control);
        host.RunSeconds(1);

        var p = car.Transform.Position;
        // Distance from the car to the closest point on any road's centre line, measured on the
        // ground plane.
        var onLine = layout.RoadLines.Min(l => Vector2.Distance(l.Closest(new(p.X, p.Z)), new(p.X, p.Z)));
        Assert.True(onLine < 0.5f, $"car at {p} is {onLine:F1} m from a road's centre line");
        Assert.True(car.Rigid.Velocity.Length() < 0.3f, $"still moving at {car.Rigid.Velocity.Length():F2} m/s");
        float heading = YawOf(car.Transform.Rotation);
        // The sine or cosine is zero at every quarter turn, so this is near 0 when the car points
        // along either axis. The check after it allows less than a quarter turn from the old yaw:
        // for -1.2 both 0 and -pi/2 would pass.
        float toRoad = MathF.Min(MathF.Abs(MathF.Sin(heading)), MathF.Abs(MathF.Cos(heading)));
        Assert.True(toRoad < 0.05f, $"heading {heading:F2} is not along a road");
        // It keeps the way the car faced, as near as the road allows.
        Assert.True(MathF.Cos(heading - yaw) > 0, $"heading {heading:F2} turned the car round from {yaw:F2}");
        Assert.Equal(0, player.currentDriftPoints);
        // The margin leaves room for time counted during the second that runs after the reset.
        Assert.True(player.totalDriftTime < 0.1f);
        Assert.True(car.EngineRunning, "a reset car drives off again");
        Assert.Equal(1, host.Objects.FindFirst<CarReset>()!.Resets);
    }

    [Fact]
    public void A_car_wedged_against_a_building_with_the_throttle_held_gets_the_hint_after_three_seconds()
    {
        var (host, car, layout) = StartRace();
        using var _ = host;
        var reset = host.Objects.FindFirst<CarReset>()!;
        var hint = host.Objects.FindFirst<Sideways.Game.Race.Hud.ResetHint>()!.hint!;
        // Nose against the first building north of the start road, throttle down.
        var building = layout.Boxes.Where(b => b.Piece == LevelPiece.Building && b.Center.Z > layout.GridZ[0] && b.Center.X > layout.GridX[0] && b.Center.X < layout.GridX[1])
            .OrderBy(b => b.Center.Z).First();
        // The side of the building nearest the start road. The car is put 3 m short of it with no
        // rotation, so it faces +Z, straight at the wall.
        var face = building.Center.Z - building.Size.Z / 2;
        car.Transport(new Vector3(building.Center.X, 0.8f, face - 3f), Quaternion.Identity);
        host.Input.Scripted.Press("<Keyboard>/w");

        // The car first has to cover the gap, so its stuck time starts later than the throttle.
        // After 2.5 s in all the hint cannot be due yet, and after 4.5 s there have been 1.5 s to
        // spare for the approach.
        host.RunSeconds(2.5);
        Assert.False(hint.Shown, $"hint after {reset.StuckTime:F1} s");
        host.RunSeconds(2);
        Assert.True(reset.SuggestReset, $"stuck for {reset.StuckTime:F1} s, car at {car.Transform.Position}");
        Assert.True(hint.Shown);

        // The reset is pressed with the throttle still down, as a stuck player would do it.
        host.Input.Scripted.Press("<Keyboard>/backspace");
        host.RunFrames(1);
        host.Input.Scripted.Release("<Keyboard>/backspace");
        host.Input.Scripted.Release("<Keyboard>/w");
        host.RunFrames(2);
        Assert.False(hint.Shown);
        Assert.True(layout.IsDrivable(new Vector2(car.Transform.Position.X, car.Transform.Position.Z)));
    }

    /// <summary>
    /// Uses the same off-road spot as the reset test, so a reset that did go through would move the
    /// car well beyond the half metre allowed.
    /// </summary>
    [Fact]
    public void The_reset_key_does_nothing_while_the_race_is_paused()
    {
        var (host, car, layout) = StartRace();
        using var _ = host;
        var off = new Vector3(layout.GridX[0] + layout.RoadWidth / 2 + 2, 0.9f, (layout.GridZ[0] + layout.GridZ[1]) / 2 - 5);
        car.Transport(off, Quaternion.Identity);
        host.RunFrames(2);
        KX_GameplayManager.Instance!.Pause();
        host.Input.Scripted.Press("<Keyboard>/backspace");
        host.RunFrames(2);
        host.Input.Scripted.Release("<Keyboard>/backspace");
        Assert.Equal(0, host.Objects.FindFirst<CarReset>()!.Resets);
        Assert.True(Vector2.Distance(new(off.X, off.Z), new(car.Transform.Position.X, car.Transform.Position.Z)) < 0.5f);
    }

    /// <summary>
    /// One text is not JSON at all, the other is valid but lacks the action. Both must leave an
    /// object that can still be updated every frame and reports no press, with the reason in the
    /// log.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "broken")]
    [InlineData("""{ "name": "x", "maps": [ { "name": "Race", "actions": [], "bindings": [] } ] }""", "no action 'Reset Car'")]
    public void A_broken_game_action_map_logs_an_error_and_the_key_does_nothing(string json, string said)
    {
        using var log = new LogCapture();
        using var actions = new GameActions(null, json);
        Assert.False(actions.IsLoaded);
        Assert.False(actions.Update());
        Assert.Contains(log.Errors, e => e.Contains(said, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_game_action_map_loads()
    {
        // With no text passed in, GameActions takes its own default map, so this fails if that map
        // stops parsing or loses the action.
        using var actions = new GameActions(null);
        Assert.True(actions.IsLoaded);
    }

    /// <summary>
    /// A street running north from a crossing into a dead end: a wall across it 120 m up, the crossing's east arm
    /// walled off 12 m out, its west arm open.
    /// </summary>
    private static CityLayout DeadEnd()
    {
        // The plaza is placed outside the bounds, at -300 against -200, to keep it away from the
        // streets under test.
        var layout = new CityLayout
        {
            RoadWidth = 16, GridX = [0], GridZ = [0],
            PlazaMin = new(-300, -300), PlazaMax = new(-290, -290), BoundsMin = new(-200, -200), BoundsMax = new(200, 200),
        };
        layout.RoadLines.Add(new RoadLine(new(0, 0), new(0, 120)));
        layout.RoadLines.Add(new RoadLine(new(-80, 0), new(12, 0)));
        // The box is 1 m thick and centred at z = 121.5, so the face a car meets is at z = 121. In
        // the same way the east wall's face is at x = 14.
        layout.Boxes.Add(new LevelBox(new(0, 3, 121.5f), new(20, 6, 1), 0, LevelPiece.Wall));
        layout.Boxes.Add(new LevelBox(new(14.5f, 3, 0), new(1, 6, 20), 0, LevelPiece.Wall));
        return layout;
    }

    /// <summary>
    /// At (3, 115) the wall is 6 m ahead, so the car is turned round. At (2, 20) about 101 m are
    /// open ahead and it keeps its way, although no wall stands to the south: the direction changes
    /// only when the view ahead is too short.
    /// </summary>
    public static TheoryData<string, Vector2, float, float> DeadEndResets => new()
    {
        // where, car position, yaw it faces (0 = north, +X = pi/2), yaw it is reset to
        { "facing the wall at the dead end", new(3, 115), 0f, MathF.PI },
        { "facing out of the dead end", new(-2, 100), 3f, MathF.PI },
        { "far from the wall: keeps its way", new(2, 20), 0.3f, 0f },
        { "at the crossing, facing the walled arm", new(9, 1), MathF.PI / 2, -MathF.PI / 2 },
    };

    [Theory]
    [MemberData(nameof(DeadEndResets))]
    public void A_reset_faces_the_way_with_the_most_open_road_never_a_wall(string where, Vector2 at, float yaw, float resetYaw)
    {
        using var host = new HeadlessHost(1f / 60f);
        var layout = DeadEnd();
        // The colliders must exist before the pose is worked out, because OpenDistance measures
        // against the host's physics and not against the layout.
        LevelColliders.Build(layout, new Engine.Core.SceneObject(host, "Level"));
        host.RunFrames(1);
        var pose = CarReset.OpenRoadPose(layout, at, new Vector2(MathF.Sin(yaw), MathF.Cos(yaw)),
            (from, dir) => CarReset.OpenDistance(host.Physics, from, dir));

        // Comparing by cosine makes pi and -pi the same heading. 0.999 allows about 2.6 degrees.
        Assert.True(MathF.Cos(pose.Yaw - resetYaw) > 0.999f, $"{where}: reset to yaw {pose.Yaw:F2}, not {resetYaw:F2}");
        var ground = new Vector2(pose.Position.X, pose.Position.Z);
        var ahead = new Vector2(MathF.Sin(pose.Yaw), MathF.Cos(pose.Yaw));
        Assert.True(CarReset.OpenDistance(host.Physics, ground, ahead) >= CarReset.PlentyAhead, $"{where}: a wall ahead of {ground}");
        // Looks backwards from the same point, as a pose with a clear view ahead could still have
        // its tail in the wall. The 0.01 absorbs rounding.
        Assert.True(CarReset.OpenDistance(host.Physics, ground, -ahead) >= CarReset.RoomBehind - 0.01f, $"{where}: the tail at {ground} is in a wall");
    }

    [Fact]
    public void A_car_reset_beyond_the_end_of_a_dead_end_is_put_down_clear_of_the_wall_facing_out()
    {
        using var host = new HeadlessHost(1f / 60f);
        var layout = DeadEnd();
        LevelColliders.Build(layout, new Engine.Core.SceneObject(host, "Level"));
        host.RunFrames(1);
        // The car is past the street's last point at z = 120 and half a metre from the wall,
        // facing it. The nearest point on the line would be too close, so the pose must move back
        // by RoomBehind.
        var pose = CarReset.OpenRoadPose(layout, new Vector2(0, 120.5f), Vector2.UnitY, (from, dir) => CarReset.OpenDistance(host.Physics, from, dir));
        Assert.True(MathF.Cos(pose.Yaw - MathF.PI) > 0.999f, $"yaw {pose.Yaw:F2}");
        Assert.True(pose.Position.Z <= 121f - CarReset.RoomBehind + 0.01f, $"put down at {pose.Position}, the wall's face is at z = 121");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void A_car_nearer_the_drift_line_than_a_street_goes_back_onto_the_line_the_way_it_runs(float yaw)
    {
        // A ring of radius 25 round (100, 0), leaving its west point northwards and bending east; the only street is far off.
        var ring = new DriftLine { Start = new(75, 0), Heading = 0, Width = 24 };
        ring.Segments.Add(new DriftSegment(Radius: 25, Turn: 360));
        var layout = new CityLayout
        {
            RoadWidth = 16, GridX = [0], GridZ = [0], DriftLine = ring,
            PlazaMin = new(60, -40), PlazaMax = new(140, 40), BoundsMin = new(-200, -200), BoundsMax = new(200, 200),
        };
        layout.RoadLines.Add(new RoadLine(new(0, -100), new(0, 100)));
        // The ring passes 5 m away at (100, 25), while the street at x = 0 is 100 m away. The
        // distance function reports 100 m in every direction, so walls have no say in the result,
        // and neither starting yaw may change the heading.
        var pose = CarReset.OpenRoadPose(layout, new Vector2(100, 30), new Vector2(MathF.Sin(yaw), MathF.Cos(yaw)), (_, _) => 100f);

        // The ring's northern point, heading the way the line runs there (east, +X).
        Assert.True(Vector2.Distance(new Vector2(pose.Position.X, pose.Position.Z), new Vector2(100, 25)) < 1f, $"put down at {pose.Position}");
        Assert.True(MathF.Cos(pose.Yaw - MathF.PI / 2) > 0.99f, $"yaw {pose.Yaw:F2}");
    }

    /// <summary>
    /// Exactly three finite numbers are accepted, with spaces allowed. NaN is refused even though a
    /// float can hold it, since it would give the car no usable pose.
    /// </summary>
    [Theory]
    [InlineData("1.5,-2,0.3", true)]
    [InlineData("1.5, -2, 0.3", true)]
    [InlineData("1.5,-2", false)]
    [InlineData("a,b,c", false)]
    [InlineData("1,2,NaN", false)]
    [InlineData("1,2,3,4", false)]
    public void A_start_pose_switch_reads_x_z_yaw_and_anything_else_is_logged_and_ignored(string text, bool read)
    {
        using var log = new LogCapture();
        var pose = CarReset.ParsePose(text);
        Assert.Equal(read, pose is not null);
        // The second number goes to Z, not to height. A refused text gives null plus an error that
        // names the switch.
        if (pose is { } p) Assert.Equal((1.5f, -2f, 0.3f), (p.Position.X, p.Position.Z, p.Yaw));
        else Assert.Contains(log.Errors, e => e.Contains("SIDEWAYS_START_POSE", StringComparison.Ordinal));
    }
}
