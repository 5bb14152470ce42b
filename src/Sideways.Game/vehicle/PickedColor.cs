/*
 * Nine named colour choices, numbered from Orange 0 to Pink 8.
 */
namespace Sideways.Game;

public enum PickedColor { Orange, Red, Green, Blue, Black, White, Cyan, Magenta, Pink }
