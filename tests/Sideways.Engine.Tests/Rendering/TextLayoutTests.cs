/*
 * Checks line breaking, alignment and line measurement with a fixed-width measurer, so expected
 * positions can be worked out by hand without a font. The last test sends a whole frame through
 * the null back end and compares its counts of commands and laid-out lines.
 */
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Tests.Rendering;

public class TextLayoutTests
{
    private static readonly ITextMeasurer Fixed = FixedTextMeasurer.Instance;

    [Fact]
    public void Fixed_metrics_are_per_character_and_per_line()
    {
        Assert.Equal(5 * 20 * FixedTextMeasurer.Advance, Fixed.LineWidth("Hello", 20), 3);
        Assert.True(Fixed.LineWidth("Hello", 20, bold: true) > Fixed.LineWidth("Hello", 20));
        Assert.Equal(0f, Fixed.LineWidth("", 20));
        Assert.Equal(24f, Fixed.LineHeight(20), 3);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 100f, 50f)]
    [InlineData(TextAlignment.Center, 100f + (200f - 60f) / 2f, 50f + (100f - 24f) / 2f)]
    [InlineData(TextAlignment.BottomRight, 100f + 200f - 60f, 50f + 100f - 24f)]
    public void Alignment_places_the_line_slot_inside_its_rectangle(TextAlignment align, float x, float slotTop)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout("ABCDE", new UiRect(100, 50, 200, 100), align, 20, false, false, Fixed, lines);
        var line = Assert.Single(lines);
        Assert.Equal(x, line.Rect.X, 3);
        Assert.Equal(slotTop, line.Rect.Y, 3);
        Assert.Equal(60f, line.Rect.Width, 3);
        // Glyphs are centred in the 1.2 × size line slot.
        Assert.Equal(slotTop + 2f, TextLayout.GlyphTop(line.Rect, 20), 3);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width_and_keeps_every_word()
    {
        const string text = "drift through the crossing\nthen bank";
        var lines = new List<TextLine>();
        // That is 72 units at 6 per character. "drift through" needs 78 and breaks, "through the"
        // needs 66 and fits, and the newline forces the last break.
        float width = 12 * 10 * FixedTextMeasurer.Advance; // twelve characters
        TextLayout.Layout(text, new UiRect(0, 0, width, 500), TextAlignment.TopLeft, 10, false, true, Fixed, lines);
        Assert.Equal(["drift", "through the", "crossing", "then bank"], lines.Select(l => l.Text));
        Assert.All(lines, l => Assert.True(l.Rect.Width <= width + 1e-3f));
        Assert.True(lines.Zip(lines.Skip(1)).All(p => p.Second.Rect.Y > p.First.Rect.Y));
    }

    [Fact]
    public void A_word_wider_than_the_box_is_split_by_characters()
    {
        // Width 18 holds three characters at size 10. The pieces of the long word share no line
        // with "a" or "b".
        Assert.Equal(["a", "ver", "ylo", "ngw", "ord", "b"], TextLayout.Break("a verylongword b", 18, 10, false, wrap: true, Fixed));
    }

    [Fact]
    public void Null_back_end_lays_out_interface_text_without_raylib()
    {
        var frame = new RenderFrame();
        frame.Interface.FillRect(new UiRect(0, 0, 100, 40), new Color4(0, 0, 0, 0.5f), 6);
        frame.Interface.Text(new UiRect(0, 0, 100, 40), "12 480\nx3", 18, Color4.White);
        frame.Interface.Text(new UiRect(0, 0, 40, 400), "one two three", 10, Color4.White, clip: new UiRect(0, 0, 50, 50), wrap: true);
        using var backend = new NullRenderBackend(1920, 1080);
        backend.Render(frame);
        Assert.Equal(3, backend.LastStats.InterfaceCommands);
        // The newline gives two lines; in the wrapped text "one two" needs 42 of 40 units, so each
        // word gets its own line.
        Assert.Equal(2 + 3, backend.LastStats.TextLines);
        Assert.Same(FixedTextMeasurer.Instance, backend.Text);
    }
}
