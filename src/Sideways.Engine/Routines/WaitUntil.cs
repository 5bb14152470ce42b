/*
 * Holds a routine until a poll finds the condition true.
 */
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Routines;

public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting(Host host) => !condition();
}
