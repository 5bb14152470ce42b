/*
 * Names three upgrade kinds: Engine is 0, Handling 1, Brake 2.
 */
namespace Sideways.Game.Garage.Components;

public enum UpgradeClass { Engine, Handling, Brake }
