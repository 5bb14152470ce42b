using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>
/// The rectangle of an interface element, laid out in its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of itself), the pivot's offset from the anchor point and the size beyond the anchors' span.
/// Units are the canvas's, y up. Objects without one pass their parent's rectangle through.
/// </summary>
public sealed class ElementRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 Offset { get; set; }
    /// <summary>Size minus the span of the anchors.</summary>
    public Vector2 SizeBeyondAnchors { get; set; } = new(100, 100);

    private float _scale = 1f;

    /// <summary>
    /// Drawn size of this element and everything below it, about the pivot (a banner's pop). Layout ignores it:
    /// <see cref="Rect"/> and positions stay unscaled; screen and window rectangles and pointer hits follow it.
    /// </summary>
    public float Scale { get => _scale; set => _scale = float.IsFinite(value) ? Math.Max(0f, value) : 1f; }

    /// <summary>The root canvas this element is drawn on, if any.</summary>
    public Canvas? Canvas => RootCanvasOf(SceneObject);

    /// <summary>The element's layout rectangle in canvas units (y up, origin at the canvas's bottom-left), before scales; empty when off any canvas.</summary>
    public UiRect Rect => TryGetRect(SceneObject, out var rect, out _) ? rect : default;

    /// <summary>The drawn rectangle in canvas units (scales applied).</summary>
    public UiRect CanvasRect => TryGetPlaced(SceneObject, out var rect, out var map, out _) ? map.Apply(rect) : default;

    /// <summary>The drawn rectangle in screen pixels (y up, origin bottom-left).</summary>
    public UiRect ScreenRect
    {
        get
        {
            if (!TryGetPlaced(SceneObject, out var layout, out var map, out var canvas)) return default;
            var rect = map.Apply(layout);
            float s = canvas.Scale;
            return new UiRect(rect.X * s, rect.Y * s, rect.Width * s, rect.Height * s);
        }
    }

    /// <summary>The drawn rectangle in window pixels (y down, origin top-left).</summary>
    public UiRect WindowRect => TryGetPlaced(SceneObject, out var rect, out var map, out var canvas) ? canvas.ToWindow(map.Apply(rect)) : default;

    /// <summary>Bottom-left, top-left, top-right, bottom-right corners in screen pixels (y up).</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = ScreenRect;
        return [new(r.X, r.Y, 0), new(r.X, r.YMax, 0), new(r.XMax, r.YMax, 0), new(r.XMax, r.Y, 0)];
    }

    /// <summary>The pivot relative to the parent's pivot in canvas units (z is always 0); setting it moves the anchored position.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            if (!TryGetParentRect(out var parentRect, out var parentPivot, out _)) return new Vector3(Offset, 0);
            var pivot = PivotPoint(parentRect);
            return new Vector3(pivot - (parentRect.Min + parentPivot * parentRect.Size), 0);
        }
        set
        {
            var current = LocalPosition;
            Offset += new Vector2(value.X - current.X, value.Y - current.Y);
        }
    }

    /// <summary>The pivot in screen pixels (y up); setting it moves the anchored position.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var parent = Transform.Parent;
            if (parent is null || !TryGetPlaced(parent.SceneObject, out var parentRect, out var map, out var canvas)) return Offset;
            return map.Apply(PivotPoint(parentRect)) * canvas.Scale;
        }
        set
        {
            var parent = Transform.Parent;
            if (parent is null || !TryGetPlaced(parent.SceneObject, out _, out var map, out var canvas)) { Offset = value; return; }
            float s = canvas.Scale * map.Scale;
            if (s > 0) Offset += (value - ScreenPosition) / s;
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Sets the size in canvas units, whatever the anchors' span.</summary>
    public ElementRect SetSize(Vector2 size)
    {
        var parentSize = TryGetParentRect(out var parentRect, out _, out _) ? parentRect.Size : Vector2.Zero;
        SizeBeyondAnchors = size - (AnchorMax - AnchorMin) * parentSize;
        return this;
    }

    /// <summary>Anchors and pivot on <paramref name="preset"/>, then the anchored position and size (size is the size delta for stretched axes).</summary>
    public ElementRect Place(AnchorPreset preset, Vector2 position, Vector2 size)
    {
        (Vector2 min, Vector2 max) = preset switch
        {
            AnchorPreset.TopLeft => (new Vector2(0, 1), new Vector2(0, 1)),
            AnchorPreset.Top => (new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            AnchorPreset.TopRight => (new Vector2(1, 1), new Vector2(1, 1)),
            AnchorPreset.Left => (new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            AnchorPreset.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            AnchorPreset.Right => (new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            AnchorPreset.BottomLeft => (new Vector2(0, 0), new Vector2(0, 0)),
            AnchorPreset.Bottom => (new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            AnchorPreset.BottomRight => (new Vector2(1, 0), new Vector2(1, 0)),
            AnchorPreset.StretchTop => (new Vector2(0, 1), new Vector2(1, 1)),
            AnchorPreset.StretchMiddle => (new Vector2(0, 0.5f), new Vector2(1, 0.5f)),
            AnchorPreset.StretchBottom => (new Vector2(0, 0), new Vector2(1, 0)),
            AnchorPreset.StretchLeft => (new Vector2(0, 0), new Vector2(0, 1)),
            AnchorPreset.StretchCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 1)),
            AnchorPreset.StretchRight => (new Vector2(1, 0), new Vector2(1, 1)),
            _ => (Vector2.Zero, Vector2.One),
        };
        AnchorMin = min;
        AnchorMax = max;
        Pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
        Offset = position;
        SizeBeyondAnchors = size;
        return this;
    }

    /// <summary>Fills the parent, inset by margins in canvas units.</summary>
    public ElementRect Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeBeyondAnchors = new Vector2(-(left + right), -(top + bottom));
        Offset = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>This element's rectangle inside <paramref name="parentRect"/>.</summary>
    public UiRect ComputeRect(UiRect parentRect)
    {
        var size = (AnchorMax - AnchorMin) * parentRect.Size + SizeBeyondAnchors;
        var min = PivotPoint(parentRect) - size * Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The map for this element's subtree given its parent's map and its own layout rectangle.</summary>
    internal LayoutToCanvas MapFor(UiRect rect, LayoutToCanvas parentMap) =>
        _scale == 1f ? parentMap : parentMap.ScaledAbout(_scale, rect.Min + Pivot * rect.Size);

    private Vector2 PivotPoint(UiRect parentRect)
    {
        // The anchored position is measured from the point of the anchors' span that lines up with the pivot.
        var anchorRef = parentRect.Min + (AnchorMin + (AnchorMax - AnchorMin) * Pivot) * parentRect.Size;
        return anchorRef + Offset;
    }

    private bool TryGetParentRect(out UiRect rect, out Vector2 pivot, out Canvas canvas)
    {
        pivot = new Vector2(0.5f, 0.5f);
        rect = default;
        canvas = null!;
        var parent = Transform.Parent;
        if (parent is null || !TryGetRect(parent.SceneObject, out rect, out canvas)) return false;
        for (var t = parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ElementRect>() is { } rt) { pivot = rt.Pivot; break; }
        }
        if (parent.SceneObject.GetComponent<Canvas>() is { } c && c.IsRoot) pivot = new Vector2(0.5f, 0.5f);
        return true;
    }

    /// <summary>The rectangle of <paramref name="obj"/> in canvas units and the root canvas it lies on.</summary>
    public static bool TryGetRect(SceneObject obj, out UiRect rect, out Canvas canvas)
    {
        var parent = obj.Transform.Parent;
        if (parent is not null && TryGetRect(parent.SceneObject, out var parentRect, out canvas))
        {
            rect = obj.GetComponent<ElementRect>() is { } rt ? rt.ComputeRect(parentRect) : parentRect;
            return true;
        }
        if (obj.GetComponent<Canvas>() is { } root)
        {
            canvas = root;
            var size = root.Size;
            rect = new UiRect(0, 0, size.X, size.Y);
            return true;
        }
        canvas = null!;
        rect = default;
        return false;
    }

    /// <summary>The layout rectangle of <paramref name="obj"/> and the map (scales of it and its parents) onto its canvas.</summary>
    internal static bool TryGetPlaced(SceneObject obj, out UiRect rect, out LayoutToCanvas map, out Canvas canvas)
    {
        var parent = obj.Transform.Parent;
        if (parent is not null && TryGetPlaced(parent.SceneObject, out var parentRect, out var parentMap, out canvas))
        {
            if (obj.GetComponent<ElementRect>() is { } rt)
            {
                rect = rt.ComputeRect(parentRect);
                map = rt.MapFor(rect, parentMap);
            }
            else
            {
                rect = parentRect;
                map = parentMap;
            }
            return true;
        }
        if (obj.GetComponent<Canvas>() is { } root)
        {
            canvas = root;
            var size = root.Size;
            rect = new UiRect(0, 0, size.X, size.Y);
            map = LayoutToCanvas.Identity;
            return true;
        }
        canvas = null!;
        rect = default;
        map = LayoutToCanvas.Identity;
        return false;
    }

    internal static Canvas? RootCanvasOf(SceneObject obj)
    {
        Canvas? found = null;
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}
