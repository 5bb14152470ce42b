/*
 * Routes pointer input into handler calls on scene objects, once per frame through Route, which
 * InterfaceSystem.BeginFrame calls after the layout pass so that raycasts see current rectangles.
 * Each pointer is placed first, since the press, drag and release steps read the position and
 * delta that Place stores. Press then chooses the objects that the later drag and release go to,
 * and Release clears them. That state lives in one Pointer per mouse or touch and lasts between
 * frames. Bubble and Execute do the dispatching, and a handler that throws is logged without
 * stopping the routing.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;

namespace Sideways.Engine.Interface;

/// <summary>
/// Turns the pointer of one frame into events: enter and exit along the hovered object's parents, press and
/// release on the first object up from the hit that handles them, click when press and release meet the same
/// object without a drag, drags after a few pixels of movement, and the wheel. Every handler on the chosen object
/// runs, in component order. Each extra touch point is a pointer of its own (press, drag, release, click; no hover),
/// pressed when its id appears and released when it goes.
/// </summary>
internal sealed class PointerRouter(InterfaceSystem system)
{
    /// <summary>Pixels the pointer moves while held before a drag begins (and the click is off).</summary>
    public const float DragThreshold = 8f;

    private readonly Pointer _primary = new(PointerEvent.PrimaryPointer);
    private readonly Dictionary<int, Pointer> _touches = [];
    private readonly List<int> _gone = [];
    private readonly List<SceneObject> _hoverChain = [];
    private readonly List<SceneObject> _newChain = [];

    public Graphic? Hovered { get; private set; }

    /// <summary>The state of one pointer between frames.</summary>
    private sealed class Pointer(int id)
    {
        /// <summary>
        /// One event object serves this pointer for its whole life, so a handler that keeps a
        /// reference sees the values change later.
        /// </summary>
        public readonly PointerEvent Data = new() { PointerId = id };
        /// <summary>
        /// Kept apart from the event's PointerPress, because a child may take the press while its
        /// parent takes the click.
        /// </summary>
        public SceneObject? ClickTarget;
        public bool Pressed;
        /// <summary>
        /// Screen pixels, y up; null until the first Place, which makes the first delta zero.
        /// </summary>
        public Vector2? LastPosition;
    }

    public void Route(IInterfaceInput input)
    {
        var window = input.PointerPosition;
        var hit = system.Raycast(window);
        Hovered = hit;
        var data = _primary.Data;
        Place(_primary, window, hit);
        data.ScrollDelta = input.WheelDelta;
        var target = hit?.SceneObject;

        // Runs before the press, so an object gets its enter event before a press in the same
        // frame.
        UpdateHover(target);

        if (input.PointerPressed)
        {
            system.PressWindowPosition = window;
            // A press on nothing, or outside the focused field's tree, ends the typing before any
            // press handler runs.
            if (system.FocusedField is { } field && (target is null || !target.Transform.IsChildOf(field.Transform)))
                field.DeactivateInputField();
            Press(_primary, target);
        }
        // Dragging comes before releasing, so movement in the release frame still counts: a
        // 10-pixel jump onto a drag target cancels the click.
        Drag(_primary);
        if (input.PointerReleased && _primary.Pressed) Release(_primary, target);

        if (input.WheelDelta != 0 && target is not null) Bubble<IScrollTarget>(data, target, static (h, e) => h.OnScrolled(e));

        RouteTouches(input.Touches);
    }

    private void RouteTouches(IReadOnlyList<TouchPoint> touches)
    {
        // With no touches now but some remembered, the method must go on, to release those that
        // ended.
        if (touches.Count == 0 && _touches.Count == 0) return;
        _gone.Clear();
        foreach (var id in _touches.Keys)
        {
            bool present = false;
            foreach (var t in touches) present |= t.Id == id;
            if (!present) _gone.Add(id);
        }
        foreach (var id in _gone)
        {
            var p = _touches[id];
            _touches.Remove(id);
            // An ended touch has no current position, so its last one is turned back to y down for
            // the raycast: in a window 600 high, a stored y of 450 becomes 150.
            var at = p.LastPosition is { } last ? new Vector2(last.X, system.WindowSize.Y - last.Y) : new Vector2(-1, -1);
            Release(p, system.Raycast(at)?.SceneObject);
        }
        foreach (var t in touches)
        {
            var hit = system.Raycast(t.Position);
            if (!_touches.TryGetValue(t.Id, out var p))
            {
                p = _touches[t.Id] = new Pointer(t.Id);
                Place(p, t.Position, hit);
                Press(p, hit?.SceneObject);
                // A new touch only presses in its first frame; dragging can start from the next.
                continue;
            }
            Place(p, t.Position, hit);
            Drag(p);
        }
    }

    private void Place(Pointer p, Vector2 window, Graphic? hit)
    {
        var screen = new Vector2(window.X, system.WindowSize.Y - window.Y);
        p.Data.Hit = hit;
        p.Data.Delta = p.LastPosition is { } last ? screen - last : Vector2.Zero;
        p.Data.Position = screen;
        p.LastPosition = screen;
    }

    private void Press(Pointer p, SceneObject? target)
    {
        var data = p.Data;
        p.Pressed = true;
        data.PressPosition = data.Position;
        data.Dragging = false;
        data.EligibleForClick = true;
        // The click and drag targets are looked up after the press handlers ran, so components
        // those handlers hide or disable are passed over.
        var down = Bubble<IPressTarget>(data, target, static (h, e) => h.OnPressed(e));
        p.ClickTarget = FindHandler<IClickTarget>(target);
        // Without a press handler the click target stands in, and so still receives the release.
        data.PointerPress = down ?? p.ClickTarget;
        data.PointerDrag = FindHandler<IDragTarget>(target);
    }

    private void Drag(Pointer p)
    {
        var data = p.Data;
        if (!p.Pressed || data.PointerDrag is not { IsAlive: true } drag) return;
        // Measured from the press point, not per frame: an offset of (3, 4) is 5 pixels and stays
        // a click, (6, 8) is 10 and starts a drag. Without a drag target this is never reached, so
        // movement alone does not cancel the click.
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            data.EligibleForClick = false;
            Execute<IDragStartTarget>(data, drag, static (h, e) => h.OnDragStarted(e));
        }
        // Also runs in the frame the drag starts, with that frame's delta only, not the whole
        // distance since the press.
        if (data.Dragging && data.Delta != Vector2.Zero) Execute<IDragTarget>(data, drag, static (h, e) => h.OnDragged(e));
    }

    private void Release(Pointer p, SceneObject? target)
    {
        var data = p.Data;
        if (data.PointerPress is { IsAlive: true } press) Execute<IReleaseTarget>(data, press, static (h, e) => h.OnReleased(e));
        // Compares handlers, not hit graphics, so pressing on one child of a button and releasing
        // on another still clicks it.
        var clickHere = FindHandler<IClickTarget>(target);
        if (data.EligibleForClick && clickHere is not null && clickHere == p.ClickTarget)
            Execute<IClickTarget>(data, clickHere, static (h, e) => h.OnClicked(e));
        if (data.Dragging && data.PointerDrag is { IsAlive: true } dragged)
            Execute<IDragEndTarget>(data, dragged, static (h, e) => h.OnDragEnded(e));
        // Cleared only after the release, click and drag-end handlers, which can still read
        // Dragging and the targets.
        p.Pressed = false;
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        p.ClickTarget = null;
    }

    /// <summary>
    /// Compares the old and new parent chains, so shared parents get no event: moving between two
    /// children of one panel exits the first and enters the second, while the panel stays hovered.
    /// Exits run before enters, innermost first.
    /// </summary>
    private void UpdateHover(SceneObject? target)
    {
        _newChain.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent) _newChain.Add(t.SceneObject);
        foreach (var obj in _hoverChain)
            if (obj.IsAlive && !_newChain.Contains(obj)) Execute<IPointerExitTarget>(_primary.Data, obj, static (h, e) => h.OnPointerExited(e));
        foreach (var obj in _newChain)
            if (!_hoverChain.Contains(obj)) Execute<IPointerEnterTarget>(_primary.Data, obj, static (h, e) => h.OnPointerEntered(e));
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    /// <summary>The first object from <paramref name="start"/> up whose components handle <typeparamref name="T"/>.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T && c.IsShownAndEnabled) return t.SceneObject;
        return null;
    }

    private static SceneObject? Bubble<T>(PointerEvent data, SceneObject? start, Action<T, PointerEvent> call) where T : class
    {
        var obj = FindHandler<T>(start);
        if (obj is not null) Execute(data, obj, call);
        return obj;
    }

    private static bool Execute<T>(PointerEvent data, SceneObject obj, Action<T, PointerEvent> call) where T : class
    {
        bool any = false;
        // Used is reset for each dispatch, so it never carries over from one object or event kind
        // to the next.
        data.Reset();
        // Iterates a copy, because a handler may add or remove components; the enabled check is
        // made just before each call, so one handler can switch off those after it.
        foreach (var c in obj.Components.ToArray())
        {
            if (c is not T handler || !c.IsShownAndEnabled) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception e) { Log.Error($"{typeof(T).Name} of {c} failed: {e}"); }
        }
        return any;
    }
}
