using Sideways.Engine.Hosting;

namespace Sideways.Engine.Routines;

/// <summary>Something a routine can yield to wait on. Yielding null waits one frame.</summary>
public interface IWait
{
    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting(Host host);
}
