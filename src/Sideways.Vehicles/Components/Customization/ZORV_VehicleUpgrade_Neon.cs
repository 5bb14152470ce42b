using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;

namespace Sideways.Vehicles.Components.Customization;

/// <summary>The neon glow projected on the ground under a car; the neon manager hands it the material.</summary>
public sealed class ZORV_VehicleUpgrade_Neon : Component
{
    public DecalProjector? neonRenderer;
    /// <summary>How much of the material's colour reaches the ground: a glow, not a painted floor.</summary>
    public float strength = 0.45f;

    public void SetNeon(Material? material)
    {
        DecalMaterial.Put(SceneObject, ref neonRenderer, material);
        if (neonRenderer is not null && material is not null) neonRenderer.Color = neonRenderer.Color with { A = neonRenderer.Color.A * strength };
    }
}
