using System.Numerics;

namespace Sideways.Engine.Interface;

/// <summary>Size of one line of text; the window supplies one backed by its font, headless uses fixed metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of <paramref name="text"/> as one line at <paramref name="fontSize"/> (same units as the size).</summary>
    Vector2 Measure(string text, float fontSize, bool bold);
    /// <summary>Distance between two lines' tops at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character is 0.6 of the size wide (0.65 bold), lines 1.2 of it apart: deterministic layout for tests.</summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public static readonly FixedTextMeasurer Instance = new();
    public const float Advance = 0.6f;
    public const float BoldAdvance = 0.65f;
    public const float LineSpacing = 1.2f;

    public Vector2 Measure(string text, float fontSize, bool bold) =>
        new(text.Length * fontSize * (bold ? BoldAdvance : Advance), fontSize);

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}
