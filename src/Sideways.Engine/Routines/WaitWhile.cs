/*
 * Holds a routine until a poll finds the condition false.
 */
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Routines;

public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting(Host host) => condition();
}
