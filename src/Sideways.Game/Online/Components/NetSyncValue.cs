using Sideways.Net;
using Sideways.Vehicles.Simulation;

namespace Sideways.Game.Online.Components;

/// <summary>
/// One value of a car's network state: how the owner reads it off its car and where every client keeps it. The sync
/// captures, writes and reads its values by walking one table of these, so the order on the wire is defined once.
/// </summary>
public sealed class NetSyncValue
{
    private readonly Func<ZORV_NetSync, object> _get;
    private readonly Func<ZORV_NetSync, object?, bool> _set;
    private readonly Action<ZORV_NetSync, CarSimulation> _capture;

    private NetSyncValue(string name, Type type, Func<ZORV_NetSync, object> get, Func<ZORV_NetSync, object?, bool> set, Action<ZORV_NetSync, CarSimulation> capture)
    {
        Name = name;
        Type = type;
        _get = get;
        _set = set;
        _capture = capture;
    }

    /// <summary>The sync's field that holds the value.</summary>
    public string Name { get; }
    /// <summary>The value's type on the wire.</summary>
    public Type Type { get; }

    public static NetSyncValue Of<T>(string name, Func<ZORV_NetSync, T> get, Action<ZORV_NetSync, T> set, Func<CarSimulation, T> read, Func<T, bool>? valid = null)
        where T : notnull =>
        new(name, typeof(T), s => get(s),
            (s, value) =>
            {
                if (value is not T v || valid?.Invoke(v) == false) return false;
                set(s, v);
                return true;
            },
            (s, sim) => set(s, read(sim)));

    /// <summary>Owner: copies the car's present value into the sync's field.</summary>
    public void Capture(ZORV_NetSync sync, CarSimulation sim) => _capture(sync, sim);

    public void Write(ZORV_NetSync sync, ViewStream stream) => stream.SendNext(_get(sync));

    /// <summary>Takes the next value whatever it is; one of another type or not finite leaves the field as it was.</summary>
    public bool Read(ZORV_NetSync sync, ViewStream stream) => _set(sync, stream.ReceiveNext());

    public object Get(ZORV_NetSync sync) => _get(sync);

    public override string ToString() => $"{Name} ({Type.Name})";
}
