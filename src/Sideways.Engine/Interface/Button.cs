namespace Sideways.Engine.Interface;

/// <summary>Calls its click handlers, in the order they were added, when clicked while interactable.</summary>
public sealed class Button : Selectable, IClickTarget
{
    public UiEvent Clicked { get; } = new();

    public void OnClicked(PointerEvent e)
    {
        if (!IsShownAndEnabled || !IsInteractable()) return;
        Clicked.Invoke();
    }
}
