using Sideways.Engine.Hosting;

namespace Sideways.Engine.Routines;

/// <summary>Resumes the routine right after the next physics step.</summary>
public sealed class WaitForPhysicsStep : IWait
{
    public static readonly WaitForPhysicsStep Instance = new();
    public bool KeepWaiting(Host host) => true; // resumed by the physics phase, not polled
}
