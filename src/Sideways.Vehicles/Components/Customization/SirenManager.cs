namespace Sideways.Vehicles.Components.Customization;

/// <summary>The siren choice; its parts are the car's marked siren parts, in the car's order.</summary>
public sealed class SirenManager : PartSwitchManager
{
    protected override int LoadoutIndex(IVehicleLoadout loadout) => loadout.Siren;

    protected override void FindParts()
    {
        if (parts.Count > 0 || CarController is not { } car) return;
        parts.AddRange(car.SceneObject.GetComponentsInChildren<ZORV_VehicleUpgrade_Siren>(includeInactive: true).Select(s => s.SceneObject));
    }
}
