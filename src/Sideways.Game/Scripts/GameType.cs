/*
 * Offline races run as FreeRide with no running timer, online ones as CountDown.
 */
namespace Sideways.Game.Scripts;

public enum GameType
{
    CountDown = 0,
    FreeRide = 1,
}
