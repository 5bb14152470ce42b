namespace Sideways.Vehicles;

/// <summary>An event that hands a drivetrain part's <see cref="ZORV_Output"/> to its listeners.</summary>
public sealed class ZORV_Event_Output
{
    private Action<ZORV_Output>[] _listeners = [];

    public bool HasListeners => _listeners.Length > 0;

    public void Add(Action<ZORV_Output> listener) => _listeners = [.. _listeners, listener];
    public void Remove(Action<ZORV_Output> listener) => _listeners = [.. _listeners.Where(l => l != listener)];

    public void Invoke(ZORV_Output output)
    {
        foreach (var l in _listeners) l(output);
    }
}
