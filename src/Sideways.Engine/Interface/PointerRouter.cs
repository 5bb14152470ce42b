using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;

namespace Sideways.Engine.Interface;

/// <summary>
/// Turns the pointer of one frame into events: enter and exit along the hovered object's parents, press and
/// release on the first object up from the hit that handles them, click when press and release meet the same
/// object without a drag, drags after a few pixels of movement, and the wheel. Every handler on the chosen object
/// runs, in component order.
/// </summary>
internal sealed class PointerRouter(InterfaceSystem system)
{
    /// <summary>Pixels the pointer moves while held before a drag begins (and the click is off).</summary>
    public const float DragThreshold = 8f;

    private readonly PointerEventData _data = new();
    private readonly List<SceneObject> _hoverChain = [];
    private readonly List<SceneObject> _newChain = [];
    private SceneObject? _clickTarget;
    private bool _pressed;
    private Vector2? _lastPosition;

    public Graphic? Hovered { get; private set; }

    public void Route(IInterfaceInput input)
    {
        var window = input.PointerPosition;
        var screen = new Vector2(window.X, system.WindowSize.Y - window.Y);
        var hit = system.Raycast(window);
        Hovered = hit;
        _data.Hit = hit;
        _data.Delta = _lastPosition is { } last ? screen - last : Vector2.Zero;
        _data.Position = screen;
        _data.ScrollDelta = input.WheelDelta;
        _lastPosition = screen;
        var target = hit?.SceneObject;

        UpdateHover(target);

        if (input.PointerPressed)
        {
            system.PressWindowPosition = window;
            if (system.FocusedField is { } field && (target is null || !target.Transform.IsChildOf(field.Transform)))
                field.DeactivateInputField();
            _pressed = true;
            _data.PressPosition = screen;
            _data.Dragging = false;
            _data.EligibleForClick = true;
            var down = Bubble<IPointerDownHandler>(target, static (h, e) => h.OnPointerDown(e));
            _clickTarget = FindHandler<IPointerClickHandler>(target);
            _data.PointerPress = down ?? _clickTarget;
            _data.PointerDrag = FindHandler<IDragHandler>(target);
        }

        if (_pressed && _data.PointerDrag is { IsAlive: true } drag)
        {
            if (!_data.Dragging && Vector2.Distance(screen, _data.PressPosition) >= DragThreshold)
            {
                _data.Dragging = true;
                _data.EligibleForClick = false;
                Execute<IBeginDragHandler>(drag, static (h, e) => h.OnBeginDrag(e));
            }
            if (_data.Dragging && _data.Delta != Vector2.Zero) Execute<IDragHandler>(drag, static (h, e) => h.OnDrag(e));
        }

        if (input.PointerReleased && _pressed)
        {
            if (_data.PointerPress is { IsAlive: true } press) Execute<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
            var clickHere = FindHandler<IPointerClickHandler>(target);
            if (_data.EligibleForClick && clickHere is not null && clickHere == _clickTarget)
                Execute<IPointerClickHandler>(clickHere, static (h, e) => h.OnPointerClick(e));
            if (_data.Dragging && _data.PointerDrag is { IsAlive: true } dragged)
                Execute<IEndDragHandler>(dragged, static (h, e) => h.OnEndDrag(e));
            _pressed = false;
            _data.Dragging = false;
            _data.PointerPress = null;
            _data.PointerDrag = null;
            _clickTarget = null;
        }

        if (input.WheelDelta != 0 && target is not null) Bubble<IScrollHandler>(target, static (h, e) => h.OnScroll(e));
    }

    private void UpdateHover(SceneObject? target)
    {
        _newChain.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent) _newChain.Add(t.SceneObject);
        foreach (var obj in _hoverChain)
            if (obj.IsAlive && !_newChain.Contains(obj)) Execute<IPointerExitHandler>(obj, static (h, e) => h.OnPointerExit(e));
        foreach (var obj in _newChain)
            if (!_hoverChain.Contains(obj)) Execute<IPointerEnterHandler>(obj, static (h, e) => h.OnPointerEnter(e));
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    /// <summary>The first object from <paramref name="start"/> up whose components handle <typeparamref name="T"/>.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T && c.IsActiveAndEnabled) return t.SceneObject;
        return null;
    }

    private SceneObject? Bubble<T>(SceneObject? start, Action<T, PointerEventData> call) where T : class
    {
        var obj = FindHandler<T>(start);
        if (obj is not null) Execute(obj, call);
        return obj;
    }

    private bool Execute<T>(SceneObject obj, Action<T, PointerEventData> call) where T : class
    {
        bool any = false;
        _data.Reset();
        foreach (var c in obj.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(handler, _data); }
            catch (Exception e) { Log.Error($"{typeof(T).Name} of {c} failed: {e}"); }
        }
        return any;
    }
}
