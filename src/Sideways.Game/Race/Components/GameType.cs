/*
 * Selects whether running out of time ends the race.
 */
namespace Sideways.Game.Race.Components;

public enum GameType
{
    CountDown = 0,
    /// <summary>
    /// Used offline; the timer is held at -1.
    /// </summary>
    FreeRide = 1,
}
