using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>
/// The colours <see cref="Ui"/>'s builders, dropdown lists and immediate buttons use where none is given. The engine's
/// own are plain greys; a game sets its look on <see cref="InterfaceSystem.Style"/>.
/// </summary>
public sealed record WidgetStyle
{
    public static readonly WidgetStyle Plain = new();

    /// <summary>Panels, scroll lists and dropdown lists.</summary>
    public Color4 Panel { get; init; } = new(0f, 0f, 0f, 0.6f);
    /// <summary>Buttons, toggle boxes, slider tracks, dropdowns and input fields.</summary>
    public Color4 Button { get; init; } = new(0.25f, 0.25f, 0.25f, 1f);
    /// <summary>Checkmarks, slider fills, the chosen dropdown item, a hovered immediate button.</summary>
    public Color4 Accent { get; init; } = new(0.3f, 0.6f, 1f, 1f);
    public Color4 Text { get; init; } = Color4.White;
    /// <summary>An input field's placeholder.</summary>
    public Color4 Placeholder { get; init; } = new(0.7f, 0.7f, 0.7f, 1f);
}
