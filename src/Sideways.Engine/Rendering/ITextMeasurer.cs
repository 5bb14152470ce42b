namespace Sideways.Engine.Rendering;

/// <summary>Text metrics, shared by both back ends so the widget layer lays text out the same way.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text (no line breaks) at a font size in pixels.</summary>
    float LineWidth(ReadOnlySpan<char> line, float size, bool bold = false);

    /// <summary>Distance between baselines of consecutive lines.</summary>
    float LineHeight(float size);
}
