using System.Numerics;

namespace Sideways.Input;

public enum InputActionType { Value, Button, PassThrough }

public enum InputActionPhase { Disabled, Waiting, Started, Performed, Cancelled }

/// <summary>What a phase callback receives: the action, the phase, the value and the control behind it.</summary>
public readonly struct CallbackContext(InputAction action, InputActionPhase phase, Vector2 value, string? control)
{
    public InputAction Action { get; } = action;
    public InputActionPhase Phase { get; } = phase;
    /// <summary>Path of the control that drove the action, e.g. "&lt;Keyboard&gt;/w"; null when none did.</summary>
    public string? Control { get; } = control;
    public Vector2 RawValue { get; } = value;

    public bool started => Phase == InputActionPhase.Started;
    public bool performed => Phase == InputActionPhase.Performed;
    public bool cancelled => Phase == InputActionPhase.Cancelled;

    public T ReadValue<T>() where T : struct => InputAction.Convert<T>(RawValue);
    public bool ReadValueAsButton() => RawValue.Length() >= InputAction.DefaultPressPoint;
}

/// <summary>
/// One action. Each <see cref="InputActionAsset.Update"/> it follows whichever bound control is actuated most
/// (ties keep the earlier binding) and moves through its phases:
/// value actions start and perform when actuated, perform again when the value changes and cancel at rest;
/// buttons and the "Press" interaction start and perform when the press point is reached and cancel on
/// release; pass-through actions perform on every change.
/// </summary>
public sealed class InputAction
{
    public const float DefaultPressPoint = 0.5f;
    /// <summary>Below this a pressed control counts as released, so a noisy trigger near the press point does not flicker.</summary>
    public const float DefaultReleasePoint = DefaultPressPoint * 0.75f;

    private readonly List<InputBinding> _bindings = [];
    private Vector2 _value;
    private bool _pressed;
    private bool _blockedUntilRelease;
    private long _performedFrame = -1, _pressedFrame = -1, _releasedFrame = -1;

    internal InputAction(InputActionMap map, string name, string id, InputActionType type, string expectedControlType,
        string interactions, string processors, bool initialStateCheck)
    {
        Map = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        Interactions = interactions;
        Processors = processors;
        InitialStateCheck = initialStateCheck;
        ProcessorList = Input.Processors.Parse(processors);
        UsesPress = Interaction.ParsePress(interactions);
    }

    public InputActionMap Map { get; }
    public string Name { get; }
    public string Id { get; }
    public InputActionType Type { get; }
    /// <summary>"Axis", "Button", "Vector2" or empty.</summary>
    public string ExpectedControlType { get; }
    public string Interactions { get; }
    public string Processors { get; }
    /// <summary>When set, controls already actuated at enable count at once; otherwise they must come back to rest first.</summary>
    public bool InitialStateCheck { get; }
    public IReadOnlyList<InputBinding> Bindings => _bindings;
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;
    public bool enabled => Phase != InputActionPhase.Disabled;
    public string? ActiveControl { get; private set; }

    internal IReadOnlyList<IInputProcessor> ProcessorList { get; }
    internal bool UsesPress { get; set; }

    public event Action<CallbackContext>? Started;
    public event Action<CallbackContext>? Performed;
    public event Action<CallbackContext>? Cancelled;

    public T ReadValue<T>() where T : struct => Convert<T>(_value);
    public float ReadFloat() => _value.X;
    public Vector2 ReadVector2() => _value;
    public bool IsPressed() => _pressed;

    public bool WasPerformedThisFrame() => _performedFrame == Map.Asset.Frame;
    public bool WasPressedThisFrame() => _pressedFrame == Map.Asset.Frame;
    public bool WasReleasedThisFrame() => _releasedFrame == Map.Asset.Frame;

    internal void AddBinding(InputBinding binding) => _bindings.Add(binding);

    /// <summary>
    /// The player's own extra binding of this action for one binding group ("Gamepad" for an action the asset binds
    /// on the keyboard only), created unbound on first use. Saved overrides name it by its group, not its position.
    /// </summary>
    public InputBinding PlayerBinding(string group)
    {
        foreach (var b in _bindings)
            if (b.AddedFor is { } g && string.Equals(g, group, StringComparison.OrdinalIgnoreCase)) return b;
        var binding = new InputBinding { Action = Name, Groups = group, Path = "", Name = "", AddedFor = group };
        _bindings.Add(binding);
        Map.Add(binding);
        Map.Asset.Add(binding);
        return binding;
    }

    public void Enable()
    {
        if (enabled || Map.Asset.IsDisposed) return;
        Phase = InputActionPhase.Waiting;
        _value = Vector2.Zero;
        _pressed = false;
        ActiveControl = null;
        _blockedUntilRelease = !InitialStateCheck && ReadStrongest().Actuation > 0;
    }

    public void Disable()
    {
        if (!enabled) return;
        var wasActive = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        var control = ActiveControl;
        _value = Vector2.Zero;
        _pressed = false;
        ActiveControl = null;
        Phase = InputActionPhase.Disabled;
        if (wasActive) Cancelled?.Invoke(new CallbackContext(this, InputActionPhase.Cancelled, Vector2.Zero, control));
    }

    internal void ClearCallbacks()
    {
        Started = null;
        Performed = null;
        Cancelled = null;
    }

    internal void Evaluate()
    {
        if (!enabled) return;
        var (value, actuation, control) = ReadStrongest();
        if (_blockedUntilRelease)
        {
            if (actuation > 0) (value, actuation, control) = (Vector2.Zero, 0, null);
            else _blockedUntilRelease = false;
        }
        var previous = _value;
        _value = actuation > 0 ? Input.Processors.Apply(ProcessorList, value) : Vector2.Zero;
        ActiveControl = actuation > 0 ? control : null;

        var wasPressed = _pressed;
        _pressed = wasPressed ? actuation >= DefaultReleasePoint : actuation >= DefaultPressPoint;
        var frame = Map.Asset.Frame;
        if (_pressed && !wasPressed) _pressedFrame = frame;
        if (!_pressed && wasPressed) _releasedFrame = frame;

        if (Type == InputActionType.PassThrough && !UsesPress)
        {
            if (_value != previous || (actuation > 0 && Phase == InputActionPhase.Waiting)) Perform(control);
            Phase = actuation > 0 ? InputActionPhase.Performed : InputActionPhase.Waiting;
            return;
        }

        if (Type == InputActionType.Button || UsesPress)
        {
            if (_pressed && !wasPressed) StartAndPerform(control);
            else if (!_pressed && wasPressed) Cancel(control);
            return;
        }

        // Value action: any actuation is in progress, each change performs again.
        if (actuation > 0)
        {
            if (Phase == InputActionPhase.Waiting) StartAndPerform(control);
            else if (_value != previous) Perform(control);
        }
        else if (Phase is InputActionPhase.Started or InputActionPhase.Performed)
        {
            Cancel(control);
        }
    }

    private void StartAndPerform(string? control)
    {
        Phase = InputActionPhase.Started;
        Started?.Invoke(new CallbackContext(this, InputActionPhase.Started, _value, control));
        if (Phase == InputActionPhase.Started) Perform(control);
    }

    private void Perform(string? control)
    {
        Phase = InputActionPhase.Performed;
        _performedFrame = Map.Asset.Frame;
        Performed?.Invoke(new CallbackContext(this, InputActionPhase.Performed, _value, control));
    }

    private void Cancel(string? control)
    {
        Phase = InputActionPhase.Waiting;
        Cancelled?.Invoke(new CallbackContext(this, InputActionPhase.Cancelled, _value, control ?? ActiveControl));
    }

    /// <summary>
    /// The most actuated of the active bindings: value after binding processors, its magnitude as the actuation,
    /// and the control path. Judging the processed value lets a pedal that rests at a raw extreme (clutch, wheel
    /// brake) count as idle at rest instead of outweighing every other device; a composite the composite rule
    /// calls idle stays idle whatever its value.
    /// </summary>
    private (Vector2 Value, float Actuation, string? Control) ReadStrongest()
    {
        var asset = Map.Asset;
        var source = asset.DeviceSource;
        (Vector2 Value, float Actuation, string? Control) best = (Vector2.Zero, 0, null);
        if (source is null) return best;
        var devices = asset.UsableDevices(source);
        Span<Vector2> parts = stackalloc Vector2[InputComposite.MaxParts];
        Span<float> partMagnitudes = stackalloc float[InputComposite.MaxParts];
        foreach (var binding in _bindings)
        {
            if (binding.IsPartOfComposite) continue;
            if (binding.IsComposite)
            {
                if (binding.Composite is null) continue;
                // Each device is its own composite: an idle pad's parts never cancel or dilute the one in use.
                for (var d = 0; d < devices.Count; d++)
                {
                    var device = devices[d];
                    parts.Clear();
                    partMagnitudes.Clear();
                    string? strongestPart = null;
                    var strongestMagnitude = 0f;
                    foreach (var part in binding.Parts)
                    {
                        if (!asset.IsActive(part)) continue;
                        if (!part.Control!.MatchesDevice(device) || !part.Control.TryRead(source, device, out var raw)) continue;
                        var v = Input.Processors.Apply(part.ProcessorList, raw);
                        var m = v.Length();
                        if (m <= partMagnitudes[part.PartIndex]) continue;
                        (parts[part.PartIndex], partMagnitudes[part.PartIndex]) = (v, m);
                        if (m > strongestMagnitude) (strongestPart, strongestMagnitude) = (part.Path, m);
                    }
                    if (strongestPart is null) continue;
                    var (value, actuation) = binding.Composite.Evaluate(parts[..binding.Composite.PartNames.Count]);
                    if (actuation <= 0) continue;
                    value = Input.Processors.Apply(binding.ProcessorList, value);
                    actuation = value.Length();
                    if (actuation > best.Actuation) best = (value, actuation, strongestPart);
                }
            }
            else if (asset.IsActive(binding))
            {
                for (var d = 0; d < devices.Count; d++)
                {
                    var device = devices[d];
                    if (!binding.Control!.MatchesDevice(device) || !binding.Control.TryRead(source, device, out var raw)) continue;
                    var processed = Input.Processors.Apply(binding.ProcessorList, raw);
                    var m = processed.Length();
                    if (m > best.Actuation) best = (processed, m, binding.Path);
                }
            }
        }
        return best;
    }

    internal static T Convert<T>(Vector2 v) where T : struct
    {
        if (typeof(T) == typeof(float)) return (T)(object)v.X;
        if (typeof(T) == typeof(Vector2)) return (T)(object)v;
        if (typeof(T) == typeof(double)) return (T)(object)(double)v.X;
        if (typeof(T) == typeof(bool)) return (T)(object)(v.Length() >= DefaultPressPoint);
        throw new InvalidOperationException($"an action value cannot be read as {typeof(T).Name}");
    }

    public override string ToString() => $"{Map.Name}/{Name}";
}

internal static class Interaction
{
    /// <summary>True when the list holds "Press"; any other interaction is an asset error.</summary>
    public static bool ParsePress(string? interactions)
    {
        var press = false;
        foreach (var item in NameAndParameters.ParseList(interactions, "interaction"))
        {
            if (!item.Name.Equals("Press", StringComparison.OrdinalIgnoreCase))
                throw new InputAssetException($"unknown interaction '{item.Name}'");
            item.OnlyAllow("interaction");
            press = true;
        }
        return press;
    }
}
