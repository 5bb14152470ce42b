using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;

namespace Sideways.Vehicles.Components.Customization;

internal static class DecalMaterial
{
    /// <summary>Finds the projector among the children the first time, then draws the material's colour and picture with it.</summary>
    public static void Put(SceneObject owner, ref DecalProjector? projector, Material? material)
    {
        projector ??= owner.GetComponentInChildren<DecalProjector>(includeInactive: true);
        if (projector is null || material is null) return;
        projector.Color = material.Diffuse;
        projector.Image = material.GetTexture(Material.MainTexture);
    }
}
