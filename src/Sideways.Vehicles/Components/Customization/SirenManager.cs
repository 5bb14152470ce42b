/*
 * Passes the loadout's siren index to the shared part switching.
 */
namespace Sideways.Vehicles.Components.Customization;

public sealed class SirenManager : PartSwitchManager
{
    protected override int LoadoutIndex(IVehicleLoadout loadout) => loadout.Siren;
}
