using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;

namespace Sideways.Vehicles.Components.Customization;

/// <summary>One projected decal of a car; the decal manager hands it the material to draw.</summary>
public sealed class ZORV_VehicleUpgrade_Decal : Component
{
    public DecalProjector? decalRenderer;

    public void SetDecal(Material? material) => DecalMaterial.Put(SceneObject, ref decalRenderer, material);
}
