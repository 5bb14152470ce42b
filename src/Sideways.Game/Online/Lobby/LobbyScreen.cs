/*
 * Builds the whole online card once and leaves its later changes to the lobby and to small
 * per-frame components. Build makes the LobbyView and the lobby first, then runs one builder per
 * panel; each stores its elements in the view and binds its buttons to methods of the lobby or the
 * menu manager. RoomLine and PlayerLine are not called here but wrapped in templates, from which
 * the list lines are made. Positions are plain numbers measured from the anchored edge, with y
 * growing upwards, so several of them depend on each other across methods.
 */
using System.Numerics;
using Sideways.Engine.Assets;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Garage.Components;
using Sideways.Game.Garage.Screens;
using Sideways.Game.Online.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Online.Lobby;

/// <summary>
/// Builds the menu's online panel: one card over the showroom holding the lobby's exclusive panels (login, connecting,
/// selection, room creation, room list, the room's players), the kick dialog, the status line and the latency label.
/// Everything the lobby shows or reads goes into one <see cref="LobbyView"/> that the lobby holds; the buttons call the lobby.
/// </summary>
public static class LobbyScreen
{
    private static readonly Color4 CardColor = new(0.06f, 0.07f, 0.1f, 0.96f);
    /// <summary>
    /// Shared by the lines of both lists and by the room's action column, so a change here
    /// recolours all three.
    /// </summary>
    private static readonly Color4 Row = new(0.11f, 0.125f, 0.17f, 0.95f);
    private static readonly Color4 Secondary = Palette.Secondary;
    private static readonly Color4 Danger = Palette.Danger;
    private static readonly Color4 Field = new(0.12f, 0.135f, 0.18f, 1f);
    /// <summary>
    /// The panels count on this size: the body keeps 880 - 32 - 32 = 816 of the width and 540 - 86
    /// - 56 = 398 of the height, and tiles, columns and hints are placed to fit 816.
    /// </summary>
    public static readonly Vector2 CardSize = new(880, 540);

    /// <summary>
    /// Panel is the outer backdrop and not the card, so showing or hiding it takes the dimmed
    /// background along.
    /// </summary>
    public sealed record Built(SceneObject Panel, KX_NetLobbyManager Lobby);

    /// <summary>
    /// The order matters: the view and the lobby exist before the builders that fill and bind them,
    /// and the lobby is opened and attached only when the last builder is done.
    /// </summary>
    public static Built Build(Transform root, KX_MainMenuManager manager)
    {
        var panel = Ui.CreatePanel(root, "Online Menu", new Color4(0.02f, 0.025f, 0.035f, 0.62f));
        var card = Ui.CreatePanel(panel.Transform, "Lobby Card", CardColor, 18);
        card.ElementRect.Place(AnchorPreset.Center, new Vector2(0, -26), CardSize);

        Label(card.Transform, "Title", "ONLINE LOBBY", 34, bold: true, color: Palette.Gold, align: TextAlignment.MiddleLeft)
            .ElementRect.Place(AnchorPreset.TopLeft, new Vector2(32, -18), new Vector2(420, 46));
        Rule(card.Transform, new Vector2(34, -68));
        var latency = Label(card.Transform, "Latency", "", 18, bold: true, color: Palette.Green, align: TextAlignment.MiddleRight);
        latency.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-32, -28), new Vector2(200, 26));
        latency.SceneObject.AddComponent<KX_LatencyText>();

        // The status strip along the card's bottom edge.
        var strip = Ui.CreatePanel(card.Transform, "Status Strip", new Color4(0.035f, 0.04f, 0.06f, 1f), 12);
        // With a stretching anchor the width is added to the parent's, so 0 means as wide as the
        // card; the tile labels further down use negative widths as margins.
        strip.ElementRect.Place(AnchorPreset.StretchBottom, new Vector2(0, 0), new Vector2(0, 40));
        strip.TakesPointer = false;
        var status = Label(strip.Transform, "Connection Status", "Connection Status: Disconnected", 16, color: Palette.Muted, align: TextAlignment.MiddleLeft);
        // On the 880 wide strip the status runs from 24 to 580 and the player's name from 420 to
        // 856. They share 420 to 580, which is why the two are aligned to opposite edges.
        status.Rect().Stretch(left: 24, right: 300);
        var player = Label(strip.Transform, "Player Name", "", 16, bold: true, color: Palette.Muted, align: TextAlignment.MiddleRight);
        player.Rect().Stretch(left: 420, right: 24);

        var lobbyObject = SceneObject.Create("Net Lobby Manager", card.Transform);
        lobbyObject.AddComponent<ElementRect>().Stretch();
        // Only the two strip labels are known yet; the builders below add the panels, inputs,
        // templates and buttons to this same object.
        var view = new LobbyView { Status = status, PlayerName = player };
        // Created before the panels because their buttons bind to methods of this very instance,
        // yet not attached to a scene object until the view is filled. The title lookup gives null
        // for a build index that no menu level has.
        var lobby = new KX_NetLobbyManager
        {
            Screen = view,
            levelTitleOf = index => MenuLevels.All.FirstOrDefault(l => l.BuildIndex == index)?.Title,
        };

        var body = Ui.CreateRect(card.Transform, "Panels");
        // The top inset of 86 clears the gold title's rule, which ends at 68 + 4 = 72, and the
        // bottom inset of 56 leaves 16 above the 40 high status strip.
        body.Stretch(left: 32, right: 32, top: 86, bottom: 56);
        BuildLogin(body.Transform, view, lobby, manager);
        view.Connecting = Waiting(body.Transform, "Connecting Panel", "CONNECTING", "Reaching the server of your region...");
        BuildSelection(body.Transform, view, lobby, manager);
        BuildCreateRoom(body.Transform, view, lobby);
        view.CreatingRoom = Waiting(body.Transform, "Creating Room Panel", "CREATING ROOM", "Opening a room for your race...");
        view.JoinRandomRoom = Waiting(body.Transform, "Join Random Room Panel", "QUICK MATCH", "Looking for an open room...");
        view.Joining = Waiting(body.Transform, "Joining Panel", "STARTING", "The race loads for every player of the room...");
        BuildRoomList(body.Transform, view, lobby);
        BuildPlayerList(body.Transform, view, lobby);
        // The dialog hangs on the card and not in the body, so it can cover the title and the
        // status strip too. It comes last to be a later sibling than the panels it lies over.
        BuildKickDialog(card.Transform, view, lobby);

        // Must follow the builders, as the view's panels are null until they have run.
        lobby.OpenMenu(null);
        // Hidden on its own because the dialog lies over the panels instead of taking turns with
        // them. BuildKickDialog has set the field by now, hence the null-forgiving mark.
        view.KickDialog!.SetShown(false);
        // Attached last, so that anything the component does on joining the scene finds a complete
        // view.
        lobbyObject.AddComponent(lobby);
        lobbyObject.AddComponent(new LobbyNavigation { lobby = lobby, manager = manager });
        // On the canvas, not the panel: it must run while the panel is still closed.
        root.SceneObject.AddComponent(new OnlineMenuReopener { manager = manager });
        return new Built(panel.SceneObject, lobby);
    }

    /// <summary>
    /// Takes the menu manager besides the lobby because Back leaves the online menu for the scene
    /// selection. The controls stand in two columns, at 0 and 460; the 420 wide nickname field
    /// leaves a gap of 40 between them.
    /// </summary>
    private static void BuildLogin(Transform body, LobbyView view, KX_NetLobbyManager lobby, KX_MainMenuManager manager)
    {
        var panel = Ui.CreateRect(body, "Login Panel");
        view.Login = panel.SceneObject;
        Heading(panel.Transform, "Log in", "Pick the name the other drivers will see, and where to race.");

        Caption(panel.Transform, "Nickname Caption", "NICKNAME", new Vector2(0, -118));
        // The minimum of four characters is only placeholder text here; this method passes on
        // nothing but the upper limit of 32.
        var nickname = Input(panel.Transform, "Nickname Input", "at least four characters", 32);
        nickname.Rect().Place(AnchorPreset.TopLeft, new Vector2(0, -144), new Vector2(420, 54));
        view.NicknameInput = nickname;

        Caption(panel.Transform, "Region Caption", "REGION", new Vector2(460, -118));
        var region = Ui.CreateDropdown(panel.Transform, "Region Dropdown", KX_NetLobbyManager.RegionOptions, 22);
        region.Rect().Place(AnchorPreset.TopLeft, new Vector2(460, -144), new Vector2(200, 54));
        region.ItemHeight = 30;
        region.ItemFontSize = 18;
        // Preselects the automatic region silently, and before the handler is added, so that
        // building the menu does not count as the player choosing a region.
        region.SetValueWithoutNotify(KX_NetLobbyManager.AutoRegionIndex);
        // The new index is ignored and the dropdown itself handed over, so the lobby takes the
        // choice from the control.
        region.OnValueChanged.Add(_ => lobby.SelectRegion(region));
        view.Region = region;

        Hint(panel.Transform, "Auto connects to the region with the shortest round trip.", new Vector2(460, -204));
        PrimaryButton(panel.Transform, "Login Button", "LOG IN", lobby.LoginButton, new Vector2(0, 0));
        SecondaryButton(panel.Transform, "Back Button", "BACK", () => manager.OpenMenu(manager.sceneSelectMenu), new Vector2(236, 0));
    }

    private static void BuildSelection(Transform body, LobbyView view, KX_NetLobbyManager lobby, KX_MainMenuManager manager)
    {
        var panel = Ui.CreateRect(body, "Selection Panel");
        view.Selection = panel.SceneObject;
        Heading(panel.Transform, "Find a race", "Race the clock against up to three other drivers.");
        (string Title, string Blurb, Action Click)[] tiles =
        [
            ("QUICK MATCH", "Join any open room,\nor open one", lobby.QuickMatchingButton),
            ("CREATE ROOM", "Your room, your level,\n2 to 4 players", lobby.CreateRoomMenuButton),
            ("ROOM LIST", "Pick a room\nfrom the list", lobby.ShowRoomsButton),
        ];
        // Tiles are 256 wide at steps of 280, so they start at 0, 280 and 560 with gaps of 24, and
        // the last ends at 560 + 256 = 816, the body's full width. A fourth tile would need new
        // numbers.
        for (int i = 0; i < tiles.Length; i++)
        {
            var (title, blurb, click) = tiles[i];
            // The button's own caption stays empty because title and blurb are separate labels in
            // different sizes. Only the first tile is amber, which marks quick match as the main
            // choice and calls for the dark text colours below.
            var tile = Ui.CreateButton(panel.Transform, title + " Button", "", click, 20, i == 0 ? Palette.Amber : Secondary);
            tile.Rect().Place(AnchorPreset.TopLeft, new Vector2(i * 280, -104), new Vector2(256, 170));
            tile.GetComponent<Image>()!.CornerRadius = 14;
            var titleColor = i == 0 ? new Color4(0.12f, 0.07f, 0.02f, 1f) : Palette.Text;
            var blurbColor = i == 0 ? new Color4(0.25f, 0.14f, 0.03f, 1f) : Palette.Muted;
            var caption = Label(tile.Transform, "Title", title, 26, bold: true, color: titleColor);
            // The negative width keeps a margin: 256 - 20 = 236, so 10 on each side of the tile.
            caption.ElementRect.Place(AnchorPreset.StretchTop, new Vector2(0, -34), new Vector2(-20, 40));
            var words = Label(tile.Transform, "Blurb", blurb, 17, color: blurbColor);
            words.ElementRect.Place(AnchorPreset.StretchTop, new Vector2(0, -96), new Vector2(-24, 60));
            // Dark letters on the amber tile read better without the shadow.
            caption.Shadow = words.Shadow = i != 0;
        }
        SecondaryButton(panel.Transform, "Back Button", "BACK", () => manager.OpenMenu(manager.sceneSelectMenu), new Vector2(0, 0));
        var level = Label(panel.Transform, "Level", "", 17, color: Palette.Muted, align: TextAlignment.MiddleRight);
        level.ElementRect.Place(AnchorPreset.BottomRight, new Vector2(0, 10), new Vector2(420, 30));
        level.SceneObject.AddComponent<ChosenLevelLabel>();
    }

    private static void BuildCreateRoom(Transform body, LobbyView view, KX_NetLobbyManager lobby)
    {
        var panel = Ui.CreateRect(body, "Create Room Panel");
        view.CreateRoom = panel.SceneObject;
        Heading(panel.Transform, "Create a room", "Others find it in the room list, or by quick match.");
        Caption(panel.Transform, "Room Name Caption", "ROOM NAME", new Vector2(0, -118));
        var name = Input(panel.Transform, "Room Name Input", "name of the room", 64);
        name.Rect().Place(AnchorPreset.TopLeft, new Vector2(0, -144), new Vector2(420, 54));
        view.RoomNameInput = name;
        Caption(panel.Transform, "Players Caption", "PLAYERS", new Vector2(460, -118));
        var players = Input(panel.Transform, "Max Players Input", "2 - 4", 3);
        players.Rect().Place(AnchorPreset.TopLeft, new Vector2(460, -144), new Vector2(140, 54));
        // Preset so that a room can be created without touching this field. Neither the
        // placeholder nor the limit of 3 characters checks the range of 2 to 4.
        players.Text = "4";
        // The view gets the field's text component and not the field, unlike the room name above,
        // so the lobby has to parse the number from text.
        view.MaxPlayers = players.TextComponent;
        Hint(panel.Transform, "From 2 to 4 drivers; the room races on the level you picked.", new Vector2(460, -204));
        PrimaryButton(panel.Transform, "Create Button", "CREATE", lobby.CreateRoomButton, new Vector2(0, 0));
        // Back goes to the lobby here and in the room list, whereas the login and selection panels
        // call the menu manager to leave for the scene selection.
        SecondaryButton(panel.Transform, "Back Button", "BACK", lobby.BackButton, new Vector2(236, 0));
    }

    private static void BuildRoomList(Transform body, LobbyView view, KX_NetLobbyManager lobby)
    {
        var panel = Ui.CreateRect(body, "Room List Panel");
        view.RoomList = panel.SceneObject;
        Heading(panel.Transform, "Rooms", "Open rooms of your region, refreshed as they change.");
        // These offsets must equal the left insets of the labels in RoomLine (18, 340 and 560), or
        // the heads no longer stand over their columns.
        ColumnHeads(panel.Transform, ("ROOM", 18), ("LEVEL", 340), ("PLAYERS", 560));
        var listArea = Ui.CreateRect(panel.Transform, "List Area");
        // The column heads end at 90 + 24 = 114, so the list starts 8 below them; the 66 at the
        // bottom clears the 54 high Back button by 12.
        listArea.Stretch(top: 122, bottom: 66);
        var empty = Label(listArea.Transform, "Empty", "No open rooms yet. Create one, and others will see it here.", 18, color: Palette.Muted);
        // The background is fully transparent so that the hint for an empty list, created before
        // it in the same area, shows through.
        var scroll = Ui.CreateScrollList(listArea.Transform, "Room List", out var content, 6, new Color4(0, 0, 0, 0));
        view.RoomLines = content.SceneObject;
        // Passes the factory itself, not a line: RoomLine runs when the template is instantiated,
        // so each line gets its own labels and button.
        view.RoomLine = new Template("Room List Line", RoomLine);
        empty.SceneObject.AddComponent(new EmptyListHint { content = content.Transform, label = empty });
        _ = scroll;
        SecondaryButton(panel.Transform, "Back Button", "BACK", lobby.BackButton, new Vector2(0, 0));
    }

    private static void BuildPlayerList(Transform body, LobbyView view, KX_NetLobbyManager lobby)
    {
        var panel = Ui.CreateRect(body, "Player List Panel");
        view.PlayerList = panel.SceneObject;
        var title = Label(panel.Transform, "Room Title", "ROOM", 28, bold: true, align: TextAlignment.MiddleLeft);
        title.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(0, -4), new Vector2(520, 38));
        var subtitle = Label(panel.Transform, "Room Subtitle", "", 17, color: Palette.Muted, align: TextAlignment.MiddleLeft);
        subtitle.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(0, -42), new Vector2(520, 26));
        // The word ROOM and the empty subtitle stay only until this component finds a current room
        // and writes its name, level and player count.
        panel.SceneObject.AddComponent(new RoomHeading { title = title, subtitle = subtitle });

        var listArea = Ui.CreateRect(panel.Transform, "List Area");
        // The right inset of 270 holds the 250 wide action column plus a gap of 20, which leaves
        // 816 - 270 = 546 for a player line. The insets in PlayerLine are chosen for that width.
        listArea.Stretch(right: 270, top: 82, bottom: 0);
        Ui.CreateScrollList(listArea.Transform, "Player List", out var content, 6, new Color4(0, 0, 0, 0));
        view.PlayerLines = content.SceneObject;
        view.PlayerLine = new Template("Player List Line", PlayerLine);

        // The right column: own readiness, the host's start, leaving.
        var column = Ui.CreatePanel(panel.Transform, "Room Actions", Row, 14);
        column.ElementRect.Place(AnchorPreset.StretchRight, Vector2.Zero, new Vector2(250, 0));
        var mine = Label(column.Transform, "Own State", "", 17, color: Palette.Muted);
        mine.ElementRect.Place(AnchorPreset.StretchTop, new Vector2(0, -22), new Vector2(-24, 48));
        var ready = Ui.CreateButton(column.Transform, "Ready Button", "READY", lobby.ReadyButton, 24, Secondary);
        ready.Rect().Place(AnchorPreset.Top, new Vector2(0, -80), new Vector2(210, 62));
        ready.SceneObject.GetComponentInChildren<Text>()!.Bold = true;
        // Pushes the caption to the right, as the tick box takes the button's left end.
        ready.SceneObject.GetComponentInChildren<Text>()!.Rect().Stretch(left: 40);
        var box = Ui.CreatePanel(ready.Transform, "Ready On Image", new Color4(0, 0, 0, 1), 5);
        box.ElementRect.Place(AnchorPreset.Left, new Vector2(22, 0), new Vector2(28, 28));
        // The box and its tick lie on top of the button; if they took the pointer, a click on them
        // would not reach it.
        box.TakesPointer = false;
        var tick = Ui.CreatePanel(box.Transform, "Tick", Palette.Green, 3);
        // An inset of 6 on each side leaves a green square of 16 within the 28 wide box.
        tick.ElementRect.Stretch(6, 6, 6, 6);
        tick.TakesPointer = false;
        view.ReadyButton = ready.SceneObject;
        // The lobby gets the outer box, while the inner tick belongs to OwnReadiness, which sets
        // it each frame from the local player's ready property and not from the click.
        view.ReadyMark = box;
        // Sits on the label because that stays shown; the tick gets hidden by this very component.
        mine.SceneObject.AddComponent(new OwnReadiness { label = mine, tick = tick.SceneObject });

        var start = Ui.CreateButton(column.Transform, "Start Game Button", "START RACE", lobby.StartGameButton, 24, Palette.Amber);
        start.Rect().Place(AnchorPreset.Top, new Vector2(0, -160), new Vector2(210, 62));
        start.SceneObject.GetComponentInChildren<Text>()!.Bold = true;
        start.SceneObject.GetComponentInChildren<Text>()!.Color = new Color4(0.12f, 0.07f, 0.02f, 1f);
        view.StartButton = start.SceneObject;
        // Hidden from the start, so the hint below has the place until something shows the button.
        start.SceneObject.SetShown(false);
        var wait = Label(column.Transform, "Start Hint", "", 15, color: Palette.Muted);
        // The same anchor, offset and height as the start button: the two share one spot, and
        // StartHint empties its text whenever the button is shown.
        wait.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -160), new Vector2(220, 62));
        wait.SceneObject.AddComponent(new StartHint { label = wait, start = start.SceneObject });

        var leave = Ui.CreateButton(column.Transform, "Leave Button", "LEAVE ROOM", lobby.LeaveRoom, 20, Secondary);
        leave.Rect().Place(AnchorPreset.Bottom, new Vector2(0, 18), new Vector2(210, 50));
    }

    private static void BuildKickDialog(Transform card, LobbyView view, KX_NetLobbyManager lobby)
    {
        // The veil covers the card and, unlike the decorative panels, is left to take the pointer,
        // so the controls beneath cannot be clicked while the question is open.
        var veil = Ui.CreatePanel(card, "Kick Player Panel", new Color4(0.02f, 0.025f, 0.04f, 0.8f), 18);
        view.KickDialog = veil.SceneObject;
        var box = Ui.CreatePanel(veil.Transform, "Box", new Color4(0.09f, 0.1f, 0.14f, 1f), 16);
        box.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(500, 220));
        // The first label under the dialog carries the question, as the lobby writes it there.
        Label(box.Transform, "Question", "Kick Player?", 26, bold: true).ElementRect.Place(AnchorPreset.Top, new Vector2(0, -30), new Vector2(460, 60));
        Label(box.Transform, "Detail", "They leave the room at once and may join again.", 16, color: Palette.Muted)
            .ElementRect.Place(AnchorPreset.Top, new Vector2(0, -84), new Vector2(460, 26));
        // Offsets of -115 and 115 with a width of 200 leave 30 between the two buttons and 35 to
        // each side of the 500 wide box.
        Ui.CreateButton(box.Transform, "Kick Button", "KICK", lobby.KickPlayer, 22, Danger).Rect()
            .Place(AnchorPreset.Bottom, new Vector2(-115, 26), new Vector2(200, 54));
        // Cancel only hides the dialog and tells the lobby nothing.
        Ui.CreateButton(box.Transform, "Cancel Button", "CANCEL", () => veil.SceneObject.SetShown(false), 22, Secondary).Rect()
            .Place(AnchorPreset.Bottom, new Vector2(115, 26), new Vector2(200, 54));
    }

    // ---- line templates ----

    private static SceneObject RoomLine()
    {
        var (obj, rect) = LineRoot("Room List Line");
        var line = new KX_UI_RoomListLine
        {
            RoomNameText = Label(rect.Transform, "Room Name", "", 21, bold: true, align: TextAlignment.MiddleLeft),
            MapNameText = Label(rect.Transform, "Map Name", "", 18, color: Palette.Muted, align: TextAlignment.MiddleLeft),
            RoomPlayersText = Label(rect.Transform, "Room Players", "", 20, bold: true, align: TextAlignment.MiddleLeft),
        };
        line.RoomNameText.Rect().Stretch(left: 18, right: 500);
        line.MapNameText.Rect().Stretch(left: 340, right: 300);
        line.RoomPlayersText.Rect().Stretch(left: 560, right: 150);
        // Made without a click action, since a template does not know its room yet; the line
        // component receives the button below.
        var join = Ui.CreateButton(rect.Transform, "Join Room Button", "Join", null, 18, Palette.Amber);
        join.Rect().Place(AnchorPreset.Right, new Vector2(-10, 0), new Vector2(120, 40));
        join.SceneObject.GetComponentInChildren<Text>()!.Bold = true;
        join.SceneObject.GetComponentInChildren<Text>()!.Color = new Color4(0.12f, 0.07f, 0.02f, 1f);
        line.JoinRoomButton = join;
        // Added once its fields are set, so the component never sits on the line without its
        // labels and button.
        obj.AddComponent(line);
        return obj;
    }

    private static SceneObject PlayerLine()
    {
        var (obj, rect) = LineRoot("Player List Line");
        var badge = Ui.CreatePanel(rect.Transform, "Badge", Palette.Gold, 4);
        badge.ElementRect.Place(AnchorPreset.Left, new Vector2(16, 0), new Vector2(8, 30));
        badge.TakesPointer = false;
        var name = Label(rect.Transform, "Player Name", "", 22, bold: true, align: TextAlignment.MiddleLeft);
        name.Rect().Stretch(left: 38, right: 320);
        var role = Label(rect.Transform, "Role", "", 13, bold: true, color: Palette.Gold, align: TextAlignment.MiddleLeft);
        role.Rect().Stretch(left: 222, right: 222);
        // Keeps the longest role, HOST · YOU, on one line in its 102 wide space.
        role.Wrapping = TextWrapping.None;
        var pill = Ui.CreatePanel(rect.Transform, "Ready Mark", Secondary, 12);
        pill.ElementRect.Place(AnchorPreset.Right, new Vector2(-104, 0), new Vector2(110, 30));
        pill.TakesPointer = false;
        var ready = Label(pill.Transform, "Player Ready", "Not Ready", 16, bold: true);
        var kick = Ui.CreateButton(rect.Transform, "Kick Button", "KICK", null, 16, Danger);
        kick.Rect().Place(AnchorPreset.Right, new Vector2(-12, 0), new Vector2(80, 34));
        var line = new KX_UI_PlayerListLine { PlayerNameText = name, PlayerReadyText = ready, kickButton = kick.SceneObject };
        // Subscribed afterwards because the handler is a method of the line, and the line needs
        // the button first.
        kick.Clicked.Add(line.KickPlayer);
        obj.AddComponent(line);
        // Reads the name and the ready flag from the line each frame, so it needs nothing from the
        // lobby.
        obj.AddComponent(new PlayerLineLook { line = line, badge = badge, role = role, pill = pill, readyText = ready });
        return obj;
    }

    /// <summary>
    /// Gives both line templates the same 56 high, full-width root. The object has no parent yet;
    /// whoever instantiates the template places it in a list.
    /// </summary>
    private static (SceneObject Obj, ElementRect Rect) LineRoot(string name)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<ElementRect>();
        rect.Place(AnchorPreset.StretchTop, Vector2.Zero, new Vector2(0, 56));
        var image = obj.AddComponent<Image>();
        image.Color = Row;
        image.CornerRadius = 10;
        image.TakesPointer = false;
        return (obj, rect);
    }

    // ---- small builders ----

    private static SceneObject Waiting(Transform body, string name, string title, string detail)
    {
        // The four waiting panels differ only in name and texts. Title, dots and detail sit 50
        // apart around the centre, and the view keeps the returned object to show or hide it.
        var panel = Ui.CreateRect(body, name);
        Label(panel.Transform, "Title", title, 36, bold: true).ElementRect.Place(AnchorPreset.Center, new Vector2(0, 50), new Vector2(700, 50));
        var dots = Label(panel.Transform, "Dots", "", 36, bold: true, color: Palette.Amber);
        dots.ElementRect.Place(AnchorPreset.Center, new Vector2(0, 0), new Vector2(200, 40));
        dots.SceneObject.AddComponent(new WaitingDots { label = dots });
        Label(panel.Transform, "Detail", detail, 19, color: Palette.Muted).ElementRect.Place(AnchorPreset.Center, new Vector2(0, -50), new Vector2(700, 30));
        return panel.SceneObject;
    }

    private static void Heading(Transform parent, string title, string subtitle)
    {
        // The invariant form gives the same capitals on every machine; under Turkish rules the i
        // in "Find a race" would get a dot.
        Label(parent, "Heading", title.ToUpperInvariant(), 28, bold: true, align: TextAlignment.MiddleLeft).ElementRect
            .Place(AnchorPreset.TopLeft, new Vector2(0, -4), new Vector2(780, 38));
        Label(parent, "Subheading", subtitle, 17, color: Palette.Muted, align: TextAlignment.MiddleLeft).ElementRect
            .Place(AnchorPreset.TopLeft, new Vector2(0, -42), new Vector2(780, 26));
    }

    /// <summary>
    /// X counts from the panel's left edge, which fits the list lines only because the list area
    /// has no left inset.
    /// </summary>
    private static void ColumnHeads(Transform parent, params (string Text, float X)[] heads)
    {
        foreach (var (text, x) in heads)
            Label(parent, text + " Head", text, 14, bold: true, color: Palette.Muted, align: TextAlignment.MiddleLeft).ElementRect
                .Place(AnchorPreset.TopLeft, new Vector2(x, -90), new Vector2(200, 24));
    }

    /// <summary>
    /// Callers place a caption 26 above its field (-118 and -144), so its height of 22 leaves a gap
    /// of 4.
    /// </summary>
    private static void Caption(Transform parent, string name, string text, Vector2 topLeft) =>
        Label(parent, name, text, 15, bold: true, color: Palette.Muted, align: TextAlignment.MiddleLeft).ElementRect
            .Place(AnchorPreset.TopLeft, topLeft, new Vector2(300, 22));

    private static void Hint(Transform parent, string text, Vector2 topLeft)
    {
        var hint = Label(parent, "Hint", text, 15, color: Palette.Muted, align: TextAlignment.TopLeft);
        // The width of 356 reaches from the callers' x of 460 to 816, the body's right edge;
        // longer text has 60 of height to wrap into.
        hint.ElementRect.Place(AnchorPreset.TopLeft, topLeft, new Vector2(356, 60));
    }

    private static InputField Input(Transform parent, string name, string placeholder, int limit)
    {
        var field = Ui.CreateInputField(parent, name, placeholder, limit, 24);
        field.GetComponent<Image>()!.Color = Field;
        return field;
    }

    private static void PrimaryButton(Transform parent, string name, string label, Action click, Vector2 bottomLeft)
    {
        // Same size as SecondaryButton, so a pair at 0 and 236 stands 16 apart: 236 - 220.
        var button = Ui.CreateButton(parent, name, label, click, 22, Palette.Amber);
        button.Rect().Place(AnchorPreset.BottomLeft, bottomLeft, new Vector2(220, 54));
        button.SceneObject.GetComponentInChildren<Text>()!.Bold = true;
        button.SceneObject.GetComponentInChildren<Text>()!.Color = new Color4(0.12f, 0.07f, 0.02f, 1f);
    }

    private static void SecondaryButton(Transform parent, string name, string label, Action click, Vector2 bottomLeft) =>
        Ui.CreateButton(parent, name, label, click, 22, Secondary).Rect().Place(AnchorPreset.BottomLeft, bottomLeft, new Vector2(220, 54));

    private static void Rule(Transform parent, Vector2 topLeft)
    {
        var rule = Ui.CreatePanel(parent, "Rule", Palette.Amber, 2);
        rule.ElementRect.Place(AnchorPreset.TopLeft, topLeft, new Vector2(60, 4));
        rule.TakesPointer = false;
    }
}
