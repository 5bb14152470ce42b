namespace Sideways.Engine.Interface;

/// <summary>An on/off switch; clicking flips it. <see cref="Checkmark"/> is visible while it is on.</summary>
public sealed class Toggle : Selectable, IClickTarget
{
    private bool _isOn;

    public Graphic? Checkmark { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without calling the change handlers (restoring saved options).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateCheckmark(); return; }
        _isOn = value;
        UpdateCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void UpdateCheckmark()
    {
        if (Checkmark is { } c) c.OwnerAlpha = _isOn ? 1f : 0f;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        UpdateCheckmark();
    }

    public void OnClicked(PointerEvent e)
    {
        if (!IsShownAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
