/*
 * Chooses whether text wraps or overflows horizontally; Wrap is the zero default.
 */
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

public enum HorizontalOverflow { Wrap, Overflow }
