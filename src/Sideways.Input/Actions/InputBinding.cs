namespace Sideways.Input;

/// <summary>
/// One binding of an action: a control path, or a composite with its parts following it in the binding
/// list. A binding with only some fields set also serves as a mask: see <see cref="Matches"/>.
/// </summary>
public sealed class InputBinding
{
    public string? Id { get; init; }
    public string? Name { get; init; }
    /// <summary>The control path; for a composite, its composite text such as "1DAxis(minValue=0)".</summary>
    public string? Path { get; init; }
    /// <summary>Binding groups separated by ';' (a control scheme's binding group selects them).</summary>
    public string? Groups { get; init; }
    public string? Processors { get; init; }
    public string? Interactions { get; init; }
    public string? Action { get; init; }
    public bool IsComposite { get; init; }
    public bool IsPartOfComposite { get; init; }
    /// <summary>Set on a binding the player added (see <see cref="InputAction.PlayerBinding"/>): the group it was added for.</summary>
    public string? AddedFor { get; init; }

    /// <summary>The player's own path for this binding (rebinding), or null for the asset's.</summary>
    public string? OverridePath { get; private set; }
    /// <summary>The path in effect: the player's override, else the asset's.</summary>
    public string? EffectivePath => OverridePath ?? Path;

    /// <summary>
    /// Points the binding at another control ("" unbinds it), or back at the asset's path with null. False, and
    /// nothing changed, when the path is not a control path.
    /// </summary>
    public bool SetOverride(string? path)
    {
        if (IsComposite) return false;
        ControlPath? control = null;
        var target = path ?? Path ?? "";
        if (target.Length > 0 && (!ControlPath.TryParse(target, out control) || control!.Control.Length == 0)) return false;
        OverridePath = path;
        Control = control;
        return true;
    }

    internal ControlPath? Control;
    internal IReadOnlyList<IInputProcessor> ProcessorList = [];
    internal InputComposite? Composite;
    internal int PartIndex;
    internal readonly List<InputBinding> Parts = [];

    public static InputBinding MaskByGroup(string group) => new() { Groups = group };
    public static InputBinding MaskByGroups(params string[] groups) => new() { Groups = string.Join(';', groups) };

    /// <summary>
    /// Treating this binding as a mask: true when every field set here matches <paramref name="binding"/>.
    /// Groups match when the binding carries any of the mask's groups.
    /// </summary>
    public bool Matches(InputBinding binding)
    {
        if (Id is not null && !Same(Id, binding.Id)) return false;
        if (Name is not null && !Same(Name, binding.Name)) return false;
        if (Path is not null && !Same(Path, binding.Path)) return false;
        if (Action is not null && !Same(Action, binding.Action)) return false;
        if (Groups is not null)
        {
            var theirs = SplitGroups(binding.Groups);
            var any = false;
            foreach (var g in SplitGroups(Groups))
                if (theirs.Contains(g, StringComparer.OrdinalIgnoreCase)) { any = true; break; }
            if (!any) return false;
        }
        return true;
    }

    public static string[] SplitGroups(string? groups) =>
        string.IsNullOrEmpty(groups) ? [] : groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static bool Same(string a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    public override string ToString() =>
        IsComposite ? $"{Name} ({Path})" : string.IsNullOrEmpty(Path) ? $"{Name} (unbound)" : $"{Path} [{Groups}]";
}
