namespace Sideways.Engine.Rendering;

/// <summary>Headless metrics: every character advances the same fraction of the size.</summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public const float Advance = 0.6f;
    public const float BoldAdvance = 0.66f;
    public const float LineSpacing = 1.2f;

    public static readonly FixedTextMeasurer Instance = new();

    public float LineWidth(ReadOnlySpan<char> line, float size, bool bold = false) => line.Length * size * (bold ? BoldAdvance : Advance);
    public float LineHeight(float size) => size * LineSpacing;
}
