using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>Where a label's lines sit in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalOverflow { Wrap, Overflow }

public enum VerticalOverflow { Truncate, Overflow }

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
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalOverflow HorizontalOverflow { get; set; } = HorizontalOverflow.Wrap;
    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Truncate;
    public bool Bold { get; set; }
    /// <summary>A dark copy one-twelfth of the size down and right, for labels over the world.</summary>
    public bool Shadow { get; set; }
    public Vector4 ShadowColor { get; set; } = new(0, 0, 0, 0.6f);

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
        bool wrap = HorizontalOverflow == HorizontalOverflow.Wrap;
        var key = (_value, wrap ? width : 0f, FontSize, Bold, wrap, measurer);
        if (_lines is null || key != _breakKey)
        {
            _lines = LabelLayout.Break(_value, width, FontSize, Bold, wrap, measurer);
            _breakKey = key;
        }
        return _lines;
    }

    internal override void Emit(in DrawContext context, UiRect rect)
    {
        if (_value.Length == 0) return;
        var color = FinalColor(context.Alpha);
        if (color.W <= 0) return;
        var lines = LabelLayout.Place(this, rect, context.Measurer);
        float size = FontSize * context.Scale;
        if (Shadow)
        {
            var shadow = ShadowColor;
            shadow.W *= color.W;
            float d = FontSize / 12f;
            foreach (var line in lines)
                context.List.Text(context.ToWindow(line.Rect with { X = line.Rect.X + d, Y = line.Rect.Y - d }), line.Text, size, shadow, Bold, context.Clip, Alignment);
        }
        foreach (var line in lines) context.List.Text(context.ToWindow(line.Rect), line.Text, size, color, Bold, context.Clip, Alignment);
    }
}
