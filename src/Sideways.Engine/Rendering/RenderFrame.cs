using System.Numerics;

namespace Sideways.Engine.Rendering;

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
    /// <summary>Share of the surface's pixels the 3D scene is drawn at (0.5–1); the interface is always at full size.</summary>
    public float RenderScale { get; set; } = 1f;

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
