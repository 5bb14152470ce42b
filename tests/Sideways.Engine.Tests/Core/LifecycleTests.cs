/*
 * Checks the order in which the host creates, enables, starts, steps and destroys components, and
 * how transforms combine. Most tests add Probe components that count their callbacks or write them
 * to a shared journal as "label.event", then run frames and compare the result. A frame runs its
 * physics steps first, then the frame pass, then the after pass. The physics step is 0.02 s, so
 * the frame time given to the host decides how many steps a frame takes.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Adding_a_component_creates_and_enables_it_at_once_and_starts_it_before_its_first_frame()
    {
        using var host = new HeadlessHost(0.02f);
        var journal = new List<string>();
        var obj = new SceneObject("car");
        obj.AddComponent(new Probe { Journal = journal });
        // No frame has run yet, so both callbacks come from within AddComponent.
        Assert.Equal(["p.created", "p.enabled"], journal);

        host.RunFrames(1);
        Assert.Equal(["p.created", "p.enabled", "p.start", "p.physics", "p.frame", "p.after"], journal);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_when_the_object_first_becomes_active()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("panel");
        parent.SetShown(false);
        var child = SceneObject.Create("label", parent.Transform);
        child.AddComponent(new Probe { Journal = journal });
        // The child itself was never hidden. Its parent's state alone holds back its creation,
        // however many frames pass.
        host.RunFrames(2);
        Assert.Empty(journal);

        parent.SetShown(true);
        Assert.Equal(["p.created", "p.enabled"], journal);
        parent.SetShown(false);
        Assert.Equal("p.disabled", journal[^1]);
    }

    [Fact]
    public void Destroy_marks_dead_at_once_and_detaches_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var victim = SceneObject.Create("victim", parent.Transform);
        victim.AddComponent(new Probe { Journal = journal, Label = "v" });
        bool sawDeadButAttached = false;
        // Kills the victim from inside the frame pass and looks at it straight away. It must then
        // count as dead and be missing from Find, yet still hang under its parent until the frame
        // ends.
        var killer = new SceneObject("killer").AddComponent(new Probe
        {
            Label = "k",
            OnFrameAction = _ =>
            {
                if (!victim.IsAlive) return;
                host.Objects.Destroy(victim);
                sawDeadButAttached = !victim.IsAlive && victim.Transform.Parent == parent.Transform && parent.Transform.Find("victim") is null;
            },
        });
        host.RunFrames(1);

        Assert.True(sawDeadButAttached);
        Assert.Null(victim.Transform.Parent);
        Assert.Contains("v.destroyed", journal);
        Assert.Null(host.Objects.FindByName("victim"));
        Assert.NotNull(killer);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_game_time()
    {
        using var host = new HeadlessHost(0.1f);
        var obj = new SceneObject("smoke");
        host.Objects.Destroy(obj, 0.5f);
        // Four frames of 0.1 s make 0.4 s, before the delay is up, and six make 0.6 s, after it.
        // The check avoids the fifth frame, where rounding could decide either way.
        host.RunFrames(4);
        Assert.True(obj.IsAlive);
        host.RunFrames(2);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void Objects_added_during_a_pass_take_part_from_the_next_pass()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Probe? spawned = null;
        new SceneObject("spawner").AddComponent(new Probe
        {
            Label = "s",
            OnFrameAction = p =>
            {
                if (spawned is not null) return;
                spawned = new SceneObject("late").AddComponent(new Probe { Journal = journal, Label = "late" });
            },
        });
        host.RunFrames(1);
        // Creating and enabling happen at once, in the middle of the frame pass, but that pass
        // does not go on to call the newcomer.
        Assert.Equal(["late.created", "late.enabled"], journal);
        Assert.Equal(0, spawned!.Frames);
        host.RunFrames(1);
        Assert.Equal(1, spawned.Frames);
        Assert.Equal(["late.created", "late.enabled", "late.start", "late.physics", "late.frame", "late.after"], journal);
    }

    [Fact]
    public void A_component_made_in_a_physics_step_takes_the_next_step_before_its_start_and_passes_keep_creation_order()
    {
        // Two physics steps a frame: the component made in the first takes the second before its OnStart runs.
        using var host = new HeadlessHost(0.04f);
        var journal = new List<string>();
        new SceneObject("first").AddComponent(new Probe { Journal = journal, Label = "a" });
        new SceneObject("spawner").AddComponent(new SpawnInPhysics(journal));
        new SceneObject("last").AddComponent(new Probe { Journal = journal, Label = "z" });
        host.RunFrames(1);
        // Drops the first frame, with its creation and start events, so that the journal holds the
        // second frame alone.
        journal.Clear();
        host.RunFrames(1);
        // The new probe joins the second physics step before it has started, the reverse of a
        // component added between frames. It comes after "z" in each pass, because it was created
        // later. Its created and enabled entries fall inside the first step and are filtered out
        // to leave just the passes.
        Assert.Equal([
            "a.physics", "z.physics",
            "a.physics", "z.physics", "late.physics",
            "late.start",
            "a.frame", "z.frame", "late.frame",
            "a.after", "z.after", "late.after",
        ], journal.Where(e => !e.EndsWith(".created") && !e.EndsWith(".enabled")));
    }

    /// <summary>Makes a probe in its first physics step of the second frame.</summary>
    private sealed class SpawnInPhysics(List<string> journal) : Component, IPhysicsStepCallback
    {
        private int _steps;

        public void OnPhysicsStep()
        {
            // At two steps a frame, the third step is the first one of the second frame. The count
            // depends on the 0.04 s frame of the test.
            if (++_steps == 3) new SceneObject("late").AddComponent(new Probe { Journal = journal, Label = "late" });
        }
    }

    [Fact]
    public void Disabling_a_component_stops_its_frames_and_reenabling_calls_enabled_again()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var probe = new SceneObject("x").AddComponent(new Probe { Journal = journal });
        host.RunFrames(1);
        probe.Enabled = false;
        host.RunFrames(3);
        Assert.Equal(1, probe.Frames);
        probe.Enabled = true;
        host.RunFrames(1);
        Assert.Equal(2, probe.Frames);
        // Starting happens once in a component's life, while enabling is reported each time.
        Assert.Equal(1, journal.Count(j => j == "p.start"));
        Assert.Equal(2, journal.Count(j => j == "p.enabled"));
    }

    /// <summary>
    /// Sixty frames of 1/60 s make one second of real time. At scale 0.5 that is 0.5 s of game
    /// time, or 25 steps of 0.02 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 60, 0)]
    [InlineData(0.5f, 60, 25)]
    [InlineData(1f, 60, 50)]
    [InlineData(2f, 60, 100)]
    public void Physics_steps_follow_the_accumulator_under_the_time_scale(float scale, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost(1f / 60f);
        host.Time.TimeScale = scale;
        var probe = new SceneObject("x").AddComponent(new Probe());
        host.RunFrames(frames);
        // One step fewer is accepted, because rounding in the summed frame times can leave the
        // last step just short.
        Assert.InRange(probe.PhysicsSteps, expectedSteps - 1, expectedSteps);
        Assert.Equal(probe.PhysicsSteps, host.Time.PhysicsStepCount);
        // Frames do not depend on the time scale: even at 0 each one reaches the probe.
        Assert.Equal(frames, probe.Frames);
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        using var log = new Logging.LogCapture();
        // Added before the good one, so it throws earlier in each pass and would cut the good one
        // off if the exception escaped.
        new SceneObject("bad").AddComponent(new Probe { OnFrameAction = _ => throw new InvalidOperationException("boom") });
        var good = new SceneObject("good").AddComponent(new Probe());
        host.RunFrames(2);
        Assert.Equal(2, good.Frames);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Disposing_the_host_destroys_every_object()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        new SceneObject("a").AddComponent(new Probe { Journal = journal });
        host.Dispose();
        Assert.Equal("p.destroyed", journal[^1]);
    }

    [Fact]
    public void World_pose_composes_through_parents()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The offset is local to the parent: (0, 0, 2) turned a quarter becomes (2, 0, 0), and the
        // parent's 10 on X makes 12.
        var child = SceneObject.Create("child", parent.Transform, new Vector3(0, 0, 2));

        // Forward (+Z) turned a quarter about +Y points along +X.
        AssertClose(new Vector3(12, 0, 0), child.Transform.Position);
        AssertClose(Vector3.UnitX, child.Transform.Forward);
        AssertClose(Vector3.UnitZ, child.Transform.Right);

        // Leaving the parent keeps the pose in the world, so the local values have to be worked
        // out anew.
        child.Transform.SetParent(null);
        AssertClose(new Vector3(12, 0, 0), child.Transform.Position);
        AssertClose(Vector3.UnitX, child.Transform.Forward);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
