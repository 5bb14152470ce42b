using Sideways.Input;

namespace Sideways.Vehicles;

/// <summary>
/// The receivers registered with one action map. Each is added once and hears the started, performed and cancelled
/// phases of every action of the map, in action order; it tells them apart by the context's phase.
/// </summary>
internal sealed class ActionReceivers<T> where T : class
{
    private readonly List<T> _receivers = [];
    private readonly Func<T, (InputAction Action, Action<CallbackContext> Handler)[]> _handlers;

    public ActionReceivers(Func<T, (InputAction Action, Action<CallbackContext> Handler)[]> handlers) => _handlers = handlers;

    public void Add(T? receiver)
    {
        if (receiver is null || _receivers.Contains(receiver)) return;
        _receivers.Add(receiver);
        foreach (var (action, handler) in _handlers(receiver))
        {
            action.Started += handler;
            action.Performed += handler;
            action.Cancelled += handler;
        }
    }

    public void Unregister(T receiver)
    {
        foreach (var (action, handler) in _handlers(receiver))
        {
            action.Started -= handler;
            action.Performed -= handler;
            action.Cancelled -= handler;
        }
    }

    public void Remove(T receiver)
    {
        if (_receivers.Remove(receiver)) Unregister(receiver);
    }

    public void Set(T? receiver)
    {
        foreach (var item in _receivers) Unregister(item);
        _receivers.Clear();
        Add(receiver);
    }
}
