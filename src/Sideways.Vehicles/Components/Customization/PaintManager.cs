using Sideways.Engine.Rendering;

namespace Sideways.Vehicles.Components.Customization;

/// <summary>Body paint: keeps the chosen colour and has the car's painter put it on the body.</summary>
public sealed class PaintManager : CustomizationManagerBase
{
    /// <summary>"No paint chosen": never applied.</summary>
    public static readonly Color4 Unpainted = new(1, 1, 1, 0);

    private Color4? _original;

    /// <summary>The car's painter; a manager given none makes one of its own, which has no body material.</summary>
    public ZORV_VehicleUpgrade_Paint? painter;
    public Color4 color = Unpainted;

    public Material? paintMaterial => Painter.paintMaterial;

    public static bool IsUnpainted(Color4 c)
    {
        // Squared distance to Unpainted, so each channel may be off by about 0.00001. Opaque white
        // differs by 1 in alpha and therefore counts as paint.
        float dr = c.R - 1, dg = c.G - 1, db = c.B - 1, da = c.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    private ZORV_VehicleUpgrade_Paint Painter => painter ??= SceneObject.AddComponent(new ZORV_VehicleUpgrade_Paint());

    public IReadOnlyList<Material> PaintedMaterials => Painter.Collect();

    private void Apply(Color4 c)
    {
        var p = Painter;
        if (p.paintMaterial is { } m) _original ??= m.GetColor(p.id, m.Diffuse);
        p.UpdatePaint(c);
        // A painter without a body material switches itself off; the manager with it.
        if (!p.Enabled) Enabled = false;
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
        color = Unpainted;
        if (Painter.paintMaterial is not { } m) return;
        var original = _original ??= m.GetColor(Painter.id, m.Diffuse);
        Painter.UpdatePaint(original);
    }
}
