using System.Numerics;
using Sideways.Input;

namespace Sideways.Engine.Devices;

/// <summary>Two device sets seen as one: each device is read from the set it came from.</summary>
public sealed class CombinedInputDevices(IInputDevices first, IInputDevices second) : IInputDevices
{
    private readonly List<InputDeviceInfo> _all = [];

    public IReadOnlyList<InputDeviceInfo> Devices
    {
        get
        {
            _all.Clear();
            _all.AddRange(first.Devices);
            _all.AddRange(second.Devices);
            return _all;
        }
    }

    public bool TryReadControl(InputDeviceInfo device, string control, out Vector2 value)
    {
        foreach (var d in first.Devices)
            if (ReferenceEquals(d, device)) return first.TryReadControl(device, control, out value);
        return second.TryReadControl(device, control, out value);
    }
}
