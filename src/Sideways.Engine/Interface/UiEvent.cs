namespace Sideways.Engine.Interface;

/// <summary>A list of handlers a widget calls in the order they were added (a button's click, a toggle's change).</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = [];

    public int HandlerCount => _handlers.Count;
    public void Add(Action handler) => _handlers.Add(handler);
    public void Remove(Action handler) => _handlers.Remove(handler);
    public void Clear() => _handlers.Clear();

    /// <summary>Calls every handler; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Logging.Log.Error($"Interface handler {h.Method.Name} failed: {e}"); }
        }
    }
}

/// <summary>A list of handlers that receive the widget's new value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = [];

    public int HandlerCount => _handlers.Count;
    public void Add(Action<T> handler) => _handlers.Add(handler);
    public void Remove(Action<T> handler) => _handlers.Remove(handler);
    public void Clear() => _handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray())
        {
            try { h(value); }
            catch (Exception e) { Logging.Log.Error($"Interface handler {h.Method.Name} failed: {e}"); }
        }
    }
}
