using Sideways.Engine.Assets;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Engine.Physics;
using Sideways.Engine.Routines;
using Sideways.Engine.Scenes;
using Sideways.Engine.Storage;

namespace Sideways.Engine.Hosting;

/// <summary>
/// Runs the game loop: one frame is input → physics steps (0..n, fixed step, accumulator) → frame pass →
/// routines and schedules → after-frame pass → draw → interface pass → present → end of frame (destroyed objects
/// detached, scene loads). Code reaches the running host through <see cref="Current"/>.
/// </summary>
public abstract class Host : IDisposable
{
    private static readonly AsyncLocal<Host?> Ambient = new();
    private readonly List<IHostSystem> _systems = [];
    private double _accumulator;
    private bool _disposed;

    /// <summary>Most physics steps one frame may take; a longer frame slows the game down instead of spiralling.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    protected Host()
    {
        Time = new GameTime();
        Scenes = new SceneManager(this);
        Objects = new ObjectRegistry(this);
        Routines = new RoutineRunner(this);
        Application = new ApplicationServices();
        Resources = new ResourceRegistry();
        Ambient.Value = this;
    }

    /// <summary>The host of the calling flow; throws when none runs.</summary>
    public static Host Current => Ambient.Value ?? throw new InvalidOperationException("No host is running on this flow.");
    public static Host? CurrentOrNull => Ambient.Value;

    /// <summary>Makes this host the ambient one for the calling flow (a host is ambient where it was created).</summary>
    public void MakeCurrent() => Ambient.Value = this;

    public GameTime Time { get; }
    public SceneManager Scenes { get; }
    public ObjectRegistry Objects { get; }
    public RoutineRunner Routines { get; }
    public ApplicationServices Application { get; }
    public ResourceRegistry Resources { get; }
    /// <summary>The game's shared state for this host, one service per type (<see cref="HostServices"/>).</summary>
    public HostServices Services { get; } = new();
    /// <summary>The saved key-value store; in memory until the game opens its file. The host disposes it.</summary>
    public IKeyValueStore Store { get; set; } = new MemoryKeyValueStore();
    public bool InFrame { get; private set; }
    /// <summary>Keyboard, mouse and gamepads (raylib's in a window, a scripted set headless).</summary>
    public Devices.InputSystem Input { get; private set; } = null!;
    public IReadOnlyList<IHostSystem> Systems => _systems;

    private PhysicsSystem? _physics;
    private AudioSystem? _audio;

    /// <summary>The physics world's system; throws on a host built without physics.</summary>
    public PhysicsSystem Physics => _physics ?? throw new InvalidOperationException("This host was built without physics.");
    /// <summary>The mixer's system; throws on a host built without audio.</summary>
    public AudioSystem Audio => _audio ?? throw new InvalidOperationException("This host was built without audio.");
    public RenderSystem? Render { get; private set; }
    public InterfaceSystem? Interface { get; private set; }

    /// <summary>
    /// The one place where a host's own systems are registered, in the fixed order of <see cref="HostSystems"/>; each host
    /// type calls it once from its constructor.
    /// </summary>
    protected void RegisterSystems(Devices.InputSystem input, HostSystems systems)
    {
        if (_systems.Count > 0) throw new InvalidOperationException("The host's systems are already registered.");
        Input = AddSystem(input);
        if (systems.Physics) _physics = AddSystem(new PhysicsSystem(this));
        if (systems.Audio) _audio = AddSystem(new AudioSystem(this, systems.AudioOutput));
        if (systems.Renderer is { } backend) Render = AddSystem(new RenderSystem(this, backend));
        if (systems.Interface is { } ui) Interface = AddSystem(new InterfaceSystem(this, ui, systems.TextMeasurer));
    }

    /// <summary>Adds a system of the game after the host's own (the network session); its hooks run after theirs.</summary>
    public T AddSystem<T>(T system) where T : IHostSystem
    {
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : class => _systems.OfType<T>().FirstOrDefault();

    /// <summary>
    /// The one component of type <typeparamref name="T"/>: the one kept in <see cref="Services"/> while it is alive,
    /// else the first in the loaded scenes, which is then kept.
    /// </summary>
    public T? FindSingle<T>(bool includeInactive = false) where T : Component
    {
        if (Services.FindAlive<T>() is { } kept) return kept;
        var found = Objects.FindFirst<T>(includeInactive);
        if (found is not null) Services.Set(found);
        return found;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Frame(float unscaledDelta)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Host));
        Ambient.Value = this;
        InFrame = true;
        try
        {
            Time.BeginFrame(unscaledDelta);
            foreach (var s in _systems) s.BeginFrame();
            Objects.RunStarts();
            StepPhysics();
            foreach (var s in _systems) s.AfterPhysics();
            Objects.RunStarts();
            Objects.RunPass(CallbackKind.Frame);
            Routines.ResumeFrame();
            Objects.ProcessDelayedDestroys();
            Objects.RunPass(CallbackKind.AfterFrame);
            foreach (var s in _systems) s.LateFrame();
            foreach (var s in _systems) s.Draw();
            Objects.RunPass(CallbackKind.Interface);
            foreach (var s in _systems) s.Present();
        }
        finally
        {
            InFrame = false;
        }
        Objects.FlushDestroyed();
        InFrame = true;
        try { Scenes.EndOfFrame(); }
        finally { InFrame = false; }
        Objects.FlushDestroyed();
    }

    /// <summary>How far the game clock is into the next physics step, 0 to 1 (for drawing between steps).</summary>
    public float PhysicsAlpha => (float)Math.Clamp(_accumulator / GameTime.PhysicsStep, 0.0, 1.0);

    /// <summary>Wall-clock milliseconds spent in physics steps so far (the callbacks and the world together).</summary>
    public double PhysicsMilliseconds { get; private set; }

    private void StepPhysics()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { StepPhysicsInner(); }
        finally { PhysicsMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
    }

    private void StepPhysicsInner()
    {
        _accumulator += Time.FrameDelta;
        int steps = 0;
        while (_accumulator >= GameTime.PhysicsStep - 1e-7)
        {
            if (steps == MaxPhysicsStepsPerFrame)
            {
                _accumulator = 0;
                break;
            }
            _accumulator -= GameTime.PhysicsStep;
            Time.InPhysicsStep = true;
            try
            {
                Objects.RunPass(CallbackKind.PhysicsStep);
                foreach (var s in _systems) s.PhysicsStep(GameTime.PhysicsStep);
                Routines.ResumePhysics();
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
            Time.CompletePhysicsStep();
            steps++;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Ambient.Value = this;
        try { Objects.DestroyAll(); }
        catch (Exception e) { Log.Error($"Destroying objects at shutdown failed: {e}"); }
        foreach (var s in Enumerable.Reverse(_systems))
        {
            try { s.Dispose(); }
            catch (Exception e) { Log.Error($"Shutting down {s.GetType().Name} failed: {e}"); }
        }
        Resources.UnloadAll();
        try { Services.Dispose(); }
        catch (Exception e) { Log.Error($"Disposing the host's services failed: {e}"); }
        try { Store.Dispose(); }
        catch (Exception e) { Log.Error($"Closing the store failed: {e.Message}"); }
        _disposed = true;
        OnDisposed();
        if (Ambient.Value == this) Ambient.Value = null;
        GC.SuppressFinalize(this);
    }

    protected virtual void OnDisposed() { }
}
