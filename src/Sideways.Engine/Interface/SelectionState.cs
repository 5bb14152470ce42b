/*
 * Names the states that decide which tint a selectable widget shows.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
