using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>A widget the player can use: interactable flag, hover and press state, state tints on its target graphic.</summary>
public abstract class Selectable : Component, IPointerEnterTarget, IPointerExitTarget, IPressTarget, IReleaseTarget
{
    public bool Interactable { get; set; } = true;
    /// <summary>The focus ring may land here; off for widgets that keys already reach another way (paging arrows).</summary>
    public bool Focusable { get; set; } = true;
    /// <summary>Where the focus ring starts when it first shows on a screen (its main action).</summary>
    public bool FocusFirst { get; set; }
    /// <summary>The graphic tinted by state; defaults to the graphic on the same object.</summary>
    public Graphic? TintedGraphic { get; set; }
    public StateTints Colors { get; set; } = StateTints.Default;
    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    public ElementRect ElementRect => GetComponent<ElementRect>() ?? SceneObject.AddComponent<ElementRect>();

    /// <summary>Interactable itself and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable() => Interactable && ElementGroup.AllowsInteraction(SceneObject);

    public SelectionState State =>
        // Held but dragged off, the widget looks normal again: letting go there does not click it.
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed && IsHovered ? SelectionState.Pressed
        : IsHovered && !IsPressed ? SelectionState.Highlighted
        : SelectionState.Normal;

    internal void ApplyTint()
    {
        if (TintedGraphic is { } g && g.IsAlive) g.Tint = Colors.For(State);
    }

    protected override void OnCreated()
    {
        _ = ElementRect;
        TintedGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnDisabled()
    {
        IsHovered = IsPressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEntered(PointerEvent e) => IsHovered = true;
    public virtual void OnPointerExited(PointerEvent e) => IsHovered = false;
    public virtual void OnPressed(PointerEvent e) { if (IsInteractable()) IsPressed = true; }
    public virtual void OnReleased(PointerEvent e) => IsPressed = false;
}
