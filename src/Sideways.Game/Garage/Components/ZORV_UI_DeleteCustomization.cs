/*
 * Resets the active vehicle's customization through ZORV_Customizer.Delete when its button is
 * clicked.
 */
namespace Sideways.Game.Garage.Components;

public sealed class ZORV_UI_DeleteCustomization : ZORV_UI_CustomizerButton
{
    protected override void OnCreated() => Bind(OnClick);
    public void OnClick() => ActiveCustomizer?.Delete();
}
