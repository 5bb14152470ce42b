namespace Sideways.Engine.Core;

/// <summary>A component that takes part in the OnInterface pass; the registry keeps such components in their own list.</summary>
public interface IInterfacePassCallback
{
    /// <summary>Each frame after drawing: the immediate-mode interface pass.</summary>
    void OnInterface();
}
