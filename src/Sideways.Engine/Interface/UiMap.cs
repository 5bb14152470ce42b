using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>A uniform scale and an offset: how an element's layout units map onto its canvas once scales apply.</summary>
internal readonly record struct UiMap(float S, Vector2 T)
{
    public static readonly UiMap Identity = new(1f, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * S + T;
    public UiRect Apply(UiRect r) => new(r.X * S + T.X, r.Y * S + T.Y, r.Width * S, r.Height * S);

    /// <summary>This map after scaling by <paramref name="scale"/> about <paramref name="pivot"/> (in this map's input units).</summary>
    public UiMap ScaledAbout(float scale, Vector2 pivot) => scale == 1f ? this : new(S * scale, T + pivot * (S * (1f - scale)));
}
