using Sideways.Engine.Core;
using Sideways.Engine.Interface;

namespace Sideways.Vehicles;

/// <summary>
/// A hold-to-press on-screen control: <see cref="input"/> rises at <see cref="sensitivity"/> per second while held
/// and falls at <see cref="gravity"/> per second when let go. A button that is not interactable holds it at 0.
/// </summary>
public sealed class ZORV_UIController : Component, IPressTarget, IReleaseTarget, IFrameCallback
{
    public Button? button;
    public float input;
    public float sensitivity = 5f;
    public float gravity = 5f;
    public bool isPressing;

    protected override void OnCreated() => button ??= GetComponent<Button>();

    protected override void OnEnabled() => Clear();
    protected override void OnDisabled() => Clear();

    public void OnPressed(PointerEvent e) => isPressing = true;
    public void OnReleased(PointerEvent e) => isPressing = false;

    public void OnFrame() => Step(Host.Time.FrameDelta);

    /// <summary>One frame of the ramp.</summary>
    public void Step(float dt)
    {
        if (button is not null && !button.IsInteractable())
        {
            // Forget the press too: the control stays at 0 until it is pressed again.
            isPressing = false;
            input = 0f;
            return;
        }
        input += isPressing ? dt * sensitivity : -dt * gravity;
        input = Math.Clamp(input, 0f, 1f);
    }

    private void Clear()
    {
        input = 0f;
        isPressing = false;
    }
}
