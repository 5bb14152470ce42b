/*
 * Keeps a list of running routines and a list of timed calls, both tied to an owning component.
 * Start and the two resume passes all go through Advance, which runs a routine's stack of
 * iterators until one yields something to wait on. That yielded value decides which pass picks the
 * routine up next: ResumePhysics takes those on WaitForPhysicsStep, ResumeFrame takes the rest and
 * then runs the timed calls that are due. Ended routines are marked with IsDone, and the passes
 * sweep them out of the list.
 */
using System.Collections;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;

namespace Sideways.Engine.Routines;

/// <summary>Runs the routines and timed calls of one host, on its main thread.</summary>
public sealed class RoutineRunner
{
    private readonly Host _host;
    private readonly List<Routine> _routines = [];
    private readonly List<ScheduledCall> _schedules = [];

    internal RoutineRunner(Host host) => _host = host;

    /// <summary>
    /// Includes routines that have ended but are not yet swept out by the next pass.
    /// </summary>
    public int Count => _routines.Count;

    /// <summary>Starts a routine and runs it at once up to its first yield.</summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsAlive || !owner.SceneObject.ShownInHierarchy)
        {
            Log.Warning($"Routine not started: {owner} is inactive or destroyed.");
            routine.IsDone = true;
            return routine;
        }
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        routine.IsDone = true;
        _routines.Remove(routine);
    }

    public void StopAll(Component owner)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (_routines[i].Owner != owner) continue;
            _routines[i].IsDone = true;
            _routines.RemoveAt(i);
        }
    }

    /// <summary>Resumes routines waiting for a frame or a condition; runs after the frame pass.</summary>
    internal void ResumeFrame()
    {
        // Iterates over a copy because a resumed routine may start or stop others; one started
        // here first resumes in a later pass.
        foreach (var r in _routines.ToArray())
        {
            if (r.IsDone || r.Current is WaitForPhysicsStep) continue;
            if (!Alive(r)) continue;
            if (r.Current is IWait wait && wait.KeepWaiting(_host)) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
        RunSchedules();
    }

    /// <summary>Resumes routines waiting for a physics step; runs right after each step.</summary>
    internal void ResumePhysics()
    {
        foreach (var r in _routines.ToArray())
        {
            if (r.IsDone || r.Current is not WaitForPhysicsStep) continue;
            if (!Alive(r)) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    private bool Alive(Routine r)
    {
        // A routine ends with its component's object being destroyed or deactivated.
        if (r.Owner.IsAlive && r.Owner.SceneObject.ShownInHierarchy) return true;
        r.IsDone = true;
        return false;
    }

    private void Advance(Routine r)
    {
        // A routine whose own code leads back here is already inside MoveNext, so the nested call
        // must do nothing.
        if (r.Resuming) return;
        r.Resuming = true;
        try
        {
            while (r.Stack.Count > 0)
            {
                var top = r.Stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    Log.Error($"Routine of {r.Owner} failed: {e}");
                    // A failure in a nested iterator ends the whole routine; the iterators below
                    // it on the stack are not resumed.
                    r.IsDone = true;
                    return;
                }
                // When a nested iterator ends, the one that yielded it goes on in the same pass,
                // without losing a frame.
                if (!moved) { r.Stack.Pop(); r.Current = null; continue; }
                var yielded = top.Current;
                if (yielded is IEnumerator nested) { r.Stack.Push(nested); continue; }
                r.Current = yielded;
                // A wait that is already over, such as a finished Routine, costs no frame; a
                // physics wait always leaves the loop.
                if (yielded is IWait w and not WaitForPhysicsStep && !w.KeepWaiting(_host)) continue;
                return;
            }
            r.IsDone = true;
        }
        finally { r.Resuming = false; }
    }

    // ---- timed calls ----

    private sealed class ScheduledCall
    {
        public required Component Owner;
        public required Action Call;
        public double Next;
        public float Rate;
    }

    internal void Schedule(Component owner, Action call, float delay, float rate) =>
        _schedules.Add(new ScheduledCall { Owner = owner, Call = call, Next = _host.Time.Time + Math.Max(0, delay), Rate = rate });

    /// <summary>
    /// A null call removes all of the owner's timed calls.
    /// </summary>
    internal void Cancel(Component owner, Action? call) =>
        _schedules.RemoveAll(s => s.Owner == owner && (call is null || s.Call.Equals(call)));

    internal bool IsScheduled(Component owner, Action call) => _schedules.Any(s => s.Owner == owner && s.Call.Equals(call));

    private void RunSchedules()
    {
        if (_schedules.Count == 0) return;
        double now = _host.Time.Time;
        foreach (var s in _schedules.ToArray())
        {
            if (s.Next > now + 1e-9) continue;
            if (!s.Owner.IsAlive) { _schedules.Remove(s); continue; }
            // Advancing from the due time, not from now, avoids drift: due at 1.0 with rate 0.5
            // and run at 1.2, it is next due at 1.5. Updating before the call lets the callback
            // cancel or reschedule itself.
            if (s.Rate > 0) s.Next += s.Rate; else _schedules.Remove(s);
            try { s.Call(); }
            catch (Exception e) { Log.Error($"Timed call {s.Call.Method.Name} of {s.Owner} failed: {e}"); }
        }
    }
}
