namespace Sideways.Input;

/// <summary>A device a scheme needs. An "or" requirement is an alternative to the one before it.</summary>
public sealed record DeviceRequirement(string ControlPath, bool IsOptional = false, bool IsOr = false);

/// <summary>A named set of bindings (by binding group) and the devices it needs.</summary>
public sealed class InputControlScheme(string name, string? id, string bindingGroup, IReadOnlyList<DeviceRequirement> deviceRequirements)
{
    public string Name { get; } = name;
    public string? Id { get; } = id;
    public string BindingGroup { get; } = bindingGroup;
    public IReadOnlyList<DeviceRequirement> DeviceRequirements { get; } = deviceRequirements;

    /// <summary>True when every required device (or one of its alternatives) is among <paramref name="devices"/>.</summary>
    public bool SupportsDevices(IReadOnlyList<InputDeviceInfo> devices)
    {
        var groupRequired = false;
        var groupMet = false;
        for (var i = 0; i < DeviceRequirements.Count; i++)
        {
            var r = DeviceRequirements[i];
            if (!r.IsOr && i > 0)
            {
                if (groupRequired && !groupMet) return false;
                groupRequired = false;
                groupMet = false;
            }
            groupRequired |= !r.IsOptional;
            groupMet |= PickDevices(r, devices).Any();
        }
        return !groupRequired || groupMet;
    }

    /// <summary>The devices the requirements name; empty when the scheme lists none.</summary>
    public IReadOnlyList<InputDeviceInfo> PickDevices(IReadOnlyList<InputDeviceInfo> devices)
    {
        var picked = new List<InputDeviceInfo>();
        foreach (var r in DeviceRequirements)
            foreach (var d in PickDevices(r, devices))
                if (!picked.Contains(d)) picked.Add(d);
        return picked;
    }

    private static IEnumerable<InputDeviceInfo> PickDevices(DeviceRequirement r, IReadOnlyList<InputDeviceInfo> devices) =>
        ControlPath.TryParse(r.ControlPath, out var path) ? devices.Where(path!.MatchesDevice) : [];

    public override string ToString() => Name;
}
