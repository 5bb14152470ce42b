/*
 * Puts one car on the shared demo pad and fills a card with rows of buttons that each carry a
 * customization component. Build takes the canvas and car from DemoGround, then cuts the car's
 * customizer off from the player's saved loadout before any button exists. The local function Row
 * turns a caption and a list of labels into buttons of equal width and leaves the action to the
 * component its callback attaches. The rows share one running y, so the order of the calls is the
 * order on the card, with the reset button beneath the last.
 */
using System.Collections;
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scenes;
using Sideways.Vehicles.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Demos.Screens;

/// <summary>
/// The customization demo: one car on the pad and a button for every item of every customization manager, free and
/// not saved, so the player's own cars keep their loadouts.
/// </summary>
public sealed class DemoCustomizationScene : Scene
{
    public override IEnumerable Build()
    {
        var g = DemoGround.Build("CUSTOMIZATION", "Every item of the customizer on one car: nothing is bought or saved.", cardHeight: 100, readout: false);
        yield return null;
        // Without a car, or with one that has no customizer, this step is skipped and the card is
        // still built.
        if (g.Car?.GetComponent<ZORV_Customizer>() is { } customizer)
        {
            // Its own key, so that even the reset button leaves the player's saved loadout of this car alone.
            customizer.autoSave = false;
            customizer.saveFileName = "Demo " + customizer.saveFileName;
        }

        const float w = 540, left = 118;
        var card = DemoUi.Card(g.Canvas.Transform, "Items", AnchorPreset.BottomLeft, new Vector2(20, 20), new Vector2(w, 476));
        float y = -14;
        void Row(string caption, IEnumerable<(string Label, Func<SceneObject, Component> Attach)> items)
        {
            Label(card.Transform, caption + " Caption", caption, 14, bold: true, color: Palette.Muted, align: TextAlignment.MiddleLeft)
                .ElementRect.Place(AnchorPreset.TopLeft, new Vector2(16, y), new Vector2(left - 20, 34));
            var list = items.ToList();
            // The buttons share what remains beside the caption column, less gaps of 6: four items
            // give (540 - 118 - 16 - 18) / 4 = 97 each.
            float bw = (w - left - 16 - (list.Count - 1) * 6) / list.Count;
            for (int i = 0; i < list.Count; i++)
            {
                var b = Ui.CreateButton(card.Transform, caption + " " + list[i].Label, list[i].Label, null, 12, Palette.Secondary);
                b.Rect().Place(AnchorPreset.TopLeft, new Vector2(left + i * (bw + 6), y), new Vector2(bw, 34));
                list[i].Attach(b.SceneObject);
            }
            // One row is 34 high plus a gap of 7. Nine rows take y from -14 to -383, so the reset
            // button ends 425 below the top of a card 476 high.
            y -= 41;
        }
        var colours = Enum.GetValues<PickedColor>();
        Row("PAINT", colours.Take(5).Select(c => (c.ToString().ToUpperInvariant(), (Func<SceneObject, Component>)(o => o.AddComponent(new ZORV_UI_Color { _pickedColor = c })))));
        // Takes whatever colours follow the first five, so a new PickedColor value narrows the
        // buttons of this row.
        Row("", colours.Skip(5).Select(c => (c.ToString().ToUpperInvariant(), (Func<SceneObject, Component>)(o => o.AddComponent(new ZORV_UI_Color { _pickedColor = c })))));
        // The position of a label is the index its component gets: CHROME 0, BLACK 1, GOLD 2,
        // CLASSIC 3. Reordering labels here, or in the rows below that use i, changes what each
        // button applies.
        Row("RIMS", new[] { "CHROME", "BLACK", "GOLD", "CLASSIC" }.Select((n, i) => (n, (Func<SceneObject, Component>)(o => o.AddComponent(new ZORV_UI_Wheel { wheelIndex = i })))));
        Row("SPOILER", new[] { "LIP", "WING", "DUCKTAIL" }.Select((n, i) => (n, (Func<SceneObject, Component>)(o => o.AddComponent(new ZORV_UI_Spoiler { index = i })))));
        Row("SIREN", new[] { "LIGHT BAR", "BEACON" }.Select((n, i) => (n, (Func<SceneObject, Component>)(o => o.AddComponent(new ZORV_UI_Siren { index = i })))));
        Row("NEON", new[] { "BLUE", "RED", "GREEN", "PURPLE" }.Select((n, i) => (n, (Func<SceneObject, Component>)(o => o.AddComponent(new ZORV_UI_Neon { materialIndex = i })))));
        Row("DECAL SIDE", new[] { "FRONT", "BACK", "LEFT", "RIGHT" }.Select((n, i) => (n, (Func<SceneObject, Component>)(o => o.AddComponent(new ZORV_UI_DecalSetLocation { location = i })))));
        // Each decal button starts with location 2, the index that the row above labels LEFT.
        Row("DECAL", new[] { "WHITE STRIPE", "BLACK STRIPE", "FLAME" }.Select((n, i) => (n, (Func<SceneObject, Component>)(o => o.AddComponent(new ZORV_UI_Decal { materialIndex = i, location = 2 })))));
        Row("UPGRADES", new[] { (UpgradeClass.Engine, "ENGINE +"), (UpgradeClass.Handling, "HANDLING +"), (UpgradeClass.Brake, "BRAKES +") }
            .Select(u => (u.Item2, (Func<SceneObject, Component>)(o => o.AddComponent(new ZORV_UI_Upgrade { upgradeClass = u.Item1 })))));
        var reset = Ui.CreateButton(card.Transform, "Reset Car", "RESET CAR", null, 14, Palette.Amber);
        reset.Rect().Place(AnchorPreset.TopLeft, new Vector2(left, y - 4), new Vector2(w - left - 16, 38));
        reset.SceneObject.AddComponent<ZORV_UI_DeleteCustomization>();
    }
}
