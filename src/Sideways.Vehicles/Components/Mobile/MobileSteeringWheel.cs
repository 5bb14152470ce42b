using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;

namespace Sideways.Vehicles.Components.Mobile;

/// <summary>
/// An on-screen steering wheel: the pointer turns it about its centre, up to <see cref="maxAngle"/> degrees either way;
/// let go, it turns back at <see cref="returnSpeed"/> degrees per second. Its graphic turns with it.
/// </summary>
public sealed class MobileSteeringWheel : Component, IPressTarget, IDragTarget, IReleaseTarget, IFrameCallback
{
    public float maxAngle = 120f;
    public float returnSpeed = 360f;
    /// <summary>Degrees, positive to the right.</summary>
    public float angle;
    public bool isPressing;
    private float _grabAngle, _startAngle;

    /// <summary>Steering −1 (left) to 1 (right).</summary>
    public float Steering => Math.Clamp(angle / maxAngle, -1f, 1f);

    protected override void OnDisabled()
    {
        isPressing = false;
        angle = 0f;
    }

    public void OnPressed(PointerEvent e)
    {
        isPressing = true;
        _grabAngle = PointerAngle(e);
        _startAngle = angle;
    }

    public void OnDragged(PointerEvent e)
    {
        if (!isPressing) return;
        float turned = PointerAngle(e) - _grabAngle;
        while (turned > 180f) turned -= 360f;
        while (turned < -180f) turned += 360f;
        angle = Math.Clamp(_startAngle + turned, -maxAngle, maxAngle);
    }

    public void OnReleased(PointerEvent e) => isPressing = false;

    public void OnFrame()
    {
        if (!isPressing)
        {
            float step = returnSpeed * Host.Time.UnscaledDeltaTime;
            angle = MathF.Abs(angle) <= step ? 0f : angle - MathF.Sign(angle) * step;
        }
        // Screen rotation is counter-clockwise positive; the wheel turns clockwise for a right turn.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * MathF.PI / 180f);
    }

    /// <summary>Clockwise angle of the pointer about the wheel's centre, degrees from straight up.</summary>
    private float PointerAngle(PointerEvent e)
    {
        var r = GetComponent<ElementRect>()?.ScreenRect;
        if (r is not { } rect) return 0f;
        var d = e.Position - new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        return MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
    }
}
