using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>
/// The frame after culling, light choice and quality trimming: what both back ends draw.
/// One instance is reused frame to frame so planning allocates nothing once warm.
/// </summary>
public sealed class FramePlan
{
    public QualitySettings Quality { get; internal set; } = QualitySettings.Medium;
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public Matrix4x4 ViewProjection { get; internal set; }
    public Frustum Frustum { get; internal set; }
    public Light? Sun { get; internal set; }
    /// <summary>Indices into the frame's items: opaque ones grouped by material, then transparent ones far to near.</summary>
    public List<int> Opaque { get; } = new();
    public List<int> Transparent { get; } = new();
    public List<Light> Lights { get; } = new();
    /// <summary>The particles kept at this quality, far to near.</summary>
    public List<Particle> Particles { get; } = new();
    public bool DrawShadows => Quality.BlobShadows;
    public float FogStart { get; internal set; }
    public float FogEnd { get; internal set; }
    public RenderStats Stats { get; internal set; }

    internal readonly List<(float Key, int Index)> SortScratch = new();
    internal readonly HashSet<int> FlatScratch = new();
    internal List<DrawItem>? Items;
    internal readonly Comparison<int> OpaqueOrder;

    public FramePlan()
    {
        // Made once so sorting allocates nothing per frame.
        OpaqueOrder = (a, b) =>
        {
            int c = FlatScratch.Contains(a).CompareTo(FlatScratch.Contains(b));
            if (c != 0) return c;
            c = FramePlanner.MaterialKey(Items![a].Material).CompareTo(FramePlanner.MaterialKey(Items[b].Material));
            return c != 0 ? c : a.CompareTo(b);
        };
    }
    internal readonly List<(float Key, Light Light)> LightScratch = new();
    internal readonly List<(float Key, Particle Particle)> ParticleScratch = new();
}
