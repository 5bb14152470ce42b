/*
 * Checks the physics engine by building small worlds, stepping them with a fixed time step and
 * comparing the outcome with numbers that follow from the geometry, such as a unit box resting
 * with its centre at 0.5. Most tests start from WorldWithGround, whose floor surface lies at y =
 * 0, and advance time through Run; those that need to look between steps call Step themselves.
 * Event handlers are attached before the step that should raise them, and what they collect is
 * asserted after the loop. Worlds are created per test and disposed at its end, so no simulation
 * state passes from one test to another.
 */
using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// Fifty steps make one simulated second. The expected velocities in the force test are written
    /// in terms of this value, but the fixed loop counts of 75 and 40 steps are not and would cover
    /// a different time if it changed.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// The box is 1 high and centred at y = -0.5, so its top is exactly y = 0 and resting heights
    /// can be read as distances above the ground. It reaches 100 units from the origin along x and
    /// z, which bounds where a test may drop something.
    /// </summary>
    private static PhysicsWorld WorldWithGround(out PhysicsBody ground)
    {
        var world = new PhysicsWorld();
        ground = world.CreateBody(BodyType.Static, new BoxShape(new Vector3(200, 1, 200)), new Vector3(0, -0.5f, 0), Quaternion.Identity);
        return world;
    }

    /// <summary>
    /// Rounds the step count because the float quotient can land just below a whole number, and a
    /// bare cast would then lose a step. 1.5 seconds gives 75 steps.
    /// </summary>
    private static void Run(PhysicsWorld world, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) world.Step(Dt);
    }

    /// <summary>
    /// The last value is the height of the body's centre at rest: half the box's edge, the sphere's
    /// radius, and 1.0 for the capsule. That last one holds only if the capsule stays upright and
    /// its length of 2 includes the round ends; otherwise it would be 1.3.
    /// </summary>
    public static TheoryData<string, PhysicsShape, float> RestingShapes => new()
    {
        { "box", new BoxShape(new Vector3(1, 1, 1)), 0.5f },
        { "sphere", new SphereShape(0.5f), 0.5f },
        { "capsule", new CapsuleShape(0.3f, 2f), 1.0f },
    };

    [Theory]
    [MemberData(nameof(RestingShapes))]
    public void A_dropped_shape_comes_to_rest_on_the_ground(string name, PhysicsShape shape, float restHeight)
    {
        using var world = WorldWithGround(out _);
        var body = world.CreateBody(BodyType.Dynamic, shape, new Vector3(0, 3, 0), Quaternion.Identity, 10f);
        Run(world, 3f);
        Assert.True(MathF.Abs(body.Position.Y - restHeight) < 0.03f, $"{name} rests at {body.Position.Y}");
        // The height alone could be met by a body passing through it or still bouncing, so the
        // speed has to have died down as well.
        Assert.True(body.LinearVelocity.Length() < 0.05f);
    }

    [Fact]
    public void A_box_rests_on_a_triangle_mesh_and_rays_hit_it()
    {
        using var world = new PhysicsWorld();
        // Two triangles form a 100 by 100 square at y = 0, sharing the diagonal where x equals z.
        // The box dropped at (3, 3) lands across that shared edge, so it has to be held by both
        // triangles without catching on the seam.
        var mesh = new MeshShape([new(-50, 0, -50), new(50, 0, -50), new(50, 0, 50), new(-50, 0, 50)], [0, 2, 1, 0, 3, 2]);
        var ground = world.CreateBody(BodyType.Static, mesh, Vector3.Zero, Quaternion.Identity);
        var box = world.CreateBody(BodyType.Dynamic, new BoxShape(Vector3.One), new Vector3(3, 2, 3), Quaternion.Identity, 5f);
        Run(world, 3f);
        Assert.True(MathF.Abs(box.Position.Y - 0.5f) < 0.03f, $"rests at {box.Position.Y}");
        // The ray goes down at x = -10, well clear of the box at x = 3, so the mesh is the only
        // thing in its path and the distance equals the starting height of 5.
        Assert.True(world.Raycast(new Vector3(-10, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(ground, hit.Body);
        Assert.Equal(5f, hit.Distance, 3);
        // The sign is left open, so the test does not depend on which side of a triangle counts as
        // its front.
        Assert.True(MathF.Abs(hit.Normal.Y) > 0.99f);
        // Indices 1 and 2 point past the single vertex. Assert.Throws accepts exactly
        // ArgumentException, so a derived type such as ArgumentOutOfRangeException would fail
        // here.
        Assert.Throws<ArgumentException>(() => world.CreateBody(BodyType.Static, new MeshShape([Vector3.Zero], [0, 1, 2]), Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other()
    {
        using var world = WorldWithGround(out var ground);
        int ghost = world.Layers.GetOrAdd("Ghost");
        Assert.Equal(ghost, world.Layers.LayerNamed("Ghost"));
        // The pair is set as (ghost, Default) and read back as (Default, ghost), which shows that
        // the rule holds in both directions.
        world.Layers.SetCollision(ghost, PhysicsLayers.Default, false);
        Assert.False(world.Layers.Collides(PhysicsLayers.Default, ghost));
        var solid = world.CreateBody(BodyType.Dynamic, new BoxShape(Vector3.One), new Vector3(-3, 2, 0), Quaternion.Identity);
        var passer = world.CreateBody(BodyType.Dynamic, new BoxShape(Vector3.One), new Vector3(3, 2, 0), Quaternion.Identity);
        // The layer changes after the body exists but before the first step, so the two boxes
        // differ in nothing but layer and x position. The solid one is the control: it proves the
        // ground does hold a box in this world.
        passer.Colliders[0].Layer = ghost;
        Run(world, 1.5f);
        Assert.True(solid.Position.Y > 0.4f);
        Assert.True(passer.Position.Y < -2f, "the ghost should have fallen through the ground");
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_once_and_never_pushes()
    {
        using var world = new PhysicsWorld();
        // The zone spans y from -0.5 to 0.5 and the ball's radius is 0.25, so the overlap starts
        // when the ball's centre falls below 0.75 and ends below -0.75. The 75 steps have to carry
        // it past both.
        var zone = world.CreateBody(BodyType.Static, new BoxShape(new Vector3(4, 1, 4)), Vector3.Zero, Quaternion.Identity);
        zone.Colliders[0].IsTrigger = true;
        var ball = world.CreateBody(BodyType.Dynamic, new SphereShape(0.25f), new Vector3(0, 3, 0), Quaternion.Identity);
        var entered = new List<TriggerOverlap>();
        var exited = new List<TriggerOverlap>();
        world.TriggerEntered += entered.Add;
        world.TriggerExited += exited.Add;
        // Despite its name, this keeps the largest upward change of vertical velocity seen in one
        // step. Gravity only makes that change negative, so it stays at 0 unless something pushes
        // the ball up or brakes it.
        float minSpeedDrop = 0f;
        for (int i = 0; i < 75; i++)
        {
            float before = ball.LinearVelocity.Y;
            world.Step(Dt);
            minSpeedDrop = MathF.Max(minSpeedDrop, ball.LinearVelocity.Y - before);
        }
        var e = Assert.Single(entered);
        Assert.True(e.Involves(zone.Colliders[0]) && e.Involves(ball.Colliders[0]));
        Assert.Same(ball.Colliders[0], e.OtherThan(zone.Colliders[0]));
        Assert.Single(exited);
        Assert.True(ball.Position.Y < -1f, "the ball fell through");
        Assert.True(minSpeedDrop < 1e-3f, "a trigger must not slow what passes");
        Assert.False(world.AreOverlapping(zone.Colliders[0], ball.Colliders[0]));
    }

    [Fact]
    public void A_contact_reports_points_normal_and_closing_speed_from_either_side()
    {
        using var world = WorldWithGround(out var ground);
        // The box's underside starts 0.1 above the ground, and at 5 units per second it covers 0.1
        // in a step, so the touch comes within the first few steps. The loop stops at the first
        // report, before later steps can add more.
        var box = world.CreateBody(BodyType.Dynamic, new BoxShape(Vector3.One), new Vector3(0, 0.6f, 0), Quaternion.Identity, 2f);
        box.LinearVelocity = new Vector3(0, -5, 0);
        var began = new List<PhysicsContact>();
        world.ContactBegan += began.Add;
        for (int i = 0; i < 5 && began.Count == 0; i++) world.Step(Dt);
        var c = Assert.Single(began);
        Assert.True(c.Involves(box) && c.Involves(ground));
        var fromBox = c.From(box);
        var fromGround = c.From(ground);
        Assert.Same(ground, fromBox.OtherBody);
        Assert.Same(box, fromGround.OtherBody);
        // The normal points towards the body the contact is viewed from: up for the box, down for
        // the ground.
        Assert.True(fromBox.Normal.Y > 0.99f, $"normal towards the box {fromBox.Normal}");
        Assert.True(fromGround.Normal.Y < -0.99f);
        // The box arrives at about 5 units per second, so a value beyond -4.5 means the speed is
        // the one before the collision stopped it. Read after the solver had run, it would be near
        // zero.
        Assert.True(fromBox.RelativeVelocity.Y < -4.5f, $"box closing at {fromBox.RelativeVelocity}");
        Assert.Equal(-fromBox.RelativeVelocity, fromGround.RelativeVelocity);
        Assert.True(fromBox.PointCount >= 1);
        Assert.True(MathF.Abs(fromBox.GetPoint(0).Point.Y) < 0.15f);

        var ended = new List<PhysicsContact>();
        world.ContactEnded += ended.Add;
        // Moving the box away leaves no touching step in which the end could be noticed, so this
        // checks that a contact is also closed when its bodies are parted by a jump. The handler
        // is attached first so that the report cannot be missed.
        box.Teleport(new Vector3(0, 5, 0), Quaternion.Identity);
        for (int i = 0; i < 5 && ended.Count == 0; i++) world.Step(Dt);
        var end = Assert.Single(ended);
        Assert.True(end.Involves(box) && end.Involves(ground));
    }

    [Fact]
    public void Contacts_begin_and_end_without_allocating()
    {
        using var world = WorldWithGround(out _);
        var boxes = new List<PhysicsBody>();
        // Boxes 1 wide stand 2 apart, so they never touch each other and the ground gives exactly
        // one contact per box.
        for (int i = 0; i < 12; i++)
            boxes.Add(world.CreateBody(BodyType.Dynamic, new BoxShape(Vector3.One), new Vector3(i * 2f, 0.6f, 0), Quaternion.Identity, 2f));
        int began = 0, ended = 0;
        // A contact is counted only if its points can be read inside the handler, so the measured
        // path includes reading them and not just raising the event.
        world.ContactBegan += c => began += c.Points.Count > 0 ? 1 : 0;
        world.ContactEnded += _ => ended++;
        // Lift every box clear and let it land again: each round ends and begins one contact per box.
        long Round()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var b in boxes) b.Teleport(b.Position with { Y = 1.5f }, Quaternion.Identity);
            // The boxes are lifted until their undersides are 1 above the ground, and 40 steps
            // give them 0.8 seconds to fall and land. With fewer steps some contacts might not
            // begin again and the counts below would be off.
            for (int i = 0; i < 40; i++) world.Step(Dt);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Unmeasured rounds come first so that compiling methods and growing buffers on first use
        // do not count as allocations of the contact path.
        for (int i = 0; i < 3; i++) Round();
        // A busy machine can promote a method to its optimised code in the middle of a round; an allocation of the
        // contact path shows in every round, so a few tries tell the two apart.
        long bytes = long.MaxValue;
        for (int attempt = 0; attempt < 4 && bytes != 0; attempt++)
        {
            int beganBefore = began, endedBefore = ended;
            bytes = Round();
            // Both counts must match in each measured round; otherwise zero bytes could simply
            // mean that no contact was made. The asserts stand outside Round, so what they
            // allocate is not measured.
            Assert.Equal(boxes.Count, began - beganBefore);
            Assert.Equal(boxes.Count, ended - endedBefore);
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Raycasts_respect_masks_the_ignored_body_and_triggers()
    {
        using var world = WorldWithGround(out var ground);
        int pickups = world.Layers.GetOrAdd("Pickups");
        // Along the ray on the z axis stand self around the origin, the trigger with its face at
        // 2.5, near at 4.5 and far at 9.5. Each cast below removes or admits one of them, and the
        // hit moves to the next face.
        var near = world.CreateBody(BodyType.Static, new BoxShape(Vector3.One), new Vector3(0, 0.5f, 5), Quaternion.Identity);
        near.Colliders[0].Layer = pickups;
        var trigger = world.CreateBody(BodyType.Static, new BoxShape(Vector3.One), new Vector3(0, 0.5f, 3), Quaternion.Identity);
        trigger.Colliders[0].IsTrigger = true;
        var self = world.CreateBody(BodyType.Dynamic, new BoxShape(Vector3.One), new Vector3(0, 0.5f, 0), Quaternion.Identity);
        self.AffectedByGravity = false;
        var far = world.CreateBody(BodyType.Static, new BoxShape(Vector3.One), new Vector3(0, 0.5f, 10), Quaternion.Identity);
        var origin = new Vector3(0, 0.5f, 0);

        Assert.True(world.Raycast(origin, Vector3.UnitZ, 50f, out var hit));
        Assert.Same(self, hit.Body); // starts inside its own box
        Assert.Equal(0f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal); // no surface normal from inside: it faces back along the ray, never NaN
        Assert.True(world.Raycast(origin, Vector3.UnitZ, 50f, out hit, ignore: self));
        Assert.Same(near, hit.Body);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        // Layer masks hold one bit per layer index, so inverting the pickups bit admits every
        // layer but that one. With near masked out and the trigger skipped by default, far is the
        // first hit.
        Assert.True(world.Raycast(origin, Vector3.UnitZ, 50f, out hit, ~(1 << pickups), self));
        Assert.Same(far, hit.Body);
        Assert.True(world.Raycast(origin, Vector3.UnitZ, 50f, out hit, PhysicsLayers.AllLayers, self, hitTriggers: true));
        Assert.Same(trigger, hit.Body);
        // Nothing eligible lies within 4 units: self is ignored, the trigger is skipped, near is
        // masked out and far starts at 9.5. The line after it shows that a ray without direction
        // reports no hit instead of failing.
        Assert.False(world.Raycast(origin, Vector3.UnitZ, 4f, out _, ~(1 << pickups), self));
        Assert.False(world.Raycast(origin, Vector3.Zero, 4f, out _));
    }

    [Fact]
    public void Forces_act_over_the_next_step_and_impulses_at_once()
    {
        // Without gravity or damping the velocity comes from the applied forces alone. Two
        // substeps check that a force covers the whole step: 40 on a mass of 4 gives 10 × 0.02 =
        // 0.2, where covering just one substep would give 0.1.
        using var world = new PhysicsWorld { Gravity = Vector3.Zero, SubSteps = 2 };
        var body = world.CreateBody(BodyType.Dynamic, new BoxShape(Vector3.One), Vector3.Zero, Quaternion.Identity, 4f);
        body.Damping = (0f, 0f);
        body.AddForce(new Vector3(40, 0, 0));
        Assert.Equal(Vector3.Zero, body.LinearVelocity);
        world.Step(Dt);
        Assert.Equal(10f * Dt, body.LinearVelocity.X, 4);
        world.Step(Dt);
        Assert.Equal(10f * Dt, body.LinearVelocity.X, 4); // the force lasted one step

        // An impulse is divided by the mass and shows without a step: 8 / 4 = 2.
        body.ApplyImpulse(new Vector3(0, 0, 8));
        Assert.Equal(2f, body.LinearVelocity.Z, 4);
        // As an acceleration the torque ignores the body's inertia, so one step adds 3 × 0.02 =
        // 0.06 to the spin.
        body.AddTorque(new Vector3(0, 3, 0), ForceKind.Acceleration);
        world.Step(Dt);
        Assert.Equal(3f * Dt, body.AngularVelocity.Y, 4);
        var p = body.Position + new Vector3(1, 0, 0);
        // A point's velocity is the body's own plus spin crossed with the offset. One unit along x
        // with a spin of 0.06 about y adds -0.06 on z, so z comes to about 1.94.
        Assert.Equal(body.LinearVelocity + Vector3.Cross(body.AngularVelocity, p - body.Position), body.GetPointVelocity(p));
        // Static bodies ignore velocity and forces instead of throwing.
        var wall = world.CreateBody(BodyType.Static, new BoxShape(Vector3.One), new Vector3(10, 0, 0), Quaternion.Identity);
        wall.LinearVelocity = Vector3.One;
        wall.AddForce(Vector3.One);
        Assert.Equal(Vector3.Zero, wall.LinearVelocity);
    }

    [Fact]
    public void Bodies_sleep_wake_and_teleport()
    {
        using var world = WorldWithGround(out _);
        var box = world.CreateBody(BodyType.Dynamic, new BoxShape(Vector3.One), new Vector3(0, 0.5f, 0), Quaternion.Identity);
        Run(world, 0.5f);
        box.Sleep();
        Assert.True(box.IsSleeping);
        box.WakeUp();
        world.Step(Dt);
        Assert.False(box.IsSleeping);
        box.LinearVelocity = new Vector3(3, 0, 0);
        box.Teleport(new Vector3(20, 5, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        // Position and velocity are read with no step in between, so the teleport has to take
        // effect at once and drop the speed of 3 set just before.
        Assert.Equal(new Vector3(20, 5, 0), box.Position);
        Assert.Equal(Vector3.Zero, box.LinearVelocity);
        // Six seconds give the box time to land from y = 5 and then lie still, which is when a
        // body that may sleep would do so.
        box.CanSleep = false;
        Run(world, 6f);
        Assert.False(box.IsSleeping);
    }

    [Fact]
    public void A_compound_body_collides_with_every_part()
    {
        using var world = WorldWithGround(out _);
        // The body starts without a shape and is put together from a bar and two feet. The feet
        // reach 0.5 + 0.3 = 0.8 below its origin, hence the resting height of 0.8; if only the bar
        // collided it would be 0.1, and with one foot missing the body would tilt.
        var body = world.CreateBody(BodyType.Dynamic);
        body.AddCollider(new BoxShape(new Vector3(4, 0.2f, 0.2f)));
        var foot = body.AddCollider(new SphereShape(0.3f), new Vector3(2, -0.5f, 0), Quaternion.Identity);
        body.AddCollider(new SphereShape(0.3f), new Vector3(-2, -0.5f, 0), Quaternion.Identity);
        body.SetMass(10f);
        body.Position = new Vector3(0, 2, 0);
        Run(world, 3f);
        Assert.Equal(0.8f, body.Position.Y, 1);
        Assert.True(body.Up.Y > 0.99f);
        body.RemoveCollider(foot);
        Assert.False(foot.IsAttached);
        Assert.Equal(2, body.Colliders.Count);
    }

    [Fact]
    public void Stepping_is_deterministic()
    {
        Vector3 Simulate()
        {
            using var world = WorldWithGround(out _);
            // The columns stand 0.3 apart but the boxes are 0.5 wide, so they hit each other on
            // the way down. Box 7, for example, starts at (0.6, 5.2, 0.3) tilted by 0.7 radians.
            // ToList matters: without it the query would create the bodies only when summed, after
            // Run.
            var bodies = Enumerable.Range(0, 20).Select(i => world.CreateBody(BodyType.Dynamic, new BoxShape(new Vector3(0.5f)),
                new Vector3(i % 5 * 0.3f, 1 + i * 0.6f, i / 5 * 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * 0.1f))).ToList();
            Run(world, 3f);
            return bodies.Aggregate(Vector3.Zero, (s, b) => s + b.Position);
        }
        // The sums are compared without tolerance, so even a last-digit difference between two
        // fresh worlds shows up.
        Assert.Equal(Simulate(), Simulate());
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        var layers = new PhysicsLayers();
        Assert.Equal("Default", layers.NameOfLayer(0));
        Assert.Equal(-1, layers.LayerNamed("Missing"));
        // Asking for the name of an index out of range gives an empty string, while setting a
        // collision rule for one throws. Valid indices run from 0 to 31, one for each bit of an
        // int mask.
        Assert.Equal(string.Empty, layers.NameOfLayer(40));
        int a = layers.GetOrAdd("Cars"), b = layers.GetOrAdd("KX_DriftAssister");
        // Unknown names add no bit, so a misspelt layer silently narrows the mask.
        Assert.Equal((1 << a) | (1 << b), layers.GetMask("Cars", "KX_DriftAssister", "Missing"));
        layers.SetCollision(a, b, false);
        Assert.False(layers.Collides(b, a));
        Assert.Equal(0, layers.CollisionMask(a) & (1 << b));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.SetCollision(32, 0, true));
        Assert.Equal(0, PhysicsLayers.DefaultRaycastLayers & (1 << PhysicsLayers.RaysPass));
    }
}
