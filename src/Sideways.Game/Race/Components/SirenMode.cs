/*
 * Two siren states, with Off as the value of an unassigned field.
 */
namespace Sideways.Game.Race.Components;

public enum SirenMode
{
    Off = 0,
    On = 1,
}
