using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

/// <summary>Clips the drawing and pointer hits of everything below it to its rectangle (a list's viewport).</summary>
public sealed class RectMask : Component
{
}
