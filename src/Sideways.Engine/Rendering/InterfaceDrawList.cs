using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>A rectangle in window pixels, origin top left, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}

public enum TextAlign { Left, Center, Right }
public enum TextVerticalAlign { Top, Middle, Bottom }

public enum InterfaceCommandKind { Rect, Image, Text, Line, PushClip, PopClip }

/// <summary>
/// One interface drawing command. A flat struct so a frame's list allocates nothing once warm.
/// Fields a kind does not use stay default.
/// </summary>
public readonly record struct InterfaceCommand
{
    public InterfaceCommandKind Kind { get; init; }
    public RectF Rect { get; init; }
    public Color4 Color { get; init; }
    public float CornerRadius { get; init; }
    public float BorderWidth { get; init; }
    public Color4 BorderColor { get; init; }
    public ImageAsset? Image { get; init; }
    /// <summary>Image source rectangle in 0..1 texture units; default means the whole image.</summary>
    public RectF Uv { get; init; }
    public string? Text { get; init; }
    public float FontSize { get; init; }
    public TextAlign Align { get; init; }
    public TextVerticalAlign VerticalAlign { get; init; }
    public bool Bold { get; init; }
    public bool Wrap { get; init; }
    /// <summary>Line end points (Line only) and thickness in <see cref="BorderWidth"/>.</summary>
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
}

/// <summary>
/// The 2D list drawn over the 3D view, in order, in window pixels (origin top left, y down).
/// The widget layer maps its canvas units onto pixels (see <see cref="CanvasScaler"/>).
/// </summary>
public sealed class InterfaceDrawList
{
    private readonly List<InterfaceCommand> _commands = new();
    public IReadOnlyList<InterfaceCommand> Commands => _commands;

    public void Clear() => _commands.Clear();
    public void Add(in InterfaceCommand command) => _commands.Add(command);

    public void Rect(RectF rect, Color4 color, float cornerRadius = 0f, float borderWidth = 0f, Color4 borderColor = default) =>
        _commands.Add(new InterfaceCommand { Kind = InterfaceCommandKind.Rect, Rect = rect, Color = color, CornerRadius = cornerRadius, BorderWidth = borderWidth, BorderColor = borderColor });

    public void Image(RectF rect, ImageAsset image, Color4 tint, RectF uv = default) =>
        _commands.Add(new InterfaceCommand { Kind = InterfaceCommandKind.Image, Rect = rect, Image = image, Color = tint, Uv = uv });

    /// <summary>Text laid out inside <paramref name="rect"/>; '\n' breaks lines, <paramref name="wrap"/> breaks at spaces too.</summary>
    public void Text(RectF rect, string text, float size, Color4 color, TextAlign align = TextAlign.Left,
        TextVerticalAlign verticalAlign = TextVerticalAlign.Top, bool bold = false, bool wrap = false) =>
        _commands.Add(new InterfaceCommand
        {
            Kind = InterfaceCommandKind.Text, Rect = rect, Text = text, FontSize = size, Color = color,
            Align = align, VerticalAlign = verticalAlign, Bold = bold, Wrap = wrap,
        });

    public void Line(Vector2 from, Vector2 to, float thickness, Color4 color) =>
        _commands.Add(new InterfaceCommand { Kind = InterfaceCommandKind.Line, From = from, To = to, BorderWidth = thickness, Color = color });

    /// <summary>Clips what follows to <paramref name="rect"/> (intersected with any outer clip) until <see cref="PopClip"/>.</summary>
    public void PushClip(RectF rect) => _commands.Add(new InterfaceCommand { Kind = InterfaceCommandKind.PushClip, Rect = rect });
    public void PopClip() => _commands.Add(new InterfaceCommand { Kind = InterfaceCommandKind.PopClip });
}

/// <summary>
/// Maps the interface's reference canvas (1280 × 720 units, y up, origin bottom left) onto window pixels,
/// scaled to fit the height so the layout keeps its proportions.
/// </summary>
public readonly record struct CanvasScaler(float WindowWidth, float WindowHeight, float ReferenceWidth = 1280f, float ReferenceHeight = 720f)
{
    public float Scale => WindowHeight / ReferenceHeight;
    /// <summary>Canvas width in reference units at this window's aspect.</summary>
    public float CanvasWidth => WindowWidth / Scale;

    public Vector2 ToPixels(Vector2 canvas) => new(canvas.X * Scale, WindowHeight - canvas.Y * Scale);
    public Vector2 ToCanvas(Vector2 pixels) => new(pixels.X / Scale, (WindowHeight - pixels.Y) / Scale);

    /// <summary>A canvas rectangle given by its bottom-left corner and size, in pixels.</summary>
    public RectF ToPixels(float x, float y, float width, float height) =>
        new(x * Scale, WindowHeight - (y + height) * Scale, width * Scale, height * Scale);
}
