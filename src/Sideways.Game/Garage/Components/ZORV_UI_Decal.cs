namespace Sideways.Game.Garage.Components;

/// <summary>Puts one decal material of the car's list at the chosen location (0 front, 1 back, 2 left, 3 right).</summary>
public sealed class ZORV_UI_Decal : ZORV_UI_CustomizerButton
{
    public int location;
    public int materialIndex;
    protected override void OnCreated() => Bind(Upgrade);
    public void SetLocation(int l) => location = l;

    public void Upgrade()
    {
        if (ActiveCustomizer?.DecalManager is { } d && materialIndex >= 0 && materialIndex < d.decals.Count) d.SetDecalAndSave(location, d.decals[materialIndex]);
    }
}
