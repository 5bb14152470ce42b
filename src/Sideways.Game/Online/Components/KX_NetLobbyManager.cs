using System.Globalization;
using Sideways.Engine.Assets;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Logging;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Net.Protocol;
using Sideways.Vehicles.Saving;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Online.Components;

/// <summary>
/// The online half of the menu: nickname and region, connecting, quick match, creating and listing rooms, the players
/// of the room with their readiness, kicking, and the host's start that loads the level for the whole room.
/// </summary>
public sealed class KX_NetLobbyManager : KX_Core, IFrameCallback
{
    public const string ReadyKey = "Ready";
    public const string SceneKey = "scene";
    public const string RacingKey = NetworkSession.RacingKey;
    /// <summary>Room property: the number of the room's current or last race, counted by its host from 1.</summary>
    public const string RaceNumberKey = "race";
    public const string KickCall = "KickPlayerRPC";
    public const string SelectedVehicleKey = "SelectedVehicle";
    public const string WaitingPlayerName = "Waiting Player...";
    public const string ShortNicknameMessage = "Please type in your nickname four characters at least";
    public const string KickedMessage = "You Have Been Kicked From The Room!";
    public const string RoomFullMessage = "That room is full";
    /// <summary>Store key of the nickname last logged in with, offered again at the next start.</summary>
    public const string NickNameKey = "NickName";
    public const string AutoRegion = "Auto";
    public const int AutoRegionIndex = 13;

    /// <summary>The region dropdown's options; the chosen text becomes the service's fixed region ("Auto": none).</summary>
    public static readonly IReadOnlyList<string> RegionOptions =
        ["eu", "us", "asia", "tr", "jp", "au", "cae", "in", "za", "sa", "kr", "usw", "ussc", AutoRegion];


    /// <summary>The lobby's panels, fields, buttons and lists, built by the menu.</summary>
    public LobbyView Screen { get; init; } = new();

    // The interface's names as the scene binds them, each forwarding to the screen.
    public Text? connectionStatusText { get => Screen.Status; set => Screen.Status = value; }
    public Text? playerNameText { get => Screen.PlayerName; set => Screen.PlayerName = value; }
    public InputField? playerNameInput { get => Screen.NicknameInput; set => Screen.NicknameInput = value; }
    public InputField? roomNameInput { get => Screen.RoomNameInput; set => Screen.RoomNameInput = value; }
    public Text? maxPlayersInput { get => Screen.MaxPlayers; set => Screen.MaxPlayers = value; }
    public SceneObject? readyButton { get => Screen.ReadyButton; set => Screen.ReadyButton = value; }
    public SceneObject? startGameButton { get => Screen.StartButton; set => Screen.StartButton = value; }
    public Image? readyOnImage { get => Screen.ReadyMark; set => Screen.ReadyMark = value; }
    public SceneObject? connectingPanel { get => Screen.Connecting; set => Screen.Connecting = value; }
    public SceneObject? loginPanel { get => Screen.Login; set => Screen.Login = value; }
    public SceneObject? selectionPanel { get => Screen.Selection; set => Screen.Selection = value; }
    public SceneObject? createRoomPanel { get => Screen.CreateRoom; set => Screen.CreateRoom = value; }
    public SceneObject? creatingRoomPanel { get => Screen.CreatingRoom; set => Screen.CreatingRoom = value; }
    public SceneObject? joinRandomRoomPanel { get => Screen.JoinRandomRoom; set => Screen.JoinRandomRoom = value; }
    public SceneObject? joiningPanel { get => Screen.Joining; set => Screen.Joining = value; }
    public SceneObject? roomListPanel { get => Screen.RoomList; set => Screen.RoomList = value; }
    public SceneObject? playerListPanel { get => Screen.PlayerList; set => Screen.PlayerList = value; }
    public SceneObject? kickPlayerPanel { get => Screen.KickDialog; set => Screen.KickDialog = value; }
    public SceneObject? roomListContent { get => Screen.RoomLines; set => Screen.RoomLines = value; }
    public Template? roomListEntryTemplate { get => Screen.RoomLine; set => Screen.RoomLine = value; }
    public SceneObject? playerListContent { get => Screen.PlayerLines; set => Screen.PlayerLines = value; }
    public Template? playerListEntryTemplate { get => Screen.PlayerLine; set => Screen.PlayerLine = value; }
    public Dropdown? regionDropdown { get => Screen.Region; set => Screen.Region = value; }
    public Dictionary<string, RoomInfo> cachedRoomList = null!;
    public Dictionary<string, SceneObject> roomListEntries = null!;
    public Dictionary<string, KX_UI_PlayerListLine> playerListEntries = null!;
    public bool randomizeInputName = true;
    public bool randomizeRoomName = true;
    public List<NetPlayer> playersInRoom = [];
    public string kickPlayerName = "";

    private bool _viewRegistered;

    public static KX_NetLobbyManager? Instance => Engine.Hosting.Host.CurrentOrNull?.FindSingle<KX_NetLobbyManager>(includeInactive: true);

    /// <summary>Room list updates received so far (the headless player waits for the first one).</summary>
    public int RoomListUpdates { get; private set; }

    private NetClient? Client => Session?.Client;

    protected override void OnCreated()
    {
        cachedRoomList = new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
        roomListEntries = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        playerListEntries = new Dictionary<string, KX_UI_PlayerListLine>(StringComparer.Ordinal);
    }

    protected override void OnStart()
    {
        var random = Random.Shared;
        string remembered = Host.Store.GetString(NickNameKey, "");
        if (Screen.NicknameInput is not null && remembered.Trim().Length >= 4 && ProtocolInfo.IsValidNickname(remembered))
            Screen.NicknameInput.Text = remembered;
        else if (randomizeInputName && Screen.NicknameInput is not null)
            Screen.NicknameInput.Text = "Player_" + random.Next(0, 10000).ToString(CultureInfo.InvariantCulture);
        if (randomizeRoomName && Screen.RoomNameInput is not null)
            Screen.RoomNameInput.Text = "Room_" + random.Next(0, 10000).ToString(CultureInfo.InvariantCulture);
        ShowFixedRegion(Client?.FixedRegion);
    }

    /// <summary>Puts the dropdown on the service's fixed region: "" is Auto, a known code its index, anything else leaves it.</summary>
    public void ShowFixedRegion(string? fixedRegion)
    {
        if (Screen.Region is null || fixedRegion is null) return;
        if (fixedRegion.Length == 0) Screen.Region.SetValueWithoutNotify(AutoRegionIndex);
        else
        {
            int index = RegionSettings.KnownRegions.ToList().IndexOf(fixedRegion);
            if (index >= 0) Screen.Region.SetValueWithoutNotify(index);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (Session is { } session && !_viewRegistered)
        {
            session.RegisterSceneView(SceneObject, NetworkSession.LobbyViewId);
            _viewRegistered = true;
        }
        ConnectMasterServer();
    }

    // On the first frame, once the scene's banner has started.
    private void ShowNotice()
    {
        if (Session is not { Notice: { } notice } session || KX_UIInformer.Instance is not { IsAlive: true } informer) return;
        session.Notice = null;
        informer.Info(notice);
    }

    /// <summary>Seconds between two tries to get back to a server that went away.</summary>
    public const float ReconnectInterval = 3f;
    private double _nextReconnect;

    /// <summary>While the connection is worth trying again, the lobby logs in again on its own every few seconds.</summary>
    private void Reconnect(NetClient client)
    {
        if (Session is not { ReconnectWanted: true } || client.State != ClientState.Disconnected) return;
        double now = Host.Time.UnscaledTime;
        if (now < _nextReconnect) return;
        _nextReconnect = now + ReconnectInterval;
        string nickname = client.NickName.Trim().Length >= 4 ? client.NickName : Screen.NicknameInput?.Text ?? "";
        if (Screen.NicknameInput is not null && Screen.NicknameInput.Text.Length < 4) Screen.NicknameInput.Text = nickname;
        Log.Info("Trying to reconnect to the server");
        LoginButton();
    }

    protected override void OnDestroyed()
    {
        Session?.RemoveCallbackTarget(this);
        Host.Services.Remove(this);
    }

    // ---- panels ----

    public void OpenMenu(SceneObject? panel)
    {
        Screen.ShowOnly(panel);
    }

    /// <summary>
    /// The panel for where the client stands. Only a client that is not connected logs in again: one between states
    /// (leaving a room, joining the lobby) is connected and goes on to the selection.
    /// </summary>
    public void ConnectMasterServer()
    {
        switch (Client?.State)
        {
            case null or ClientState.Disconnected or ClientState.Disconnecting:
                OpenMenu(Screen.Login);
                break;
            case ClientState.Connecting:
                OpenMenu(Screen.Connecting);
                break;
            case ClientState.InRoom:
                OnJoinedRoom();
                break;
            default:
                OpenMenu(Screen.Selection);
                break;
        }
    }

    // ---- login ----

    public void LoginButton()
    {
        var client = Client;
        string nickname = Screen.NicknameInput?.Text ?? "";
        if (nickname.Length < 4)
        {
            KX_UIInformer.Instance?.Info(ShortNicknameMessage);
            return;
        }
        if (client is null)
        {
            Log.Error("The lobby has no network session to log in with");
            return;
        }
        if (client.State != ClientState.Disconnected)
        {
            // Already connected (or on the way): the button leads on instead of waiting for a connect that never comes.
            ConnectMasterServer();
            return;
        }
        client.ReplacePlayerProperties(new PropertyTable { [ReadyKey] = false });
        client.AutomaticallySyncScene = true;
        client.NickName = nickname;
        Host.Store.SetString(NickNameKey, nickname);
        if (Session!.Connect()) OpenMenu(Screen.Connecting);
    }

    public override void OnConnectedToServer()
    {
        if (Session is { } session) session.ReconnectWanted = false;
        JoinLobby();
        OpenMenu(Screen.Selection);
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        OpenMenu(Screen.Login);
        if (Session is not { } session) return;
        // A failed retry keeps the first message up (it says what happened to the race).
        if (session.ReconnectWanted && cause == DisconnectCause.ConnectFailed) return;
        session.ReconnectWanted = NetworkSession.CanReconnectAfter(cause) && cause != DisconnectCause.ConnectFailed;
        _nextReconnect = Host.Time.UnscaledTime + ReconnectInterval;
        KX_UIInformer.Instance?.Info(DisconnectText(cause) + (session.ReconnectWanted ? "; reconnecting…" : ""));
    }

    /// <summary>Why the connection ended, as the player reads it.</summary>
    public static string DisconnectText(DisconnectCause cause) => cause switch
    {
        DisconnectCause.Timeout or DisconnectCause.GameServerLost => "Connection to the server lost",
        DisconnectCause.ServerShutdown => "The server shut down",
        DisconnectCause.ServerFull => "The server is full; try again later",
        DisconnectCause.VersionMismatch => "The server runs another version of the game",
        DisconnectCause.Refused => "The server refused the connection",
        DisconnectCause.Kicked => "The server disconnected you",
        DisconnectCause.ConnectFailed => "Could not reach the server",
        _ => "Disconnected",
    };

    // ---- selection ----

    public void JoinLobby()
    {
        if (Client is { InLobby: false } client) client.JoinLobby();
    }

    public void LeaveLobby()
    {
        if (Client is { InLobby: true } client) client.LeaveLobby();
    }

    public void QuickMatchingButton()
    {
        JoinLobby();
        ClearReady();
        OpenMenu(Screen.JoinRandomRoom);
        Client?.JoinRandomRoom();
    }

    public void CreateRoomMenuButton()
    {
        JoinLobby();
        OpenMenu(Screen.CreateRoom);
    }

    public void ShowRoomsButton()
    {
        JoinLobby();
        OpenMenu(Screen.RoomList);
    }

    public void BackButton() => OpenMenu(Screen.Selection);

    public void SelectVehicle(Dropdown dropdown) => Host.Store.SetInt(SelectedVehicleKey, dropdown.Value);

    public void SelectRegion(Dropdown dropdown)
    {
        if (Client is not { } client || dropdown.Value < 0 || dropdown.Value >= dropdown.Options.Count) return;
        string text = dropdown.Options[dropdown.Value];
        client.FixedRegion = text == AutoRegion ? "" : text;
    }

    // ---- rooms ----

    /// <summary>A typed player count as a room size: a byte (unparsable text is 0) clamped to 2..4.</summary>
    public static byte MaxPlayersFrom(string? text)
    {
        if (!byte.TryParse((text ?? "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out byte count)) count = 0;
        return Math.Clamp(count, (byte)2, (byte)4);
    }

    public void CreateRoomButton()
    {
        OpenMenu(Screen.CreatingRoom);
        ClearReady();
        var options = new RoomOptions
        {
            IsVisible = true,
            IsOpen = true,
            CleanupCacheOnLeave = true,
            MaxPlayers = MaxPlayersFrom(Screen.MaxPlayers?.Value),
            CustomRoomProperties = new PropertyTable { [SceneKey] = NameFromIndex(Host.Store.GetInt(KX_MainMenuManager.SelectedLevelKey, KX_MainMenuManager.DefaultLevel)) },
            CustomRoomPropertiesForLobby = [SceneKey],
        };
        Client?.CreateRoom(Screen.RoomNameInput?.Text ?? "", options);
    }

    /// <summary>The scene file name of a build index, without folder and extension ("Scenes/CityDay.scene" gives "CityDay").</summary>
    public static string NameFromIndex(int buildIndex)
    {
        string path = Engine.Hosting.Host.CurrentOrNull?.Scenes.PathOf(buildIndex) ?? "";
        string name = path[(path.LastIndexOf('/') + 1)..];
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }

    public override void OnJoinRandomFailed(FailureCode code, string message)
    {
        if (Client is { InRoom: true }) return;
        CreateRoomButton();
    }

    public override void OnJoinRoomFailed(FailureCode code, string message)
    {
        // A second click on Join fails once the first put the player in the room: the room is where it stays.
        if (Client is { InRoom: true }) return;
        if (code == FailureCode.RoomFull) MarkFull(message);
        KX_UIInformer.Instance?.Info(JoinFailureText(code, message));
        OpenMenu(Screen.Selection);
    }

    public override void OnCreateRoomFailed(FailureCode code, string message)
    {
        if (Client is { InRoom: true }) return;
        KX_UIInformer.Instance?.Info(code == FailureCode.RoomNameTaken ? "A room of that name exists already: pick another name" : "Could not create the room: " + message);
        OpenMenu(Screen.Selection);
    }

    /// <summary>What the player reads when a join is refused.</summary>
    public static string JoinFailureText(FailureCode code, string message) => code switch
    {
        FailureCode.RoomFull => RoomFullMessage,
        FailureCode.RoomClosed => "That room has started its race",
        FailureCode.RoomNotFound => "That room is gone",
        _ => "Could not join the room: " + message,
    };

    // The list may still show free seats the server no longer has: show the room as full until the next update.
    private void MarkFull(string message)
    {
        foreach (var (name, room) in cachedRoomList.ToList())
        {
            if (!message.Contains("'" + name + "'", StringComparison.Ordinal)) continue;
            var full = new RoomInfo(room.Name, room.IsOpen, room.IsVisible, false, room.CustomProperties, Math.Max(room.PlayerCount, room.MaxPlayers), room.MaxPlayers);
            OnRoomListUpdate([full]);
            RoomListUpdates--;
        }
    }

    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        RoomListUpdates++;
        foreach (var line in roomListEntries.Values)
            if (line.IsAlive) Host.Objects.Destroy(line);
        roomListEntries.Clear();
        foreach (var room in rooms)
        {
            // Rooms without a level are the demo set's, not races.
            if (room.IsOpen && room.IsVisible && !room.RemovedFromList && room.CustomProperties.ContainsKey(SceneKey)) cachedRoomList[room.Name] = room;
            else cachedRoomList.Remove(room.Name);
        }
        if (Screen.RoomLine is null || Screen.RoomLines is null) return;
        foreach (var room in cachedRoomList.Values)
        {
            var obj = Screen.RoomLine.Instantiate(Host, default, System.Numerics.Quaternion.Identity, Screen.RoomLines.Transform);
            obj.Transform.LocalScale = System.Numerics.Vector3.One;
            string map = room.CustomProperties.TryGetValue(SceneKey, out var scene) && scene is string s ? LevelTitle(s) : "";
            obj.GetComponent<KX_UI_RoomListLine>()?.Initialize(room.Name, map, ToByte(room.PlayerCount), ToByte(room.MaxPlayers));
            roomListEntries[room.Name] = obj;
        }
    }

    /// <summary>The name a level's card in the menu gives a build index; null for one without a card. Set by the screen.</summary>
    public Func<int, string?>? levelTitleOf;

    /// <summary>A room's level as its card in the menu names it ("CityDay" is "CITY DAY"); an unknown scene keeps its name.</summary>
    public string LevelTitle(string sceneName)
    {
        int index = Host.Scenes.IndexOf(sceneName);
        return index >= 0 && levelTitleOf?.Invoke(index) is { Length: > 0 } title ? title : sceneName;
    }

    private static byte ToByte(int value) => (byte)Math.Clamp(value, 0, 255);

    /// <summary>What a room line's join button does: out of the lobby, into the room.</summary>
    public void JoinListedRoom(string roomName)
    {
        if (Client is { InRoom: true } client && client.CurrentRoom!.Name == roomName) return;
        ClearReady();
        LeaveLobby();
        Client?.JoinRoom(roomName);
    }

    public void LeaveRoom()
    {
        if (Client is { InRoom: true } client) client.LeaveRoom(becomeInactive: true);
    }

    public override void OnJoinedRoom()
    {
        SendReady(false);
        OpenMenu(Screen.PlayerList);
        RebuildPlayerList(Client!.CurrentRoom!.Players.Values);
        CheckRoomButtons();
    }

    public override void OnPlayerEntered(NetPlayer player)
    {
        RebuildPlayerList(Client!.PlayerList);
        CheckRoomButtons();
    }

    public override void OnPlayerLeft(NetPlayer player)
    {
        RebuildPlayerList(Client!.PlayerList);
        CheckRoomButtons();
    }

    public override void OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed)
    {
        foreach (var p in Client!.PlayerList)
            if (playerListEntries.TryGetValue(p.NickName, out var line)) line.SetPlayerReady(IsReady(p));
        CheckRoomButtons();
    }

    public override void OnRoomPropertiesChanged(PropertyTable changed) => CheckRoomButtons();

    public override void OnMasterClientChanged(NetPlayer newMaster)
    {
        KX_UIInformer.Instance?.Info("Master client changed to " + newMaster.NickName);
        if (newMaster.NickName == Client?.NickName) KX_UIInformer.Instance?.Info("You are the host now");
    }

    public override void OnLeftRoom()
    {
        SendReady(false);
        OpenMenu(Screen.Selection);
    }

    private void RebuildPlayerList(IEnumerable<NetPlayer> players)
    {
        foreach (var line in playerListEntries.Values)
            if (line.IsAlive) Host.Objects.Destroy(line.SceneObject);
        playerListEntries.Clear();
        playersInRoom.Clear();
        playersInRoom.AddRange(players);
        if (Screen.PlayerLine is null || Screen.PlayerLines is null) return;
        foreach (var player in playersInRoom)
        {
            var obj = Screen.PlayerLine.Instantiate(Host, default, System.Numerics.Quaternion.Identity, Screen.PlayerLines.Transform);
            obj.Transform.LocalScale = System.Numerics.Vector3.One;
            if (obj.GetComponent<KX_UI_PlayerListLine>() is not { } line) continue;
            line.Register(player.NickName);
            line.SetPlayerReady(IsReady(player));
            // Nicknames are assumed distinct in a room; a second one of a name keeps the first line.
            playerListEntries.TryAdd(player.NickName, line);
        }
    }

    private static bool IsReady(NetPlayer player) => player.CustomProperties.TryGetValue(ReadyKey, out var v) && v is true;

    private void CheckRoomButtons()
    {
        var client = Client;
        bool start = false;
        if (client is { IsMasterClient: true })
        {
            start = true;
            foreach (var line in playerListEntries.Values)
                if (line.PlayerNameText?.Value != WaitingPlayerName) start &= line.isPlayerReady;
        }
        Screen.StartButton?.SetShown(start);
        if (Screen.ReadyMark is not null)
            Screen.ReadyMark.Color = client is not null && IsReady(client.LocalPlayer) ? new Color4(0.5f, 0.5f, 0.5f, 1f) : new Color4(0, 0, 0, 1);
    }

    private void SendReady(bool ready) => Client?.SetPlayerProperties(new PropertyTable { [ReadyKey] = ready });

    /// <summary>
    /// Before any join: the server hands a joining player's properties to the room as they stand, so a Ready left from
    /// the last room would let the host start before this player has even seen the new one.
    /// </summary>
    private void ClearReady()
    {
        if (Client is { } client && IsReady(client.LocalPlayer)) SendReady(false);
    }

    public void ReadyButton()
    {
        if (Client is not { } client) return;
        SendReady(!IsReady(client.LocalPlayer));
    }

    public void StartGameButton()
    {
        OpenMenu(Screen.Joining);
        if (Client is not { IsMasterClient: true } client) return;
        StartRace(client, Host.Store.GetInt(KX_MainMenuManager.SelectedLevelKey, KX_MainMenuManager.DefaultLevel));
    }

    /// <summary>The host's start, first or again: the room closes, counts the race and loads the level for everyone in it.</summary>
    public static bool StartRace(NetClient client, int level)
    {
        int number = client.CurrentRoom?.CustomProperties.GetValueOrDefault(RaceNumberKey) is int last ? last + 1 : 1;
        client.SetRoomOpen(false);
        client.SetRoomProperties(new PropertyTable { [RacingKey] = true, [RaceNumberKey] = number });
        return client.LoadLevel(level);
    }

    // ---- kick ----

    public void KickPlayerPanel(string playerName)
    {
        kickPlayerName = playerName;
        Screen.AskKick(playerName);
    }

    /// <summary>The host's kick: the server takes the player out of the room and keeps it out for a while.</summary>
    public void KickPlayer()
    {
        Screen.KickDialog?.SetShown(false);
        if (Client is not { IsMasterClient: true } client) return;
        var target = client.PlayerList.FirstOrDefault(p => p.NickName == kickPlayerName && !p.IsLocal);
        if (target is null)
        {
            KX_UIInformer.Instance?.Info(kickPlayerName + " is no longer in the room");
            return;
        }
        client.RemovePlayer(target.ActorNumber);
    }

    public override void OnRemovedFromRoom(string room) => KX_UIInformer.Instance?.Info(KickedMessage);

    // ---- each frame ----

    /// <summary>Where the client stands, as the player reads it.</summary>
    public static string StatusText(NetClient client) => client.State switch
    {
        ClientState.Disconnected => NetworkSession.Of(Engine.Hosting.Host.CurrentOrNull) is { ReconnectWanted: true } ? "Reconnecting…" : "Offline",
        ClientState.Connecting => "Connecting…",
        ClientState.Connected => "Connected",
        ClientState.JoiningLobby => "Joining the lobby…",
        ClientState.InLobby => "In the lobby",
        ClientState.Joining => "Joining a room…",
        ClientState.InRoom => "In room " + client.CurrentRoom?.Name,
        ClientState.Leaving => "Leaving…",
        ClientState.Disconnecting => "Disconnecting…",
        _ => client.State.ToString(),
    };

    public void OnFrame()
    {
        if (Client is not { } client) return;
        ShowNotice();
        Reconnect(client);
        if (Screen.Status is not null) Screen.Status.Value = "Status: " + StatusText(client);
        if (client.IsConnectedAndReady && Screen.PlayerName is not null) Screen.PlayerName.Value = "Player: " + client.NickName;
    }
}
