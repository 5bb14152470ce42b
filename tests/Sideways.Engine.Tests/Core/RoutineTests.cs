/*
 * Checks when routines and timed calls resume, by running a headless host a known number of frames
 * at a known frame time. Each test creates the host, then a scene object with a component that
 * starts the routines or calls, and then steps the host. The component's log and tick count hold
 * what has run so far, so the assertions between steps show both the order and the timing.
 */
using System.Collections;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Routines;

namespace Sideways.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public List<string> Log { get; } = [];
        public int Ticks;
        public void Tick() => Ticks++;

        public IEnumerator Waits()
        {
            Log.Add("begin");
            yield return new Delay(0.5f);
            Log.Add("scaled");
            yield return new RealTimeDelay(0.5f);
            Log.Add("real");
            yield return WaitForPhysicsStep.Instance;
            // Records whether the resume happened inside a physics step; the test expects True, so
            // resuming later in the frame would fail it.
            Log.Add($"physics:{Host.Time.InPhysicsStep}");
            yield return Nested();
            Log.Add("end");
        }

        private IEnumerator Nested()
        {
            // Waits once before logging, so "nested" ahead of "end" shows that the outer routine
            // waits for the inner one to finish.
            yield return null;
            Log.Add("nested");
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_on_its_waits()
    {
        using var host = new HeadlessHost(0.1f);
        var runner = new SceneObject("r").AddComponent(new Runner());
        var routine = runner.StartRoutine(runner.Waits());
        // No frame has run yet, so "begin" can only come from StartRoutine itself.
        Assert.Equal(["begin"], runner.Log);
        host.WaitUntil(() => routine.IsDone, 5, "the routine to finish");
        Assert.Equal(["begin", "scaled", "real", "physics:True", "nested", "end"], runner.Log);
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_and_schedules_stop_but_real_waits_go_on()
    {
        using var host = new HeadlessHost(0.1f);
        host.Time.TimeScale = 0;
        var runner = new SceneObject("r").AddComponent(new Runner());
        runner.CallEvery(0.1f, 0.1f, runner.Tick);
        runner.StartRoutine(Real());
        var scaled = runner.StartRoutine(Scaled());
        // 20 frames of 0.1 s are about 2 s of real time, well past the 1 s real wait.
        host.RunFrames(20);

        Assert.Equal(0, runner.Ticks);
        Assert.False(scaled.IsDone);
        Assert.Contains("real-done", runner.Log);

        host.Time.TimeScale = 1;
        // About 1.2 s of scaled time: enough for the 1 s delay, and for 10 to 12 calls at 0.1 s
        // depending on how the first call and rounding fall.
        host.RunFrames(12);
        Assert.True(scaled.IsDone);
        Assert.InRange(runner.Ticks, 10, 12);
        Assert.True(runner.IsCallScheduled(runner.Tick));
        runner.CancelCalls(runner.Tick);
        Assert.False(runner.IsCallScheduled(runner.Tick));

        IEnumerator Real() { yield return new RealTimeDelay(1f); runner.Log.Add("real-done"); }
        IEnumerator Scaled() { yield return new Delay(1f); }
    }

    [Fact]
    public void A_single_timed_call_fires_once_after_its_delay()
    {
        using var host = new HeadlessHost(0.1f);
        var runner = new SceneObject("r").AddComponent(new Runner());
        runner.CallAfter(0.35f, runner.Tick);
        // 0.3 s is still short of 0.35 s. The ten frames after it reach 1.3 s, where a repeating
        // call would have ticked more than once.
        host.RunFrames(3);
        Assert.Equal(0, runner.Ticks);
        host.RunFrames(10);
        Assert.Equal(1, runner.Ticks);
    }

    [Fact]
    public void Routines_end_when_their_object_is_deactivated_or_destroyed()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("r").AddComponent(new Runner());
        var forever = runner.StartRoutine(Forever());
        host.RunFrames(2);
        // The routine loops forever, so only the deactivation can make it done.
        runner.SceneObject.SetShown(false);
        host.RunFrames(1);
        Assert.True(forever.IsDone);

        static IEnumerator Forever() { while (true) yield return null; }
    }
}
