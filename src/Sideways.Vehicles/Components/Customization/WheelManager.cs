/*
 * Refits the renderers under the car's wheel visuals with a set's rim colour and optional mesh.
 * The first change or Restore records each renderer's mesh and material in Defaults; every later
 * change starts from those records, and Restore writes them back.
 */
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;

namespace Sideways.Vehicles.Components.Customization;

/// <summary>One choice of rims: a colour and optionally another wheel mesh.</summary>
public sealed record WheelSet(string Name, Color4 RimColor, Mesh? Mesh = null);

/// <summary>Swaps the car's wheel look between the listed sets.</summary>
public sealed class WheelManager : CustomizationManagerBase
{
    private (MeshRenderer Renderer, Mesh? Mesh, Material? Material)[]? _defaults;

    public List<WheelSet> wheels = [];
    public int wheelIndex = -1;

    private (MeshRenderer Renderer, Mesh? Mesh, Material? Material)[] Defaults
    {
        get
        {
            // Read once and cached: reading again after a change would record the fitted set as
            // the car's own wheels.
            if (_defaults is not null) return _defaults;
            var list = new List<(MeshRenderer, Mesh?, Material?)>();
            foreach (var w in CarController?.WheelVisuals ?? [])
                foreach (var r in w.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) list.Add((r, r.Mesh, r.Material));
            return _defaults = [.. list];
        }
    }

    /// <summary>Fits wheel set <paramref name="index"/> without saving; an index outside the list changes nothing.</summary>
    public void ChangeWheels(int index)
    {
        if (!InRange(wheels, index)) return;
        wheelIndex = index;
        var set = wheels[index];
        Material? shared = null;
        foreach (var (r, mesh, material) in Defaults)
        {
            // Made once per call, from the first renderer's original material, and shared by all
            // wheel renderers so they take the same colour.
            shared ??= (material?.Clone(set.Name + " Rims") ?? new Material(set.Name + " Rims")).Also(m => m.SetColor(Material.DiffuseColor, set.RimColor));
            r.Material = shared;
            // A set without a mesh gets the renderer's original one, not the mesh left by the
            // previous set.
            r.Mesh = set.Mesh ?? mesh;
        }
    }

    public void ChangeWheelsAndSave(int index)
    {
        if (!InRange(wheels, index)) return;
        ChangeWheels(index);
        Saved();
    }

    public override void Initialize()
    {
        // An index of -1 means no wheels were chosen, so the car keeps its own.
        if (Customizer?.GetLoadout() is { } l && l.Wheel != -1) ChangeWheels(l.Wheel);
    }

    public override void Restore()
    {
        wheelIndex = -1;
        foreach (var (r, mesh, material) in Defaults) { r.Mesh = mesh; r.Material = material; }
    }
}

internal static class MaterialExtensions
{
    /// <summary>
    /// Returns the same material after changing it, so creation and colouring fit in one
    /// expression.
    /// </summary>
    public static Material Also(this Material m, Action<Material> change) { change(m); return m; }
}
