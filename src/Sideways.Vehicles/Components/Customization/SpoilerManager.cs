/*
 * Passes the loadout's spoiler index to the shared part switching.
 */
namespace Sideways.Vehicles.Components.Customization;

public sealed class SpoilerManager : PartSwitchManager
{
    protected override int LoadoutIndex(IVehicleLoadout loadout) => loadout.Spoiler;
}
