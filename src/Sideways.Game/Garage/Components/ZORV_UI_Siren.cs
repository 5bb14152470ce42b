/*
 * Fits and saves the siren at this index on a click.
 */
namespace Sideways.Game.Garage.Components;

public sealed class ZORV_UI_Siren : ZORV_UI_CustomizerButton
{
    public int index;
    protected override void OnCreated() => Bind(Upgrade);
    public void Upgrade() => ActiveCustomizer?.SirenManager?.ChooseAndSave(index);
}
