namespace Sideways.Engine.Core;

/// <summary>A component that takes part in the OnAfterFrame pass; the registry keeps such components in their own list.</summary>
public interface IAfterFrameCallback
{
    /// <summary>Each frame after every <see cref="IFrameCallback.OnFrame"/> and the routines.</summary>
    void OnAfterFrame();
}
