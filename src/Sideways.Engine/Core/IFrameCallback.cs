namespace Sideways.Engine.Core;

/// <summary>A component that takes part in the OnFrame pass; the registry keeps such components in their own list.</summary>
public interface IFrameCallback
{
    /// <summary>Each frame.</summary>
    void OnFrame();
}
