/*
 * Puts up the network demo's lobby over a showroom stage and wires its widgets to a
 * ZORV_NetManager. The scene's own Build makes the stage and the camera, then the static Build
 * makes one canvas, hands its labels, panels, buttons and line templates to the manager and
 * attaches the manager to that canvas last. Clicks go to the manager's methods, while FollowActive
 * and HideInRoom correct what is shown on every frame. Since the chat stays on screen in the city,
 * LeaveToHub takes the canvas down itself before it loads the hub.
 */
using System.Collections;
using System.Numerics;
using Sideways.Engine.Assets;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scenes;
using Sideways.Vehicles.Components;
using Sideways.Game.Garage.Screens;
using Sideways.Game.Online.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Demos.Screens;

/// <summary>
/// The network demo's lobby: nickname, room browser, create and exit buttons, and the room chat that stays on screen
/// in the demo city the room opens.
/// </summary>
public sealed class DemoLobbyScene : Scene
{
    /// <summary>
    /// Build has one yield, so its work falls into two slices: the stage before it, the camera and
    /// the lobby after it. Change this number together with the yields.
    /// </summary>
    public override int EstimatedSlices => 2;

    public override IEnumerable Build()
    {
        var stage = ShowroomStage.Build();
        yield return null;
        var cameraObject = ShowroomStage.CreateCamera(45);
        cameraObject.AddComponent(new VehicleShowroomCamera { target = stage.CameraTarget, distance = 12f, pitch = 18f, autoRotateSpeed = 6f });
        DemoUi.EnsureInformer();
        Build(Engine.Hosting.Host.Current);
    }

    /// <summary>The lobby's canvas and its manager (a second one, in a later scene, removes itself).</summary>
    public static ZORV_NetManager Build(Engine.Hosting.Host host)
    {
        var canvas = Ui.CreateCanvas("Demo Lobby", InterfaceLayers.Screens + 1);
        var root = canvas.Transform;
        // The manager is given the scene's name and not its build-list path, so the path constant
        // is converted here. It is created first and filled in as the widgets appear.
        var m = new ZORV_NetManager { gameplaySceneName = Engine.Scenes.Scene.NameFromPath(DemoScenePaths.City) };

        var heading = Label(root, "Heading", "NETWORK DEMO", 40, bold: true, color: Palette.Gold, align: TextAlignment.MiddleLeft);
        heading.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(40, -26), new Vector2(600, 50));
        m.status = Label(root, "Status", "", 20, align: TextAlignment.MiddleLeft, color: Palette.Text);
        m.status.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(42, -76), new Vector2(600, 26));
        m.totalOnlinePlayers = Label(root, "Players", "", 17, align: TextAlignment.MiddleRight, color: Palette.Muted);
        m.totalOnlinePlayers.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-40, -30), new Vector2(400, 24));
        m.totalRooms = Label(root, "Rooms", "", 17, align: TextAlignment.MiddleRight, color: Palette.Muted);
        m.totalRooms.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-40, -56), new Vector2(400, 24));
        m.region = Label(root, "Region", "", 17, align: TextAlignment.MiddleRight, color: Palette.Muted);
        m.region.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-40, -82), new Vector2(400, 24));
        m.informer = Label(root, "Lobby Informer", "", 18, color: Palette.Gold);
        m.informer.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -118), new Vector2(700, 26));

        // The nickname card.
        var nick = DemoUi.Card(root, "Nickname Panel", AnchorPreset.Center, new Vector2(0, 20), new Vector2(460, 220));
        DemoUi.Title(nick.Transform, "YOUR NICKNAME", 460, size: 26);
        var field = Ui.CreateInputField(nick.Transform, "Nickname", "at least 4 characters", 24);
        field.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -80), new Vector2(380, 46));
        DemoUi.Button(nick.Transform, "Connect", m.Connect, new Vector2(0, 24), new Vector2(220, 54), AnchorPreset.Bottom, primary: true);
        // The manager knows only the field, not the card around it. Hiding the field alone would
        // leave the title and the Connect button on an empty card.
        m.nickPanel = field;
        // The manager shows and hides the field; its card follows.
        canvas.SceneObject.AddComponent(new FollowActive { source = field.SceneObject, target = nick.SceneObject });

        // The room browser.
        var rooms = DemoUi.Card(root, "Browse Rooms", AnchorPreset.Left, new Vector2(40, -30), new Vector2(520, 440));
        DemoUi.Title(rooms.Transform, "ROOMS", 520, size: 26);
        var listHolder = Ui.CreateRect(rooms.Transform, "List");
        listHolder.Stretch(left: 20, right: 20, top: 70, bottom: 20);
        Ui.CreateScrollList(listHolder.Transform, "Room List", out var roomsContent, 6, Palette.Panel);
        m.roomsContent = roomsContent.Transform;
        var none = Label(rooms.Transform, "No Rooms Yet", "No rooms yet: create one", 20, color: Palette.Muted);
        none.ElementRect.Place(AnchorPreset.Center, new Vector2(0, 0), new Vector2(460, 30));
        m.noRoomsYet = none.SceneObject;
        m.browseRoomsPanel = rooms.SceneObject;
        // The template gets the RoomLine method itself, not a finished object, so no sample line
        // has to be kept in the scene.
        m.roomTemplate = new Template("Net Room Line", RoomLine);
        rooms.SceneObject.SetShown(false);

        // This button and the chat card lie over each other in the bottom left corner, so the two
        // must not be shown at the same time. Both start hidden.
        m.createRoomButton = DemoUi.Button(root, "Create room", m.CreateRoom, new Vector2(40, 40), new Vector2(250, 56), AnchorPreset.BottomLeft, primary: true).SceneObject;
        m.createRoomButton.SetShown(false);
        m.exitRoomButton = DemoUi.Button(root, "Exit room", m.ExitRoom, new Vector2(-300, 24), new Vector2(200, 50), AnchorPreset.BottomRight).SceneObject;
        m.exitRoomButton.SetShown(false);

        // The chat: its lines, the field and Send; it stays with the room into the city.
        var chat = DemoUi.Card(root, "Chat", AnchorPreset.BottomLeft, new Vector2(20, 20), new Vector2(460, 290));
        Label(chat.Transform, "Chat Heading", "ROOM CHAT", 20, bold: true, color: Palette.Gold, align: TextAlignment.MiddleLeft)
            .ElementRect.Place(AnchorPreset.TopLeft, new Vector2(16, -8), new Vector2(300, 28));
        var lines = Ui.CreateRect(chat.Transform, "Lines");
        // The card is 290 high, so 290 - 42 - 62 = 186 is left for the lines. Six lines of 26 with
        // gaps of 2 take 166; a seventh would need 194. Change the insets, the spacing and the
        // height in ChatLine together.
        lines.Stretch(left: 16, right: 16, top: 42, bottom: 62);
        lines.SceneObject.AddComponent(new VerticalLayoutGroup { Spacing = 2 });
        m.chatLinesContent = lines.Transform;
        m.chatLineTemplate = new Template("Net Chat Line", ChatLine);
        var say = Ui.CreateInputField(chat.Transform, "Chat Field", "say something", 0, 18);
        say.ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(16, 12), new Vector2(320, 40));
        DemoUi.Button(chat.Transform, "Send", () => m.Chat(say), new Vector2(-16, 12), new Vector2(90, 40), AnchorPreset.BottomRight, primary: true);
        // The chat is still there while driving in the city, where typed letters would also steer
        // the car. This component turns the vehicle input off as long as the field has the focus.
        say.SceneObject.AddComponent(new TypingHoldsTheCar { field = say });
        // Enter sends; a click elsewhere only ends the edit and keeps the draft.
        say.OnEndEdit.Add(_ =>
        {
            // Ending an edit raises this event whatever ended it, so the key is checked here. If
            // the host has no interface the comparison with true fails and nothing is sent.
            if (say.Host.Interface?.Input.IsKeyPressed(InterfaceKey.Enter) == true) m.Chat(say);
        });
        m.chatLinesPanel = chat.SceneObject;
        chat.SceneObject.SetShown(false);

        var back = DemoUi.Button(root, "Demo hub", () => LeaveToHub(host), new Vector2(-40, 24), new Vector2(220, 50), AnchorPreset.BottomRight);
        // Sits on the canvas and not on one of the objects it hides, so it does not depend on
        // their being shown. The exit button and the chat are left out because they belong to
        // being in a room.
        canvas.SceneObject.AddComponent(new HideInRoom { objects = [back.SceneObject, heading.SceneObject, m.status.SceneObject, m.informer.SceneObject] });

        // Attached last, when every widget field above has been assigned, so the manager never
        // runs on this canvas with half of its references. Being on the canvas also ties the
        // lobby's widgets to the manager's object.
        canvas.SceneObject.AddComponent(m);
        return m;
    }

    /// <summary>
    /// Leaves in three steps: remove the lobby's objects, drop the connection, load the hub.
    /// Without a manager or a session the step concerned is skipped and the hub still loads.
    /// </summary>
    private static void LeaveToHub(Engine.Hosting.Host host)
    {
        // Destroys from the root of the manager's hierarchy, so the canvas goes with its chat and
        // buttons and not the manager component alone.
        if (ZORV_NetManager.Instance is { } manager) host.Objects.Destroy(manager.SceneObject.Transform.Root.SceneObject);
        Online.NetworkSession.Of(host)?.Client.Disconnect();
        host.Scenes.LoadScene(DemoScenePaths.Hub);
    }

    /// <summary>
    /// Builds one row of the room browser. The texts start empty and are handed to the row's
    /// ZORV_NetUIRoom, whose JoinRoom is also the click handler, so the row joins the room that its
    /// own component stands for.
    /// </summary>
    private static SceneObject RoomLine()
    {
        var line = new SceneObject("Room Line");
        var rect = line.AddComponent<ElementRect>();
        // The width adds nothing to what the anchors give, and the height is 52.
        rect.SizeBeyondAnchors = new Vector2(0, 52);
        var bg = line.AddComponent(new Image { Color = Palette.Secondary, CornerRadius = 8 });
        var room = line.AddComponent<ZORV_NetUIRoom>();
        var button = line.AddComponent<Button>();
        button.TintedGraphic = bg;
        button.Clicked.Add(room.JoinRoom);
        room.roomName = Label(line.Transform, "Room Name", "", 20, bold: true, align: TextAlignment.MiddleLeft);
        room.roomName.Rect().Stretch(left: 14, right: 120);
        room.maxPlayers = Label(line.Transform, "Players", "", 18, color: Palette.Gold, align: TextAlignment.MiddleRight);
        room.maxPlayers.Rect().Stretch(left: 300, right: 14);
        return line;
    }

    /// <summary>
    /// Builds one chat row without a position, since the layout group on the lines' parent stacks
    /// the rows. The text is created first so that the line component already holds it when it is
    /// attached.
    /// </summary>
    private static SceneObject ChatLine()
    {
        var line = new SceneObject("Chat Line");
        line.AddComponent<ElementRect>().SizeBeyondAnchors = new Vector2(0, 26);
        var text = line.AddComponent(new Text { Value = "", FontSize = 18, Alignment = TextAlignment.MiddleLeft, Color = Palette.Text, Shadow = true });
        line.AddComponent(new ZORV_NetUIChatLine { text = text });
        return line;
    }

    /// <summary>Keeps a card shown exactly while the widget in it is.</summary>
    private sealed class FollowActive : Component, IFrameCallback
    {
        public SceneObject? source;
        public SceneObject? target;

        public void OnFrame()
        {
            // Compares before setting, so SetShown is called only on a change. With either end
            // missing nothing happens.
            if (source is not null && target is not null && target.Shown != source.Shown) target.SetShown(source.Shown);
        }
    }

    /// <summary>Outside a room only: the way back to the hub and the lobby's headings (in the city only the chat stays).</summary>
    private sealed class HideInRoom : Component, IFrameCallback
    {
        public SceneObject[] objects = [];

        public void OnFrame()
        {
            // No session counts as being outside a room, because null compared with true gives
            // false. The lobby's headings therefore stay visible before any connection exists.
            bool inRoom = Online.NetworkSession.Of(Host)?.Client.InRoom == true;
            // An object is wrong when Shown equals inRoom: shown inside a room, or hidden outside
            // one. Only those are flipped, and this repeats every frame, so hiding a listed object
            // from elsewhere does not last.
            foreach (var o in objects)
                if (o.Shown == inRoom) o.SetShown(!inRoom);
        }
    }
}
