using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>
/// Stacks the active children top to bottom in sibling order, <see cref="Spacing"/> apart inside the padding.
/// Children's heights are their own unless <see cref="ChildControlHeight"/> (then a layout element's preferred
/// height or a label's text height); widths fill the content unless <see cref="ChildControlWidth"/> is off.
/// </summary>
public sealed class VerticalLayoutGroup : Component, IInterfaceLayout
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.TopLeft;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; }
    /// <summary>With <see cref="ChildControlWidth"/>: children span the whole content width, else their preferred width.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    /// <summary>The group's own height becomes the height of its content (a growing list).</summary>
    public bool FitHeightToContent { get; set; }

    private ElementRect Rect => GetComponent<ElementRect>() ?? SceneObject.AddComponent<ElementRect>();

    private List<ElementRect> LaidOutChildren()
    {
        var list = new List<ElementRect>();
        foreach (var child in Transform.Children)
        {
            var obj = child.SceneObject;
            if (!obj.IsAlive || !obj.Shown) continue;
            if (obj.GetComponent<LayoutElement>() is { IgnoreLayout: true } e && e.IsShownAndEnabled) continue;
            if (obj.GetComponent<ElementRect>() is { } rt) list.Add(rt);
        }
        return list;
    }

    private float ChildWidth(ElementRect child, float contentWidth)
    {
        if (!ChildControlWidth) return OwnSize(child).X;
        if (ChildForceExpandWidth) return contentWidth;
        var obj = child.SceneObject;
        if (obj.GetComponent<LayoutElement>() is { PreferredWidth: >= 0 } e) return e.PreferredWidth;
        if (obj.GetComponent<Text>() is { } t) return Math.Min(contentWidth, t.PreferredWidth);
        return OwnSize(child).X;
    }

    private float ChildHeight(ElementRect child, float width)
    {
        if (!ChildControlHeight) return OwnSize(child).Y;
        var obj = child.SceneObject;
        if (obj.GetComponent<LayoutElement>() is { PreferredHeight: >= 0 } e) return e.PreferredHeight;
        if (obj.GetComponent<Text>() is { } t) return t.PreferredHeight(width);
        return OwnSize(child).Y;
    }

    // The group collapses its children's anchors to a point, where the size delta is the size; reading it here
    // keeps a child that was made stretched (its size delta then meant "parent plus") the size it was given.
    private static Vector2 OwnSize(ElementRect child) => Vector2.Max(Vector2.Zero, child.SizeBeyondAnchors);

    void IInterfaceLayout.Layout(LayoutPhase phase)
    {
        if (phase == LayoutPhase.Measure && FitHeightToContent) Fit();
        else if (phase == LayoutPhase.Arrange) Arrange();
    }

    private float ContentHeight(List<ElementRect> children, float contentWidth)
    {
        float total = 0;
        foreach (var c in children) total += ChildHeight(c, ChildWidth(c, contentWidth));
        return total + Spacing * Math.Max(0, children.Count - 1);
    }

    private void Fit()
    {
        var rect = Rect;
        var own = rect.Rect;
        var children = LaidOutChildren();
        float height = ContentHeight(children, own.Width - Padding.Left - Padding.Right) + Padding.Top + Padding.Bottom;
        rect.SetSize(new Vector2(own.Width, height));
    }

    private void Arrange()
    {
        var own = Rect.Rect;
        var children = LaidOutChildren();
        float contentWidth = own.Width - Padding.Left - Padding.Right;
        float contentHeight = ContentHeight(children, contentWidth);
        float innerHeight = own.Height - Padding.Top - Padding.Bottom;
        int column = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float y = Padding.Top + row switch { 0 => 0, 1 => (innerHeight - contentHeight) * 0.5f, _ => innerHeight - contentHeight };
        foreach (var child in children)
        {
            float w = ChildWidth(child, contentWidth);
            float h = ChildHeight(child, w);
            float x = Padding.Left + column switch { 0 => 0, 1 => (contentWidth - w) * 0.5f, _ => contentWidth - w };
            // Anchored to the top-left corner, so positions count down from the top whatever the group's size.
            child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
            child.SizeBeyondAnchors = new Vector2(w, h);
            child.Offset = new Vector2(x + w * child.Pivot.X, -(y + h * (1 - child.Pivot.Y)));
            y += h + Spacing;
        }
    }
}
