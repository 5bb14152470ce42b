/*
 * Checks that a horizontal drag orbits the chase camera round a parked car, and that the camera
 * returns once the hold ends. The tests set orbitHolding, pass pixel deltas to OnDrag and run the
 * headless host, because the camera is read only after frames have passed. Bearing turns the two
 * positions into one signed angle for the assertions.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Components;

using Sideways.Vehicles.Tests.Cameras;

namespace Sideways.Vehicles.Tests.Mobile;

/// <summary>The chase camera following a parked player car, dragged as the driving view's drag area does it.</summary>
[Collection("VehiclePackage")]
public class DragOrbitTests
{
    private static (HeadlessHost Host, CarController Car, VehicleCamera Camera) Scene() => ChaseCameraScene.Build();

    /// <summary>Camera's bearing round the car, radians from straight behind, positive to the car's left.</summary>
    private static float Bearing(CarController car, VehicleCamera camera)
    {
        var d = camera.Transform.Position - car.Transform.Position;
        var behind = -car.Transform.Forward;
        // The cross product carries the sine and the dot product the cosine, both scaled by the
        // same lengths, so Atan2 needs no normalising. Straight behind gives 0.
        return MathF.Atan2(Vector3.Dot(Vector3.Cross(behind, d), Vector3.UnitY), Vector3.Dot(behind, d));
    }

    [Fact]
    public void Dragging_orbits_the_chase_camera_round_the_car_and_letting_go_swings_it_back()
    {
        var (host, car, camera) = Scene();
        using var _ = host;
        Assert.True(MathF.Abs(Bearing(car, camera)) < 0.05f, $"starts behind: {Bearing(car, camera)}");
        float distance = Vector3.Distance(camera.Transform.Position, car.Transform.Position);

        camera.orbitHolding = true;
        for (int i = 0; i < 30; i++)
        {
            camera.OnDrag(new Vector2(8, 0));
            host.RunFrames(1);
        }
        host.RunSeconds(1);
        // 240 px at 0.008 rad a pixel: about 1.9 rad round, held there while the drag lasts, at the same distance.
        float held = Bearing(car, camera);
        // The outer Abs drops the side, so only the size of the turn is tested here.
        Assert.True(MathF.Abs(MathF.Abs(held) - 1.92f) < 0.15f, $"bearing while held {held}");
        Assert.True(MathF.Abs(Vector3.Distance(camera.Transform.Position, car.Transform.Position) - distance) < 0.6f);
        host.RunSeconds(1);
        Assert.True(MathF.Abs(Bearing(car, camera) - held) < 0.05f, "the dragged angle is kept while holding");

        camera.orbitHolding = false;
        host.RunSeconds(3);
        Assert.True(MathF.Abs(Bearing(car, camera)) < 0.05f, $"back behind: {Bearing(car, camera)}");
    }

    [Fact]
    public void Dragging_the_other_way_orbits_the_other_way()
    {
        var (host, car, camera) = Scene();
        using var _ = host;
        camera.orbitHolding = true;
        camera.OnDrag(new Vector2(100, 0));
        host.RunSeconds(1);
        float right = Bearing(car, camera);
        camera.OnDrag(new Vector2(-200, 0));
        host.RunSeconds(1);
        // 100 px right, then 200 px left, nets 100 px left, about 0.8 rad either way. The 0.5
        // floor matters because two zero bearings would also satisfy the sign comparison.
        Assert.True(MathF.Sign(right) == -MathF.Sign(Bearing(car, camera)) && MathF.Abs(right) > 0.5f, $"{right} then {Bearing(car, camera)}");
    }
}
