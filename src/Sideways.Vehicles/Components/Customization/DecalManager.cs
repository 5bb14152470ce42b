using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;

namespace Sideways.Vehicles.Components.Customization;

/// <summary>Four projected decals (front, back, left, right) chosen from a material list.</summary>
public sealed class DecalManager : CustomizationManagerBase
{
    private bool _hidden;

    public List<Material> decals = [];
    /// <summary>Projectors at 0 front, 1 back, 2 left, 3 right.</summary>
    public DecalProjector?[] projectors = new DecalProjector?[4];
    public int[] indexes = [-1, -1, -1, -1];

    /// <summary>The car-side decal on a projector's object, added there for a projector that came without one.</summary>
    private static ZORV_VehicleUpgrade_Decal Decal(DecalProjector p) =>
        p.GetComponent<ZORV_VehicleUpgrade_Decal>() ?? p.SceneObject.AddComponent(new ZORV_VehicleUpgrade_Decal { decalRenderer = p });

    public int IndexFront => indexes[0];
    public int IndexBack => indexes[1];
    public int IndexLeft => indexes[2];
    public int IndexRight => indexes[3];

    /// <summary>
    /// Puts <paramref name="material"/> at a location without saving and shows the decals; a material not in the list or
    /// a bad location changes nothing.
    /// </summary>
    public void SetDecal(int location, Material material)
    {
        if (location is < 0 or > 3) return;
        int i = decals.IndexOf(material);
        if (i < 0) return;
        indexes[location] = i;
        // Choosing a decal shows the decals again, as choosing a spoiler does: a hidden car shows what it is given.
        _hidden = false;
        ShowEach();
    }

    public void SetDecalAndSave(int location, Material material)
    {
        if (location is < 0 or > 3 || !decals.Contains(material)) return;
        SetDecal(location, material);
        Saved();
    }

    private void Show(int location)
    {
        if (projectors[location] is not { } p) return;
        int i = indexes[location];
        bool on = !_hidden && InRange(decals, i);
        p.SceneObject.SetShown(on);
        if (!on) return;
        Decal(p).SetDecal(decals[i]);
    }

    private void ShowEach() { for (int k = 0; k < 4; k++) Show(k); }
    public void HideAll() { _hidden = true; ShowEach(); }
    public void ShowAll() { _hidden = false; ShowEach(); }

    public override void Initialize()
    {
        if (Customizer?.GetLoadout() is { } l)
            for (int k = 0; k < 4; k++) indexes[k] = InRange(decals, l.DecalIndex(k)) ? l.DecalIndex(k) : -1;
        ShowEach();
    }

    public override void Restore()
    {
        indexes = [-1, -1, -1, -1];
        ShowEach();
    }
}
