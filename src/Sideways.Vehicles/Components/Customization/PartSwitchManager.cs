using Sideways.Engine.Core;

namespace Sideways.Vehicles.Components.Customization;

/// <summary>A list of alternative child parts of which at most one shows (spoilers, sirens).</summary>
public abstract class PartSwitchManager : CustomizationManagerBase
{
    private bool _hidden;

    public List<SceneObject> parts = [];
    public int index = -1;

    protected abstract int LoadoutIndex(IVehicleLoadout loadout);

    /// <summary>Fills <see cref="parts"/> when it is empty, for managers whose parts are marked on the car.</summary>
    protected virtual void FindParts() { }

    /// <summary>Shows part <paramref name="i"/> alone without saving; an index outside the list changes nothing.</summary>
    public void Choose(int i)
    {
        FindParts();
        if (!InRange(parts, i)) return;
        index = i;
        _hidden = false;
        Show();
    }

    public void ChooseAndSave(int i)
    {
        FindParts();
        if (!InRange(parts, i)) return;
        Choose(i);
        Saved();
    }

    private void Show()
    {
        FindParts();
        for (int k = 0; k < parts.Count; k++) parts[k].SetShown(!_hidden && k == index);
    }

    public void HideAll() { _hidden = true; Show(); }
    public void ShowAll() { _hidden = false; Show(); }

    public override void Initialize()
    {
        FindParts();
        int i = Customizer?.GetLoadout() is { } l ? LoadoutIndex(l) : -1;
        if (InRange(parts, i)) index = i;
        Show();
    }

    public override void Restore()
    {
        index = -1;
        Show();
    }
}
