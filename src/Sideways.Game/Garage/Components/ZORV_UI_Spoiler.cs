/*
 * Fits and saves the spoiler at this index on a click.
 */
namespace Sideways.Game.Garage.Components;

public sealed class ZORV_UI_Spoiler : ZORV_UI_CustomizerButton
{
    public int index;
    protected override void OnCreated() => Bind(OnClick);
    public void OnClick() => ActiveCustomizer?.SpoilerManager?.ChooseAndSave(index);
}
