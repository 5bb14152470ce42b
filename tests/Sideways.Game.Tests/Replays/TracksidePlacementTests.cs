/*
 * Places trackside cameras along a made-up run and checks their coverage in time and space.
 * TracksidePlacement.Place takes the timeline and a test for open ground, here the day city's
 * IsDrivable or one that refuses everything. Active then gives the index of the camera filming a
 * moment, or -1 when there is none.
 */
using System.Numerics;
using Sideways.Game.Content;
using Sideways.Game.Replays.Playback;

namespace Sideways.Game.Tests.Replays;

/// <summary>The trackside cameras along the made-up run round a block of the day city.</summary>
public class TracksidePlacementTests
{
    private static readonly ReplayTimeline Run = ReplayFixture.Run();
    private static readonly Game.Race.Levels.CityLayout City = GameContent.Load(GameContent.DefaultFolder, null).Level("city-day");

    [Fact]
    public void Every_moment_is_filmed_by_one_camera_standing_on_open_ground_near_the_car()
    {
        var cameras = TracksidePlacement.Place(Run, City.IsDrivable);
        Assert.True(cameras.Count > 10, $"{cameras.Count} cameras for a minute of driving");
        Assert.All(cameras, c => Assert.True(City.IsDrivable(new Vector2(c.Position.X, c.Position.Z)), $"camera at {c.Position} stands off the road"));
        Assert.Equal(Run.Start, cameras[0].From);
        Assert.Equal(Run.End, cameras[^1].To);
        // Each camera starts exactly where the one before it ends, so the run is covered without
        // gaps or overlaps.
        for (int i = 1; i < cameras.Count; i++) Assert.Equal(cameras[i - 1].To, cameras[i].From);

        float farthest = 0;
        int cuts = 0, last = -1;
        for (float t = Run.Start; t <= Run.End; t += 0.05f)
        {
            int active = TracksidePlacement.Active(cameras, t);
            Assert.True(active >= 0, $"nothing films {t} s");
            if (active != last) cuts++;
            last = active;
            farthest = MathF.Max(farthest, Vector3.Distance(cameras[active].Position, Run.At(t).Position));
        }
        // The first camera counts as a cut because last starts at -1. Equal counts therefore mean
        // that each camera gets its turn, and that none is returned to later.
        Assert.Equal(cameras.Count, cuts);
        Assert.True(farthest < 60f, $"the car got {farthest} m from the camera filming it");
    }

    [Fact]
    public void Cameras_alternate_sides_of_the_road_so_cuts_do_not_cross_the_line_every_time()
    {
        var cameras = TracksidePlacement.Place(Run, City.IsDrivable);
        int sideChanges = 0;
        for (int i = 1; i < cameras.Count; i++)
        {
            var car = Run.At(cameras[i].From);
            var heading = Vector3.Normalize(car.Velocity);
            // The sign of the cross product's Y tells the side: heading along +Z, a camera towards
            // +X gives 1 and one towards -X gives -1. Both cameras are judged from the car's place
            // at the cut.
            float Side(TracksideCamera c) => MathF.Sign(Vector3.Cross(heading, c.Position - car.Position).Y);
            if (Side(cameras[i]) != Side(cameras[i - 1])) sideChanges++;
        }
        Assert.True(sideChanges > 0);
    }

    [Fact]
    public void Where_no_ground_is_open_there_are_no_cameras_and_the_trackside_view_falls_back_to_the_chase()
    {
        var cameras = TracksidePlacement.Place(Run, _ => false);
        Assert.Empty(cameras);
        Assert.Equal(-1, TracksidePlacement.Active(cameras, 10f));
    }
}
