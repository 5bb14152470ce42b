using System.Numerics;

namespace Sideways.Engine.Rendering;

public enum InterfaceCommandKind
{
    /// <summary>A filled rectangle of <see cref="InterfaceCommand.Color"/>, rounded by <see cref="InterfaceCommand.CornerRadius"/> pixels.</summary>
    FillRect,
    /// <summary>
    /// <see cref="InterfaceCommand.Image"/> stretched over the rectangle, tinted by <see cref="InterfaceCommand.Color"/>;
    /// a sprite name that found no image draws the tint as a rectangle.
    /// </summary>
    Image,
    /// <summary>
    /// <see cref="InterfaceCommand.Text"/> laid out in the rectangle by <see cref="InterfaceCommand.Align"/> (and broken at
    /// spaces when <see cref="InterfaceCommand.Wrap"/>). Labels send one command per line, its rectangle the line's slot.
    /// </summary>
    Text,
    /// <summary>A line from <see cref="InterfaceCommand.From"/> to <see cref="InterfaceCommand.To"/>, <see cref="InterfaceCommand.Thickness"/> pixels wide (a gauge's needle).</summary>
    Line,
}

/// <summary>
/// One thing to draw over the 3D view, in window pixels (origin top-left, y down). Colours have every alpha (groups,
/// tints) already multiplied in. <see cref="Clip"/>, when set, is the scissor rectangle. A flat struct, so a frame's
/// list allocates nothing once warm; fields a kind does not use stay default.
/// </summary>
public readonly record struct InterfaceCommand(
    InterfaceCommandKind Kind,
    UiRect Rect,
    Color4 Color,
    UiRect? Clip = null,
    float CornerRadius = 0,
    string? Sprite = null,
    ImageAsset? Image = null,
    string? Text = null,
    float FontSize = 0,
    bool Bold = false,
    TextAnchor Align = TextAnchor.UpperLeft,
    bool Wrap = false,
    Vector2 From = default,
    Vector2 To = default,
    float Thickness = 0);
