using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>One mesh to draw with its world matrix and material.</summary>
public readonly record struct DrawItem(Mesh Mesh, Matrix4x4 World, Material Material);

/// <summary>A camera-facing quad (tyre smoke). <see cref="Rotation"/> spins it in the view plane, in radians.</summary>
public readonly record struct Particle(Vector3 Position, float Size, Color4 Color, float Rotation = 0f);

/// <summary>A point of a trail strip; <see cref="Alpha"/> lets a trail fade along its length.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Width, float Alpha = 1f);

/// <summary>A continuous strip along the ground (a skid mark). Break a mark into several trails for gaps.</summary>
public sealed class Trail
{
    public List<TrailPoint> Points { get; } = new();
    public Color4 Color { get; set; } = new(0.05f, 0.05f, 0.05f, 0.7f);
    /// <summary>The surface normal the strip lies on.</summary>
    public Vector3 Up { get; set; } = Vector3.UnitY;
}

/// <summary>A soft dark ellipse on the ground under a car. <see cref="Forward"/> is the car's heading on the ground.</summary>
public readonly record struct BlobShadow(Vector3 Center, Vector3 Forward, float Width, float Length, float Opacity = 0.55f);

/// <summary>
/// A quad laid on a surface by a decal projector: centred at <see cref="Position"/>, facing <see cref="Normal"/>,
/// its height along <see cref="Up"/>. Without an image it is a soft-edged patch of <see cref="Color"/>.
/// <see cref="Additive"/> decals add their colour (times alpha) instead of covering: cheap light pools under lamps.
/// </summary>
public readonly record struct Decal(Vector3 Position, Vector3 Normal, Vector3 Up, float Width, float Height, Color4 Color, ImageAsset? Image = null, bool Additive = false);

/// <summary>
/// Everything one frame draws, filled by the engine from the scene each frame (the renderer never changes the scene).
/// Reuse one instance: <see cref="Clear"/> empties the lists and keeps the settings.
/// </summary>
public sealed class RenderFrame
{
    public CameraView Camera { get; set; } = new();
    /// <summary>The sun; when null the first enabled directional light in <see cref="Lights"/> serves.</summary>
    public Light? Sun { get; set; } = Light.Directional(new Vector3(-0.4f, -1f, 0.3f), new Color4(1f, 0.96f, 0.88f), 1f);
    /// <summary>Ambient light from above; faces pointing down get <see cref="AmbientGround"/>.</summary>
    public Color4 AmbientSky { get; set; } = new(0.42f, 0.46f, 0.55f);
    public Color4 AmbientGround { get; set; } = new(0.24f, 0.22f, 0.2f);
    public Color4 SkyColor { get; set; } = new(0.38f, 0.56f, 0.82f);
    public Color4 FogColor { get; set; } = new(0.72f, 0.78f, 0.86f);
    public bool FogEnabled { get; set; } = true;
    /// <summary>Distance where fog begins; it is full at the camera's far clip (the draw distance).</summary>
    public float FogStart { get; set; } = 120f;
    /// <summary>0 low, 1 medium, 2 high; out-of-range values are clamped.</summary>
    public int Quality { get; set; } = 1;

    /// <summary>Point and spot lights (directional ones only as a fallback sun).</summary>
    public List<Light> Lights { get; } = new();
    public List<DrawItem> Items { get; } = new();
    public List<Particle> Particles { get; } = new();
    public List<Trail> Trails { get; } = new();
    public List<BlobShadow> Shadows { get; } = new();
    public List<Decal> Decals { get; } = new();
    /// <summary>Drawn over the 3D view, in window pixels, after it.</summary>
    public InterfaceDrawList Interface { get; } = new();

    public void Add(Mesh mesh, in Matrix4x4 world, Material material) => Items.Add(new DrawItem(mesh, world, material));

    public void Clear()
    {
        Lights.Clear(); Items.Clear(); Particles.Clear(); Trails.Clear(); Shadows.Clear(); Decals.Clear();
        Interface.Clear();
    }
}
