using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;

namespace Sideways.Vehicles.Components.Mobile;

/// <summary>
/// An on-screen joystick: its knob follows the pointer within the base's radius and springs back to the centre when
/// let go. Its sideways deflection steers.
/// </summary>
public sealed class MobileJoystick : Component, IPressTarget, IDragTarget, IReleaseTarget, IAfterFrameCallback
{
    /// <summary>The knob's element; it is moved within this object's rectangle.</summary>
    public ElementRect? knob;
    /// <summary>Share of the radius around the centre that reads as 0.</summary>
    public float deadZone = 0.08f;
    /// <summary>Deflection, −1 to 1 on each axis (y up).</summary>
    public Vector2 value;
    public bool isPressing;

    public float Steering => MathF.Abs(value.X) < deadZone ? 0f : value.X;

    protected override void OnDisabled()
    {
        isPressing = false;
        value = Vector2.Zero;
    }

    public void OnPressed(PointerEvent e)
    {
        isPressing = true;
        Follow(e);
    }

    public void OnDragged(PointerEvent e)
    {
        if (isPressing) Follow(e);
    }

    public void OnReleased(PointerEvent e)
    {
        isPressing = false;
        value = Vector2.Zero;
    }

    public void OnAfterFrame()
    {
        if (knob is null || GetComponent<ElementRect>() is not { } rect) return;
        // Reference units: the knob's centre reaches the base's rim at full deflection.
        knob.Offset = value * (rect.SizeBeyondAnchors.X / 2f);
    }

    private void Follow(PointerEvent e)
    {
        if (GetComponent<ElementRect>() is not { } rect) return;
        var r = rect.ScreenRect;
        float radius = MathF.Max(1f, r.Width / 2f);
        var d = (e.Position - new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)) / radius;
        value = d.LengthSquared() > 1f ? Vector2.Normalize(d) : d;
    }
}
