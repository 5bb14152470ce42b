/*
 * Holds one map's actions and bindings in the order InputAssetParser adds them, passes enabling
 * and disabling on to each action, and looks actions up for the parser and for InputActionAsset.
 */
namespace Sideways.Input;

/// <summary>A named group of actions that is enabled and disabled together.</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> _actions = [];
    private readonly List<InputBinding> _bindings = [];

    internal InputActionMap(InputActionAsset asset, string name, string id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    public InputActionAsset Asset { get; }
    public string Name { get; }
    public string Id { get; }
    public IReadOnlyList<InputAction> Actions => _actions;
    public IReadOnlyList<InputBinding> Bindings => _bindings;
    /// <summary>
    /// Computed from the actions on each read, so one enabled action is enough and an empty map
    /// reads false.
    /// </summary>
    public bool enabled => _actions.Any(a => a.enabled);

    internal void Add(InputAction action) => _actions.Add(action);
    internal void Add(InputBinding binding) => _bindings.Add(binding);

    public void Enable()
    {
        foreach (var a in _actions) a.Enable();
    }

    public void Disable()
    {
        foreach (var a in _actions) a.Disable();
    }

    /// <summary>
    /// Names ignore case while ids must match exactly; the first action that fits either way wins.
    /// </summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var a in _actions)
            if (string.Equals(a.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || a.Id == nameOrId) return a;
        if (throwIfNotFound) throw new InputAssetException($"action '{nameOrId}' not found in map '{Name}'");
        return null;
    }

    public override string ToString() => Name;
}
