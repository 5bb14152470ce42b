using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>A continuous strip along the ground (a skid mark). Break a mark into several trails for gaps.</summary>
public sealed class Trail
{
    public List<TrailPoint> Points { get; } = new();
    public Color4 Color { get; set; } = new(0.05f, 0.05f, 0.05f, 0.7f);
    /// <summary>The surface normal the strip lies on.</summary>
    public Vector3 Up { get; set; } = Vector3.UnitY;
}
