/*
 * Tests the bridge between scene objects and the physics world on a headless host. Ground and
 * Crate build the usual scene, a static floor whose top lies at y = 0 and a dynamic box, and the
 * listener components note what the engine reports to them. Most tests advance the host and then
 * compare transforms with bodies; the allocation test steps the physics system directly. The step
 * is 0.02 seconds, so a host frame of the same length matches one physics step.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

/// <summary>Rigid bodies and colliders as components: stepped by the host, transforms synced, events routed.</summary>
public class PhysicsComponentTests
{
    /// <summary>
    /// Keeps the reported events for later checks. Its lists allocate as they grow, which is why
    /// the allocation test listens with ContactCounter instead.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<Contact> Contacts = [];
        public readonly List<Component> Entered = [], Exited = [];
        protected override void OnContactBegin(Contact contact) => Contacts.Add(contact);
        protected override void OnTriggerEnter(Component other) => Entered.Add(other);
        protected override void OnTriggerExit(Component other) => Exited.Add(other);
    }

    /// <summary>
    /// A collider without a MovingBody, which makes it static. The box is 1 high and centred at
    /// -0.5, so its top is at y = 0 and heights in the tests can be read as distances from the
    /// floor.
    /// </summary>
    private static SceneObject Ground(Host host)
    {
        var ground = new SceneObject(host, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        return ground;
    }

    /// <summary>
    /// The collider keeps its default size, a cube of side 1, so a crate at rest has its centre at
    /// y = 0.5.
    /// </summary>
    private static SceneObject Crate(Host host, Vector3 at, float mass = 5f)
    {
        var crate = new SceneObject(host, "Crate");
        crate.Transform.Position = at;
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<MovingBody>().Mass = mass;
        return crate;
    }

    /// <summary>
    /// Counts without storing anything. It reads the contact's points so that this access is part
    /// of the measured path too.
    /// </summary>
    private sealed class ContactCounter : Component
    {
        public int Count;
        protected override void OnContactBegin(Contact contact) => Count += contact.Points.Count > 0 ? 1 : 0;
    }

    [Fact]
    public void Contacts_reach_the_components_without_allocating()
    {
        using var host = new HeadlessHost(0.02f);
        Ground(host);
        var crates = new List<SceneObject>();
        for (int i = 0; i < 10; i++)
        {
            // Two units between cubes of side 1 keep the crates apart, so the ground is all that a
            // crate can touch.
            var crate = Crate(host, new Vector3(i * 2f, 0.6f, 0));
            crate.AddComponent<ContactCounter>();
            crates.Add(crate);
        }
        // Each round lifts every crate clear and lets it land: one contact begins per crate.
        long Round()
        {
            // The counter covers the current thread, so work on other threads does not disturb the
            // figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var c in crates)
            {
                c.Transform.Position = c.Transform.Position with { Y = 1.5f };
                c.Transform.Rotation = Quaternion.Identity;
            }
            // Steps physics alone, leaving the rest of a host frame out of the measurement. 40
            // steps are 0.8 seconds, enough for the fall of 1 unit from 1.5 to 0.5.
            for (int i = 0; i < 40; i++) ((IHostSystem)host.Physics).PhysicsStep(0.02f);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Warm-up: first calls are compiled and reused buffers reach their size before anything is
        // asserted.
        for (int i = 0; i < 3; i++) Round();
        // A tier-up in the middle of a round can allocate once; an allocation of the contact path shows in every round.
        long bytes = long.MaxValue;
        for (int attempt = 0; attempt < 4 && bytes != 0; attempt++)
        {
            int countBefore = crates.Sum(c => c.GetComponent<ContactCounter>()!.Count);
            bytes = Round();
            // Guards the result: zero bytes would mean nothing if no contact had begun during the
            // round.
            Assert.Equal(crates.Count, crates.Sum(c => c.GetComponent<ContactCounter>()!.Count) - countBefore);
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_falling_crate_lands_its_transform_follows_and_both_sides_hear_the_contact()
    {
        using var host = new HeadlessHost(0.02f);
        var ground = Ground(host);
        var groundEars = ground.AddComponent<Recorder>();
        var crate = Crate(host, new Vector3(0, 3, 0));
        var crateEars = crate.AddComponent<Recorder>();
        host.RunSeconds(2.0);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        // A single begin in two seconds: resting on the ground must not report the contact again
        // at every step.
        var hit = Assert.Single(crateEars.Contacts);
        Assert.Same(ground, hit.Other);
        Assert.IsType<BoxCollider>(hit.OtherCollider);
        // The crate falls 2.5 units, which at a gravity of 9.81 ends at about 7 units a second.
        // The velocity is the one from before the impact, not the one after the solver has stopped
        // the crate.
        Assert.True(hit.RelativeVelocity.Y < -5f, $"landing speed {hit.RelativeVelocity}");
        Assert.True(hit.Points[0].Normal.Y > 0.9f, "normal points from the ground to the crate");
        var seen = Assert.Single(groundEars.Contacts);
        Assert.Same(crate, seen.Other);
        // The same contact seen from the ground, so its normal is turned round.
        Assert.True(seen.Points[0].Normal.Y < -0.9f);
        // The collider joins the body of the MovingBody on its object and has none of its own.
        Assert.Same(crate.GetComponent<MovingBody>()!.Body, crate.GetComponent<BoxCollider>()!.Handle!.Body);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interpolated_body_is_drawn_between_its_last_two_steps(bool interpolate)
    {
        // 60 frames a second against 50 physics steps: some frames take no step at all.
        using var host = new HeadlessHost(1f / 60f);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 100, 0);
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent(new MovingBody { Interpolate = interpolate });
        var heights = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            host.RunFrames(1);
            heights.Add(ball.Transform.Position.Y);
            // Without interpolation the transform is the body's latest position. With it, the
            // drawn position lies between the last two steps, so for a falling ball it is at or
            // above the body.
            if (!interpolate) Assert.Equal(body.Body!.Position, ball.Transform.Position);
            else Assert.True(ball.Transform.Position.Y >= body.Body!.Position.Y - 1e-4f, "never ahead of the body");
        }
        // Falling: drawn heights keep dropping every frame only when interpolated.
        var moving = heights.Skip(5).ToList();
        // Counts frames in which the ball did not drop. Of 60 frames in a second about 10 take no
        // step, and without interpolation those repeat the previous height.
        int stalls = moving.Zip(moving.Skip(1)).Count(p => p.Second >= p.First);
        Assert.Equal(interpolate, stalls == 0);
    }

    [Fact]
    public void Moving_the_transform_from_code_moves_the_body()
    {
        using var host = new HeadlessHost(0.02f);
        Ground(host);
        var crate = Crate(host, new Vector3(0, 0.5f, 0));
        host.RunFrames(5);
        // A write to the transform must reach the body. Otherwise the next sync would put the
        // crate back at x = 0.
        crate.Transform.Position = new Vector3(10, 0.5f, 0);
        host.RunFrames(1);
        var body = crate.GetComponent<MovingBody>()!.Body!;
        Assert.Equal(10f, body.Position.X, 2);
        Assert.Equal(10f, crate.Transform.Position.X, 2);
    }

    [Fact]
    public void A_trigger_child_reports_enter_and_exit_to_its_object_and_the_body_object()
    {
        using var host = new HeadlessHost(0.02f);
        var zone = new SceneObject(host, "Zone");
        zone.Transform.Position = new Vector3(0, 0, 0);
        var zoneCollider = zone.AddComponent<BoxCollider>();
        zoneCollider.Size = new Vector3(4, 1, 4);
        zoneCollider.IsTrigger = true;
        var zoneEars = zone.AddComponent<Recorder>();

        var ball = new SceneObject(host, "Ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        var rb = ball.AddComponent<MovingBody>();
        // The collider sits on a child and the MovingBody on the parent. The child's collider must
        // attach to the parent's body, and the trigger events must reach the listener on the
        // parent.
        var sensor = SceneObject.Create("Sensor", ball.Transform);
        sensor.AddComponent<SphereCollider>().Radius = 0.25f;
        var ballEars = ball.AddComponent<Recorder>();
        // In 1.5 seconds the ball falls about 11 units, right through the zone between -0.5 and
        // 0.5, so both enter and exit occur.
        host.RunSeconds(1.5);
        Assert.Same(rb.Body, sensor.GetComponent<SphereCollider>()!.Handle!.Body);
        Assert.Same(rb, sensor.GetComponent<SphereCollider>()!.AttachedBody);
        Assert.IsType<SphereCollider>(Assert.Single(zoneEars.Entered));
        Assert.Single(zoneEars.Exited);
        Assert.Same(zoneCollider, Assert.Single(ballEars.Entered));
        Assert.Empty(zoneEars.Contacts);
        Assert.True(ball.Transform.Position.Y < -1f);
    }

    [Fact]
    public void The_object_layer_drives_the_collision_matrix()
    {
        using var host = new HeadlessHost(0.02f);
        var physics = host.Physics;
        int ghost = physics.Layers.GetOrAdd("Ghost");
        physics.Layers.SetCollision(ghost, PhysicsLayers.Default, false);
        Ground(host);
        var crate = Crate(host, new Vector3(0, 2, 0));
        // Set after the collider and the body were added, so the change must reach a collider that
        // already exists. The ground stays on the default layer.
        crate.Layer = ghost;
        host.RunSeconds(1.0);
        Assert.True(crate.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Rays_find_collider_objects_and_destroying_an_object_removes_its_body()
    {
        using var host = new HeadlessHost(0.02f);
        var physics = host.Physics;
        Ground(host);
        var crate = Crate(host, new Vector3(0, 0.5f, 0));
        host.RunFrames(3);
        // The ground counts as well: a collider without a MovingBody still gets a body in the
        // world.
        Assert.Equal(2, physics.World.Bodies.Count);
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(crate, PhysicsSystem.ObjectOf(hit.Collider));
        host.Objects.Destroy(crate);
        // The body is checked after a frame has run, not straight after the call to Destroy.
        host.RunFrames(1);
        Assert.Single(physics.World.Bodies);
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out hit));
        Assert.Equal("Ground", PhysicsSystem.ObjectOf(hit.Collider)!.Name);
    }

    [Fact]
    public void Changing_a_size_after_the_collider_is_built_rebuilds_it()
    {
        using var host = new HeadlessHost(0.02f);
        var physics = host.Physics;
        var box = new SceneObject(host, "Box").AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 1, 10);
        box.Center = new Vector3(0, 2, 0);
        // No frame runs between the changes and the ray, so the rebuilt shape must be there at
        // once. At x = z = 4 the ray would miss the default cube, and the new top is at 2 + 0.5 =
        // 2.5.
        Assert.True(physics.Raycast(new Vector3(4, 10, 4), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal(2.5f, hit.Point.Y, 3);
        // The rebuild replaces the old body and leaves no second one behind.
        Assert.Single(physics.World.Bodies);
    }

    [Fact]
    public void Mesh_colliders_are_built_when_their_mesh_arrives()
    {
        using var host = new HeadlessHost(0.02f);
        var road = new SceneObject(host, "Road");
        var mesh = road.AddComponent<MeshCollider>();
        // Without a mesh there is nothing to build, so the handle stays null until SetMesh, which
        // builds it before any frame runs.
        Assert.Null(mesh.Handle);
        mesh.SetMesh([new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20)], [0, 2, 1, 0, 3, 2]);
        Assert.NotNull(mesh.Handle);
        var crate = Crate(host, new Vector3(0, 2, 0));
        host.RunSeconds(2.0);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }
}
