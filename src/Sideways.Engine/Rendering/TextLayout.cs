using System.Text;

namespace Sideways.Engine.Rendering;

/// <summary>
/// The one line breaker and placer of text, used by labels, the immediate pass and the back ends, so a label is
/// broken and aligned the same wherever it is drawn.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Splits at newlines and, when wrapping, before words that would pass <paramref name="width"/>; a word longer
    /// than the width is split by characters.
    /// </summary>
    public static List<string> Break(string text, float width, float fontSize, bool bold, bool wrap, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap || measurer.LineWidth(paragraph, fontSize, bold) <= width) { lines.Add(paragraph); continue; }
            var current = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (measurer.LineWidth(candidate, fontSize, bold) <= width) { current.Clear().Append(candidate); continue; }
                if (current.Length > 0) { lines.Add(current.ToString()); current.Clear(); }
                var piece = new StringBuilder();
                foreach (char ch in word)
                {
                    if (piece.Length > 0 && measurer.LineWidth(piece.ToString() + ch, fontSize, bold) > width)
                    {
                        lines.Add(piece.ToString());
                        piece.Clear();
                    }
                    piece.Append(ch);
                }
                current.Append(piece);
            }
            lines.Add(current.ToString());
        }
        return lines;
    }

    /// <summary>
    /// Places <paramref name="lines"/> (at most <paramref name="maxLines"/>) in <paramref name="rect"/>, y down, by
    /// <paramref name="align"/>, appending them to <paramref name="into"/>.
    /// </summary>
    public static void Place(IReadOnlyList<string> lines, UiRect rect, TextAlignment align, float fontSize, bool bold, ITextMeasurer measurer,
        List<TextLine> into, int maxLines = int.MaxValue)
    {
        int count = Math.Min(lines.Count, maxLines);
        float y = FirstTop(rect, align, count, measurer.LineHeight(fontSize));
        for (int i = 0; i < count; i++) y = PlaceLine(lines[i], y, rect, align, fontSize, bold, measurer, into);
    }

    /// <summary>Breaks and places <paramref name="text"/> in <paramref name="rect"/> (y down), appending its lines to <paramref name="into"/>.</summary>
    public static void Layout(string text, UiRect rect, TextAlignment align, float fontSize, bool bold, bool wrap, ITextMeasurer measurer, List<TextLine> into)
    {
        // Most commands are one line already: they need no breaking and allocate nothing.
        if (!wrap && !text.Contains('\n'))
            PlaceLine(text, FirstTop(rect, align, 1, measurer.LineHeight(fontSize)), rect, align, fontSize, bold, measurer, into);
        else Place(Break(text, rect.Width, fontSize, bold, wrap, measurer), rect, align, fontSize, bold, measurer, into);
    }

    private static float FirstTop(UiRect rect, TextAlignment align, int count, float lineHeight) =>
        rect.Y + ((int)align / 3) switch { 0 => 0, 1 => (rect.Height - count * lineHeight) * 0.5f, _ => rect.Height - count * lineHeight };

    /// <summary>Adds one line whose slot starts at <paramref name="top"/>; returns the next line's top.</summary>
    private static float PlaceLine(string line, float top, UiRect rect, TextAlignment align, float fontSize, bool bold, ITextMeasurer measurer, List<TextLine> into)
    {
        float lineHeight = measurer.LineHeight(fontSize);
        float w = measurer.LineWidth(line, fontSize, bold);
        float x = rect.X + ((int)align % 3) switch { 0 => 0, 1 => (rect.Width - w) * 0.5f, _ => rect.Width - w };
        into.Add(new TextLine(line, new UiRect(x, top, w, lineHeight)));
        return top + lineHeight;
    }

    /// <summary>Where a line's glyphs start: a little below its slot top, so they are centred in the line height.</summary>
    public static float GlyphTop(UiRect slot, float fontSize) => slot.Y + (slot.Height - fontSize) / 2f;
}
