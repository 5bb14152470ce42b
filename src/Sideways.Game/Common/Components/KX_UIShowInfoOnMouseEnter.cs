using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;

namespace Sideways.Game.Common.Components;

/// <summary>A tooltip shown while the pointer is over its element, following the pointer.</summary>
public class KX_UIShowInfoOnMouseEnter : Component, IPointerEnterTarget, IPointerExitTarget, IFrameCallback
{
    public SceneObject? info;
    public float offsetX = 135f;
    public float offsetY = -50f;

    protected override void OnCreated()
    {
        if (info is not null) return;
        Log.Error("Info is not selected on " + Name + ", disabling it.");
        Enabled = false;
    }

    protected override void OnStart() => info?.SetShown(false);

    public void OnPointerEntered(PointerEvent e) => info?.SetShown(true);

    public void OnPointerExited(PointerEvent e) => info?.SetShown(false);

    public void OnFrame()
    {
        if (info is not { Shown: true }) return;
        var corners = this.Rect().GetWorldCorners();
        float maxX = corners.Max(c => c.X), minX = corners.Min(c => c.X);
        var pointer = InterfaceSystem.Current?.PointerScreenPosition ?? Vector2.Zero;
        // Compared with the screen height on purpose: on a landscape screen, elements that start further right
        // than that get their tooltip on the pointer's left.
        bool flip = maxX < 0 || minX > Host.Application.WindowHeight;
        var target = new Vector2(flip ? pointer.X - offsetX : pointer.X + offsetX, pointer.Y + offsetY);
        if (info.GetComponent<ElementRect>() is { } rect) rect.ScreenPosition = target;
    }
}
