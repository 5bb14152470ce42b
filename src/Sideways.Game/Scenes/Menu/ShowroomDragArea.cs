using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Game.Scripts;

namespace Sideways.Game.Scenes.Menu;

/// <summary>The full-screen area behind the menu: dragging on it turns the showroom camera.</summary>
public sealed class ShowroomDragArea : Component, IBeginDragHandler, IDragHandler
{
    public KX_ShowroomCamera? showroomCamera;

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => showroomCamera?.OnDrag(e);
}
