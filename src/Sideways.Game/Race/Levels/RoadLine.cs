using System.Numerics;

namespace Sideways.Game.Race.Levels;

/// <summary>A stretch of a road's centre line on the ground plane (x, z): where a reset car is put down.</summary>
public readonly record struct RoadLine(Vector2 A, Vector2 B)
{
    public Vector2 Closest(Vector2 p)
    {
        var ab = B - A;
        float length = ab.LengthSquared();
        float t = length < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - A, ab) / length, 0, 1);
        return A + t * ab;
    }
}
