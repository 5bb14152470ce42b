/*
 * Three kinds of upgrade, numbered Engine 0, Handling 1, Brake 2.
 */
namespace Sideways.Game;

public enum UpgradeClass { Engine, Handling, Brake }
