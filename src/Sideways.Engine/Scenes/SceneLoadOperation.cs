using Sideways.Engine.Hosting;
using Sideways.Engine.Routines;

namespace Sideways.Engine.Scenes;

/// <summary>An asynchronous scene load: its progress goes from 0 to 1, then it is done and the scene is active.</summary>
public sealed class SceneLoadOperation : IWait
{
    internal SceneLoadOperation(Scene scene) => Scene = scene;

    public Scene Scene { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false, a load whose scene is fully built waits, at progress 1, before it replaces the current scene.</summary>
    public bool AllowActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }

    public bool KeepWaiting(Host host) => !IsDone;
}
