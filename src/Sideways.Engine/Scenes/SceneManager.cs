/*
 * Maps build indices to scene factories and swaps the active scene. Both kinds of load end in
 * Activate, which destroys the previous scene, makes the new one active and raises the events. A
 * synchronous load goes through Request and builds in one go, either at once or at the end of the
 * frame. An asynchronous load waits in _asyncLoads, where EndOfFrame advances it one slice per
 * call and later hands its finished batch to Activate. Deferred and asynchronous loads therefore
 * move only when EndOfFrame is called.
 */
using System.Collections;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;

namespace Sideways.Engine.Scenes;

/// <summary>
/// The build list (index → scene) and loading. A load replaces the loaded scene, keeps objects marked to survive
/// loads and raises <see cref="ActiveSceneChanged"/>. Loads asked for during a frame happen at its end.
/// </summary>
public sealed class SceneManager
{
    private readonly Host _host;
    private readonly SortedDictionary<int, (string Path, Func<Scene> Create)> _buildList = [];
    private readonly List<AsyncLoad> _asyncLoads = [];
    /// <summary>
    /// Holds one request at most: a second synchronous load asked for in the same frame replaces
    /// the first, whose factory then never runs.
    /// </summary>
    private Func<Scene>? _pendingLoad;

    internal SceneManager(Host host)
    {
        _host = host;
        ActiveScene = new EmptyScene();
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>
    /// Highest index plus one, not the number of entries: indices 0 and 3 give 4, so an index below
    /// this count can still fail IsValidIndex.
    /// </summary>
    public int SceneCountInBuildSettings => _buildList.Count == 0 ? 0 : _buildList.Keys.Max() + 1;

    /// <summary>(previous, new) after each load.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string path, Func<Scene> create) => _buildList[buildIndex] = (path, create);

    public string? PathOf(int buildIndex) => _buildList.TryGetValue(buildIndex, out var e) ? e.Path : null;

    public int IndexOf(string nameOrPath)
    {
        // Entries come in ascending index order, so when two paths share a file name the lowest
        // index wins.
        foreach (var (index, entry) in _buildList)
            if (entry.Path == nameOrPath || Scene.NameFromPath(entry.Path) == nameOrPath) return index;
        return -1;
    }

    public bool IsValidIndex(int buildIndex) => _buildList.ContainsKey(buildIndex);

    public void LoadScene(int buildIndex)
    {
        if (!TryCreate(buildIndex, out var factory)) return;
        Request(factory);
    }

    public void LoadScene(string name)
    {
        int index = IndexOf(name);
        if (index < 0) { Log.Error($"Scene '{name}' is not in the build list."); return; }
        LoadScene(index);
    }

    /// <summary>Loads a scene object that is not in the build list (tests, tools).</summary>
    public void LoadScene(Scene scene) => Request(() => scene);

    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if (!TryCreate(buildIndex, out var factory)) return null;
        // The scene object is created now, but an iterator's body does not start before the first
        // MoveNext in EndOfFrame.
        var scene = factory();
        var load = new AsyncLoad(new SceneLoadOperation(scene), scene.Build().GetEnumerator());
        _asyncLoads.Add(load);
        return load.Operation;
    }

    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        int index = IndexOf(name);
        if (index < 0) { Log.Error($"Scene '{name}' is not in the build list."); return null; }
        return LoadSceneAsync(index);
    }

    private bool TryCreate(int buildIndex, out Func<Scene> factory)
    {
        if (!_buildList.TryGetValue(buildIndex, out var entry))
        {
            Log.Error($"Scene {buildIndex} is not in the build list.");
            // Callers must test the result before using the factory, which is null here.
            factory = null!;
            return false;
        }
        factory = () =>
        {
            var scene = entry.Create();
            scene.BuildIndex = buildIndex;
            scene.Path = entry.Path;
            scene.Name = Scene.NameFromPath(entry.Path);
            return scene;
        };
        return true;
    }

    private void Request(Func<Scene> factory)
    {
        if (_host.InFrame) _pendingLoad = factory;
        else Activate(factory(), null);
    }

    /// <summary>At the end of each frame: a pending load, or one slice of each asynchronous load.</summary>
    internal void EndOfFrame()
    {
        if (_pendingLoad is { } pending)
        {
            // Cleared before activating, so a load requested by the build or by an event handler
            // is not wiped out afterwards.
            _pendingLoad = null;
            Activate(pending(), null);
        }
        // Iterates over a copy because finished loads are removed inside the loop and handlers may
        // start new ones, which then wait for the next call.
        foreach (var load in _asyncLoads.ToArray())
        {
            if (!load.Built)
            {
                load.Batch ??= _host.Objects.OpenBatchFor(load.Operation.Scene);
                _host.Objects.ResumeBatch(load.Batch);
                bool more;
                try { more = load.Slices.MoveNext(); }
                catch (Exception e)
                {
                    // A build that throws counts as finished: the load goes on to activation with
                    // whatever the scene had created so far.
                    Log.Error($"Building scene {load.Operation.Scene.Name} failed: {e}");
                    more = false;
                }
                finally { _host.Objects.SuspendBatch(load.Batch); }
                load.SlicesDone++;
                if (more)
                {
                    // With EstimatedSlices 1, the first yield gives 1/2 = 0.5 and a second gives
                    // 2/2, capped to 0.95. The cap keeps 1 for a fully built scene even when the
                    // estimate is too low.
                    load.Operation.Progress = Math.Min(0.95f, load.SlicesDone / (float)Math.Max(1, load.Operation.Scene.EstimatedSlices + 1));
                    continue;
                }
                load.Built = true;
            }
            // A held load stays in the list with Built set, so later frames skip the slices and
            // only test this flag again.
            if (!load.Operation.AllowActivation)
            {
                load.Operation.Progress = 1f;
                continue;
            }
            _asyncLoads.Remove(load);
            Activate(load.Operation.Scene, load.Batch);
            load.Operation.Complete();
        }
    }

    private void Activate(Scene scene, ObjectBatch? builtBatch)
    {
        var previous = ActiveScene;
        _host.Objects.DestroyScene(previous);
        previous.IsLoaded = false;
        ActiveScene = scene;
        // A null builtBatch means a synchronous load, whose whole build runs here; an asynchronous
        // one arrives already built and must not be built twice.
        var batch = builtBatch ?? _host.Objects.OpenBatchFor(scene);
        if (builtBatch is null)
        {
            _host.Objects.ResumeBatch(batch);
            try
            {
                foreach (var _ in scene.Build()) { }
            }
            catch (Exception e)
            {
                Log.Error($"Building scene {scene.Name} failed: {e}");
            }
            finally { _host.Objects.SuspendBatch(batch); }
        }
        scene.IsLoaded = true;
        _host.Objects.FlushDestroyed();
        _host.Objects.CloseBatch(batch);
        Log.Info($"Scene {scene.Name} loaded");
        // Handlers run last, when ActiveScene and IsLoaded already describe the new scene; an
        // asynchronous operation completes only after both events.
        SceneLoaded?.Invoke(scene);
        ActiveSceneChanged?.Invoke(previous, scene);
    }

    private sealed class AsyncLoad(SceneLoadOperation operation, IEnumerator slices)
    {
        public SceneLoadOperation Operation { get; } = operation;
        public IEnumerator Slices { get; } = slices;
        /// <summary>
        /// Null until the first slice runs, then kept so that every later slice resumes the same
        /// batch.
        /// </summary>
        public ObjectBatch? Batch;
        public int SlicesDone;
        public bool Built;
    }
}
