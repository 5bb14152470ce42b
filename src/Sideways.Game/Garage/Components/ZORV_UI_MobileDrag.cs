/*
 * Forwards drag movement to the showroom camera; the start and end of a drag need no work here.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Garage.Components;

/// <summary>A drag area that turns the vehicle package's showroom camera.</summary>
public sealed class ZORV_UI_MobileDrag : Component, IDragStartTarget, IDragTarget, IDragEndTarget
{
    public VehicleShowroomCamera? showroomCamera;

    /// <summary>
    /// A camera assigned beforehand is kept; if none is found either, drags do nothing.
    /// </summary>
    protected override void OnCreated() => showroomCamera ??= Host.Objects.FindFirst<VehicleShowroomCamera>(includeInactive: true);

    public void OnDragStarted(PointerEvent e) { }
    public void OnDragged(PointerEvent e) => showroomCamera?.OnDrag(e);
    public void OnDragEnded(PointerEvent e) { }
}
