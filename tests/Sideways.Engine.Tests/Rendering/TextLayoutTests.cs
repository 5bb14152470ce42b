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
        var size = TextLayout.Measure(Fixed, "ab\nabcd\n", 10);
        Assert.Equal(4 * 10 * FixedTextMeasurer.Advance, size.X, 3);
        Assert.Equal(3 * Fixed.LineHeight(10), size.Y, 3);
    }

    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top, 100f, 50f)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle, 100f + (200f - 60f) / 2f, 50f + (100f - 24f) / 2f)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom, 100f + 200f - 60f, 50f + 100f - 24f)]
    public void Alignment_places_the_line_inside_its_rectangle(TextAlign align, TextVerticalAlign valign, float x, float slotTop)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(Fixed, "ABCDE", 20, new RectF(100, 50, 200, 100), align, valign, false, false, lines);
        var line = Assert.Single(lines);
        Assert.Equal(x, line.Position.X, 3);
        // Glyphs are centred in the 1.2 × size line slot.
        Assert.Equal(slotTop + 2f, line.Position.Y, 3);
        Assert.Equal(60f, line.Width, 3);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width_and_keeps_every_word()
    {
        const string text = "drift through the crossing\nthen bank";
        var lines = new List<TextLine>();
        float width = 12 * 10 * FixedTextMeasurer.Advance; // twelve characters
        TextLayout.Layout(Fixed, text, 10, new RectF(0, 0, width, 500), TextAlign.Left, TextVerticalAlign.Top, false, true, lines);
        var words = lines.Select(l => text.Substring(l.Start, l.Length)).ToList();
        Assert.Equal(["drift", "through the", "crossing", "then bank"], words);
        Assert.All(lines, l => Assert.True(l.Width <= width + 1e-3f));
        Assert.True(lines.Zip(lines.Skip(1)).All(p => p.Second.Position.Y > p.First.Position.Y));
    }

    [Fact]
    public void A_word_wider_than_the_box_gets_its_own_line()
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(Fixed, "a verylongword b", 10, new RectF(0, 0, 30, 100), TextAlign.Left, TextVerticalAlign.Top, false, true, lines);
        Assert.Equal(["a", "verylongword", "b"], lines.Select(l => "a verylongword b".Substring(l.Start, l.Length)));
    }

    [Fact]
    public void Null_back_end_lays_out_interface_text_without_raylib()
    {
        var frame = new RenderFrame();
        frame.Interface.Rect(new RectF(0, 0, 100, 40), new Color4(0, 0, 0, 0.5f), 6);
        frame.Interface.Text(new RectF(0, 0, 100, 40), "12 480\nx3", 18, Color4.White);
        frame.Interface.PushClip(new RectF(0, 0, 50, 50));
        frame.Interface.Text(new RectF(0, 0, 40, 400), "one two three", 10, Color4.White, wrap: true);
        frame.Interface.PopClip();
        using var backend = new NullRenderBackend(1920, 1080);
        backend.Render(frame);
        Assert.Equal(5, backend.LastStats.InterfaceCommands);
        Assert.Equal(2 + 3, backend.LastStats.TextLines);
        Assert.Same(FixedTextMeasurer.Instance, backend.Text);
    }

    [Fact]
    public void Canvas_scaler_maps_reference_units_with_y_up()
    {
        var s = new CanvasScaler(1920, 1080);
        Assert.Equal(1.5f, s.Scale);
        Assert.Equal(new System.Numerics.Vector2(0, 1080), s.ToPixels(System.Numerics.Vector2.Zero));
        Assert.Equal(new RectF(30, 1080 - 120, 150, 120), s.ToPixels(20, 0, 100, 80));
        var back = s.ToCanvas(s.ToPixels(new System.Numerics.Vector2(-2000, 500)));
        Assert.Equal(-2000, back.X, 3);
        Assert.Equal(500, back.Y, 3);
    }
}
