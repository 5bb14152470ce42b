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

    private readonly PointerEvent _data = new();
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
            var down = Bubble<IPressTarget>(target, static (h, e) => h.OnPressed(e));
            _clickTarget = FindHandler<IClickTarget>(target);
            _data.PointerPress = down ?? _clickTarget;
            _data.PointerDrag = FindHandler<IDragTarget>(target);
        }

        if (_pressed && _data.PointerDrag is { IsAlive: true } drag)
        {
            if (!_data.Dragging && Vector2.Distance(screen, _data.PressPosition) >= DragThreshold)
            {
                _data.Dragging = true;
                _data.EligibleForClick = false;
                Execute<IDragStartTarget>(drag, static (h, e) => h.OnDragStarted(e));
            }
            if (_data.Dragging && _data.Delta != Vector2.Zero) Execute<IDragTarget>(drag, static (h, e) => h.OnDragged(e));
        }

        if (input.PointerReleased && _pressed)
        {
            if (_data.PointerPress is { IsAlive: true } press) Execute<IReleaseTarget>(press, static (h, e) => h.OnReleased(e));
            var clickHere = FindHandler<IClickTarget>(target);
            if (_data.EligibleForClick && clickHere is not null && clickHere == _clickTarget)
                Execute<IClickTarget>(clickHere, static (h, e) => h.OnClicked(e));
            if (_data.Dragging && _data.PointerDrag is { IsAlive: true } dragged)
                Execute<IDragEndTarget>(dragged, static (h, e) => h.OnDragEnded(e));
            _pressed = false;
            _data.Dragging = false;
            _data.PointerPress = null;
            _data.PointerDrag = null;
            _clickTarget = null;
        }

        if (input.WheelDelta != 0 && target is not null) Bubble<IScrollTarget>(target, static (h, e) => h.OnScrolled(e));
    }

    private void UpdateHover(SceneObject? target)
    {
        _newChain.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent) _newChain.Add(t.SceneObject);
        foreach (var obj in _hoverChain)
            if (obj.IsAlive && !_newChain.Contains(obj)) Execute<IPointerExitTarget>(obj, static (h, e) => h.OnPointerExited(e));
        foreach (var obj in _newChain)
            if (!_hoverChain.Contains(obj)) Execute<IPointerEnterTarget>(obj, static (h, e) => h.OnPointerEntered(e));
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

    private SceneObject? Bubble<T>(SceneObject? start, Action<T, PointerEvent> call) where T : class
    {
        var obj = FindHandler<T>(start);
        if (obj is not null) Execute(obj, call);
        return obj;
    }

    private bool Execute<T>(SceneObject obj, Action<T, PointerEvent> call) where T : class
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
