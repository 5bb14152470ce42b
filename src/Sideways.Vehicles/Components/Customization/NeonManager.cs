using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;

namespace Sideways.Vehicles.Components.Customization;

/// <summary>The under-glow: a point light under the car, an emissive strip and the glow projected on the ground, coloured by the chosen material.</summary>
public sealed class NeonManager : CustomizationManagerBase
{
    private bool _hidden;

    public List<Material> neons = [];
    public LightSource? glow;
    public MeshRenderer? strip;
    /// <summary>The projected glow on the ground.</summary>
    public ZORV_VehicleUpgrade_Neon? projected;
    public int index = -1;

    public void SetNeon(Material material)
    {
        int i = neons.IndexOf(material);
        if (i < 0) return;
        index = i;
        // Choosing a neon shows it again, as choosing a spoiler does: a hidden car shows what it is given.
        _hidden = false;
        Show();
    }

    public void SetNeonAndSave(Material material)
    {
        if (!neons.Contains(material)) return;
        SetNeon(material);
        Saved();
    }

    private void Show()
    {
        bool on = !_hidden && InRange(neons, index);
        glow?.SceneObject.SetShown(on);
        strip?.SceneObject.SetShown(on);
        projected?.SceneObject.SetShown(on);
        if (!on) return;
        projected?.SetNeon(neons[index]);
        var c = neons[index].Diffuse;
        if (glow is not null) glow.Color = c;
        if (strip is not null) strip.Material = neons[index];
    }

    public void HideAll() { _hidden = true; Show(); }
    public void ShowAll() { _hidden = false; Show(); }

    public override void Initialize()
    {
        if (Customizer?.GetLoadout() is { } l) index = InRange(neons, l.Neon) ? l.Neon : -1;
        Show();
    }

    public override void Restore()
    {
        index = -1;
        Show();
    }
}
