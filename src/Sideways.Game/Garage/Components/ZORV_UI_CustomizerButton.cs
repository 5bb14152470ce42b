using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Garage.Components;

/// <summary>What the customization buttons share: the customizer of the package's active player vehicle.</summary>
public abstract class ZORV_UI_CustomizerButton : Component
{
    public static ZORV_Customizer? ActiveCustomizer =>
        VehiclePackage.ActivePlayerVehicle is { IsAlive: true } car ? car.GetComponent<ZORV_Customizer>() : null;

    /// <summary>Binds <paramref name="action"/> to the click of the button on this object, if there is one.</summary>
    protected void Bind(Action action)
    {
        if (GetComponent<Button>() is { } b) b.Clicked.Add(action);
    }
}
