/*
 * Names nine colour choices, numbered by position from Orange 0 to Pink 8.
 */
namespace Sideways.Game.Garage.Components;

public enum PickedColor { Orange, Red, Green, Blue, Black, White, Cyan, Magenta, Pink }
