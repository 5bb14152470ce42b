/*
 * Names two siren states, with Off as the enum's default value.
 */
namespace Sideways.Game.Scripts;

public enum SirenMode
{
    Off = 0,
    On = 1,
}
