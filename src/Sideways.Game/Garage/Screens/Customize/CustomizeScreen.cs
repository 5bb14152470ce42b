/*
 * Builds the customization screen once, hidden, and keeps its panels and tabs in a KX_ModHandler
 * that Open later uses to show a tab. Build fills each panel through a helper; an item button gets
 * a click action or component that changes the car, Priced adds the purchase component where there
 * is a price, and State adds an ItemState that tests the loadout or chassis record. Clicks look up
 * the active customizer when they happen, so the screen is not tied to the car that was active
 * when it was built.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components.Customization;
using Sideways.Game.Garage.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Garage.Screens.Customize;

/// <summary>
/// The menu's customization screen: a card on the left with eight tabs (paint, rims, chassis, upgrades, decals, neon,
/// spoiler, siren) whose buttons change the car on show, and a back and a reset button under the car.
/// </summary>
public static class CustomizeScreen
{
    /// <summary>
    /// Width of a tab's content: the card's 430 less a margin of 24 on both sides. Grids and rows
    /// are laid out to fill it exactly.
    /// </summary>
    private const float Inner = 382f;

    /// <summary>Builds the screen, hidden; <paramref name="close"/> is what its back button does.</summary>
    public static KX_ModHandler Build(Transform root, Action close)
    {
        var panel = Ui.CreateRect(root, "Customize Menu");
        var card = Ui.CreatePanel(panel.Transform, "Customize Card", Palette.Card, 16);
        card.ElementRect.Place(AnchorPreset.Left, new Vector2(40, 20), new Vector2(430, 420));
        Label(card.Transform, "Title", "CUSTOMIZE", 34, bold: true, align: TextAlignment.MiddleLeft).ElementRect
            .Place(AnchorPreset.TopLeft, new Vector2(24, -16), new Vector2(380, 46));
        var rule = Ui.CreatePanel(card.Transform, "Rule", Palette.Amber, 2);
        rule.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(24, -66), new Vector2(60, 4));
        rule.TakesPointer = false;

        var handler = panel.SceneObject.AddComponent(new KX_ModHandler());
        string[] tabNames = ["PAINT", "RIMS", "CHASSIS", "UPGRADES", "DECALS", "NEON", "SPOILER", "SIREN"];
        // The position in tabNames, panels and tabs is the tab number; the handler assignments
        // below and the arrays in Open must keep this order.
        var panels = new SceneObject[8];
        var tabs = new Button[8];
        for (int i = 0; i < 8; i++)
        {
            var content = Ui.CreateRect(card.Transform, tabNames[i] + " Panel");
            content.Place(AnchorPreset.TopLeft, new Vector2(24, -166), new Vector2(Inner, 280));
            panels[i] = content.SceneObject;
            // The click handler needs its own copy: a for loop shares one i among its lambdas, and
            // after the loop it would be 8, past the end of both arrays.
            int k = i;
            var tab = Ui.CreateButton(card.Transform, tabNames[i] + " Tab", tabNames[i], null, 14, Palette.Secondary);
            // Four tabs to a row, 97 across and 40 down: tab 5 (NEON) lands at x = 24 + 97 = 121,
            // y = -82 - 40 = -122.
            tab.Rect().Place(AnchorPreset.TopLeft, new Vector2(24 + (i % 4) * 97, -82 - (i / 4) * 40), new Vector2(91, 34));
            tab.Clicked.Add(() =>
            {
                handler.ChooseClass(panels[k]);
                handler.CheckButtonColors(tabs[k]);
            });
            tabs[i] = tab;
        }
        (handler.colorClass, handler.wheelClass, handler.modificationClass, handler.upgradesClass, handler.decalsClass, handler.neonsClass, handler.spoilerClass, handler.sirenClass) =
            (panels[0], panels[1], panels[2], panels[3], panels[4], panels[5], panels[6], panels[7]);
        (handler.bodyPaintButton, handler.rimButton, handler.customizationButton, handler.upgradeButton, handler.decalsButton, handler.neonsButton, handler.spoilersButton, handler.sirensButton) =
            (tabs[0], tabs[1], tabs[2], tabs[3], tabs[4], tabs[5], tabs[6], tabs[7]);
        // Must stay the colour the tabs were created with above.
        handler.orgButtonColor = Palette.Secondary;

        BuildPaint(panels[0]);
        // The stock rim and paint are free; everything else is bought once with coins.
        int[] rimPrices = [0, 1000, 3000, 2000];
        // One index ties together the name, the price, the wheel it fits and the fitted check, so
        // reordering the names means reordering the prices and the car's wheels too.
        Grid(panels[1], ["CHROME", "BLACK", "GOLD", "CLASSIC"], (b, i) => Priced(b.AddComponent(new ZORV_UI_Wheel { wheelIndex = i }).SceneObject, rimPrices[i]),
            (c, i) => c.GetLoadout().wheel == i);
        BuildChassis(panels[2]);
        // Each row returns its level text, which the handler keeps beside the upgrade button that
        // writes it.
        handler.speedUpgradeLevel = UpgradeRow(panels[3], "ENGINE", UpgradeClass.Engine, 0, 1200);
        handler.handlingUpgradeLevel = UpgradeRow(panels[3], "HANDLING", UpgradeClass.Handling, 1, 1000);
        handler.brakeUpgradeLevel = UpgradeRow(panels[3], "BRAKES", UpgradeClass.Brake, 2, 800);
        BuildDecals(panels[4]);
        Grid(panels[5], ["BLUE", "RED", "GREEN", "PURPLE"], (b, i) => Priced(b.AddComponent(new ZORV_UI_Neon { materialIndex = i }).SceneObject, 2500),
            (c, i) => c.GetLoadout().neonIndex == i);
        int[] spoilerPrices = [2000, 4000, 3000];
        Grid(panels[6], ["LIP", "WING", "DUCKTAIL"], (b, i) => Priced(b.AddComponent(new ZORV_UI_Spoiler { index = i }).SceneObject, spoilerPrices[i]),
            (c, i) => c.GetLoadout().spoiler == i);
        Grid(panels[7], ["LIGHT BAR", "BEACON"], (b, i) => Priced(b.AddComponent(new ZORV_UI_Siren { index = i }).SceneObject, 1500),
            (c, i) => c.GetLoadout().siren == i);

        var back = Ui.CreateButton(panel.Transform, "Customize Back Button", "DONE", close, 28, Palette.Amber);
        back.Rect().Place(AnchorPreset.Bottom, new Vector2(0, 42), new Vector2(320, 84));
        back.SceneObject.GetComponentInChildren<Text>()!.Bold = true;
        // Created without a click action; the component added below binds the reset to it.
        var reset = Ui.CreateButton(panel.Transform, "Reset Customization Button", "RESET CAR", null, 18, Palette.Secondary);
        reset.Rect().Place(AnchorPreset.Bottom, new Vector2(0, 140), new Vector2(170, 38));
        reset.SceneObject.AddComponent(new ZORV_UI_DeleteCustomization());

        CustomizeTips.Add(panel.SceneObject);
        Sideways.Game.Garage.Screens.MenuEffects.FadeIn(panels);
        // No tab is chosen while building; Open chooses one after showing the panel.
        handler.ChooseClass(null);
        panel.SceneObject.SetShown(false);
        return handler;
    }

    /// <summary>Opens the screen on a tab (0 paint … 7 siren).</summary>
    public static void Open(KX_ModHandler handler, int tab = 0)
    {
        // The tab must be 0 to 7, as it indexes both arrays directly. Tab 2, for example, pairs
        // modificationClass with customizationButton, the CHASSIS tab.
        handler.SceneObject.SetShown(true);
        SceneObject?[] panels = [handler.colorClass, handler.wheelClass, handler.modificationClass, handler.upgradesClass, handler.decalsClass, handler.neonsClass, handler.spoilerClass, handler.sirenClass];
        Button?[] tabs = [handler.bodyPaintButton, handler.rimButton, handler.customizationButton, handler.upgradeButton, handler.decalsButton, handler.neonsButton, handler.spoilersButton, handler.sirensButton];
        handler.ChooseClass(panels[tab]);
        handler.CheckButtonColors(tabs[tab]);
    }

    private static void BuildPaint(SceneObject panel)
    {
        // Each PickedColor value gets a swatch, so a new value also needs an arm in ColorOf;
        // without one its swatch is black and its paint is all zeros.
        var colors = Enum.GetValues<PickedColor>();
        for (int i = 0; i < colors.Length; i++)
        {
            var c = ZORV_UI_Color.ColorOf(colors[i]);
            // The swatch is drawn with alpha 1 whatever the paint's own alpha is, as Orange has
            // 1.5.
            var swatch = Ui.CreateButton(panel.Transform, colors[i] + " Paint", colors[i].ToString().ToUpperInvariant(), null, 13,
                new Color4(c.R, c.G, c.B, 1f));
            // Three swatches to a row: index 4 goes to column 1 of row 1, at (129, -58).
            swatch.Rect().Place(AnchorPreset.TopLeft, new Vector2((i % 3) * 129, -(i / 3) * 58), new Vector2(122, 50));
            var label = swatch.SceneObject.GetComponentInChildren<Text>()!;
            label.Bold = true;
            // Bright swatches get dark text. White sums to 3 and cyan and magenta to 2, so they
            // pass 1.6; orange and pink reach only 1.5 and keep white text.
            label.Color = c.R + c.G + c.B > 1.6f ? new Color4(0.08f, 0.08f, 0.1f, 1f) : Color4.White;
            swatch.SceneObject.AddComponent(new ZORV_UI_Color { _pickedColor = colors[i] });
            // The label colour tells which text was chosen: red is 0.08 for the dark one and 1 for
            // white, so price and state captions follow the same choice.
            Priced(swatch.SceneObject, PaintPrice(colors[i]), dark: label.Color.R < 0.5f);
            var picked = c;
            // Compares with the colour from ColorOf, the same value the click paints, and not with
            // the swatch colour whose alpha was replaced.
            State(swatch.SceneObject, cz => cz.GetLoadout().paint == picked, new Vector2(122, 50), dark: label.Color.R < 0.5f);
        }
    }

    private static void BuildChassis(SceneObject panel)
    {
        (string Name, Action<ICustomizationRecord> Flip, Func<ICustomizationRecord, bool> On)[] aids =
        [
            ("ABS", r => r.Abs = !r.Abs, r => r.Abs), ("ESP", r => r.Esp = !r.Esp, r => r.Esp), ("TCS", r => r.Tcs = !r.Tcs, r => r.Tcs),
        ];
        for (int i = 0; i < aids.Length; i++)
        {
            var (name, flip, on) = aids[i];
            // Each aid is a toggle: the click flips the flag in the car's record, and the fitted
            // test reads the same flag back. Passing the name as toggle also gives ItemState the
            // button's caption.
            Item(panel, name + " ON / OFF", i, 3, () =>
            {
                // The pattern requires a record before the change is made, which is why the lambda
                // can use c.record! without another check.
                if (ZORV_UI_CustomizerButton.ActiveCustomizer?.CustomizationManager is { record: { } } m) m.ChangeAndSave(c => flip(c.record!));
            }, cz => Record(cz) is { } r && on(r), toggle: name);
        }
        Label(panel.Transform, "Headlights", "HEADLIGHTS", 15, bold: true, color: Palette.Muted, align: TextAlignment.MiddleLeft).ElementRect
            .Place(AnchorPreset.TopLeft, new Vector2(0, -70), new Vector2(200, 22));
        (string Name, Color4 C)[] lights = [("WARM", new Color4(1f, 0.95f, 0.82f)), ("ICE", new Color4(0.7f, 0.85f, 1f)), ("GOLD", new Color4(1f, 0.8f, 0.35f))];
        for (int i = 0; i < lights.Length; i++)
        {
            // Declared inside the loop, so the click and the fitted test of each button keep their
            // own colour.
            var c = lights[i].C;
            // With three to a row, i + 3 falls in the same column as i; the height of the row
            // comes from top. A car without a record gives null here, which never equals a colour,
            // so nothing shows as fitted.
            Item(panel, lights[i].Name, i + 3, 3, () =>
            {
                if (ZORV_UI_CustomizerButton.ActiveCustomizer?.CustomizationManager is { record: { } } m) m.ChangeAndSave(x => x.SetHeadlightColor(c));
            }, cz => Record(cz)?.HeadlightColor == c, top: -98);
        }
        Label(panel.Transform, "Tyre Smoke", "TYRE SMOKE", 15, bold: true, color: Palette.Muted, align: TextAlignment.MiddleLeft).ElementRect
            .Place(AnchorPreset.TopLeft, new Vector2(0, -156), new Vector2(200, 22));
        (string Name, Color4 C)[] smoke = [("WHITE SMOKE", new Color4(0.86f, 0.86f, 0.86f)), ("RED SMOKE", new Color4(1f, 0.2f, 0.2f)), ("BLUE SMOKE", new Color4(0.3f, 0.5f, 1f))];
        for (int i = 0; i < smoke.Length; i++)
        {
            var c = smoke[i].C;
            // Same pattern as the headlights, with top placing the buttons 28 below their heading
            // at -156.
            Item(panel, smoke[i].Name, i, 3, () =>
            {
                if (ZORV_UI_CustomizerButton.ActiveCustomizer?.CustomizationManager is { record: { } } m) m.ChangeAndSave(x => x.SetSmokeColor(c));
            }, cz => Record(cz)?.WheelSmokeColor == c, top: -184);
        }
    }

    /// <summary>
    /// Null when the car has no customization manager or the manager has no record yet; the fitted
    /// tests above take that as not fitted.
    /// </summary>
    private static ICustomizationRecord? Record(ZORV_Customizer c) => c.CustomizationManager?.record;

    private static Text UpgradeRow(SceneObject panel, string caption, UpgradeClass kind, int row, int price)
    {
        // Rows are 66 apart and y runs downwards as negative, so row 2 starts at -132.
        float y = -row * 66;
        Label(panel.Transform, caption + " Caption", caption, 18, bold: true, align: TextAlignment.MiddleLeft).ElementRect
            .Place(AnchorPreset.TopLeft, new Vector2(0, y - 2), new Vector2(160, 40));
        // Shared by the purchase component, the upgrade button and, through the return value, the
        // handler, so the three work with one displayed level.
        var level = Label(panel.Transform, caption + " Level", "0", 30, bold: true, color: Palette.Gold);
        level.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(170, y - 4), new Vector2(60, 48));
        Label(panel.Transform, caption + " Of", "/ 5", 16, color: Palette.Muted, align: TextAlignment.MiddleLeft).ElementRect
            .Place(AnchorPreset.TopLeft, new Vector2(226, y - 8), new Vector2(40, 40));
        var plus = Ui.CreateButton(panel.Transform, caption + " Upgrade", "+", null, 28, Palette.Amber);
        plus.Rect().Place(AnchorPreset.TopLeft, new Vector2(Inner - 96, y - 4), new Vector2(96, 48));
        // Starts empty and is handed to the purchase component as its price text.
        var cost = Label(panel.Transform, caption + " Price", "", 13, bold: true, color: Palette.Gold, align: TextAlignment.MiddleLeft);
        cost.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(0, y - 40), new Vector2(160, 18));
        // Ahead of the upgrade button so that the charge sees the level before the step.
        plus.SceneObject.AddComponent(new KX_UIPurchasable_ForUpgrades
        {
            price = price, priceText = cost, levelText = level, unlockAudioclip = Content.Audio.GameSounds.Get(Content.Audio.GameSounds.Unlock),
        });
        plus.SceneObject.AddComponent(new ZORV_UI_Upgrade { upgradeClass = kind, levelText = level });
        return level;
    }

    private static void BuildDecals(SceneObject panel)
    {
        string[] places = ["FRONT", "BACK", "LEFT", "RIGHT"];
        for (int i = 0; i < 4; i++)
        {
            var b = Ui.CreateButton(panel.Transform, places[i] + " Location", places[i], null, 13, Palette.Secondary);
            b.Rect().Place(AnchorPreset.TopLeft, new Vector2(i * 97, 0), new Vector2(91, 34));
            // The location buttons carry no price: they only choose where the decal buttons below
            // will put their material.
            b.SceneObject.AddComponent(new ZORV_UI_DecalSetLocation { location = i });
        }
        string[] names = ["WHITE STRIPE", "BLACK STRIPE", "FLAME"];
        for (int i = 0; i < names.Length; i++)
        {
            var b = Ui.CreateButton(panel.Transform, names[i] + " Decal", names[i], null, 14, Palette.Secondary);
            // The decals start at -52, below the 34-high location row, and are 56 apart, so the
            // third is at -164 and ends at -212, inside the 280-high panel.
            b.Rect().Place(AnchorPreset.TopLeft, new Vector2(0, -52 - i * 56), new Vector2(Inner, 48));
            // Decals go to the left side (2) until a location button is clicked.
            var decal = b.SceneObject.AddComponent(new ZORV_UI_Decal { materialIndex = i, location = 2 });
            Priced(b.SceneObject, 800);
            // The location is read from the decal button at each test, so after a location click
            // the fitted mark answers for the new place.
            State(b.SceneObject, c => ((IVehicleLoadout)c.GetLoadout()).DecalIndex(decal.location) == decal.materialIndex, new Vector2(Inner, 48));
        }
    }

    /// <summary>Paint prices: the stock orange is free, the plain colours cheap and the bright ones dearer.</summary>
    private static int PaintPrice(PickedColor c) => c switch
    {
        PickedColor.Orange => 0,
        PickedColor.Black or PickedColor.White => 500,
        PickedColor.Red or PickedColor.Green or PickedColor.Blue => 1000,
        _ => 1500,
    };

    /// <summary>
    /// Puts a coin price on an item button: a price label in its bottom-right corner and a padlock badge in its top-right
    /// corner while locked. A price of 0 leaves the item free and unlocked.
    /// </summary>
    private static void Priced(SceneObject item, int price, bool dark = false)
    {
        // Leaving here adds no KX_UIPurchasable at all, which is what makes a free item free.
        if (price <= 0) return;
        var cost = Label(item.Transform, "Price", "", 11, bold: true, color: dark ? new Color4(0.1f, 0.08f, 0.02f, 1f) : Palette.Gold, align: TextAlignment.MiddleRight);
        cost.Shadow = !dark;
        // The label lies over the button, so it must not take the pointer, or clicks on that
        // corner would miss the button. The badge and its parts below are set the same way.
        cost.TakesPointer = false;
        cost.ElementRect.Place(AnchorPreset.BottomRight, new Vector2(-6, 2), new Vector2(80, 15));
        var badge = Ui.CreatePanel(item.Transform, "Lock", new Color4(0.03f, 0.035f, 0.05f, 0.85f), 5);
        badge.TakesPointer = false;
        badge.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-4, -4), new Vector2(18, 20));
        var shackle = Ui.CreatePanel(badge.Transform, "Shackle", Palette.Gold, 4);
        shackle.TakesPointer = false;
        shackle.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -3), new Vector2(10, 10));
        // Has the badge's colour but full alpha: at the badge's own 0.85 the gold shackle beneath
        // would show through and spoil the ring shape.
        var hole = Ui.CreatePanel(badge.Transform, "Shackle Hole", new Color4(0.03f, 0.035f, 0.05f, 1f), 2);
        hole.TakesPointer = false;
        hole.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -6), new Vector2(4, 6));
        var body = Ui.CreatePanel(badge.Transform, "Lock Body", Palette.Gold, 2);
        body.TakesPointer = false;
        body.ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 3), new Vector2(12, 9));
        // The component gets the price label and the whole badge, so hiding the badge object takes
        // its shackle and body with it.
        item.AddComponent(new KX_UIPurchasable
        {
            price = price, priceText = cost, lockImage = badge.SceneObject, unlockAudioclip = Content.Audio.GameSounds.Get(Content.Audio.GameSounds.Unlock),
        });
    }

    private static void Grid(SceneObject panel, string[] names, Action<SceneObject, int> attach, Func<ZORV_Customizer, int, bool> fitted)
    {
        for (int i = 0; i < names.Length; i++)
        {
            var b = Ui.CreateButton(panel.Transform, names[i] + " Item", names[i], null, 16, Palette.Secondary);
            // Two items to a row: 194 is the width of 188 plus a gap of 6, and the second column
            // ends at 194 + 188 = 382, the full Inner. Index 3 goes to (194, -62).
            b.Rect().Place(AnchorPreset.TopLeft, new Vector2((i % 2) * 194, -(i / 2) * 62), new Vector2(188, 54));
            attach(b.SceneObject, i);
            // A copy for the fitted test, which runs long after the loop has moved i on; attach
            // above runs at once and can take i itself.
            int k = i;
            State(b.SceneObject, c => fitted(c, k), new Vector2(188, 54));
        }
    }

    private static readonly Color4 FittedGreen = new(0.25f, 0.9f, 0.45f, 1f);

    /// <summary>Adds the fitted bar (left edge) and the state caption (bottom left) of an item button.</summary>
    private static ItemState State(SceneObject item, Func<ZORV_Customizer, bool> fitted, Vector2 size, bool dark = false, string? toggle = null)
    {
        var bar = Ui.CreatePanel(item.Transform, "Fitted", FittedGreen, 2);
        bar.TakesPointer = false;
        // The bar is 12 shorter than the item, leaving 6 free above and below: 36 high on a
        // 48-high button.
        bar.ElementRect.Place(AnchorPreset.Left, new Vector2(3, 0), new Vector2(5, size.Y - 12));
        // Hidden at first; it is handed to the ItemState below together with the test that decides
        // whether the item is fitted.
        bar.SceneObject.SetShown(false);
        var state = Label(item.Transform, "State", "", 11, bold: true, color: dark ? new Color4(0.1f, 0.08f, 0.02f, 1f) : Palette.Muted, align: TextAlignment.MiddleLeft);
        state.Shadow = !dark;
        state.TakesPointer = false;
        state.ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(12, 2), new Vector2(size.X / 2, 15));
        // Only a toggle passes a caption, taken as the first Text found under the item; for other
        // items it is null and their name stays out of the component's reach.
        return item.AddComponent(new ItemState
        {
            isFitted = fitted, fittedBar = bar.SceneObject, state = state, toggleName = toggle,
            caption = toggle is null ? null : item.GetComponentInChildren<Text>(),
        });
    }

    private static void Item(SceneObject panel, string name, int i, int perRow, Action onClick, Func<ZORV_Customizer, bool> fitted, float top = 0, string? toggle = null)
    {
        // Shares Inner equally after taking off the gaps of 6: three to a row gives (382 - 12) /
        // 3, about 123.3 each, so the last button ends at the panel's right edge.
        float w = (Inner - (perRow - 1) * 6) / perRow;
        int col = i % perRow;
        var b = Ui.CreateButton(panel.Transform, name + " Item", name, onClick, 14, Palette.Secondary);
        b.Rect().Place(AnchorPreset.TopLeft, new Vector2(col * (w + 6), top + (i < perRow ? 0 : 0)), new Vector2(w, 48));
        State(b.SceneObject, fitted, new Vector2(w, 48), toggle: toggle);
    }
}
