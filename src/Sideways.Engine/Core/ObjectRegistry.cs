using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Engine.Scenes;

namespace Sideways.Engine.Core;

/// <summary>
/// Every object and component of one host, their lifecycle callbacks, destruction and the per-frame passes.
/// Each pass has its own list of the components that take part in it, in creation order; passes iterate a snapshot,
/// so objects added during a pass take part from the next one.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly Host _host;
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    // Per pass, in creation order: components waiting for OnStart, and those implementing each pass's interface.
    private readonly List<Component> _startPending = [];
    private readonly List<Component> _physicsStep = [];
    private readonly List<Component> _frame = [];
    private readonly List<Component> _afterFrame = [];
    private readonly List<Component> _interface = [];
    private readonly List<SceneObject> _detachQueue = [];
    private readonly List<Component> _componentRemovals = [];
    private readonly Stack<ObjectBatch> _openBatches = new();
    private readonly List<(SceneObject Obj, double At)> _delayedDestroys = [];
    private Component[] _snapshot = new Component[256];
    private int _nextOrder;

    internal ObjectRegistry(Host host) => _host = host;

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene PersistentScene { get; } = new PersistentScene();

    public IReadOnlyList<SceneObject> All => _objects;
    public int Count => _objects.Count;

    // ---- creation ----

    internal void Register(SceneObject obj)
    {
        obj.Order = _nextOrder++;
        _objects.Add(obj);
        if (_openBatches.TryPeek(out var batch))
        {
            obj.Batch = batch;
            obj.Scene = batch.Scene ?? _host.Scenes.ActiveScene;
            batch.Objects.Add(obj);
        }
        else obj.Scene = _host.Scenes.ActiveScene;
    }

    internal void ComponentAdded(Component c)
    {
        c.Order = _nextOrder++;
        _components.Add(c);
        _startPending.Add(c);
        if (c is IPhysicsStepCallback) _physicsStep.Add(c);
        if (c is IFrameCallback) _frame.Add(c);
        if (c is IAfterFrameCallback) _afterFrame.Add(c);
        if (c is IInterfacePassCallback) _interface.Add(c);
        if (c.SceneObject.Batch is not null) return;
        Refresh(c);
    }

    internal ObjectBatch OpenBatch(Scene? scene = null)
    {
        var batch = new ObjectBatch(scene);
        _openBatches.Push(batch);
        return batch;
    }

    /// <summary>A batch that is opened and closed around each slice of an asynchronous scene build.</summary>
    internal ObjectBatch OpenBatchFor(Scene scene) => new(scene);

    internal void ResumeBatch(ObjectBatch batch) => _openBatches.Push(batch);

    internal void SuspendBatch(ObjectBatch batch)
    {
        if (!_openBatches.TryPop(out var top) || top != batch) throw new InvalidOperationException("Object batches closed out of order.");
    }

    /// <summary>Closes the batch and runs the deferred callbacks of its objects in creation order.</summary>
    internal void CloseBatch(ObjectBatch batch)
    {
        if (_openBatches.TryPeek(out var top) && top == batch) _openBatches.Pop();
        foreach (var obj in batch.Objects) obj.Batch = null;
        foreach (var obj in batch.Objects)
        {
            if (!obj.IsAlive) continue;
            foreach (var c in obj.Components.ToArray()) Refresh(c);
        }
    }

    /// <summary>Builds objects with deferred callbacks: everything created inside <paramref name="build"/> wakes up together.</summary>
    public T Build<T>(Func<T> build)
    {
        var batch = OpenBatch();
        try { return build(); }
        finally { CloseBatch(batch); }
    }

    internal void MoveToPersistentScene(SceneObject root)
    {
        Visit(root, o => o.Scene = PersistentScene);
    }

    // ---- enable / disable ----

    internal void RefreshEnabledState(Component c) => Refresh(c);

    internal void RefreshHierarchy(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray()) Refresh(c);
        foreach (var child in obj.Transform.Children.ToArray()) RefreshHierarchy(child.SceneObject);
    }

    private void Refresh(Component c)
    {
        var obj = c.SceneObject;
        if (c.Destroyed || !obj.IsAlive || obj.Batch is not null) return;
        bool active = obj.ShownInHierarchy;
        if (active && !c.CreatedCalled)
        {
            c.CreatedCalled = true;
            Call(c, static x => x.InvokeOnCreated(), "OnCreated");
            if (c.Destroyed || !obj.IsAlive) return;
        }
        bool shouldBeEnabled = active && c.Enabled && c.CreatedCalled && !c.Destroyed && obj.IsAlive;
        if (shouldBeEnabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Call(c, static x => x.InvokeOnEnabled(), "OnEnabled");
        }
        else if (!shouldBeEnabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, static x => x.InvokeOnDisabled(), "OnDisabled");
        }
    }

    // ---- destruction ----

    /// <summary>Marks the object and its descendants dead now; they are detached at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        var dying = new List<SceneObject>();
        Visit(obj, o => { if (o.IsAlive) dying.Add(o); });
        foreach (var o in dying) o.IsAlive = false;
        foreach (var o in dying)
            foreach (var c in o.Components.ToArray()) Kill(c);
        _detachQueue.Add(obj);
        if (!_host.InFrame) FlushDestroyed();
    }

    public void Destroy(SceneObject obj, float delaySeconds)
    {
        if (delaySeconds <= 0) { Destroy(obj); return; }
        _delayedDestroys.Add((obj, _host.Time.Time + delaySeconds));
    }

    public void Destroy(Component c)
    {
        if (c.Destroyed) return;
        Kill(c);
        _componentRemovals.Add(c);
        if (!_host.InFrame) FlushDestroyed();
    }

    private void Kill(Component c)
    {
        if (c.Destroyed) return;
        bool wasEnabled = c.EnabledCalled;
        bool wasCreated = c.CreatedCalled;
        c.Destroyed = true;
        _host.Routines.StopAll(c);
        _host.Routines.Cancel(c, null);
        if (wasEnabled)
        {
            c.EnabledCalled = false;
            Call(c, static x => x.InvokeOnDisabled(), "OnDisabled");
        }
        if (wasCreated) Call(c, static x => x.InvokeOnDestroyed(), "OnDestroyed");
    }

    internal void ProcessDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = _host.Time.Time;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].At > now) continue;
            var obj = _delayedDestroys[i].Obj;
            _delayedDestroys.RemoveAt(i);
            Destroy(obj);
        }
    }

    /// <summary>Detaches what was destroyed this frame; runs at the end of each frame.</summary>
    internal void FlushDestroyed()
    {
        if (_detachQueue.Count == 0 && _componentRemovals.Count == 0) return;
        foreach (var c in _componentRemovals) c.SceneObject.RemoveComponent(c);
        _componentRemovals.Clear();
        foreach (var root in _detachQueue) root.Transform.DetachFromParent();
        _detachQueue.Clear();
        _objects.RemoveAll(static o => !o.IsAlive);
        foreach (var list in new[] { _components, _startPending, _physicsStep, _frame, _afterFrame, _interface }) list.RemoveAll(static c => c.Destroyed);
    }

    /// <summary>Destroys every root object of <paramref name="scene"/> that is not kept across loads.</summary>
    internal void DestroyScene(Scene scene)
    {
        foreach (var obj in _objects.ToArray())
            if (obj.IsAlive && obj.Transform.Parent is null && obj.Scene == scene && !obj.SurvivesLoads) Destroy(obj);
    }

    internal void DestroyAll()
    {
        foreach (var obj in _objects.ToArray())
            if (obj.IsAlive && obj.Transform.Parent is null) Destroy(obj);
        FlushDestroyed();
    }

    // ---- passes ----

    internal void RunStarts()
    {
        int n = Snapshot(_startPending);
        for (int i = 0; i < n; i++)
        {
            var c = _snapshot[i];
            _snapshot[i] = null!;
            if (c.StartCalled || !c.IsShownAndEnabled) continue;
            c.StartCalled = true;
            Call(c, static x => x.InvokeOnStart(), "OnStart");
        }
        if (n > 0) _startPending.RemoveAll(static c => c.StartCalled);
    }

    internal void RunPass(CallbackKind kind)
    {
        var list = kind switch
        {
            CallbackKind.PhysicsStep => _physicsStep,
            CallbackKind.Frame => _frame,
            CallbackKind.AfterFrame => _afterFrame,
            _ => _interface,
        };
        // The physics step and the interface pass also reach components whose OnStart has not run yet.
        bool needsStart = kind is CallbackKind.Frame or CallbackKind.AfterFrame;
        int n = Snapshot(list);
        for (int i = 0; i < n; i++)
        {
            var c = _snapshot[i];
            _snapshot[i] = null!;
            if (!c.IsShownAndEnabled || (needsStart && !c.StartCalled)) continue;
            switch (kind)
            {
                case CallbackKind.PhysicsStep: Call(c, static x => ((IPhysicsStepCallback)x).OnPhysicsStep(), "OnPhysicsStep"); break;
                case CallbackKind.Frame: Call(c, static x => ((IFrameCallback)x).OnFrame(), "OnFrame"); break;
                case CallbackKind.AfterFrame: Call(c, static x => ((IAfterFrameCallback)x).OnAfterFrame(), "OnAfterFrame"); break;
                case CallbackKind.Interface: Call(c, static x => ((IInterfacePassCallback)x).OnInterface(), "OnInterface"); break;
            }
        }
    }

    /// <summary>The live, enabled components of <paramref name="list"/> (or those waiting for their start), copied for one pass.</summary>
    private int Snapshot(List<Component> list)
    {
        if (_snapshot.Length < list.Count) _snapshot = new Component[list.Count * 2];
        int n = 0;
        foreach (var c in list)
        {
            if (c.Destroyed || !c.EnabledCalled || (list == _startPending && c.StartCalled)) continue;
            _snapshot[n++] = c;
        }
        return n;
    }

    /// <summary>Runs a callback; an exception in game code is logged and the frame goes on.</summary>
    internal static void Call(Component c, Action<Component> callback, string name)
    {
        try { callback(c); }
        catch (Exception e)
        {
            Log.Error($"{name} of {c} failed: {e}");
        }
    }

    /// <summary>Finds the first live, active component of type <typeparamref name="T"/> in creation order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c.SceneObject.IsAlive && c is T t && (includeInactive || (c.SceneObject.ShownInHierarchy && c.SceneObject.Batch is null)))
                return t;
        return null;
    }

    /// <summary>Every live component of an active object, in creation order: one pass for readers of the whole scene.</summary>
    public IEnumerable<Component> ActiveComponents
    {
        get
        {
            foreach (var c in _components)
                if (!c.Destroyed && c.SceneObject.IsAlive && c.SceneObject.Batch is null && c.SceneObject.ShownInHierarchy) yield return c;
        }
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.Destroyed && c.SceneObject.IsAlive && c is T t && (includeInactive || (c.SceneObject.ShownInHierarchy && c.SceneObject.Batch is null)))
                list.Add(t);
        return list;
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var o in _objects) if (o.IsAlive && o.Batch is null && o.ShownInHierarchy && o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects) if (o.IsAlive && o.Batch is null && o.ShownInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag) =>
        _objects.Where(o => o.IsAlive && o.Batch is null && o.ShownInHierarchy && o.Tag == tag).ToList();

    private static void Visit(SceneObject obj, Action<SceneObject> action)
    {
        action(obj);
        foreach (var child in obj.Transform.Children) Visit(child.SceneObject, action);
    }
}
