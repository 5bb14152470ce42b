using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Graphics;

/// <summary>The scene's sun, sky, ambient light and fog. One per scene; without it the defaults of a clear day hold.</summary>
public sealed class SceneEnvironment : Component
{
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color4 SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public float SunIntensity { get; set; } = 1f;
    public Color4 AmbientSky { get; set; } = new(0.42f, 0.46f, 0.55f);
    public Color4 AmbientGround { get; set; } = new(0.24f, 0.22f, 0.2f);
    public Color4 SkyColor { get; set; } = new(0.38f, 0.56f, 0.82f);
    public Color4 FogColor { get; set; } = new(0.72f, 0.78f, 0.86f);
    /// <summary>Fog starts this far before the draw distance, where it becomes total.</summary>
    public float FogDepth { get; set; } = 160f;

    internal void Apply(RenderFrame frame)
    {
        frame.Sun = Light.Directional(SunDirection, SunColor, SunIntensity);
        frame.AmbientSky = AmbientSky;
        frame.AmbientGround = AmbientGround;
        frame.SkyColor = SkyColor;
        frame.FogColor = FogColor;
        frame.FogStart = MathF.Max(10f, frame.Camera.FarClip - FogDepth);
    }
}
