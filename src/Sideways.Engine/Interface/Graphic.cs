using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>A visible interface element with a colour; a raycast target receives pointer events.</summary>
public abstract class Graphic : Component, IInterfaceDrawable
{
    private ElementRect? _rect;

    public Color4 Color { get; set; } = Color4.White;
    /// <summary>Pointer hits stop at this graphic (and are routed to its object and parents).</summary>
    public bool TakesPointer { get; set; } = true;

    /// <summary>Colour multiplier a selectable puts on its target graphic (normal, highlighted, pressed, disabled).</summary>
    public Color4 Tint { get; internal set; } = Color4.White;
    /// <summary>Alpha an owning widget uses to hide a part (a toggle's checkmark).</summary>
    internal float OwnerAlpha = 1f;

    public ElementRect ElementRect
    {
        get
        {
            if (_rect is { IsAlive: true }) return _rect;
            return _rect = GetComponent<ElementRect>() ?? SceneObject.AddComponent<ElementRect>();
        }
    }

    /// <summary>The colour drawn: own colour, tint and every enclosing canvas group's alpha.</summary>
    protected Color4 FinalColor(float groupAlpha)
    {
        var c = Color * Tint;
        return c.WithAlpha(c.A * (groupAlpha * OwnerAlpha));
    }

    protected override void OnCreated() => _ = ElementRect;

    void IInterfaceDrawable.Emit(in DrawContext context, UiRect rect) => Emit(context, rect);
    internal abstract void Emit(in DrawContext context, UiRect rect);

    /// <summary>Pointer hits this graphic at <paramref name="canvasPoint"/> (canvas units) when it is a raycast target.</summary>
    internal virtual bool HitTest(Vector2 canvasPoint, UiRect rect) => TakesPointer && rect.Contains(canvasPoint);
}
