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
