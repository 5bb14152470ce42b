namespace Sideways.Engine.Rendering;

/// <summary>What each quality level (0 low, 1 medium, 2 high) draws. Decals show at every level: the player buys them.</summary>
public sealed record QualitySettings(int Level, int MaxLights, bool Msaa, bool BlobShadows, float ParticleFraction, int MaxParticles)
{
    /// <summary>The most point and spot lights the shader takes.</summary>
    public const int ShaderLightLimit = 8;

    public static readonly QualitySettings Low = new(0, 2, Msaa: false, BlobShadows: false, ParticleFraction: 0.25f, MaxParticles: 200);
    public static readonly QualitySettings Medium = new(1, 4, Msaa: false, BlobShadows: true, ParticleFraction: 0.6f, MaxParticles: 800);
    public static readonly QualitySettings High = new(2, ShaderLightLimit, Msaa: true, BlobShadows: true, ParticleFraction: 1f, MaxParticles: 3000);

    public static QualitySettings For(int level) => Math.Clamp(level, 0, 2) switch { 0 => Low, 1 => Medium, _ => High };
}
