using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>A uniform scale and an offset: how an element's layout units map onto its canvas once scales apply.</summary>
internal readonly record struct LayoutToCanvas(float Scale, Vector2 Offset)
{
    public static readonly LayoutToCanvas Identity = new(1f, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;
    public UiRect Apply(UiRect r) => new(r.X * Scale + Offset.X, r.Y * Scale + Offset.Y, r.Width * Scale, r.Height * Scale);

    /// <summary>This map after scaling by <paramref name="scale"/> about <paramref name="pivot"/> (in this map's input units).</summary>
    public LayoutToCanvas ScaledAbout(float scale, Vector2 pivot) => scale == 1f ? this : new(Scale * scale, Offset + pivot * (Scale * (1f - scale)));
}
