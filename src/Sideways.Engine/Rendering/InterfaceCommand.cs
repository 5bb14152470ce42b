using System.Numerics;

namespace Sideways.Engine.Rendering;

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
    TextAlignment Align = TextAlignment.TopLeft,
    bool Wrap = false,
    Vector2 From = default,
    Vector2 To = default,
    float Thickness = 0);
