/*
 * Paints the active player vehicle in one picked colour and saves it; ColorOf is static so that
 * the customization screen can use the same colours for its swatches and fitted checks.
 */
using Sideways.Engine.Rendering;

namespace Sideways.Game.Garage.Components;

public sealed class ZORV_UI_Color : ZORV_UI_CustomizerButton
{
    public PickedColor _pickedColor;

    /// <summary>
    /// Orange carries an alpha of 1.5 where the other named colours have 1; a value without its own
    /// arm gives zero in all four channels.
    /// </summary>
    public static Color4 ColorOf(PickedColor c) => c switch
    {
        PickedColor.Orange => new Color4(1, 0.5f, 0, 1.5f),
        PickedColor.Red => new Color4(1, 0, 0, 1),
        PickedColor.Green => new Color4(0, 1, 0, 1),
        PickedColor.Blue => new Color4(0, 0, 1, 1),
        PickedColor.Black => new Color4(0, 0, 0, 1),
        PickedColor.White => new Color4(1, 1, 1, 1),
        PickedColor.Cyan => new Color4(0, 1, 1, 1),
        PickedColor.Magenta => new Color4(1, 0, 1, 1),
        PickedColor.Pink => new Color4(1, 0, 0.5f, 1),
        _ => new Color4(0, 0, 0, 0),
    };

    protected override void OnCreated() => Bind(OnClick);
    public void OnClick() => ActiveCustomizer?.PaintManager?.PaintAndSave(ColorOf(_pickedColor));
}
