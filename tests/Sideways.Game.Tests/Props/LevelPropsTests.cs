/*
 * Runs the day city in a headless host and checks its props, zones, siren, garage door, cameras
 * and name tag, mostly by moving the player's car. All tests but the camera one begin with
 * StartRace, which returns the running host, the car and the level's layout. The layout tells
 * where things were placed, and the objects found in the host show what became of them. Transport
 * only places the car; physics and triggers act when the host is stepped, so checks follow a wait
 * or a run.
 */
using System.Numerics;
using Sideways.Engine.Animation;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Physics;
using Sideways.Game.Race;
using Sideways.Vehicles.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;
using Sideways.Game.Race.Screens;

namespace Sideways.Game.Tests.Props;

/// <summary>The props and zones as the day city places them, with the real car.</summary>
public class LevelPropsTests
{
    /// <summary>
    /// The caller must dispose the host. The cast to CityLevelScene holds only while the fixture
    /// starts the race in a city level.
    /// </summary>
    private static (HeadlessHost Host, CarController Car, CityLayout Layout) StartRace()
    {
        var host = GameFixture.StartRace();
        var layout = ((CityLevelScene)host.Scenes.ActiveScene).Layout;
        return (host, KX_GameplayManager.Instance!.currentPlayerCar!, layout);
    }

    public static TheoryData<string> OutOfBoundsPlaces => ["below the ground", "beyond the east wall", "beyond the north wall"];

    /// <summary>
    /// BoundsMax is a ground point, so its Y is the world's Z. The last arm takes any other text,
    /// which among the listed places is the north wall.
    /// </summary>
    private static Vector3 Place(string where, CityLayout layout) => where switch
    {
        "below the ground" => new Vector3(0, -12, -120),
        "beyond the east wall" => new Vector3(layout.BoundsMax.X + 20, 0.8f, 0),
        _ => new Vector3(0, 0.8f, layout.BoundsMax.Y + 20),
    };

    [Theory]
    [MemberData(nameof(OutOfBoundsPlaces))]
    public void A_player_car_out_of_bounds_is_put_back_at_the_first_spawn_point_at_rest(string where)
    {
        var (host, car, layout) = StartRace();
        using var _ = host;
        var spawn = KX_GameplayManager.Instance!.spawnPoints[0];
        car.Transport(Place(where, layout), Quaternion.Identity);
        // Speed and spin are given so that ending at rest proves the motion was cleared, not just
        // the position changed.
        car.Rigid.Velocity = new Vector3(15, -3, 4);
        car.Rigid.AngularVelocity = new Vector3(0, 2, 0);

        host.WaitUntil(() => Vector3.Distance(car.Transform.Position, spawn.Position) < 0.5f, 1, "the car back at its spawn point");
        Assert.True(car.Rigid.Velocity.Length() < 0.5f);
        Assert.True(car.Rigid.AngularVelocity.Length() < 0.1f);
        // A dot product above 0.999 leaves about 5 degrees of difference at most.
        Assert.True(Quaternion.Dot(spawn.Rotation, car.Transform.Rotation) > 0.999f);
    }

    /// <summary>
    /// Each row takes away one of the two conditions and keeps the other, so both are shown to be
    /// needed.
    /// </summary>
    [Theory]
    [InlineData("Untagged", true)]
    [InlineData("Player", false)]
    public void A_car_not_tagged_player_or_a_zone_set_not_to_reposition_leaves_the_car_where_it_is(string tag, bool reposition)
    {
        var (host, car, layout) = StartRace();
        using var _ = host;
        car.SceneObject.Tag = tag;
        foreach (var zone in host.Objects.FindAll<KX_CheckOutOfBounds>()) zone.reposition = reposition;
        var place = Place("beyond the east wall", layout);
        car.Transport(place, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));

        host.RunSeconds(0.5);

        // Height is left out because the car may drop out here; only a move across the ground
        // would mean it was repositioned.
        Assert.True(Vector2.Distance(new Vector2(place.X, place.Z), new Vector2(car.Transform.Position.X, car.Transform.Position.Z)) < 1f);
    }

    [Fact]
    public void Props_stand_still_until_the_car_knocks_one_and_that_is_no_hit_on_the_level()
    {
        var (host, car, layout) = StartRace();
        using var _ = host;
        var props = host.Objects.FindAll<KX_Prop>();
        Assert.Equal(layout.Props.Count, props.Count);
        var placed = props.ToDictionary(p => p, p => p.Transform.Position);
        host.RunSeconds(2);
        // The pattern also fails a prop that has no body, so a missing one cannot pass as asleep.
        Assert.All(props, p => Assert.True(p.rigid?.Body is { IsSleeping: true } && Vector3.Distance(placed[p], p.Transform.Position) < 0.01f,
            $"{p.Name} at {p.Transform.Position} moved or awake"));
        Assert.Contains(props, p => p.Name == "Barrier");
        Assert.Contains(props, p => p.Name == "Bin");

        // Roll the car at the first cone of the plaza's south line.
        var spot = layout.Props.First(p => p.Kind == PropKind.Cone);
        // Layout entries and scene objects are separate things, so the cone is matched by being
        // nearest to its planned position.
        var cone = props.OrderBy(p => Vector3.Distance(p.Transform.Position, spot.Position)).First();
        var start = cone.Transform.Position;
        // The car starts 10 m to the -X side of the cone, facing +X. At 10 m/s it arrives after
        // about 1 s of the 1.5 s run.
        car.Transport(new Vector3(start.X - 10, 0.6f, start.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        car.Rigid.Velocity = new Vector3(10, 0, 0);
        host.RunSeconds(1.5);

        Assert.True(Vector3.Distance(start, cone.Transform.Position) > 0.5f, "the cone did not move");
        // Cones within 12 m may be struck by the car or by the first cone, so only those further
        // off must still be asleep.
        var others = props.Where(p => p != cone && p.Name == "Cone" && Vector3.Distance(p.Transform.Position, start) > 12);
        Assert.All(others, p => Assert.True(p.rigid!.Body!.IsSleeping));
        Assert.Equal(0, host.Objects.FindFirst<RaceStats>()!.Contacts);
    }

    [Fact]
    public void The_police_car_by_the_first_crossing_alternates_red_and_blue()
    {
        var (host, _, layout) = StartRace();
        using var _h = host;
        var siren = Assert.Single(host.Objects.FindAll<KX_PoliceSiren>());
        Assert.Equal(SirenMode.On, siren.sirenMode);
        Assert.True(Vector3.Distance(siren.Transform.Position, layout.PoliceCars[0].Position) < 0.01f);
        // The lights flash, so a single reading could fall in a dark moment. The peak of each
        // colour is kept instead, apart for even and odd seconds.
        float redEven = 0, blueEven = 0, redOdd = 0, blueOdd = 0;
        host.WaitUntil(() =>
        {
            double t = host.Time.Time;
            // The second half of each second, once the other colour's last flash has faded.
            if (t % 1 > 0.5)
            {
                // The cast drops the fraction: 2.7 counts as second 2, red's turn, and 3.7 as
                // second 3, blue's turn.
                bool even = (long)t % 2 == 0;
                float r = siren.redLights.Max(l => l.Intensity), b = siren.blueLights.Max(l => l.Intensity);
                if (even) { redEven = MathF.Max(redEven, r); blueEven = MathF.Max(blueEven, b); }
                else { redOdd = MathF.Max(redOdd, r); blueOdd = MathF.Max(blueOdd, b); }
            }
            // The condition doubles as the sampler, since it runs again as the host steps, and it
            // ends the wait once the clock passes 5 s.
            return t > 5;
        }, 6, "five seconds of the siren");
        Assert.True(redEven > 0.5f && blueEven < 0.1f, $"even seconds: red {redEven}, blue {blueEven}");
        Assert.True(blueOdd > 0.5f && redOdd < 0.1f, $"odd seconds: red {redOdd}, blue {blueOdd}");
    }

    [Theory]
    // seconds inside the door's trigger, whether the door reports its time back at 0, where closing starts
    [InlineData(0.5, false, 0.36f)]
    [InlineData(3.0, true, 1f)]
    public void The_garage_door_opens_for_the_player_and_closes_from_where_it_got_to(double inside, bool timeAtZero, float closeFrom)
    {
        var (host, car, layout) = StartRace();
        using var _ = host;
        var door = Assert.Single(host.Objects.FindAll<ZNParking_Door>());
        var anim = door.anim!;
        Assert.Equal(Sideways.Game.Race.Props.GarageDoorBuilder.OpenClip, door._animName);
        Assert.False(anim.IsPlaying);
        var spot = layout.Doors[0];
        var away = spot.Position + new Vector3(30, 0.6f, -18); // further along the road, clear of the trigger
        // This spot, 12 m to the -Z side of the door, is inside its trigger, so placing the car
        // here starts the opening.
        car.Transport(spot.Position + new Vector3(0, 0.6f, -12), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        host.WaitUntil(() => anim.IsPlaying, 0.5, "the door to start opening");
        Assert.Equal(1f, anim.Speed);
        host.RunSeconds(inside);
        // Stands for an opened door whose clip reports its time as 0. Closing must then begin at
        // 1, because playing backwards from 0 would leave nothing to play.
        if (timeAtZero) anim.NormalizedTime = 0;
        float before = anim.NormalizedTime;

        car.Transport(away, car.Transform.Rotation);
        host.WaitUntil(() => anim.Speed < 0, 0.5, "the door to start closing");

        Assert.Equal(-1f, anim.Speed);
        Assert.True(anim.IsPlaying);
        // After a short stay, closing carries on from the time reached; the tolerance covers the
        // frames between the reading and the reversal.
        Assert.Equal(timeAtZero ? 1f : before, anim.NormalizedTime, 0.03);
        Assert.Equal(closeFrom, anim.NormalizedTime, 0.05);
        // Two seconds are enough to play the whole clip backwards, so it must have stopped at its
        // start.
        host.RunSeconds(2);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, anim.NormalizedTime, 0.001);
    }

    [Fact]
    public void The_level_opens_with_a_zoom_out_the_main_camera_follows_and_its_sign_faces_the_camera()
    {
        using var host = GameFixture.NewHost();
        // The scene is loaded directly, so that the first frames of the zoom can be observed
        // before the view settles at 62 degrees.
        host.Scenes.LoadScene(1);
        host.RunFrames(3);
        var main = Camera.Main(host)!;
        Assert.True(main.FieldOfView < 50f, $"fov {main.FieldOfView}");
        host.RunSeconds(3);
        Assert.Equal(62f, main.FieldOfView, 0.001);

        var sign = Assert.Single(host.Objects.FindAll<KX_TextToCameraRotation>());
        host.RunFrames(1);
        // The camera's rotation is taken one frame before the sign's, so a sign that follows one
        // frame late still passes.
        var camera = main.Transform.Rotation;
        host.RunFrames(1);
        Assert.True(Quaternion.Dot(camera, sign.Transform.Rotation) > 0.999f);
    }

    [Fact]
    public void The_name_tag_rides_over_the_players_car()
    {
        var (host, car, _) = StartRace();
        using var _h = host;
        var tag = Assert.Single(host.Objects.FindAll<KX_PlayerNameTag>());
        host.RunFrames(2);
        Assert.Same(car.GetComponent<KX_PlayerManager>(), tag.player);
        Assert.Equal(car.SceneObject.Name, tag.playerName!.Value);
        var screen = tag.GetComponent<Engine.Interface.ElementRect>()!.ScreenPosition;
        // The ranges come from the window's size, so the check does not depend on one resolution.
        Assert.InRange(screen.X, 0, host.Application.WindowWidth);
        Assert.InRange(screen.Y, host.Application.WindowHeight / 2f, host.Application.WindowHeight);
        Assert.Equal(1f, tag.cGroup!.Alpha);
    }
}
