/*
 * Gives the car's body renderers their own material instances and writes the chosen colour into
 * them, leaving the template material unchanged. Paint, PaintAndSave and Restore go through
 * Collect, which gathers the instances on first use and notes the original colour. Initialize
 * paints only when the loadout holds a real colour.
 */
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;

namespace Sideways.Vehicles.Components.Customization;

/// <summary>Recolours the car's body: every renderer on the car whose material is the body material gets its own copy.</summary>
public sealed class PaintManager : CustomizationManagerBase
{
    /// <summary>"No paint chosen": never applied.</summary>
    public static readonly Color4 Unpainted = new(1, 1, 1, 0);

    private readonly List<Material> _copies = [];
    private Color4 _original;
    private bool _collected;

    /// <summary>The body material as the car was built; matched by name.</summary>
    public Material? paintMaterial;
    public string id = Material.DiffuseColor;
    public Color4 color = Unpainted;

    public static bool IsUnpainted(Color4 c)
    {
        // Squared distance to Unpainted, so each channel may be off by about 0.00001. Opaque white
        // differs by 1 in alpha and therefore counts as paint.
        float dr = c.R - 1, dg = c.G - 1, db = c.B - 1, da = c.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    public IReadOnlyList<Material> PaintedMaterials { get { Collect(); return _copies; } }

    private void Collect()
    {
        // The flag is set only once both the material and the car are present, so an earlier call
        // can be repeated later.
        if (_collected || paintMaterial is null || CarController is not { } car) return;
        _collected = true;
        _original = paintMaterial.GetColor(id, paintMaterial.Diffuse);
        string name = paintMaterial.Name;
        foreach (var r in car.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Material is not { } m || (m.Name != name && m.Name != name + " (Instance)")) continue;
            // A renderer that already has an instance keeps it; cloning again would detach it from
            // whoever else holds that instance.
            var copy = m.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? m : m.Clone(name + " (Instance)");
            r.Material = copy;
            _copies.Add(copy);
        }
    }

    private void Apply(Color4 c)
    {
        if (paintMaterial is null)
        {
            Engine.Logging.Log.Error("Body material is not selected for this painter, disabling this painter!");
            Enabled = false;
            return;
        }
        Collect();
        foreach (var m in _copies) m.SetColor(id, c);
    }

    /// <summary>Paints without touching the loadout.</summary>
    public void Paint(Color4 c)
    {
        color = c;
        Apply(c);
    }

    public void PaintAndSave(Color4 c)
    {
        Paint(c);
        Saved();
    }

    public override void Initialize()
    {
        if (Customizer?.GetLoadout() is { } l && !IsUnpainted(l.Paint)) Paint(l.Paint);
    }

    public override void Restore()
    {
        Collect();
        color = Unpainted;
        if (_collected) foreach (var m in _copies) m.SetColor(id, _original);
    }
}
