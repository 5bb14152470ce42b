/*
 * Builds the demo hub in two slices: the showroom and its car, then, after a yield, the camera and
 * the interface. The browser is a rect whose page container and arrow buttons are handed to
 * PanelControlVelloqGui. Page adds one child to that container, and Entry fills it with buttons
 * whose ZORV_UI_SceneSelector holds the demo to open. The set-up page connects its two choices to
 * adapter components instead, and the help card with its veil is built last and starts hidden.
 */
using System.Collections;
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scenes;
using Sideways.Vehicles.Components;
using Velloq.VelloqGui;
using Sideways.Game.Demos.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Garage.Screens;
using Sideways.Game.Options.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Demos.Screens;

/// <summary>
/// The demo hub: a car on the showroom's turntable under a slowly circling camera (drag to turn it), and a paged
/// browser of the demos, the driving set-up and the package's credits.
/// </summary>
public sealed class DemoHubScene : Scene
{
    /// <summary>
    /// One more than the number of yields in Build: its single yield splits the work in two. Keep
    /// the number in step when a yield is added.
    /// </summary>
    public override int EstimatedSlices => 2;

    public override IEnumerable Build()
    {
        var stage = ShowroomStage.Build();
        if (VehicleSettings.DemoVehicles is { Count: > 0 } cars)
        {
            // Takes the third car, or the last one when there are fewer: with two cars the index
            // is 1. An empty list skips the block and leaves the turntable bare.
            var car = VehiclePackage.SpawnVehicle(cars[Math.Min(2, cars.Count - 1)], stage.SpawnPoint.Position, stage.SpawnPoint.Rotation, false, false, true);
            if (car is not null) ZORV_Demo.StripNetwork(car.SceneObject);
        }
        yield return null;

        // The 50 is the same value as targetFieldOfView below, so change the two together.
        var cameraObject = ShowroomStage.CreateCamera(50);
        cameraObject.AddComponent(new VehicleShowroomCamera { target = stage.CameraTarget, distance = 9f, yaw = 215f, pitch = 10f });
        // The cinematic camera starts wide and settles on the hub's field of view.
        cameraObject.AddComponent(new CinematicCamera { targetFieldOfView = 50f, zoomRate = 1.2f });
        cameraObject.AddComponent(new ZORV_FOVForCinematicCamera { FOV = 34f });

        var canvas = Ui.CreateCanvas("Demo Hub", InterfaceLayers.Screens);
        var root = canvas.Transform;
        // An alpha of 0 keeps the panel invisible; it is there to give the drag component an area
        // of the canvas to work on.
        Ui.CreatePanel(root, "Drag Area", new Color4(0, 0, 0, 0)).SceneObject.AddComponent<ZORV_UI_MobileDrag>();

        var heading = Label(root, "Heading", "SIDEWAYS DEMOS", 44, bold: true, color: Palette.Gold);
        heading.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(40, -28), new Vector2(520, 56));
        heading.Alignment = TextAlignment.MiddleLeft;
        var sub = Label(root, "Subheading", "Drag anywhere to turn the car.  ← → pages", 18, color: Palette.Muted, align: TextAlignment.MiddleLeft);
        sub.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(42, -80), new Vector2(520, 26));

        const float w = 470, h = 460;
        var card = DemoUi.Card(root, "Demo Browser", AnchorPreset.Left, new Vector2(40, -20), new Vector2(w, h));
        var browserRect = Ui.CreateRect(card.Transform, "Browser");
        browserRect.Stretch();
        var browserObject = browserRect.SceneObject;
        var title = DemoUi.Title(browserObject.Transform, "", w);
        _ = title;
        var pages = Ui.CreateRect(browserObject.Transform, "Pages");
        // Keeps 80 free for the title and 70 for the arrows, which reach 18 + 46 = 64 up from the
        // bottom edge. Of the card's 460 this leaves 310 for a page.
        pages.Stretch(top: 80, bottom: 70);
        var prev = DemoUi.Button(browserObject.Transform, "←", null, new Vector2(24, 18), new Vector2(70, 46), AnchorPreset.BottomLeft, fontSize: 26);
        var next = DemoUi.Button(browserObject.Transform, "→", null, new Vector2(-24, 18), new Vector2(70, 46), AnchorPreset.BottomRight, fontSize: 26);
        // The arrows have no click action of their own; this component gets them together with the
        // container. The container is still empty at this point, so the component cannot count on
        // finding pages at the moment it is attached.
        browserObject.AddComponent(new PanelControlVelloqGui { panelTransform = pages.Transform, buttonPrev = prev, buttonNext = next });

        // Pages are created in the order they are meant to follow each other, and their object
        // names are the only names they are given.
        var offline = Page(pages.Transform, "Offline_Demos");
        Entry(offline, "City drive", "Drive a small city alone: a teleport gate, a transport pad, every car of the game.", DemoScene.City, 0);
        Entry(offline, "Pick a car", "The demo city, starting from a card of every car of the package: pick one and drive it.", DemoScene.CitySelectVehicle, 1);
        var driving = Page(pages.Transform, "Crash_And_Transport");
        Entry(driving, "Damage", "A car that dents where it is hit and loses its bumper or a mirror; R repairs it.", DemoScene.Damage, 0);
        Entry(driving, "Transport", "Three lanes and three pads: teleport, transport at speed, transport keeping the heading.", DemoScene.Transport, 1);
        var blank = Page(pages.Transform, "Blank_Pad");
        Entry(blank, "Blank", "An empty pad and the on-screen controls, for mobile-style driving.", DemoScene.Blank, 0);
        Entry(blank, "Programming interface", "A script drives the car from code (throttle, steer, gears); the values show.", DemoScene.BlankAPI, 1);
        var blankMore = Page(pages.Transform, "Blank_Pad_More");
        Entry(blankMore, "Customization", "One car and every item of the customizer, free and not saved.", DemoScene.BlankCustomization, 0);
        Entry(blankMore, "Input override", "Code drives through the override while your keys are off, then hands the car back.", DemoScene.BlankOverrideInputs, 1);
        var online = Page(pages.Transform, "Online_Demos");
        Entry(online, "Room browser and chat", "Pick a nickname, make or join a room and chat; the room drives the demo city together.", DemoScene.NetLobby, 0);
        Entry(online, "Quick join", "Straight into a random room of the demo city, at the spawn point of your player number.", DemoScene.NetCity, 1);
        var setup = Page(pages.Transform, "Driving_Setup");
        DemoUi.Caption(setup, "Style Caption", "Driving style", new Vector2(0, -6), new Vector2(w - 60, 26));
        var style = DemoUi.Choice(setup, "Driving Style", VehicleSettings.Behaviors.Select(b => b.Name), new Vector2(0, -40), w - 60);
        var styleAdapter = style.SceneObject.AddComponent<ZORV_UI_SetBehaviorType>();
        // The adapter sits on the choice's own object, and a new value goes straight to it; no
        // spawner is involved, unlike in the networked city menu.
        style.OnValueChanged.Add(styleAdapter.SetBehaviorType);
        DemoUi.Caption(setup, "Controller Caption", "On-screen steering", new Vector2(0, -104), new Vector2(w - 60, 26));
        // The same four labels in the same order as in DemoCityMenu. The chosen value is passed on
        // as it is in both places, so a change to one list has to be made in the other too.
        var controller = DemoUi.Choice(setup, "Mobile Controller", ["Touch buttons", "Tilt", "Steering wheel", "Joystick"], new Vector2(0, -138), w - 60);
        var controllerAdapter = controller.SceneObject.AddComponent<ZORV_UI_SetMobileController>();
        controller.OnValueChanged.Add(controllerAdapter.SetMobileController);
        DemoUi.Caption(setup, "Setup Hint", "Both apply to the demo cities; the on-screen controls show when the options say so.", new Vector2(0, -200), new Vector2(w - 60, 60), 16);
        var about = Page(pages.Transform, "About");
        var credits = Label(about, "Credits", "", 22, align: TextAlignment.MiddleLeft);
        credits.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -10), new Vector2(w - 60, 110));
        // The label is created empty, and its wording is left to this component on the same
        // object.
        credits.SceneObject.AddComponent<ZORV_CreditsText>();
        DemoUi.Caption(about, "Version", "Demo set " + ZORV_DemoVersion.version, new Vector2(0, -130), new Vector2(w - 60, 26));

        // A help card that brings its dimmed backdrop with it.
        var veil = Ui.CreatePanel(root, "Help Veil", new Color4(0.02f, 0.025f, 0.04f, 0.55f));
        // The veil only dims: as it does not take the pointer, the controls beneath it can still
        // be used while the help is open.
        veil.TakesPointer = false;
        var help = DemoUi.Card(root, "Help", AnchorPreset.Center, new Vector2(120, 0), new Vector2(560, 240));
        DemoUi.Title(help.Transform, "HOW THE DEMOS WORK", 560, size: 28);
        DemoUi.Caption(help.Transform, "Help Text", "Each demo opens its own scene. In the cities the Menu button spawns another car,\nchanges the driving style and leads back here. Esc or Back returns to the game's menu.",
            new Vector2(0, -70), new Vector2(520, 100), 17);
        // The Help and Close buttons switch only the card itself. The veil is listed here so that
        // it follows the card, which means that any further backdrop belongs in this list and not
        // in the button handlers.
        var helpPanel = help.SceneObject.AddComponent(new PanelVelloqGui { otherPanels = [veil.SceneObject] });
        DemoUi.Button(help.Transform, "Close", () => help.SceneObject.SetShown(false), new Vector2(0, 18), new Vector2(180, 46), AnchorPreset.Bottom);
        help.SceneObject.SetShown(false);
        // Hidden by hand as well, so that the hub opens undimmed whatever the panel component has
        // done with the veil up to here.
        veil.SceneObject.SetShown(false);
        _ = helpPanel;

        DemoUi.Button(root, "Help", () => help.SceneObject.SetShown(true), new Vector2(-40, -30), new Vector2(150, 50), AnchorPreset.TopRight);
        // Goes by index, to the first scene of the build list, while the demos' own hub buttons go
        // by path; putting another scene first changes where this button leads.
        var back = DemoUi.Button(root, "Back to the game", () => Engine.Hosting.Host.Current.Scenes.LoadScene(0), new Vector2(-40, 30), new Vector2(260, 56), AnchorPreset.BottomRight, primary: true);
        back.SceneObject.AddComponent(new Sideways.Game.Common.Components.KX_UIKeyEnter { inputName = "Cancel" });
        DemoUi.EnsureInformer();
    }

    /// <summary>
    /// The insets of 30 on both sides leave 470 - 60 = 410 of the card's width, exactly the width
    /// of the buttons and texts that Entry places. The returned transform is the parent to pass to
    /// Entry.
    /// </summary>
    private static Transform Page(Transform pages, string name)
    {
        var page = Ui.CreateRect(pages, name);
        page.Stretch(left: 30, right: 30);
        return page.Transform;
    }

    /// <summary>
    /// Adds one demo to a page: a button and the text under it. Row counts from 0 at the top, and
    /// two entries on a page must not share a row or they overlap.
    /// </summary>
    private static void Entry(Transform page, string label, string text, DemoScene scene, int row)
    {
        // A row takes 160. The text of row 1 ends at 160 + 68 + 70 = 298, within the page's 310,
        // but row 2 would start at 324, so a page has room for two entries.
        float y = -row * 160;
        var button = DemoUi.Button(page, label, null, new Vector2(0, y - 4), new Vector2(410, 56), primary: row == 0, fontSize: 22);
        // The button is made without a click action; opening the scene is left to this selector,
        // which carries the demo to load.
        button.SceneObject.AddComponent(new ZORV_UI_SceneSelector { demoScene = scene });
        DemoUi.Caption(page, label + " Text", text, new Vector2(0, y - 68), new Vector2(410, 70), 17);
    }
}
