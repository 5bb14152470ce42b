/*
 * On a click, copies its location to all decal buttons, inactive ones included, so the next decal
 * goes there.
 */
namespace Sideways.Game.Garage.Components;

public sealed class ZORV_UI_DecalSetLocation : ZORV_UI_CustomizerButton
{
    public int location;
    protected override void OnCreated() => Bind(Upgrade);
    public void SetLocation(int l) => location = l;

    public void Upgrade()
    {
        foreach (var d in Host.Objects.FindAll<ZORV_UI_Decal>(includeInactive: true)) d.location = location;
    }
}
