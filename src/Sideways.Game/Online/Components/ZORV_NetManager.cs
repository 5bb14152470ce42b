/*
 * Leads the player from a nickname through the lobby into a room, with each network callback
 * switching the panels and status for the stage reached. Connect starts the chain,
 * OnConnectedToServer asks for the lobby, and OnJoinedLobby opens the room browser. Room updates
 * are merged into a cache from which the visible lines are rebuilt. The first manager created
 * survives scene loads and registers its view again after each, because chat calls are addressed
 * to that view. One flag, shared by the joining and leaving callbacks, keeps the gameplay scene
 * from being requested twice for one room.
 */
using System.Globalization;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Net.Protocol;

namespace Sideways.Game.Online.Components;

/// <summary>
/// The demo set's room browser and room chat, one per application: connect with a nickname, list, create and join
/// rooms, chat in the room ("RPCChat", at most <see cref="MaxChatLines"/> lines), leave. Joining a room loads
/// <see cref="gameplaySceneName"/> through the network service.
/// </summary>
public sealed class ZORV_NetManager : NetworkedComponent, IFrameCallback
{
    /// <summary>
    /// Names the [NetRpc] method RPCChat, so the two must be renamed together.
    /// </summary>
    public const string ChatCall = "RPCChat";
    public const int MaxChatLines = 7;
    /// <summary>The manager's scene view, the same in every scene it is carried into; clear of the ids scenes count up from 3.</summary>
    public const int ChatViewId = 900;

    /// <summary>The lobby manager of the running host.</summary>
    public static ZORV_NetManager? Instance => Engine.Hosting.Host.CurrentOrNull?.Services.FindAlive<ZORV_NetManager>();

    public string gameplaySceneName = "Gameplay Scene Name";
    public InputField? nickPanel;
    public SceneObject? browseRoomsPanel;
    public Transform? roomsContent;
    public SceneObject? chatLinesPanel;
    public Transform? chatLinesContent;
    public SceneObject? noRoomsYet;
    public SceneObject? createRoomButton;
    public SceneObject? exitRoomButton;
    public Text? status;
    public Text? totalOnlinePlayers;
    public Text? totalRooms;
    public Text? region;
    public Text? informer;
    /// <summary>Builds a room line (an object with a <see cref="ZORV_NetUIRoom"/>).</summary>
    public Engine.Assets.Template? roomTemplate;
    /// <summary>Builds a chat line (an object with a <see cref="ZORV_NetUIChatLine"/>).</summary>
    public Engine.Assets.Template? chatLineTemplate;
    /// <summary>
    /// Merged from successive updates and keyed by room name; null until OnStart, which has to run
    /// before OnRoomListUpdate.
    /// </summary>
    public Dictionary<string, RoomInfo> cachedRoomList = null!;
    /// <summary>
    /// The line built for each room name, kept so that the next update can destroy it.
    /// </summary>
    public Dictionary<string, SceneObject> roomListEntries = null!;

    /// <summary>
    /// Holds LoadLevel's result for the present room; OnLeftRoom and Out clear it so that the next
    /// room can load its level.
    /// </summary>
    private bool _levelRequested;

    /// <summary>The nickname field's object (the nickname panel).</summary>
    private SceneObject? NickPanel => nickPanel?.SceneObject;

    protected override void OnCreated()
    {
        // When a loaded scene brings another manager, the newcomer destroys its own object and
        // returns before it registers or subscribes to anything.
        if (Host.Services.FindAlive<ZORV_NetManager>() is { } first && first != this)
        {
            Host.Objects.Destroy(SceneObject);
            return;
        }
        Host.Services.Set(this);
        SceneObject.KeepAcrossLoads();
        Host.Scenes.SceneLoaded += OnSceneLoaded;
        RegisterView();
    }

    protected override void OnDestroyed()
    {
        // A duplicate rejected in OnCreated was never the registered service, so it stops here and
        // leaves the first manager's registration in place.
        if (Host.Services.Find<ZORV_NetManager>() != this) return;
        Host.Services.Remove(this);
        Host.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    protected override void OnStart()
    {
        cachedRoomList = new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
        roomListEntries = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        SetText(status, "Ready to connect");
        // Next excludes its upper bound, so the number runs from 0 to 99998. Even "New Player 0"
        // has 12 characters and passes the length check in Connect.
        if (nickPanel is not null) nickPanel.Text = "New Player " + Random.Shared.Next(0, 99999).ToString(CultureInfo.InvariantCulture);
    }

    // A level load drops every scene view; the manager lives on, so its view comes back with each new scene.
    private void OnSceneLoaded(Engine.Scenes.Scene scene)
    {
        if (IsAlive && Instance == this) RegisterView();
    }

    private void RegisterView() => Session?.RegisterSceneView(SceneObject, ChatViewId);

    public void OnFrame()
    {
        var client = Session?.Client;
        // The figures are refreshed each frame in the lobby and blanked in other states, so old
        // counts do not linger on screen.
        if (client is { State: ClientState.InLobby })
        {
            SetText(totalOnlinePlayers, "Total Online Players: " + client.ServerPlayerCount.ToString(CultureInfo.InvariantCulture));
            SetText(totalRooms, "Total Online Rooms: " + client.ServerRoomCount.ToString(CultureInfo.InvariantCulture));
            SetText(region, "Region: " + client.Region);
        }
        else
        {
            SetText(totalOnlinePlayers, "");
            SetText(totalRooms, "");
            SetText(region, "");
        }
    }

    // ---- connecting ----

    public void Connect()
    {
        string nick = nickPanel?.Text ?? "";
        // A missing field counts as empty text. "Ann" is refused and "Anna" passes; spaces count
        // too, as nothing is trimmed.
        if (nick.Length < 4)
        {
            Inform("4 Characters Needed At Least");
            return;
        }
        if (Session is not { } session) return;
        // A connection that is already up is not started again; only the panel closes.
        if (session.Client.IsConnectedAndReady)
        {
            NickPanel?.SetShown(false);
            return;
        }
        ConnectToServer(session, nick);
    }

    private void ConnectToServer(NetworkSession session, string nick)
    {
        // Logs the status shown until now, which the next line overwrites.
        Log.Info(status?.Value ?? "");
        SetText(status, "Connecting to server");
        SetText(informer, "Connecting to server");
        session.Client.NickName = nick;
        // The room's master opens the gameplay scene for everyone in it.
        session.Client.AutomaticallySyncScene = true;
        // Comes after the nickname and scene sync are set, so both are in place when the
        // connection starts.
        session.Connect();
        NickPanel?.SetShown(false);
        Inform("Connecting to server");
    }

    public override void OnConnectedToServer()
    {
        SetText(informer, "");
        SetText(status, "Entering to lobby");
        // The browser stays closed until OnJoinedLobby reports that this request went through.
        Session?.Client.JoinLobby();
        Inform("Connected to server, Entering to lobby");
    }

    public override void OnJoinedLobby()
    {
        SetText(status, "Entered to lobby");
        NickPanel?.SetShown(false);
        browseRoomsPanel?.SetShown(true);
        createRoomButton?.SetShown(true);
        exitRoomButton?.SetShown(false);
        Inform("Entering to lobby");
    }

    public override void OnJoinedRoom() => InRoom("Joined room");
    public override void OnCreatedRoom() => InRoom("Created room");

    private void InRoom(string what)
    {
        SetText(status, what);
        NickPanel?.SetShown(false);
        browseRoomsPanel?.SetShown(false);
        createRoomButton?.SetShown(false);
        exitRoomButton?.SetShown(true);
        chatLinesPanel?.SetShown(true);
        Inform(what + ", You can spawn your vehicle from 'Options' menu");
        // A room made here is both created and joined: one load for the two.
        if (_levelRequested || Session?.Client is not { IsMasterClient: true } client) return;
        // A false result leaves the flag clear, so the second of the two callbacks can ask again.
        _levelRequested = client.LoadLevel(gameplaySceneName);
    }

    // ---- the room browser ----

    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        // Lines are rebuilt from the whole cache, so the old ones go first.
        foreach (var line in roomListEntries.Values) Host.Objects.Destroy(line);
        roomListEntries.Clear();
        foreach (var room in rooms)
        {
            // An update is merged, not taken as the full list: with A and B cached, an update
            // naming B as closed and C as open leaves A and C.
            if (room.IsOpen && room.IsVisible && !room.RemovedFromList) cachedRoomList[room.Name] = room;
            else cachedRoomList.Remove(room.Name);
        }
        if (roomTemplate is not null && roomsContent is not null)
            foreach (var room in cachedRoomList.Values)
            {
                var line = roomTemplate.Instantiate(Host, default, System.Numerics.Quaternion.Identity, roomsContent);
                line.Transform.LocalScale = System.Numerics.Vector3.One;
                line.SetShown(true);
                line.GetComponent<ZORV_NetUIRoom>()?.Check(room.Name,
                    room.PlayerCount.ToString(CultureInfo.InvariantCulture) + " / " + room.MaxPlayers.ToString(CultureInfo.InvariantCulture));
                roomListEntries[room.Name] = line;
            }
        // Counts the lines built, not the cached rooms, so the notice also shows when there is no
        // template or parent to build with.
        noRoomsYet?.SetShown(roomListEntries.Count == 0);
    }

    /// <summary>A visible, open room of at most 4 players, without custom properties.</summary>
    public static RoomOptions DemoRoomOptions() => new() { IsVisible = true, IsOpen = true, MaxPlayers = 4 };

    /// <summary>
    /// Draws 0 to 998, so names can repeat.
    /// </summary>
    public static string NewRoomName() => "New Room " + Random.Shared.Next(0, 999).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// If the drawn name is already taken, this joins that room instead of creating one.
    /// </summary>
    public void CreateRoom() => Session?.Client.JoinOrCreateRoom(NewRoomName(), DemoRoomOptions());

    public void JoinSelectedRoom(ZORV_NetUIRoom room)
    {
        // The name is read back from the line's label, so that label must hold the bare room name;
        // an empty or missing one does nothing.
        if (room.roomName?.Value is { Length: > 0 } name) Session?.Client.JoinRoom(name);
    }

    // ---- chat ----

    public void Chat(InputField inputField)
    {
        // Outside a room, or with nothing typed, no call is sent and the field is left as it is.
        if (Session is not { Client.InRoom: true } session || inputField.Text.Length == 0) return;
        // Only the master may leave calls in the room's cache; everyone else's lines reach those present.
        session.Client.Rpc(ChatViewId, ChatCall, RpcTarget.All, session.Client.IsMasterClient, session.Client.NickName, inputField.Text);
        inputField.Text = "";
    }

    [NetRpc]
    public void RPCChat(string nickName, string text, NetMessageInfo info)
    {
        // The name is an argument the caller fills in, so it must match the nickname of the
        // message's sender before a line is drawn.
        if (nickName != info.Sender.NickName)
        {
            Log.Warning($"Chat line from {info.Sender} signed \"{nickName}\" ignored");
            return;
        }
        if (chatLineTemplate is null || chatLinesContent is null) return;
        var line = chatLineTemplate.Instantiate(Host, default, System.Numerics.Quaternion.Identity, chatLinesContent);
        line.SetShown(true);
        if (line.GetComponent<ZORV_NetUIChatLine>()?.text is { } label) label.Value = nickName + " : " + text;
        // Destroyed lines may still be listed as children, so only live ones count towards the
        // limit.
        var lines = chatLinesContent.Children.Where(c => c.SceneObject.IsAlive).ToList();
        // The new line is already counted: the eighth live line removes the oldest and leaves
        // seven. One removal is enough because each call adds one line.
        if (lines.Count >= MaxChatLines + 1) Host.Objects.Destroy(lines[0].SceneObject);
    }

    /// <summary>The chat's lines in order, oldest first.</summary>
    public IReadOnlyList<string> ChatLines =>
        chatLinesContent is null ? [] : [.. chatLinesContent.Children.Where(c => c.SceneObject.IsAlive)
            .Select(c => c.SceneObject.GetComponent<ZORV_NetUIChatLine>()?.text?.Value ?? "")];

    // ---- leaving ----

    public void ExitRoom() => Session?.Client.LeaveRoom();

    public override void OnLeftRoom()
    {
        _levelRequested = false;
        SetText(status, "Exited room");
        browseRoomsPanel?.SetShown(true);
        createRoomButton?.SetShown(true);
        NickPanel?.SetShown(false);
        exitRoomButton?.SetShown(false);
        chatLinesPanel?.SetShown(false);
        // Walks a copy, so destroying lines cannot disturb the collection during the loop.
        foreach (var line in chatLinesContent?.Children.ToArray() ?? []) Host.Objects.Destroy(line.SceneObject);
    }

    public void ExitLobby() => Session?.Client.LeaveLobby();

    public override void OnLeftLobby() => Out("Exited to lobby");
    public override void OnDisconnected(DisconnectCause cause) => Out("Disconnected");

    private void Out(string what)
    {
        // A disconnect can also end a stay in a room; if the flag stayed set, the next room would
        // load no level.
        _levelRequested = false;
        SetText(status, what);
        NickPanel?.SetShown(true);
        browseRoomsPanel?.SetShown(false);
        createRoomButton?.SetShown(false);
        exitRoomButton?.SetShown(false);
        chatLinesPanel?.SetShown(false);
    }

    private static void SetText(Text? label, string value)
    {
        if (label is not null) label.Value = value;
    }

    /// <summary>
    /// Without an informer the message is dropped, so callers need not check for one.
    /// </summary>
    private void Inform(string text) => Sideways.Game.Common.Components.KX_UIInformer.Instance?.Info(text);
}
