using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>Tints a selectable puts on its target graphic in each state (multiplied with the graphic's colour).</summary>
public readonly record struct StateTints(Color4 Normal, Color4 Highlighted, Color4 Pressed, Color4 Disabled)
{
    public static readonly StateTints Default = new(
        Color4.White, new Color4(0.92f, 0.92f, 0.92f, 1f), new Color4(0.75f, 0.75f, 0.75f, 1f), new Color4(0.78f, 0.78f, 0.78f, 0.5f));

    public Color4 For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
