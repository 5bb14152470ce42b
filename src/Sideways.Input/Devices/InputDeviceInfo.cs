namespace Sideways.Input;

/// <summary>
/// One present device. <see cref="Layouts"/> lists every layout name a binding may use for it (a G920 answers
/// both to its own HID layout and to "Joystick"); <see cref="Usages"/> holds tags such as "RightHand".
/// </summary>
public sealed class InputDeviceInfo
{
    public InputDeviceInfo(int id, string name, IReadOnlyList<string> layouts, IReadOnlyList<string>? usages = null)
    {
        Id = id;
        Name = name;
        Layouts = layouts.Count > 0 ? layouts : [name];
        Usages = usages ?? [];
    }

    public int Id { get; }
    public string Name { get; }
    public IReadOnlyList<string> Layouts { get; }
    public IReadOnlyList<string> Usages { get; }

    public bool HasLayout(string layout)
    {
        for (var i = 0; i < Layouts.Count; i++)
            if (string.Equals(Layouts[i], layout, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public bool HasUsage(string usage)
    {
        for (var i = 0; i < Usages.Count; i++)
            if (string.Equals(Usages[i], usage, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public override string ToString() => $"{Name} #{Id}";
}
