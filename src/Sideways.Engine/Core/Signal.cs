namespace Sideways.Engine.Core;

/// <summary>
/// A host-scoped event. Code adds and removes handlers as with a C# event (the list is swapped atomically, so adding
/// from another thread never loses a handler); a component instead binds a handler, which is attached while the
/// component is enabled and goes with it, so nothing outlives its listener. Raise with <c>Handlers?.Invoke(…)</c>.
/// </summary>
public sealed class Signal<TDelegate> where TDelegate : Delegate
{
    private TDelegate? _handlers;

    /// <summary>The attached handlers as one delegate, or null when nobody listens.</summary>
    public TDelegate? Handlers => Volatile.Read(ref _handlers);

    public bool HasListeners => Handlers is not null;

    public void Add(TDelegate? handler)
    {
        if (handler is null) return;
        TDelegate? seen, next;
        do
        {
            seen = Volatile.Read(ref _handlers);
            next = (TDelegate)Delegate.Combine(seen, handler);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref _handlers, next, seen), seen));
    }

    public void Remove(TDelegate? handler)
    {
        if (handler is null) return;
        TDelegate? seen, next;
        do
        {
            seen = Volatile.Read(ref _handlers);
            next = (TDelegate?)Delegate.Remove(seen, handler);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref _handlers, next, seen), seen));
    }

    /// <summary>Attaches <paramref name="handler"/> while <paramref name="owner"/> is enabled, until it is destroyed.</summary>
    public void Bind(Component owner, TDelegate handler) => owner.AddBinding(() => Add(handler), () => Remove(handler));
}
