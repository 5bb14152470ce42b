using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Graphics;

/// <summary>A point or spot light at its object's pose (spots shine along the object's forward).</summary>
public sealed class LightSource : Component
{
    private readonly Light _light = new();

    public LightKind Kind { get => _light.Kind; set => _light.Kind = value; }
    public Color4 Color { get => _light.Color; set => _light.Color = value; }
    public float Intensity { get => _light.Intensity; set => _light.Intensity = value; }
    public float Range { get => _light.Range; set => _light.Range = value; }
    public float SpotAngle { get => _light.SpotAngle; set => _light.SpotAngle = value; }
    /// <summary>
    /// A lamp that never moves, dims or changes colour (a street light): its light on static meshes is baked into them
    /// when they are first drawn, which costs nothing per pixel afterwards.
    /// </summary>
    public bool Static { get => _light.IsStatic; set => _light.IsStatic = value; }

    internal Light Snapshot()
    {
        _light.Position = Transform.Position;
        _light.Direction = Transform.Forward;
        return _light;
    }
}
