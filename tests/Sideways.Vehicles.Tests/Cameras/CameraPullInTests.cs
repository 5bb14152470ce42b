/*
 * Checks how the chase camera behaves when a box stands behind a parked car. Each test builds a
 * scene, records the camera's unobstructed position or distance first, then adds a box with Block
 * and steps the host so that the camera can react. The camera must come to the car's side of an
 * obstacle within one frame, ignore a wall beyond its own place, and return gradually once the
 * wall is destroyed. Distances are measured between the camera's and the car's transform
 * positions.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Components;

namespace Sideways.Vehicles.Tests.Cameras;

/// <summary>The chase camera of a parked car facing +Z, with a wall or a post put behind the car.</summary>
[Collection("VehiclePackage")]
public class CameraPullInTests
{
    private static (HeadlessHost Host, CarController Car, VehicleCamera Camera) Scene() => ChaseCameraScene.Build();

    /// <summary>
    /// Size is the full extent and centre the middle of the box, so its face towards the car lies
    /// at centre.Z + size.Z / 2. The object is returned so that a test can destroy it again.
    /// </summary>
    private static SceneObject Block(HeadlessHost host, string name, Vector3 centre, Vector3 size)
    {
        var block = new SceneObject(host, name);
        block.Transform.Position = centre;
        block.AddComponent(new BoxCollider { Size = size });
        return block;
    }

    /// <summary>True when the point lies inside the car's collision box, grown by a margin.</summary>
    private static bool InsideCar(CarController car, Vector3 point, float margin)
    {
        // Undoing the car's rotation lets the box be tested axis by axis around the car's
        // position. Height gets 0.5 m on top of the margin, so a point just above the box still
        // counts as inside.
        var local = Vector3.Transform(point - car.Transform.Position, Quaternion.Inverse(car.Transform.Rotation));
        var half = car.Simulation.Definition.Chassis.CollisionBox / 2 + new Vector3(margin);
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y + 0.5f && MathF.Abs(local.Z) < half.Z;
    }

    /// <summary>
    /// The post spans x = 0.225 to 0.475, so a thin ray along x = 0 would miss it, yet the camera
    /// must pull in for it too.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Obstacles => new()
    {
        // what, centre, size: each stands between the car and where the chase camera wants to be (about 7 m behind)
        { "wall 4 m behind", new Vector3(0, 3, -4.5f), new Vector3(12, 6, 0.5f) },
        { "wall at the bumper", new Vector3(0, 3, -3.2f), new Vector3(12, 6, 0.5f) },
        { "lamp post just off the line of sight", new Vector3(0.35f, 3, -5f), new Vector3(0.25f, 6, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void The_camera_pulls_in_to_the_cars_side_of_an_obstacle_without_entering_the_car(string what, Vector3 centre, Vector3 size)
    {
        var (host, car, camera) = Scene();
        using var _ = host;
        // Taken before the obstacle exists, as the baseline that the pulled-in distance must stay
        // below.
        float free = Vector3.Distance(camera.Transform.Position, car.Transform.Position);
        Block(host, what, centre, size);
        host.RunFrames(1);

        // At once, not after an ease: a frame behind the wall shows the wall.
        var p = camera.Transform.Position;
        // For the wall 4 m behind this is -4.5 + 0.25 = -4.25; the car's side is the greater z.
        float nearFace = centre.Z + size.Z / 2;
        Assert.True(p.Z > nearFace, $"{what}: camera at {p} is behind the face at z = {nearFace}");
        Assert.True(Vector3.Distance(p, car.Transform.Position) < free, $"{what}: no nearer than {free:F1} m");
        Assert.False(InsideCar(car, p, 0.2f), $"{what}: camera at {p} is inside the car");
        // From the camera to a point 0.6 m above the car's position. The ray ignores the car's own
        // body, so a hit means that something else blocks the view.
        var sight = car.Transform.Position + Vector3.UnitY * 0.6f - p;
        Assert.False(host.Physics.Raycast(p, sight, sight.Length(), out var hit, ignore: car.Rigid.Body), $"{what}: {hit.Collider?.Body} hides the car");

        // The first frame alone could pass by a momentary jump; the camera must also stay clear
        // once it has settled.
        host.RunSeconds(2);
        p = camera.Transform.Position;
        Assert.True(p.Z > nearFace && !InsideCar(car, p, 0.2f), $"{what}: settled at {p}");
    }

    [Fact]
    public void A_wall_beyond_the_camera_leaves_it_where_it_was()
    {
        var (host, car, camera) = Scene();
        using var _ = host;
        var before = camera.Transform.Position;
        // The wall's near face ends up 1.5 - 0.25 = 1.25 m behind the camera.
        Block(host, "Far Wall", new Vector3(0, 3, before.Z - 1.5f), new Vector3(12, 6, 0.5f));
        host.RunSeconds(1);
        Assert.True(Vector3.Distance(before, camera.Transform.Position) < 0.05f, $"{before} -> {camera.Transform.Position}");
    }

    [Fact]
    public void Once_the_wall_is_gone_the_camera_eases_back_out()
    {
        var (host, car, camera) = Scene();
        using var _ = host;
        float free = Vector3.Distance(camera.Transform.Position, car.Transform.Position);
        var wall = Block(host, "Wall", new Vector3(0, 3, -4.5f), new Vector3(12, 6, 0.5f));
        host.RunSeconds(1);
        float pulled = Vector3.Distance(camera.Transform.Position, car.Transform.Position);

        host.Objects.Destroy(wall);
        var distances = new List<float>();
        for (int i = 0; i < 180; i++)
        {
            host.RunFrames(1);
            distances.Add(Vector3.Distance(camera.Transform.Position, car.Transform.Position));
        }
        // The step from the pulled-in distance to the first frame is not among the pairs compared
        // below, so it is checked here with its own limit.
        Assert.True(distances[0] - pulled < 0.5f, $"jumped from {pulled:F2} to {distances[0]:F2} m in one frame");
        // Pairs each frame with the next; the absolute value catches a lurch towards the car as
        // well as one away from it.
        float biggestStep = distances.Zip(distances.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        Assert.True(biggestStep < 0.25f, $"a step of {biggestStep:F2} m in one frame");
        Assert.True(MathF.Abs(distances[^1] - free) < 0.1f, $"back to {distances[^1]:F2} of {free:F2} m");
    }
}
