/*
 * Turns a label's text into positioned lines in two steps that keep no state. Break fills lines
 * greedily, measuring each candidate with the caller's measurer. Place takes the lines the label
 * returns for the rectangle's width, cuts the count when the label truncates, and gives each
 * remaining line its own rectangle. Y grows upwards here, so later lines get smaller y values.
 */
using System.Text;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>Line breaking and placement of labels, in canvas units.</summary>
internal static class LabelLayout
{
    public readonly record struct Line(string Text, UiRect Rect);

    /// <summary>Splits at newlines and, when wrapping, before words that would pass <paramref name="width"/>; a word longer than the width is split by characters.</summary>
    public static List<string> Break(string text, float width, float fontSize, bool bold, bool wrap, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            // A paragraph that fits is kept as it is, so an empty one still yields a blank line.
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
                    // The length check gives every piece at least one character, even when the
                    // width is smaller than a single glyph.
                    if (piece.Length > 0 && measurer.LineWidth(piece.ToString() + ch, fontSize, bold) > width)
                    {
                        lines.Add(piece.ToString());
                        piece.Clear();
                    }
                    piece.Append(ch);
                }
                // The word's last piece opens the next line, so following words can still join it.
                current.Append(piece);
            }
            lines.Add(current.ToString());
        }
        return lines;
    }

    /// <summary>The label's lines with their rectangles (top-left aligned by the label's alignment) inside <paramref name="rect"/>.</summary>
    public static List<Line> Place(Text label, UiRect rect, ITextMeasurer measurer)
    {
        var texts = label.Lines(rect.Width, measurer);
        float lineHeight = measurer.LineHeight(label.FontSize);
        int count = texts.Count;
        // Truncation keeps whole lines and at least one: height 50 with line height 20 leaves 2.
        // The small term stops rounding from losing a line that fits exactly.
        if (label.VerticalOverflow == VerticalOverflow.Truncate)
            count = Math.Min(count, Math.Max(1, (int)Math.Floor(rect.Height / lineHeight + 1e-4)));
        float total = count * lineHeight;
        // The alignment's number counts row by row in threes: 5 gives column 2 and row 1,
        // right-aligned and vertically centred.
        int column = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.YMax - (rect.Height - total) * 0.5f,
            _ => rect.Y + total,
        };
        var result = new List<Line>(count);
        for (int i = 0; i < count; i++)
        {
            float w = measurer.LineWidth(texts[i], label.FontSize, label.Bold);
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) * 0.5f,
                _ => rect.XMax - w,
            };
            float lineTop = top - i * lineHeight;
            result.Add(new Line(texts[i], new UiRect(x, lineTop - lineHeight, w, lineHeight)));
        }
        return result;
    }
}
