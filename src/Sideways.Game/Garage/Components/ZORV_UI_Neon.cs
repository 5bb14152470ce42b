namespace Sideways.Game.Garage.Components;

/// <summary>Each car keeps its own neon materials, so the button names one by its place in the list.</summary>
public sealed class ZORV_UI_Neon : ZORV_UI_CustomizerButton
{
    public int materialIndex;
    protected override void OnCreated() => Bind(Upgrade);

    public void Upgrade()
    {
        if (ActiveCustomizer?.NeonManager is { } n && materialIndex >= 0 && materialIndex < n.neons.Count) n.SetNeonAndSave(n.neons[materialIndex]);
    }
}
