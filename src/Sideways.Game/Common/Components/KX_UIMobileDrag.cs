using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Common.Components;

/// <summary>The menu's drag area: dragging turns the showroom camera, found again if its object was replaced.</summary>
public sealed class KX_UIMobileDrag : Component, IDragStartTarget, IDragTarget
{
    public KX_ShowroomCamera? showroomCamera;

    protected override void OnCreated() => showroomCamera ??= Host.Objects.FindFirst<KX_ShowroomCamera>();

    public void OnDragStarted(PointerEvent e) { }

    public void OnDragged(PointerEvent e)
    {
        if (showroomCamera is not { IsAlive: true }) showroomCamera = Host.Objects.FindFirst<KX_ShowroomCamera>();
        showroomCamera?.OnDrag(e);
    }
}
