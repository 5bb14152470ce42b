/*
 * Names the two vertical overflow choices; Truncate comes first, so it is the default value.
 */
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

public enum VerticalOverflow { Truncate, Overflow }
