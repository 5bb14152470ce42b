/*
 * Passes drags to the first VehicleCamera found and holds its orbit from the first drag event
 * until the drag ends; without the mobile controller setting the area hides at creation and
 * ignores drags.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Garage.Components;

/// <summary>The driving view's drag area: dragging orbits the active chase camera round the car while held.</summary>
public sealed class ZORV_UI_Drag : Component, IDragStartTarget, IDragTarget, IDragEndTarget
{
    public bool isPressing;

    protected override void OnCreated()
    {
        if (!VehicleSettings.MobileController) SceneObject.SetShown(false);
    }

    protected override void OnDisabled() => isPressing = false;

    public void OnDragStarted(PointerEvent e) { }

    public void OnDragged(PointerEvent e)
    {
        if (!VehicleSettings.MobileController) return;
        isPressing = true;
        // The camera is looked up on each event rather than kept, so a drag follows whichever
        // camera is found at that moment.
        if (ActiveCamera() is { } camera)
        {
            camera.OnDrag(e);
            camera.orbitHolding = true;
        }
    }

    public void OnDragEnded(PointerEvent e)
    {
        if (!VehicleSettings.MobileController) return;
        isPressing = false;
        if (ActiveCamera() is { } camera) camera.orbitHolding = false;
    }

    private VehicleCamera? ActiveCamera() => Host.Objects.FindFirst<VehicleCamera>();
}
