using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>What the draw pass hands each graphic: the list to add to, the canvas and the inherited alpha and clip.</summary>
internal readonly record struct DrawContext(InterfaceDrawList List, Canvas Canvas, float CanvasScale, float WindowHeight, float Alpha, UiRect? Clip, ITextMeasurer Measurer, double UnscaledTime, LayoutToCanvas Map, Func<string, ImageAsset?> Sprites)
{
    /// <summary>Window pixels per layout unit of the element being drawn (canvas scale times element scales).</summary>
    public float Scale => CanvasScale * Map.Scale;

    /// <summary>A rectangle in the element's layout units to window pixels.</summary>
    public UiRect ToWindow(UiRect layoutRect)
    {
        var r = Map.Apply(layoutRect);
        return new(r.X * CanvasScale, WindowHeight - r.YMax * CanvasScale, r.Width * CanvasScale, r.Height * CanvasScale);
    }
}
