using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>
/// A label. Lines are broken and placed here (through the interface's text measurer), so the renderer only
/// draws single lines at given positions. Name clash note: inside namespaces under Sideways.Engine, the
/// namespace Sideways.Engine.Text hides this class; put the using directive inside the namespace there.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    // Lines of the last break, reused while nothing that affects them changed (most labels change rarely).
    private (string Value, float Width, float Size, bool Bold, bool Wrap, ITextMeasurer? Measurer) _breakKey;
    private List<string>? _lines;

    public string Value { get => _value; set => _value = value ?? ""; }
    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 24;
    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;
    public TextWrapping Wrapping { get; set; } = TextWrapping.Wrap;
    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Truncate;
    public bool Bold { get; set; }
    /// <summary>A dark copy one-twelfth of the size down and right, for labels over the world.</summary>
    public bool Shadow { get; set; }
    public Color4 ShadowColor { get; set; } = new(0, 0, 0, 0.6f);

    private ITextMeasurer Measurer => Host.GetSystem<InterfaceSystem>()?.TextMeasurer ?? FixedTextMeasurer.Instance;

    /// <summary>Height the text needs at <paramref name="width"/> canvas units.</summary>
    public float PreferredHeight(float width)
    {
        var m = Measurer;
        return Lines(width, m).Count * m.LineHeight(FontSize);
    }

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var m = Measurer;
            float w = 0;
            foreach (var line in _value.Split('\n')) w = Math.Max(w, m.LineWidth(line, FontSize, Bold));
            return w;
        }
    }

    /// <summary>The text broken into lines at <paramref name="width"/>; do not change the list.</summary>
    internal List<string> Lines(float width, ITextMeasurer measurer)
    {
        bool wrap = Wrapping == TextWrapping.Wrap;
        var key = (_value, wrap ? width : 0f, FontSize, Bold, wrap, measurer);
        if (_lines is null || key != _breakKey)
        {
            _lines = TextLayout.Break(_value, width, FontSize, Bold, wrap, measurer);
            _breakKey = key;
        }
        return _lines;
    }

    /// <summary>The lines with their slots in <paramref name="rect"/> (canvas units, y up), placed by the label's alignment.</summary>
    internal List<TextLine> Place(UiRect rect, ITextMeasurer measurer)
    {
        var texts = Lines(rect.Width, measurer);
        int maxLines = int.MaxValue;
        if (VerticalOverflow == VerticalOverflow.Truncate)
            maxLines = Math.Max(1, (int)Math.Floor(rect.Height / measurer.LineHeight(FontSize) + 1e-4));
        // The placer works y down: lay out in the rectangle mirrored about y = 0, then mirror each slot back.
        var placed = new List<TextLine>(texts.Count);
        TextLayout.Place(texts, rect with { Y = -rect.YMax }, Alignment, FontSize, Bold, measurer, placed, maxLines);
        for (int i = 0; i < placed.Count; i++)
        {
            var slot = placed[i].Rect;
            placed[i] = placed[i] with { Rect = slot with { Y = -slot.YMax } };
        }
        return placed;
    }

    internal override void Emit(in DrawContext context, UiRect rect)
    {
        if (_value.Length == 0) return;
        var color = FinalColor(context.Alpha);
        if (color.A <= 0) return;
        var lines = Place(rect, context.Measurer);
        float size = FontSize * context.Scale;
        if (Shadow)
        {
            var shadow = ShadowColor.WithAlpha(ShadowColor.A * color.A);
            float d = FontSize / 12f;
            foreach (var line in lines)
                context.List.Text(context.ToWindow(line.Rect with { X = line.Rect.X + d, Y = line.Rect.Y - d }), line.Text, size, shadow, Bold, context.Clip, Alignment);
        }
        foreach (var line in lines) context.List.Text(context.ToWindow(line.Rect), line.Text, size, color, Bold, context.Clip, Alignment);
    }
}
