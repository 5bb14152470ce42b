using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>
/// Keyboard and pad control of every screen: the arrows (d-pad, left stick) move a focus ring to the nearest usable
/// widget in that direction, Submit uses it (clicks a button, flips a toggle, opens a dropdown, starts typing in a
/// field) and left/right step a focused slider. Only widgets the player can see and reach count: one covered by a
/// panel or a dialog is skipped, so a dialog keeps the ring. The ring shows once a direction is pressed and hides
/// when the pointer moves, so mouse players never see it.
/// </summary>
public sealed class FocusNavigator
{
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.12f;
    private static readonly Color4 RingColor = new(1f, 0.82f, 0.2f, 1f);
    private const float RingWidth = 4f;

    private readonly InterfaceSystem _ui;
    private readonly List<Selectable> _candidates = [];
    private string? _heldDirection;
    private double _nextRepeat;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);

    internal FocusNavigator(InterfaceSystem ui) => _ui = ui;

    public Selectable? Focused { get; private set; }
    /// <summary>The ring is drawn: the player is using keys or a pad.</summary>
    public bool Visible { get; private set; }
    /// <summary>Submit went to the focused widget this frame; other Submit handlers leave it alone.</summary>
    public bool SubmitTaken { get; private set; }

    /// <summary>
    /// Set by a screen whose left and right page something (cars, levels): left and right then move the ring only
    /// along a row of buttons, and otherwise stay the screen's (see <see cref="DirectionTaken"/>).
    /// </summary>
    public bool HorizontalPaging { get; set; }
    /// <summary>The direction the ring moved (or stepped a slider) this frame; a screen's own use of it should wait.</summary>
    public string? DirectionTaken { get; private set; }

    /// <summary>Set while a screen reads raw keys itself ("press the new key"): the ring neither moves nor clicks.</summary>
    public bool Suspended { get; set; }

    /// <summary>
    /// Set while the player drives: the stick, the d-pad and the south button are the car's, so the ring hides and the
    /// HUD's buttons (pause) are left to the mouse.
    /// </summary>
    public bool Driving
    {
        get => _driving;
        set
        {
            _driving = value;
            if (value) Visible = false;
        }
    }
    private bool _driving;

    /// <summary>Puts the ring on <paramref name="widget"/> (a screen's first choice when it opens).</summary>
    public void Focus(Selectable? widget, bool show = false)
    {
        Focused = widget;
        if (show) Visible = widget is not null;
    }

    /// <summary>The usable, visible, uncovered widgets of every canvas, in tree order.</summary>
    public IReadOnlyList<Selectable> Candidates()
    {
        _candidates.Clear();
        foreach (var canvas in _ui.Canvases)
            if (canvas.IsShownAndEnabled && canvas.IsRoot) Collect(canvas.SceneObject);
        return _candidates;
    }

    /// <param name="wasTyping">A field was being edited as the frame began: its Enter ended the edit and is not the ring's.</param>
    internal void Update(IInterfaceInput input, double now, bool wasTyping = false)
    {
        SubmitTaken = false;
        DirectionTaken = null;
        var pointer = input.PointerPosition;
        if (!float.IsNaN(_lastPointer.X) && Vector2.Distance(pointer, _lastPointer) > 2f || input.PointerPressed) Visible = false;
        _lastPointer = pointer;
        if (wasTyping)
        {
            // Otherwise the Enter that confirms a name would open the field again, or reach a screen's own Submit.
            SubmitTaken = input.WasButtonPressed(InterfaceBindings.Submit);
            return;
        }
        if (_ui.FocusedField is not null || Suspended || Driving) return; // typing: the arrows move the caret

        string? direction = Pressed(input, now);
        if (direction is not null)
        {
            var candidates = Candidates();
            bool valid = Focused is not null && candidates.Contains(Focused);
            bool horizontal = direction is InterfaceBindings.Left or InterfaceBindings.Right;
            if (!valid || !Visible)
            {
                // The first press only shows the ring; paging screens keep their left and right.
                if (horizontal && HorizontalPaging) return;
                Focused = valid ? Focused : First(candidates);
                Visible = Focused is not null;
                DirectionTaken = Visible ? direction : null;
            }
            else if (Focused is Slider slider && horizontal)
            {
                Step(slider, direction == InterfaceBindings.Right ? 1 : -1);
                DirectionTaken = direction;
            }
            else if (Nearest(Focused!, direction, candidates, inRowOnly: horizontal && HorizontalPaging) is { } next)
            {
                Focused = next;
                DirectionTaken = direction;
            }
        }

        if (Visible && input.WasButtonPressed(InterfaceBindings.Submit) && Focused is { } focused && Candidates().Contains(focused))
        {
            SubmitTaken = true;
            Use(focused);
        }
    }

    private string? Pressed(IInterfaceInput input, double now)
    {
        foreach (var name in Directions)
        {
            if (input.WasButtonPressed(name))
            {
                _heldDirection = name;
                _nextRepeat = now + RepeatDelay;
                return name;
            }
        }
        if (_heldDirection is not null)
        {
            if (!input.IsButtonHeld(_heldDirection)) _heldDirection = null;
            else if (now >= _nextRepeat)
            {
                _nextRepeat = now + RepeatInterval;
                return _heldDirection;
            }
        }
        return null;
    }

    private static readonly string[] Directions = [InterfaceBindings.Up, InterfaceBindings.Down, InterfaceBindings.Left, InterfaceBindings.Right];

    private void Collect(SceneObject obj)
    {
        if (!obj.IsAlive || !obj.Shown) return;
        foreach (var c in obj.Components)
            if (c is Selectable { Focusable: true } s && s.IsShownAndEnabled && s.IsInteractable() && IsReachable(s)) _candidates.Add(s);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject);
    }

    private bool IsReachable(Selectable s)
    {
        var rect = s.ElementRect.WindowRect;
        if (rect.Width <= 1 || rect.Height <= 1) return false;
        var window = _ui.WindowSize;
        var centre = rect.Center;
        if (centre.X < 0 || centre.Y < 0 || centre.X > window.X || centre.Y > window.Y) return false;
        // What the pointer would hit there: the widget itself or one of its parts, not a panel drawn over it.
        var hit = _ui.Raycast(centre);
        return hit is not null && hit.Transform.IsChildOf(s.Transform);
    }

    /// <summary>The widget the ring starts on: one marked to, else the topmost, then leftmost.</summary>
    private static Selectable? First(IReadOnlyList<Selectable> candidates)
    {
        foreach (var c in candidates)
            if (c.FocusFirst) return c;
        Selectable? best = null;
        var bestCentre = Vector2.Zero;
        foreach (var c in candidates)
        {
            var centre = c.ElementRect.WindowRect.Center;
            if (best is null || centre.Y < bestCentre.Y - 4 || MathF.Abs(centre.Y - bestCentre.Y) <= 4 && centre.X < bestCentre.X)
                (best, bestCentre) = (c, centre);
        }
        return best;
    }

    /// <summary>
    /// The nearest widget in the direction: distance along it plus twice the distance across it, so the ring moves to
    /// the widget in line before one further aside.
    /// </summary>
    public static Selectable? Nearest(Selectable from, string direction, IReadOnlyList<Selectable> candidates, bool inRowOnly = false)
    {
        var fromRect = from.ElementRect.WindowRect;
        var origin = fromRect.Center;
        Vector2 axis = direction switch
        {
            InterfaceBindings.Up => new(0, -1),
            InterfaceBindings.Down => new(0, 1),
            InterfaceBindings.Left => new(-1, 0),
            _ => new(1, 0),
        };
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c, from)) continue;
            var d = c.ElementRect.WindowRect.Center - origin;
            var along = Vector2.Dot(d, axis);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            if (inRowOnly && across > fromRect.Height / 2) continue;
            var score = along + 2 * across;
            if (score < bestScore) (best, bestScore) = (c, score);
        }
        return best;
    }

    private static void Step(Slider slider, int sign)
    {
        var step = slider.WholeNumbers ? 1 : (slider.MaxValue - slider.MinValue) / 20f;
        slider.Value = Math.Clamp(slider.Value + sign * step, slider.MinValue, slider.MaxValue);
    }

    private static void Use(Selectable widget)
    {
        var click = new PointerEvent();
        switch (widget)
        {
            case Button b: b.Clicked.Invoke(); break;
            case Toggle t: t.OnClicked(click); break;
            case Dropdown d: d.OnClicked(click); break;
            case InputField f: f.ActivateInputField(); break;
        }
    }

    internal void Draw(InterfaceDrawList list)
    {
        if (!Visible || Focused is not { IsAlive: true } f || !f.IsShownAndEnabled) return;
        var r = f.ElementRect.WindowRect;
        if (r.Width <= 0) return;
        float w = RingWidth, g = 3f;
        var outer = new UiRect(r.X - g - w, r.Y - g - w, r.Width + 2 * (g + w), r.Height + 2 * (g + w));
        list.FillRect(new UiRect(outer.X, outer.Y, outer.Width, w), RingColor);
        list.FillRect(new UiRect(outer.X, outer.YMax - w, outer.Width, w), RingColor);
        list.FillRect(new UiRect(outer.X, outer.Y + w, w, outer.Height - 2 * w), RingColor);
        list.FillRect(new UiRect(outer.XMax - w, outer.Y + w, w, outer.Height - 2 * w), RingColor);
    }
}
