using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>A light as the engine's light components report it each frame.</summary>
public sealed class Light
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Vector3 Position { get; set; }
    /// <summary>The way the light travels (a spot's axis, the sun's rays); kept normalized.</summary>
    public Vector3 Direction { get => _direction; set => _direction = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : -Vector3.UnitY; }
    private Vector3 _direction = -Vector3.UnitY;
    public Color4 Color { get; set; } = Color4.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Distance in metres at which a point or spot light has faded to nothing.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 45f;
    public bool Enabled { get; set; } = true;
    /// <summary>Never moves or changes: its light on static meshes is baked into them, and only moving things light per pixel.</summary>
    public bool IsStatic { get; set; }

    public static Light Directional(Vector3 direction, Color4 color, float intensity = 1f) =>
        new() { Kind = LightKind.Directional, Direction = direction, Color = color, Intensity = intensity };
    public static Light Point(Vector3 position, Color4 color, float intensity, float range) =>
        new() { Kind = LightKind.Point, Position = position, Color = color, Intensity = intensity, Range = range };
    public static Light Spot(Vector3 position, Vector3 direction, Color4 color, float intensity, float range, float angle) =>
        new() { Kind = LightKind.Spot, Position = position, Direction = direction, Color = color, Intensity = intensity, Range = range, SpotAngle = angle };
}
