/*
 * Turns pointer presses and drags into a number in a range and shows it by moving the anchors of a
 * fill and a handle. Pointer input becomes a fraction along the track, then a value, and ends in
 * Set, as do code assignments and changes of either bound. Set clamps, stores and redraws before
 * it tells listeners.
 */
using System.Numerics;

namespace Sideways.Engine.Interface;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>; pressing or dragging on it sets the value
/// from the pointer. <see cref="FillRect"/> spans the filled part, <see cref="HandleRect"/> sits at the value.
/// </summary>
public sealed class Slider : Selectable, IDragTarget, IInterfaceLayout
{
    private float _min, _max = 1f, _value;

    public ElementRect? FillRect { get; set; }
    public ElementRect? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }

    public float Value
    {
        // Rounded here too, because switching WholeNumbers on does not touch the stored value.
        get => WholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. Swapped bounds still work: from 10
        // to 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => _max == _min ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * value;
    }

    /// <summary>Changes the value without calling the change handlers.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = _min;
        // Math.Clamp throws when its minimum exceeds its maximum, which can happen while the
        // bounds are set one after the other.
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        float v = Clamp(value);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        // With whole numbers from 0 to 10, dragging from 0.42 to 0.44 stores 4 both times, so
        // handlers run once.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    internal void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect is { IsAlive: true } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At n = 0.25, RightToLeft fills from 0.75 to 1.
            if (Vertical) { if (Reversed) min.Y = 1 - n; else max.Y = n; }
            else { if (Reversed) min.X = 1 - n; else max.X = n; }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { IsAlive: true } handle)
        {
            float at = Reversed ? 1 - n : n;
            handle.AnchorMin = Vertical ? new Vector2(0, at) : new Vector2(at, 0);
            handle.AnchorMax = Vertical ? new Vector2(1, at) : new Vector2(at, 1);
        }
    }

    void IInterfaceLayout.Layout(LayoutPhase phase)
    {
        // Picks up Direction, WholeNumbers and rectangles, whose setters do not redraw.
        if (phase == LayoutPhase.Finish) UpdateVisuals();
    }

    private void SetFromPointer(PointerEvent e)
    {
        if (!IsShownAndEnabled || !IsInteractable()) return;
        var f = e.NormalizedIn(ElementRect);
        float t = Math.Clamp(Vertical ? f.Y : f.X, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPressed(PointerEvent e)
    {
        base.OnPressed(e);
        SetFromPointer(e);
    }

    public void OnDragged(PointerEvent e) => SetFromPointer(e);
}
