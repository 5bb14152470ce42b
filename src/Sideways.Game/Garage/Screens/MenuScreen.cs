/*
 * Builds the menu's interface in code, once, and leaves the manager holding the objects it later
 * shows, hides and updates. Build creates the canvas and the shared decorations, then runs one
 * method per panel; each stores its panel and live widgets in fields of the manager, and the
 * buttons act by calling back into the manager. Creation order counts twice: later siblings lie
 * over earlier ones, and steps that read the manager's fields must follow the methods that fill
 * them. The small helpers at the end of MenuScreen give dialogs, buttons and stat bars one look.
 * LoadingReadout is the part that works per frame: it holds back a finished load for a minimum
 * time and writes the loading texts.
 */
using System.Numerics;
using Sideways.Engine.Animation;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Saving;
using Sideways.Game.Common.Components;
using Sideways.Game.Demos.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Online.Lobby;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Garage.Screens;

/// <summary>
/// Builds the menu's screen over the showroom and wires it to the manager: the car line-up with its bars, buy and
/// select; the level cards with the online toggle; the lobby, credits, options and loading panels; the informer.
/// </summary>
public static class MenuScreen
{
    /// <summary>
    /// What the caller gets back to wire up further. Levels and ResetConfirm have the types of
    /// MenuNavigation's levels and resetConfirm fields, through which the keyboard moves the
    /// highlighted card and closes the reset question. The panels themselves are not here because
    /// they are reached through the manager.
    /// </summary>
    public sealed record Screen(Canvas Canvas, LevelCards Levels, Toggle ModeToggle, KX_UIInformer Informer, SceneObject ResetConfirm);

    /// <summary>
    /// Expects a manager whose menu fields may still be empty: the calls below fill them. A new
    /// panel belongs before the loading panel, so that the loading panel still covers it, and in
    /// the FadeIn call if it should fade like the others.
    /// </summary>
    public static Screen Build(KX_MainMenuManager manager, KX_ShowroomCamera camera, OrvelManager orvel)
    {
        var canvas = Ui.CreateCanvas("Menu", InterfaceLayers.Screens);
        var root = canvas.Transform;

        // Behind everything: the drag area that turns the camera.
        var drag = Ui.CreatePanel(root, "Showroom Drag Area", new Color4(0, 0, 0, 0));
        // The area is fully transparent but still takes the pointer. As the first child of the
        // root it lies under the rest, so a button in front gets its click and only the free space
        // turns the camera.
        drag.SceneObject.AddComponent(new KX_UIMobileDrag { showroomCamera = camera });

        // A soft dark band at the bottom, so the controls read over the bright floor lights.
        for (int i = 0; i < 8; i++)
        {
            // The fade comes from overlap, not from a gradient: the heights run 230, 204, 178 and
            // so on down to 48. The top edge is covered by one band of 10 % opacity, while the
            // lowest 48 units lie under eight, about 57 % together (1 - 0.9^8).
            var band = Ui.CreatePanel(root, "Bottom Shade", new Color4(0.02f, 0.025f, 0.035f, 0.1f));
            band.ElementRect.Place(AnchorPreset.StretchBottom, Vector2.Zero, new Vector2(0, 230 - i * 26));
            // The bands lie over the drag area; if they took the pointer, a drag begun near the
            // bottom of the screen would not turn the camera.
            band.TakesPointer = false;
        }

        Label(root, "Logo", "SIDEWAYS", 58, bold: true, color: Palette.Gold, align: TextAlignment.MiddleLeft).ElementRect
            .Place(AnchorPreset.TopLeft, new Vector2(40, -20), new Vector2(420, 70));
        Label(root, "Tagline", "S H O W R O O M", 18, color: Palette.Muted, align: TextAlignment.MiddleLeft).ElementRect
            .Place(AnchorPreset.TopLeft, new Vector2(44, -86), new Vector2(420, 26));

        var coins = Ui.CreatePanel(root, "Coins", Palette.Card, 14);
        coins.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-28, -26), new Vector2(250, 60));
        var coinDot = Ui.CreatePanel(coins.Transform, "Coin", Palette.Gold, 15);
        coinDot.ElementRect.Place(AnchorPreset.Left, new Vector2(16, 0), new Vector2(30, 30));
        Label(coinDot.Transform, "Sign", "$", 22, bold: true, color: new Color4(0.35f, 0.22f, 0.02f, 1f));
        manager.currencyText = Label(coins.Transform, "Currency", "0", 32, bold: true, align: TextAlignment.MiddleRight);
        manager.currencyText.ElementRect.Place(AnchorPreset.Right, new Vector2(-18, 0), new Vector2(180, 50));
        // Needs the currency label that was stored on the manager just above, so it cannot move
        // up.
        MenuEffects.RollingCoins(coins.Transform, manager.currencyText);

        BuildCarSelect(root, manager);
        var levels = BuildSceneSelect(root, manager, out var modeToggle);
        BuildOnline(root, manager);
        BuildCredits(root, manager);
        var confirm = BuildOptions(root, manager);
        BuildLoading(root, manager);
        MenuEffects.InfoPanel(root);
        // The fields are read here and passed as values, so this must stay after the five methods
        // that assign them; earlier, they would still be unset. The loading panel is not in the
        // list.
        MenuEffects.FadeIn(manager.carSelectMenu, manager.sceneSelectMenu, manager.onlineMenu, manager.creditsMenu, manager.optionsMenu);
        var informer = BuildInformer();
        return new Screen(canvas, levels, modeToggle, informer, confirm);
    }

    /// <summary>
    /// Fills the manager's car panel, its three stat sliders and the buy, select and customize
    /// buttons. The arrows and Enter do the same work through MenuNavigation, so a change to what a
    /// button does here usually needs the same change there.
    /// </summary>
    private static void BuildCarSelect(Transform root, KX_MainMenuManager manager)
    {
        var panel = Ui.CreateRect(root, "Car Select Menu");
        manager.carSelectMenu = panel.SceneObject;

        // The lambda matters: optionsMenu and creditsMenu are built later, so their fields are
        // read at the click and not now. The offsets step by 128 for buttons 118 wide, which
        // leaves gaps of 10.
        SmallButton(panel.Transform, "Options", () => manager.OpenMenu(manager.optionsMenu), new Vector2(-286, -104));
        SmallButton(panel.Transform, "Credits", () => manager.OpenMenu(manager.creditsMenu), new Vector2(-158, -104));
        SmallButton(panel.Transform, "Quit", manager.Quit, new Vector2(-30, -104));

        var card = Ui.CreatePanel(panel.Transform, "Car Card", Palette.Card, 16);
        card.ElementRect.Place(AnchorPreset.Left, new Vector2(40, 10), new Vector2(370, 300));
        var plate = card.SceneObject.AddComponent(new CarNamePlate { manager = manager });
        plate.position = Label(card.Transform, "Position", "1 / 4", 18, color: Palette.Muted, align: TextAlignment.MiddleLeft);
        plate.position.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(24, -18), new Vector2(120, 24));
        plate.status = Label(card.Transform, "Status", "", 18, bold: true, color: Palette.Gold, align: TextAlignment.MiddleRight);
        plate.status.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-24, -18), new Vector2(200, 24));
        plate.carName = Label(card.Transform, "Car Name", "", 50, bold: true, align: TextAlignment.MiddleLeft);
        plate.carName.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(22, -46), new Vector2(330, 62));
        Ui.CreatePanel(card.Transform, "Rule", Palette.Amber, 2).ElementRect.Place(AnchorPreset.TopLeft, new Vector2(24, -114), new Vector2(60, 4))
            .SceneObject.GetComponent<Image>()!.TakesPointer = false;
        // The rows are 50 apart, and each bar ends 36 below its row's y. The last row, at -240,
        // therefore ends at -276, inside the card's height of 300; a fourth row would need a
        // taller card.
        manager.speed = StatBar(card.Transform, "Speed", -140, "Engine power: how hard the car pulls. Engine upgrades raise it.");
        manager.handling = StatBar(card.Transform, "Handling", -190, "Grip and traction: how well the car holds a line. Handling upgrades raise it.");
        manager.brake = StatBar(card.Transform, "Brake", -240, "Stopping power. Brake upgrades raise it.");

        var previous = Ui.CreateButton(panel.Transform, "Previous Button", "<", manager.SelectPrevious, 36, Palette.Secondary);
        previous.Focusable = false; // left and right page the cars already
        previous.Rect().Place(AnchorPreset.Bottom, new Vector2(-250, 46), new Vector2(76, 76));
        var next = Ui.CreateButton(panel.Transform, "Next Button", ">", manager.SelectNext, 36, Palette.Secondary);
        next.Focusable = false;
        next.Rect().Place(AnchorPreset.Bottom, new Vector2(250, 46), new Vector2(76, 76));

        // The price in this caption is only a starting text. A click runs the same
        // MenuEffects.BuyCar that Enter runs when the select button is not shown.
        var buy = Ui.CreateButton(panel.Transform, "Buy Car Button", "BUY FOR\n0", () => MenuEffects.BuyCar(manager), 24, Palette.Amber);
        buy.Rect().Place(AnchorPreset.Bottom, new Vector2(0, 42), new Vector2(320, 84));
        buy.SceneObject.GetComponentInChildren<Text>()!.Bold = true;
        manager.buyCarButton = buy.SceneObject;
        buy.FocusFirst = true;

        // The same two calls, in the same order, as Enter makes in MenuNavigation: the choice is
        // made before the level panel opens.
        var select = Ui.CreateButton(panel.Transform, "Select Car Button", "SELECT", () =>
        {
            manager.SelectCar();
            manager.OpenMenu(manager.sceneSelectMenu);
        }, 32, Palette.Amber);
        // Same anchor, offset and size as the buy button, so the two occupy one spot and are meant
        // to be shown in turn. MenuNavigation looks at whether this one is shown to decide between
        // selecting and buying; move or resize both together.
        select.Rect().Place(AnchorPreset.Bottom, new Vector2(0, 42), new Vector2(320, 84));
        var selectText = select.SceneObject.GetComponentInChildren<Text>()!;
        selectText.Bold = true;
        selectText.FontSize = 24;
        manager.selectCarButton = select.SceneObject;
        select.FocusFirst = true;
        // DriveButtonLabel is used twice with different fields set: here it gets the button's
        // text, on the level panel it gets the hint line instead.
        panel.SceneObject.AddComponent(new DriveButtonLabel { manager = manager, buttonText = selectText });

        // Built before its button because the button's handler captures it. It hangs on the root
        // and not on the car panel, since the two take turns: the button calls OpenMenu with null
        // before opening it, and the callback given here brings the car panel back.
        var customizeScreen = Sideways.Game.Garage.Screens.Customize.CustomizeScreen.Build(root, () => manager.OpenMenu(manager.carSelectMenu));
        var customize = Ui.CreateButton(panel.Transform, "Customize Button", "CUSTOMIZE", () =>
        {
            manager.OpenMenu(null);
            Sideways.Game.Garage.Screens.Customize.CustomizeScreen.Open(customizeScreen);
        }, 18, Palette.Secondary);
        customize.Rect().Place(AnchorPreset.Bottom, new Vector2(0, 140), new Vector2(170, 38));
        manager.modCarPanel = customize.SceneObject;

        Label(panel.Transform, "Hint", "< >  browse     ENTER  select     DRAG  look around", 15, color: Palette.Muted, align: TextAlignment.MiddleRight)
            .ElementRect.Place(AnchorPreset.BottomRight, new Vector2(-30, 14), new Vector2(560, 22));
    }

    /// <summary>
    /// Builds one card per entry of MenuLevels.All, so a new level needs no change here beyond
    /// checking that the row still fits the width. The toggle goes out as an out parameter because
    /// Build passes it on in the Screen record.
    /// </summary>
    private static LevelCards BuildSceneSelect(Transform root, KX_MainMenuManager manager, out Toggle modeToggle)
    {
        var panel = Ui.CreateRect(root, "Scene Select Menu");
        manager.sceneSelectMenu = panel.SceneObject;
        var cardsComponent = panel.SceneObject.AddComponent(new LevelCards());

        Label(panel.Transform, "Title", "CHOOSE A LEVEL", 34, bold: true, align: TextAlignment.Center).ElementRect
            .Place(AnchorPreset.Bottom, new Vector2(0, 276), new Vector2(600, 44));
        var hint = Label(panel.Transform, "Start Hint", DriveButtonLabel.StartHint, 18, color: Palette.Muted, align: TextAlignment.Center);
        hint.ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 242), new Vector2(700, 24));
        panel.SceneObject.AddComponent(new DriveButtonLabel { manager = manager, levelHint = hint });

        var frames = new List<Image>();
        var cards = new List<Button>();
        var levels = MenuLevels.All;
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            // Centres the row on the screen for odd and even counts. Three levels give -330, 0 and
            // 330; four give -495, -165, 165 and 495. Dividing by 2f keeps the half step that
            // integer division would drop.
            float x = (i - (levels.Count - 1) / 2f) * 330f;
            // The frame is 8 units larger than the card each way and starts 4 lower, so it shows
            // as a border 4 wide. It is created before the card in order to lie beneath it.
            var frame = Ui.CreatePanel(panel.Transform, level.Title + " Frame", Palette.Amber, 14);
            frame.ElementRect.Place(AnchorPreset.Bottom, new Vector2(x, 36), new Vector2(308, 196));
            frame.TakesPointer = false;
            frames.Add(frame);

            // The click handler must not capture i: a for loop has one i for all its closures, and
            // by the time of a click it would equal levels.Count. A local declared inside the body
            // is separate for each card.
            int buildIndex = level.BuildIndex;
            var card = Ui.CreateButton(panel.Transform, level.Title + " Card", "", () => manager.SelectScene(buildIndex), 20, Palette.Card);
            card.Rect().Place(AnchorPreset.Bottom, new Vector2(x, 40), new Vector2(300, 188));
            card.GetComponent<Image>()!.CornerRadius = 12;
            cards.Add(card);
            var preview = Ui.CreatePanel(card.Transform, "Preview", level.Sky, 8);
            preview.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -8), new Vector2(284, 104));
            // The preview covers much of the card; without this it would catch clicks meant for
            // the button below it.
            preview.TakesPointer = false;
            LevelCardPicture.Paint(preview.Transform, level);
            Label(card.Transform, "Number", "LEVEL " + level.BuildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), 14, color: Palette.Muted, align: TextAlignment.MiddleLeft)
                .ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(16, 52), new Vector2(140, 20));
            Label(card.Transform, "Caption", level.Title, 26, bold: true, align: TextAlignment.MiddleLeft)
                .ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(16, 22), new Vector2(270, 32));
            Label(card.Transform, "Blurb", level.Blurb, 13, color: Palette.Muted, align: TextAlignment.MiddleLeft)
                .ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(16, 4), new Vector2(280, 20));
        }
        // Both arrays follow the order of MenuLevels.All, and MenuNavigation uses
        // LevelCards.highlighted as an index into that list. Keep the three in step, or the card
        // marked and the level started could differ.
        cardsComponent.frames = [.. frames];
        cardsComponent.cards = [.. cards];

        var modeBox = Ui.CreatePanel(panel.Transform, "Mode", Palette.Card, 12);
        modeBox.ElementRect.Place(AnchorPreset.BottomRight, new Vector2(-28, 250), new Vector2(230, 52));
        modeToggle = Ui.CreateToggle(modeBox.Transform, "Online Toggle", "ONLINE PLAY", fontSize: 20);
        modeToggle.Rect().Place(AnchorPreset.Left, new Vector2(14, 0), new Vector2(200, 40));
        modeToggle.TintedGraphic!.Color = new Color4(0.32f, 0.35f, 0.44f, 1f);
        var toggleMode = modeToggle.SceneObject.AddComponent(new KX_UI_ToggleMode());
        // The toggle's new value is dropped, as SelectMode takes no argument.
        modeToggle.OnValueChanged.Add(_ => toggleMode.SelectMode());

        var back = Ui.CreateButton(panel.Transform, "Back Button", "BACK", () => manager.OpenMenu(manager.carSelectMenu), 20, Palette.Secondary);
        back.Rect().Place(AnchorPreset.BottomLeft, new Vector2(28, 250), new Vector2(140, 48));
        return cardsComponent;
    }

    /// <summary>
    /// The manager keeps only the lobby's panel; the rest of what LobbyScreen.Build returns is not
    /// kept here.
    /// </summary>
    private static void BuildOnline(Transform root, KX_MainMenuManager manager) =>
        manager.onlineMenu = LobbyScreen.Build(root, manager).Panel;

    private static void BuildCredits(Transform root, KX_MainMenuManager manager)
    {
        var (panel, box) = Dialog(root, "Credits Menu", "CREDITS", new Vector2(560, 470));
        manager.creditsMenu = panel.SceneObject;
        Label(box.Transform, "Game", "SIDEWAYS", 24, bold: true).ElementRect.Place(AnchorPreset.Center, new Vector2(0, 118), new Vector2(500, 30));
        Label(box.Transform, "Lines", "Driving, drifting and city building by the Sideways team.\nMusic and sounds are synthesised by the game itself.\n\nThanks for playing!", 20,
            color: Palette.Muted).ElementRect.Place(AnchorPreset.Center, new Vector2(0, 52), new Vector2(500, 110));
        var package = Label(box.Transform, "Vehicle Package", "", 18, color: Palette.Muted);
        package.ElementRect.Place(AnchorPreset.Center, new Vector2(0, -44), new Vector2(500, 76));
        package.SceneObject.AddComponent<ZORV_CreditsText>();
        // Goes directly to the scene loader and not through manager.SelectScene as the level cards
        // do. The host is looked up at the click, since a static class has no Host of its own.
        DialogButton(box.Transform, "Demos", () => Engine.Hosting.Host.Current.Scenes.LoadScene(Sideways.Game.Demos.Screens.DemoScenePaths.Hub), new Vector2(-130, 36), primary: true);
        DialogButton(box.Transform, "Back", () => manager.OpenMenu(manager.carSelectMenu), new Vector2(130, 36));
    }

    /// <summary>
    /// Stacks three layers: the options box, the game settings over the whole menu, and the reset
    /// question over the box. The last two are built once, start hidden and are only shown and
    /// hidden afterwards. The question is returned because Escape has to close it before it may
    /// leave the options.
    /// </summary>
    private static SceneObject BuildOptions(Transform root, KX_MainMenuManager manager)
    {
        var (panel, box) = Dialog(root, "Options Menu", "OPTIONS", new Vector2(560, 440));
        manager.optionsMenu = panel.SceneObject;
        // The game settings (quality, draw distance, volumes, camera) open over the whole menu.
        var settingsLayer = Ui.CreateRect(root, "Game Settings");
        var veilBehind = settingsLayer.SceneObject.AddComponent<Image>();
        veilBehind.Color = new Color4(0.02f, 0.025f, 0.04f, 0.75f);
        // The callback is how the settings panel closes: it hides the layer and leaves the options
        // menu open behind it.
        Sideways.Game.Options.Screens.OptionsPanel.Build(settingsLayer.Transform, () => settingsLayer.SceneObject.SetShown(false));
        settingsLayer.SceneObject.AddComponent(new Sideways.Game.Options.Screens.CoverPanels { covered = [box.SceneObject] });
        settingsLayer.SceneObject.SetShown(false);
        var settings = Ui.CreateButton(box.Transform, "Settings Button", "GAME SETTINGS", () => settingsLayer.SceneObject.SetShown(true), 22, Palette.Secondary);
        settings.Rect().Place(AnchorPreset.Center, new Vector2(0, 96), new Vector2(320, 54));
        var addMoney = Ui.CreateButton(box.Transform, "Add Money Button", "ADD 7999 COINS", manager.AddMoney, 22, Palette.Secondary);
        addMoney.Rect().Place(AnchorPreset.Center, new Vector2(0, 30), new Vector2(320, 54));
        // Created ahead of the reset button because that button's handler captures it. This puts
        // it below the buttons made afterwards, which SetAsLastSibling corrects at the end.
        var confirm = Ui.CreateRect(box.Transform, "Reset Confirm");
        var reset = Ui.CreateButton(box.Transform, "Reset Button", "RESET SAVED DATA", () => confirm.SceneObject.SetShown(true), 22, Palette.Danger);
        reset.Rect().Place(AnchorPreset.Center, new Vector2(0, -36), new Vector2(320, 54));
        DialogButton(box.Transform, "Back", () =>
        {
            // The question has its own shown state, separate from the panel's. Hiding it first
            // means the options do not come back later with the question still up.
            confirm.SceneObject.SetShown(false);
            manager.OpenMenu(manager.carSelectMenu);
        }, new Vector2(0, 36));

        // The reset asks once more: it deletes coins, cars and every choice.
        var veil = confirm.SceneObject.AddComponent<Image>();
        // Fully opaque, so the option buttons underneath do not show through the question, and
        // with the same corner radius of 18 as the box it covers.
        veil.Color = new Color4(0.06f, 0.07f, 0.1f, 1f);
        veil.CornerRadius = 18;
        Label(confirm.Transform, "Question", "Delete every saved coin, car and choice?", 22, bold: true).ElementRect
            .Place(AnchorPreset.Center, new Vector2(0, 40), new Vector2(500, 60));
        DialogButton(confirm.Transform, "Delete", manager.DeleteAllSavedData, new Vector2(-130, 80), color: Palette.Danger);
        DialogButton(confirm.Transform, "Keep", () => confirm.SceneObject.SetShown(false), new Vector2(130, 80));
        // Must come after the last child added to the box; a button added later would lie on top
        // of the question.
        confirm.Transform.SetAsLastSibling();
        confirm.SceneObject.SetShown(false);
        return confirm.SceneObject;
    }

    /// <summary>
    /// An opaque panel, unlike the dialogs, so neither the menu nor the showroom shows behind it.
    /// The manager gets the panel and the bar; LoadingReadout gets the two texts.
    /// </summary>
    private static void BuildLoading(Transform root, KX_MainMenuManager manager)
    {
        var panel = Ui.CreatePanel(root, "Loading Menu", new Color4(0.025f, 0.03f, 0.045f, 1f));
        manager.loadingMenu = panel.SceneObject;
        Label(panel.Transform, "Logo", "SIDEWAYS", 72, bold: true, color: Palette.Gold).ElementRect.Place(AnchorPreset.Center, new Vector2(0, 90), new Vector2(700, 90));
        var caption = Label(panel.Transform, "Level", "", 26, color: Palette.Muted);
        caption.ElementRect.Place(AnchorPreset.Center, new Vector2(0, 20), new Vector2(700, 36));
        var bar = Ui.CreateSlider(panel.Transform, "Loading Bar");
        bar.ElementRect.Place(AnchorPreset.Center, new Vector2(0, -40), new Vector2(560, 14));
        // A slider serves as a progress bar here: it takes no input and its handle is hidden. The
        // stat bars are made the same way.
        bar.Interactable = false;
        bar.HandleRect?.SceneObject.SetShown(false);
        bar.GetComponent<Image>()!.Color = Palette.Track;
        manager.loadingBar = bar;
        var percent = Label(panel.Transform, "Percent", "0 %", 18, color: Palette.Muted);
        percent.ElementRect.Place(AnchorPreset.Center, new Vector2(0, -72), new Vector2(200, 26));
        Label(panel.Transform, "Tip", "Tip: tap the handbrake to start a slide, then steer into it and feed the throttle.", 18, color: Palette.Muted)
            .ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 60), new Vector2(1000, 30));
        // The fields are set in the initializer, before the component is added, because OnEnabled
        // already reads the manager.
        panel.SceneObject.AddComponent(new LoadingReadout { manager = manager, caption = caption, percent = percent });
    }

    internal static KX_UIInformer BuildInformer()
    {
        // Its own canvas: the informer keeps its root alive across loads, and that must not be the whole menu.
        var canvas = Ui.CreateCanvas("Informer", InterfaceLayers.Informer);
        // Starts with zero alpha, so an empty banner is not seen before the first message.
        var banner = Ui.CreatePanel(canvas.Transform, "Informer Banner", new Color4(0.55f, 0.12f, 0.1f, 0f), 12);
        banner.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -150), new Vector2(900, 46));
        banner.TakesPointer = false;
        var text = Label(banner.Transform, "Informer Text", "", 22, bold: true);
        // Each message pops in: the banner overshoots a little and settles.
        var animator = text.SceneObject.AddComponent<Animator>();
        // Three keys: 0.85 at the start, 1.06 at 0.12 s and exactly 1 at 0.25 s. The last key
        // falls on the clip's end so that the banner comes to rest at its true size. Unscaled
        // keeps the pop running when game time is slowed or stopped. The animator sits on the text
        // but scales the banner, and the text follows as its child.
        animator.AddState(new AnimationClip("Info", 0.25f) { Unscaled = true }
            .Track(v => banner.ElementRect.Scale = v, (0f, 0.85f), (0.12f, 1.06f), (0.25f, 1f)));
        // The first name is the trigger and the second the state; they happen to be equal. The
        // state's name must match the clip added above.
        animator.OnTrigger("Info", "Info");
        var informer = text.SceneObject.AddComponent(new KX_UIInformer { animator = animator });
        canvas.SceneObject.AddComponent(new InformerBanner { text = text, background = banner });
        return informer;
    }

    /// <summary>
    /// Returns two images with different roles: Panel is the dim layer that callers store as the
    /// menu to show and hide, Box is the parent for their content. Content should stay below the
    /// title and rule, which take up the top 80 units.
    /// </summary>
    private static (Image Panel, Image Box) Dialog(Transform root, string name, string title, Vector2 size)
    {
        var panel = Ui.CreatePanel(root, name, new Color4(0.02f, 0.025f, 0.035f, 0.6f));
        var box = Ui.CreatePanel(panel.Transform, "Box", new Color4(0.06f, 0.07f, 0.1f, 0.96f), 18);
        box.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, size);
        Label(box.Transform, "Title", title, 38, bold: true, color: Palette.Gold).ElementRect.Place(AnchorPreset.Top, new Vector2(0, -20), new Vector2(size.X - 40, 50));
        Ui.CreatePanel(box.Transform, "Rule", Palette.Amber, 2).ElementRect.Place(AnchorPreset.Top, new Vector2(0, -76), new Vector2(60, 4));
        return (panel, box);
    }

    /// <summary>
    /// An explicit colour wins over primary, and with neither the button gets the secondary colour.
    /// Offsets count from the parent's bottom edge; at a width of 220, a pair at -130 and 130
    /// leaves 40 between them. The invariant upper case keeps captions the same in cultures with
    /// other casing rules, such as Turkish with its dotted capital I.
    /// </summary>
    private static void DialogButton(Transform parent, string label, Action onClick, Vector2 bottomOffset, bool primary = false, Color4? color = null) =>
        Ui.CreateButton(parent, label + " Button", label.ToUpperInvariant(), onClick, 22, color ?? (primary ? Palette.Amber : Palette.Secondary))
            .Rect().Place(AnchorPreset.Bottom, bottomOffset, new Vector2(220, 54));

    private static void SmallButton(Transform parent, string label, Action onClick, Vector2 topRightOffset) =>
        Ui.CreateButton(parent, label + " Button", label.ToUpperInvariant(), onClick, 16, Palette.Secondary)
            .Rect().Place(AnchorPreset.TopRight, topRightOffset, new Vector2(118, 38));

    /// <summary>
    /// y is measured from the card's top and is negative downwards. For y = -140 the caption starts
    /// at -140 and the bar fills -166 to -176. The returned slider is what the caller gives the
    /// manager to set.
    /// </summary>
    private static Slider StatBar(Transform parent, string caption, float y, string tip)
    {
        Label(parent, caption + " Caption", caption.ToUpperInvariant(), 16, bold: true, color: Palette.Muted, align: TextAlignment.MiddleLeft)
            .ElementRect.Place(AnchorPreset.TopLeft, new Vector2(24, y), new Vector2(200, 22));
        var bar = Ui.CreateSlider(parent, caption);
        bar.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(24, y - 26), new Vector2(322, 10));
        bar.Interactable = false;
        bar.HandleRect?.SceneObject.SetShown(false);
        bar.GetComponent<Image>()!.Color = Palette.Track;
        bar.FillRect!.GetComponent<Image>()!.Color = Palette.Gold;
        // The bar is thin; the tooltip answers over its caption too.
        var hover = Ui.CreatePanel(parent, caption + " Hover", new Color4(0, 0, 0, 0));
        // Reaches from y + 2 to y - 42. With rows 50 apart the next area starts at y - 48, so two
        // tooltips never compete for the same point.
        hover.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(24, y + 2), new Vector2(322, 44));
        MenuEffects.Tooltip(hover.SceneObject, tip);
        return bar;
    }
}

/// <summary>
/// The loading panel's level name and percentage, following the manager's load. The built level waits until the panel
/// has been up for <see cref="MinimumSeconds"/>, so its name and tip can be read.
/// </summary>
public sealed class LoadingReadout : Component, IFrameCallback
{
    /// <summary>
    /// Counted from the moment the panel is enabled, in unscaled seconds. It is a lower limit only:
    /// a load that takes longer is not delayed further.
    /// </summary>
    public const float MinimumSeconds = 1.6f;

    public KX_MainMenuManager? manager;
    public Text? caption;
    public Text? percent;
    /// <summary>
    /// Unscaled time at which the panel was last enabled; only meaningful after OnEnabled has run.
    /// </summary>
    private double _shownAt;

    /// <summary>
    /// Restarts the clock each time the panel appears and stops the running load from activating
    /// its scene. With no load, or one already done, nothing is held, so the manager's load has to
    /// exist before the panel is shown for the minimum time to apply.
    /// </summary>
    protected override void OnEnabled()
    {
        _shownAt = Host.Time.UnscaledTime;
        if (manager?.async is { IsDone: false } load) load.AllowActivation = false;
    }

    public void OnFrame()
    {
        if (manager is null) return;
        // Opens the gate that OnEnabled closed. Shown at 10.0 s, the load may activate from the
        // first frame at 11.6 s or later. Once AllowActivation is true the pattern no longer
        // matches, so this runs once per hold; without it a held scene would never appear.
        if (manager.async is { AllowActivation: false } load && Host.Time.UnscaledTime - _shownAt >= MinimumSeconds) load.AllowActivation = true;
        // The running load knows which level it is for. Before there is one, the name comes from
        // the stored selection, or from the default level if nothing is stored.
        if (caption is not null)
            caption.Value = "LOADING " + MenuLevels.TitleOf(manager.async?.Scene.BuildIndex ?? KeyValueHelper.GetInt(Host.Store, KX_MainMenuManager.SelectedLevelKey, KX_MainMenuManager.DefaultLevel));
        // Reads the manager's bar and not the load itself, so number and bar agree. A value of
        // 0.456 gives "46 %"; exact halves go to the even number, so 0.125 gives "12 %". Without a
        // bar it shows "0 %".
        if (percent is not null)
            percent.Value = ((int)MathF.Round(100 * (manager.loadingBar?.Value ?? 0f))).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
    }
}
