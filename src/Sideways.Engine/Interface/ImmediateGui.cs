using System.Numerics;

namespace Sideways.Engine.Interface;

/// <summary>
/// Drawing for overlays from <c>OnInterface</c>, in window pixels (origin top-left, y down), added on top of the
/// canvases in the same draw list. Buttons report a click when the press and the release both fall inside them.
/// </summary>
public sealed class ImmediateGui(InterfaceSystem system)
{
    public Vector4 ButtonColor { get; set; } = Ui.ButtonColor;
    public Vector4 ButtonHoverColor { get; set; } = Ui.AccentColor;
    public Vector4 TextColor { get; set; } = UiColors.White;

    public bool IsPointerOver(UiRect rect) => rect.Contains(system.PointerWindowPosition);

    public void Rect(UiRect rect, Vector4 color, float cornerRadius = 0) => system.DrawList.FillRect(rect, color, cornerRadius);

    public void Image(UiRect rect, string sprite, Vector4 tint) => system.DrawList.Image(rect, sprite, tint);

    public void Line(Vector2 from, Vector2 to, float thickness, Vector4 color) => system.DrawList.Line(from, to, thickness, color);

    public void Label(UiRect rect, string text, float fontSize = 16, Vector4? color = null, TextAnchor align = TextAnchor.UpperLeft, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        var m = system.TextMeasurer;
        var lines = LabelLayout.Break(text, rect.Width, fontSize, bold, wrap: true, m);
        float lineHeight = m.LineHeight(fontSize);
        float total = lines.Count * lineHeight;
        int column = (int)align % 3, row = (int)align / 3;
        float y = rect.Y + row switch { 0 => 0, 1 => (rect.Height - total) * 0.5f, _ => rect.Height - total };
        foreach (var line in lines)
        {
            float w = m.LineWidth(line, fontSize, bold);
            float x = rect.X + column switch { 0 => 0, 1 => (rect.Width - w) * 0.5f, _ => rect.Width - w };
            system.DrawList.Text(new UiRect(x, y, w, lineHeight), line, fontSize, color ?? TextColor, bold, align: align);
            y += lineHeight;
        }
    }

    /// <summary>Draws a button and returns true in the frame it is clicked.</summary>
    public bool Button(UiRect rect, string text, float fontSize = 16)
    {
        bool over = IsPointerOver(rect);
        Rect(rect, over ? ButtonHoverColor : ButtonColor, 4);
        Label(rect, text, fontSize, TextColor, TextAnchor.MiddleCenter);
        return over && system.Input.PointerReleased && rect.Contains(system.PressWindowPosition);
    }
}

/// <summary>The running host's <see cref="ImmediateGui"/>; every call does nothing when the host has no interface.</summary>
public static class Gui
{
    private static ImmediateGui? Current => InterfaceSystem.Current?.Immediate;

    public static void Rect(UiRect rect, Vector4 color, float cornerRadius = 0) => Current?.Rect(rect, color, cornerRadius);
    public static void Image(UiRect rect, string sprite, Vector4 tint) => Current?.Image(rect, sprite, tint);
    public static void Line(Vector2 from, Vector2 to, float thickness, Vector4 color) => Current?.Line(from, to, thickness, color);
    public static void Label(UiRect rect, string text, float fontSize = 16, Vector4? color = null, TextAnchor align = TextAnchor.UpperLeft, bool bold = false) =>
        Current?.Label(rect, text, fontSize, color, align, bold);
    public static bool Button(UiRect rect, string text, float fontSize = 16) => Current?.Button(rect, text, fontSize) ?? false;
}
