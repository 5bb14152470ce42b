/*
 * Fits and saves the wheels at this index when its button is clicked.
 */
namespace Sideways.Game.Garage.Components;

public sealed class ZORV_UI_Wheel : ZORV_UI_CustomizerButton
{
    public int wheelIndex;
    protected override void OnCreated() => Bind(OnClick);
    public void OnClick() => ActiveCustomizer?.WheelManager?.ChangeWheelsAndSave(wheelIndex);
}
