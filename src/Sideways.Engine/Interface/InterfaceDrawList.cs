using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

public enum DrawCommandKind
{
    /// <summary>A filled rectangle of <see cref="DrawCommand.Color"/>, rounded by <see cref="DrawCommand.CornerRadius"/> pixels.</summary>
    FillRect,
    /// <summary>The sprite <see cref="DrawCommand.Sprite"/> stretched over the rectangle, tinted by <see cref="DrawCommand.Color"/>.</summary>
    Image,
    /// <summary>
    /// One line of <see cref="DrawCommand.Text"/> whose top-left corner is the rectangle's position, its width measured
    /// with the interface's text measurer. <see cref="DrawCommand.Align"/> tells which edge (or the centre) of the
    /// rectangle the line hangs on, so a renderer whose font measures differently can keep the alignment.
    /// </summary>
    Text,
    /// <summary>A line from <see cref="DrawCommand.From"/> to <see cref="DrawCommand.To"/>, <see cref="DrawCommand.Thickness"/> pixels wide (a gauge's needle).</summary>
    Line,
}

/// <summary>
/// One thing to draw, in window pixels (origin top-left, y down). Colours are RGBA 0..1 with every
/// alpha (canvas groups, tints) already multiplied in. <see cref="Clip"/>, when set, is the scissor rectangle.
/// </summary>
public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    UiRect Rect,
    Vector4 Color,
    UiRect? Clip = null,
    float CornerRadius = 0,
    string? Sprite = null,
    string? Text = null,
    float FontSize = 0,
    bool Bold = false,
    TextAnchor Align = TextAnchor.UpperLeft,
    Vector2 From = default,
    Vector2 To = default,
    float Thickness = 0);

/// <summary>The whole interface of one frame, in draw order (later commands cover earlier ones).</summary>
public sealed class InterfaceDrawList
{
    private readonly List<DrawCommand> _commands = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public int Count => _commands.Count;
    public DrawCommand this[int index] => _commands[index];

    public void Clear() => _commands.Clear();
    public void Add(in DrawCommand command) => _commands.Add(command);

    public void FillRect(UiRect rect, Vector4 color, float cornerRadius = 0, UiRect? clip = null) =>
        _commands.Add(new DrawCommand(DrawCommandKind.FillRect, rect, color, clip, cornerRadius));

    public void Image(UiRect rect, string sprite, Vector4 tint, UiRect? clip = null) =>
        _commands.Add(new DrawCommand(DrawCommandKind.Image, rect, tint, clip, Sprite: sprite));

    public void Text(UiRect rect, string text, float fontSize, Vector4 color, bool bold = false, UiRect? clip = null, TextAnchor align = TextAnchor.UpperLeft) =>
        _commands.Add(new DrawCommand(DrawCommandKind.Text, rect, color, clip, Text: text, FontSize: fontSize, Bold: bold, Align: align));

    public void Line(Vector2 from, Vector2 to, float thickness, Vector4 color, UiRect? clip = null) =>
        _commands.Add(new DrawCommand(DrawCommandKind.Line, UiRect.FromMinMax(Vector2.Min(from, to), Vector2.Max(from, to)), color, clip,
            From: from, To: to, Thickness: thickness));

    /// <summary>
    /// Appends the commands to the render back end's interface list: clips become push / pop pairs, sprites are
    /// looked up by name (an unknown one draws its tint as a rectangle), text lines keep their alignment.
    /// </summary>
    public void CopyTo(Rendering.InterfaceDrawList target, Func<string, ImageAsset?>? sprites = null)
    {
        UiRect? clip = null;
        foreach (var c in _commands)
        {
            if (c.Clip != clip)
            {
                if (clip is not null) target.PopClip();
                if (c.Clip is { } next) target.PushClip(ToRectF(next));
                clip = c.Clip;
            }
            var rect = ToRectF(c.Rect);
            var color = Color4.FromVector4(c.Color);
            switch (c.Kind)
            {
                case DrawCommandKind.FillRect:
                    target.Rect(rect, color, c.CornerRadius);
                    break;
                case DrawCommandKind.Image:
                    if (c.Sprite is not null && sprites?.Invoke(c.Sprite) is { } image) target.Image(rect, image, color);
                    else target.Rect(rect, color);
                    break;
                case DrawCommandKind.Text:
                    var align = ((int)c.Align % 3) switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };
                    target.Text(rect, c.Text ?? "", c.FontSize, color, align, TextVerticalAlign.Top, c.Bold, wrap: false);
                    break;
                case DrawCommandKind.Line:
                    target.Line(c.From, c.To, c.Thickness, color);
                    break;
            }
        }
        if (clip is not null) target.PopClip();
    }

    private static RectF ToRectF(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Texts of the text commands in draw order (tests and debugging).</summary>
    public IEnumerable<string> Texts => _commands.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text!);
}
