namespace Sideways.Engine.Core;

/// <summary>A component that takes part in the OnPhysicsStep pass; the registry keeps such components in their own list.</summary>
public interface IPhysicsStepCallback
{
    /// <summary>Each fixed physics step, before the world is stepped.</summary>
    void OnPhysicsStep();
}
