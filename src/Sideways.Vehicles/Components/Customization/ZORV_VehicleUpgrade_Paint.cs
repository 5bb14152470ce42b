using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;

namespace Sideways.Vehicles.Components.Customization;

/// <summary>
/// Recolours a car's body: every renderer on the car whose material is the body material gets its own copy, found once,
/// so painting one car never changes the template's material or another car.
/// </summary>
public sealed class ZORV_VehicleUpgrade_Paint : Component
{
    public const string NoMaterialError = "Body material is not selected for this painter, disabling this painter!";

    /// <summary>The body material as the car was built; matched by name.</summary>
    public Material? paintMaterial;
    /// <summary>The colour property of the material that is painted.</summary>
    public string id = Material.DiffuseColor;
    /// <summary>The car's own copies of the body material, collected on first use.</summary>
    public List<Material> instanceMaterials = [];

    private CarController? Car => SceneObject.GetComponentInParent<CarController>(includeInactive: true);

    public void UpdatePaint(Color4 colour)
    {
        if (paintMaterial is null)
        {
            Log.Error(NoMaterialError);
            Enabled = false;
            return;
        }
        Collect();
        foreach (var m in instanceMaterials) m.SetColor(id, colour);
    }

    /// <summary>The car's copies of the body material; collected the first time only, so later renderers are not painted.</summary>
    public IReadOnlyList<Material> Collect()
    {
        if (instanceMaterials.Count > 0 || paintMaterial is null) return instanceMaterials;
        var root = Car?.SceneObject ?? SceneObject;
        string name = paintMaterial.Name, instance = name + " (Instance)";
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Material is not { } m || (m.Name != name && m.Name != instance)) continue;
            // A slot that holds a copy already keeps it; the template's shared material is copied for this renderer.
            var copy = m.Name == instance ? m : m.Clone(instance);
            r.Material = copy;
            instanceMaterials.Add(copy);
        }
        return instanceMaterials;
    }
}
