using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>
/// The interface of one frame, in draw order (later commands cover earlier ones): what the widgets, the immediate pass
/// and world labels add, and what the back end draws.
/// </summary>
public sealed class InterfaceDrawList
{
    private readonly List<InterfaceCommand> _commands = [];
    private int _beneath;

    public IReadOnlyList<InterfaceCommand> Commands => _commands;
    public int Count => _commands.Count;
    public InterfaceCommand this[int index] => _commands[index];

    public void Clear()
    {
        _commands.Clear();
        _beneath = 0;
    }

    public void Add(in InterfaceCommand command) => _commands.Add(command);

    /// <summary>Adds under everything added so far (and under later <see cref="Add"/>s): labels standing in the world go under the canvases.</summary>
    public void AddBeneath(in InterfaceCommand command) => _commands.Insert(_beneath++, command);

    public void FillRect(UiRect rect, Color4 color, float cornerRadius = 0, UiRect? clip = null) =>
        _commands.Add(new InterfaceCommand(InterfaceCommandKind.FillRect, rect, color, clip, cornerRadius));

    public void Image(UiRect rect, string sprite, ImageAsset? image, Color4 tint, UiRect? clip = null) =>
        _commands.Add(new InterfaceCommand(InterfaceCommandKind.Image, rect, tint, clip, Sprite: sprite, Image: image));

    public void Text(UiRect rect, string text, float fontSize, Color4 color, bool bold = false, UiRect? clip = null,
        TextAlignment align = TextAlignment.TopLeft, bool wrap = false) =>
        _commands.Add(new InterfaceCommand(InterfaceCommandKind.Text, rect, color, clip, Text: text, FontSize: fontSize, Bold: bold, Align: align, Wrap: wrap));

    public void Line(Vector2 from, Vector2 to, float thickness, Color4 color, UiRect? clip = null) =>
        _commands.Add(new InterfaceCommand(InterfaceCommandKind.Line, UiRect.FromMinMax(Vector2.Min(from, to), Vector2.Max(from, to)), color, clip,
            From: from, To: to, Thickness: thickness));

    /// <summary>Texts of the text commands in draw order (tests and debugging).</summary>
    public IEnumerable<string> Texts => _commands.Where(c => c.Kind == InterfaceCommandKind.Text).Select(c => c.Text!);
}
