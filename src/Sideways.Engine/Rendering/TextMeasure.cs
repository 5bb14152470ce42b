using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>Text metrics, shared by both back ends so the widget layer lays text out the same way.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text (no line breaks) at a font size in pixels.</summary>
    float LineWidth(ReadOnlySpan<char> line, float size, bool bold = false);

    /// <summary>Distance between baselines of consecutive lines.</summary>
    float LineHeight(float size);
}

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

public readonly record struct TextLine(int Start, int Length, Vector2 Position, float Width);

/// <summary>Breaks and places text inside a rectangle; the back ends draw what this returns.</summary>
public static class TextLayout
{
    /// <summary>Size of a text as laid out without a width limit: widest line × line count.</summary>
    public static Vector2 Measure(ITextMeasurer measurer, string text, float size, bool bold = false)
    {
        float width = 0;
        int lines = 0;
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            width = MathF.Max(width, measurer.LineWidth(line, size, bold));
            lines++;
        }
        return new Vector2(width, MathF.Max(1, lines) * measurer.LineHeight(size));
    }

    /// <summary>Lays <paramref name="text"/> out in <paramref name="rect"/>, appending its lines to <paramref name="lines"/>.</summary>
    public static void Layout(ITextMeasurer measurer, string text, float size, RectF rect, TextAlign align,
        TextVerticalAlign verticalAlign, bool bold, bool wrap, List<TextLine> lines)
    {
        int first = lines.Count;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int lineEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (wrap) WrapParagraph(measurer, text, start, lineEnd, size, bold, rect.Width, lines);
            else lines.Add(new TextLine(start, lineEnd - start, default, measurer.LineWidth(text.AsSpan(start, lineEnd - start), size, bold)));
            start = end + 1;
        }

        float lineHeight = measurer.LineHeight(size);
        float total = (lines.Count - first) * lineHeight;
        // Lines sit a little below their slot top so the glyphs are centred in the line height.
        float y = verticalAlign switch
        {
            TextVerticalAlign.Middle => rect.Y + (rect.Height - total) / 2f,
            TextVerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y,
        } + (lineHeight - size) / 2f;
        for (int i = first; i < lines.Count; i++)
        {
            var l = lines[i];
            float x = align switch
            {
                TextAlign.Center => rect.X + (rect.Width - l.Width) / 2f,
                TextAlign.Right => rect.Right - l.Width,
                _ => rect.X,
            };
            lines[i] = l with { Position = new Vector2(x, y) };
            y += lineHeight;
        }
    }

    private static void WrapParagraph(ITextMeasurer measurer, string text, int start, int end, float size, bool bold, float maxWidth, List<TextLine> lines)
    {
        int lineStart = start;
        while (true)
        {
            // Skip the spaces a break left at the start of a line.
            while (lineStart < end && text[lineStart] == ' ' && lineStart > start) lineStart++;
            int lastFit = -1;
            int i = lineStart;
            while (i <= end)
            {
                if (i == end || text[i] == ' ')
                {
                    if (measurer.LineWidth(text.AsSpan(lineStart, i - lineStart), size, bold) <= maxWidth || lastFit < 0) lastFit = i;
                    else break;
                    if (i == end) break;
                }
                i++;
            }
            if (lastFit < 0) lastFit = end;
            int len = lastFit - lineStart;
            lines.Add(new TextLine(lineStart, len, default, measurer.LineWidth(text.AsSpan(lineStart, len), size, bold)));
            if (lastFit >= end) return;
            lineStart = lastFit + 1;
        }
    }
}
