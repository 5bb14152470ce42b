using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>
/// Drawing for overlays from <c>OnInterface</c>, in window pixels (origin top-left, y down), added on top of the
/// canvases in the same draw list. Buttons report a click when the press and the release both fall inside them.
/// </summary>
public sealed class ImmediateGui(InterfaceSystem system)
{
    private readonly List<TextLine> _lines = [];

    public Color4 TextColor { get; set; } = Color4.White;

    public bool IsPointerOver(UiRect rect) => rect.Contains(system.PointerWindowPosition);

    public void Rect(UiRect rect, Color4 color, float cornerRadius = 0) => system.DrawList.FillRect(rect, color, cornerRadius);

    public void Image(UiRect rect, string sprite, Color4 tint) => system.DrawList.Image(rect, sprite, system.FindSprite(sprite), tint);

    public void Line(Vector2 from, Vector2 to, float thickness, Color4 color) => system.DrawList.Line(from, to, thickness, color);

    /// <summary>Text wrapped to the rectangle's width, one command per line.</summary>
    public void Label(UiRect rect, string text, float fontSize = 16, Color4? color = null, TextAlignment align = TextAlignment.TopLeft, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        _lines.Clear();
        TextLayout.Layout(text, rect, align, fontSize, bold, wrap: true, system.TextMeasurer, _lines);
        foreach (var line in _lines) system.DrawList.Text(line.Rect, line.Text, fontSize, color ?? TextColor, bold, align: align);
    }

    /// <summary>Draws a button and returns true in the frame it is clicked.</summary>
    public bool Button(UiRect rect, string text, float fontSize = 16)
    {
        bool over = IsPointerOver(rect);
        Rect(rect, over ? system.Style.Accent : system.Style.Button, 4);
        Label(rect, text, fontSize, TextColor, TextAlignment.Center);
        return over && system.Input.PointerReleased && rect.Contains(system.PressWindowPosition);
    }
}
