using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Game.Scripts;

namespace Sideways.Game.Scenes.Menu;

/// <summary>The full-screen area behind the menu: dragging on it turns the showroom camera.</summary>
public sealed class ShowroomDragArea : Component, IDragStartTarget, IDragTarget
{
    public KX_ShowroomCamera? showroomCamera;

    public void OnDragStarted(PointerEvent e) { }
    public void OnDragged(PointerEvent e) => showroomCamera?.OnDrag(e);
}
