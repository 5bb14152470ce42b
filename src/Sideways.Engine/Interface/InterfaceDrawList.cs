using System.Numerics;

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
    TextAlign Align = TextAlign.UpperLeft);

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

    public void Text(UiRect rect, string text, float fontSize, Vector4 color, bool bold = false, UiRect? clip = null, TextAlign align = TextAlign.UpperLeft) =>
        _commands.Add(new DrawCommand(DrawCommandKind.Text, rect, color, clip, Text: text, FontSize: fontSize, Bold: bold, Align: align));

    /// <summary>Texts of the text commands in draw order (tests and debugging).</summary>
    public IEnumerable<string> Texts => _commands.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text!);
}
