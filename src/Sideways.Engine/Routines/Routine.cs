using System.Collections;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Routines;

/// <summary>A running iterator routine owned by a component. Another routine may yield it to wait for its end.</summary>
public sealed class Routine : IWait
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Current;
    internal bool Resuming;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }

    public bool KeepWaiting(Host host) => !IsDone;
}
