using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

/// <summary>
/// A vertical list: <see cref="Content"/> (anchored to the top of <see cref="Viewport"/>) moves up and down with the
/// wheel or a drag and stays within its limits. Give the viewport a <see cref="RectMask"/> to clip the lines.
/// </summary>
public sealed class ScrollRect : Component, IScrollTarget, IDragStartTarget, IDragTarget, IDragEndTarget, IInterfaceLayout
{
    public ElementRect? Content { get; set; }
    /// <summary>Defaults to this element's own rectangle.</summary>
    public ElementRect? Viewport { get; set; }
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public bool IsDragging { get; private set; }

    private ElementRect ViewRect => Viewport ?? GetComponent<ElementRect>() ?? SceneObject.AddComponent<ElementRect>();

    /// <summary>How far the content can move: its height beyond the viewport's.</summary>
    public float ScrollRange => Content is null ? 0 : Math.Max(0, Content.Rect.Height - ViewRect.Rect.Height);

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => ScrollRange <= 0 ? 1f : 1f - Math.Clamp(Offset / ScrollRange, 0f, 1f);
        set { if (Content is not null) Offset = (1f - Math.Clamp(value, 0f, 1f)) * ScrollRange; }
    }

    private float Offset
    {
        // How far the content's top has moved above the viewport's top.
        get => Content is null ? 0 : Content.Rect.YMax - ViewRect.Rect.YMax;
        set
        {
            if (Content is null) return;
            float clamped = Math.Clamp(value, 0, ScrollRange);
            Content.Offset += new Vector2(0, clamped - Offset);
        }
    }

    public void OnScrolled(PointerEvent e)
    {
        Offset -= e.ScrollDelta * ScrollSensitivity;
        e.Use();
    }

    public void OnDragStarted(PointerEvent e) => IsDragging = true;

    public void OnDragged(PointerEvent e)
    {
        float scale = ElementRect.RootCanvasOf(SceneObject)?.Scale ?? 1f;
        Offset += e.Delta.Y / scale;
    }

    public void OnDragEnded(PointerEvent e) => IsDragging = false;

    void IInterfaceLayout.Layout(LayoutPhase phase)
    {
        if (phase == LayoutPhase.Finish && Content is not null) Offset = Offset;
    }
}
