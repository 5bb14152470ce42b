/*
 * Drives the online menu from login to level start by showing one main panel at a time and passing
 * button presses to the session's network client. Buttons mostly only send a request; the result
 * comes back through the On... callbacks, which open the next panel and rebuild the room or player
 * lines. LoginButton leads to OnConnectedToServer and the lobby, then a created, listed or random
 * room leads to OnJoinedRoom, and the host's StartGameButton loads the level. Readiness travels as
 * a player property, is shown on the player lines, and is read back from those lines to decide
 * whether the host may start.
 */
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

namespace Sideways.Game.Scripts;

/// <summary>
/// The online half of the menu: nickname and region, connecting, quick match, creating and listing rooms, the players
/// of the room with their readiness, kicking, and the host's start that loads the level for the whole room.
/// </summary>
public sealed class KX_NetLobbyManager : KX_Core, IFrameCallback
{
    /// <summary>
    /// Player property holding a bool; a missing or non-bool value counts as not ready.
    /// </summary>
    public const string ReadyKey = "Ready";
    /// <summary>
    /// Room property holding the level's scene name, written by CreateRoomButton and read for each
    /// line of the room list.
    /// </summary>
    public const string SceneKey = "scene";
    /// <summary>
    /// KickPlayer sends this name, so it has to stay equal to the name of the [NetRpc] method that
    /// handles the kick.
    /// </summary>
    public const string KickCall = "KickPlayerRPC";
    public const string SelectedVehicleKey = "SelectedVehicle";
    /// <summary>
    /// A player line showing this text is skipped when CheckRoomButtons tests whether the room is
    /// ready.
    /// </summary>
    public const string WaitingPlayerName = "Waiting Player...";
    public const string ShortNicknameMessage = "Please type in your nickname four characters at least";
    public const string KickedMessage = "You Have Been Kicked From The Room!";
    public const string AutoRegion = "Auto";
    /// <summary>
    /// Position of "Auto" in RegionOptions, counted from 0; it has to move with that entry when
    /// regions are added or removed.
    /// </summary>
    public const int AutoRegionIndex = 13;

    /// <summary>The region dropdown's options; the chosen text becomes the service's fixed region ("Auto": none).</summary>
    public static readonly IReadOnlyList<string> RegionOptions =
        ["eu", "us", "asia", "tr", "jp", "au", "cae", "in", "za", "sa", "kr", "usw", "ussc", AutoRegion];


    public Text? connectionStatusText;
    public Text? playerNameText;
    public InputField? playerNameInput;
    public InputField? roomNameInput;
    public Text? maxPlayersInput;
    public SceneObject? readyButton;
    public SceneObject? startGameButton;
    public Image? readyOnImage;
    public SceneObject? connectingPanel;
    public SceneObject? loginPanel;
    public SceneObject? selectionPanel;
    public SceneObject? createRoomPanel;
    public SceneObject? creatingRoomPanel;
    public SceneObject? joinRandomRoomPanel;
    public SceneObject? joiningPanel;
    public SceneObject? roomListPanel;
    public SceneObject? playerListPanel;
    public SceneObject? kickPlayerPanel;
    public SceneObject? roomListContent;
    public Template? roomListEntryTemplate;
    public SceneObject? playerListContent;
    public Template? playerListEntryTemplate;
    public Dropdown? regionDropdown;
    /// <summary>
    /// The known joinable rooms by name, carried over from one list update to the next; the line
    /// dictionaries below hold only what is on screen.
    /// </summary>
    public Dictionary<string, RoomInfo> cachedRoomList = null!;
    public Dictionary<string, SceneObject> roomListEntries = null!;
    public Dictionary<string, KX_UI_PlayerListLine> playerListEntries = null!;
    public bool randomizeInputName = true;
    public bool randomizeRoomName = true;
    public List<NetPlayer> playersInRoom = [];
    /// <summary>
    /// Set by KickPlayerPanel and sent by KickPlayer once the kick is confirmed.
    /// </summary>
    public string kickPlayerName = "";

    /// <summary>
    /// Keeps the lobby view from being registered again when the component is disabled and enabled.
    /// </summary>
    private bool _viewRegistered;

    /// <summary>
    /// Searched anew on each read and including inactive objects, so it is found while the menu is
    /// hidden; null when there is no host.
    /// </summary>
    public static KX_NetLobbyManager? Instance => Engine.Hosting.Host.CurrentOrNull?.FindSingle<KX_NetLobbyManager>(includeInactive: true);

    /// <summary>Room list updates received so far (the headless player waits for the first one).</summary>
    public int RoomListUpdates { get; private set; }

    private NetClient? Client => Session?.Client;

    /// <summary>
    /// Ordinal comparison makes room names and nicknames case-sensitive keys: "Room_1" and "room_1"
    /// are two rooms.
    /// </summary>
    protected override void OnCreated()
    {
        cachedRoomList = new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
        roomListEntries = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        playerListEntries = new Dictionary<string, KX_UI_PlayerListLine>(StringComparer.Ordinal);
    }

    protected override void OnStart()
    {
        // The upper bound of Next is exclusive, so names run from Player_0 to Player_9999, and
        // even the shortest passes the four-character check in LoginButton.
        var random = Random.Shared;
        if (randomizeInputName && playerNameInput is not null)
            playerNameInput.Text = "Player_" + random.Next(0, 10000).ToString(CultureInfo.InvariantCulture);
        if (randomizeRoomName && roomNameInput is not null)
            roomNameInput.Text = "Room_" + random.Next(0, 10000).ToString(CultureInfo.InvariantCulture);
        ShowFixedRegion(Client?.FixedRegion);
    }

    /// <summary>Puts the dropdown on the service's fixed region: "" is Auto, a known code its index, anything else leaves it.</summary>
    public void ShowFixedRegion(string? fixedRegion)
    {
        // Without a client the region is null, which differs from "": null leaves the dropdown as
        // it is, while "" selects Auto.
        if (regionDropdown is null || fixedRegion is null) return;
        if (fixedRegion.Length == 0) regionDropdown.SetValueWithoutNotify(AutoRegionIndex);
        else
        {
            // The index comes from KnownRegions but is applied to the dropdown, so both lists must
            // keep the same order. The silent setter shows the value without reporting it as a
            // choice by the player.
            int index = RegionSettings.KnownRegions.ToList().IndexOf(fixedRegion);
            if (index >= 0) regionDropdown.SetValueWithoutNotify(index);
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

    protected override void OnDestroyed()
    {
        Session?.RemoveCallbackTarget(this);
        Host.Services.Remove(this);
    }

    // ---- panels ----

    public void OpenMenu(SceneObject? panel)
    {
        // Everything is hidden first and the wanted panel shown last, since it is normally one of
        // these nine. Null hides them all. The kick panel is not in the list, so it opens and
        // closes on its own.
        foreach (var p in new[] { connectingPanel, loginPanel, selectionPanel, createRoomPanel, creatingRoomPanel, joinRandomRoomPanel, joiningPanel, roomListPanel, playerListPanel })
            p?.SetActive(false);
        panel?.SetActive(true);
    }

    /// <summary>
    /// Opens no connection itself: it only picks the panel that fits the present connection state,
    /// as when the menu is enabled again after a level.
    /// </summary>
    public void ConnectMasterServer() => OpenMenu(IsConnectedAndReady ? selectionPanel : loginPanel);

    // ---- login ----

    public void LoginButton()
    {
        var client = Client;
        string nickname = playerNameInput?.Text ?? "";
        // A missing input field reads as "" and is refused here like any short name: "Bob" fails,
        // "Anna" passes.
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
        // A client already in this state keeps its nickname and properties, and no second
        // connection is begun.
        if (client.State == ClientState.Connected) return;
        // Properties, scene syncing and nickname are set before Connect so that they are in place
        // when the connection comes up.
        client.ReplacePlayerProperties(new PropertyTable { [ReadyKey] = false });
        client.AutomaticallySyncScene = true;
        client.NickName = nickname;
        Session!.Connect();
        client.AutomaticallySyncScene = true;
        OpenMenu(connectingPanel);
    }

    /// <summary>
    /// Continues what LoginButton began; entering the lobby here lets room list updates arrive
    /// before the player opens the list.
    /// </summary>
    public override void OnConnectedToServer()
    {
        JoinLobby();
        OpenMenu(selectionPanel);
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        KX_UIInformer.Instance?.Info(cause == DisconnectCause.VersionMismatch
            ? "The server runs another version of the game: update the game to play online."
            : "Disconnected from server! Reason: " + cause);
        OpenMenu(loginPanel);
    }

    // ---- selection ----

    public void JoinLobby()
    {
        // The pattern also fails for a null client, so this can be called from any button, and
        // repeated calls send no second join.
        if (Client is { InLobby: false } client) client.JoinLobby();
    }

    public void LeaveLobby()
    {
        if (Client is { InLobby: true } client) client.LeaveLobby();
    }

    /// <summary>
    /// When no room can be joined, OnJoinRandomFailed goes on to create one from the name and size
    /// fields of the create panel.
    /// </summary>
    public void QuickMatchingButton()
    {
        JoinLobby();
        OpenMenu(joinRandomRoomPanel);
        Client?.JoinRandomRoom();
    }

    public void CreateRoomMenuButton()
    {
        JoinLobby();
        OpenMenu(createRoomPanel);
    }

    public void ShowRoomsButton()
    {
        JoinLobby();
        OpenMenu(roomListPanel);
    }

    public void BackButton() => OpenMenu(selectionPanel);

    public void SelectVehicle(Dropdown dropdown) => Host.Store.SetInt(SelectedVehicleKey, dropdown.Value);

    public void SelectRegion(Dropdown dropdown)
    {
        // The range check covers an empty dropdown or one with nothing selected, where indexing
        // the options would throw.
        if (Client is not { } client || dropdown.Value < 0 || dropdown.Value >= dropdown.Options.Count) return;
        string text = dropdown.Options[dropdown.Value];
        // Reverse of ShowFixedRegion: "Auto" is stored as "", any other option as its own text, so
        // "eu" stays "eu".
        client.FixedRegion = text == AutoRegion ? "" : text;
    }

    // ---- rooms ----

    /// <summary>A typed player count as a room size: a byte (unparsable text is 0) clamped to 2..4.</summary>
    public static byte MaxPlayersFrom(string? text)
    {
        // NumberStyles.None accepts digits only, so signs and decimals fail, as does anything
        // above 255. "3" gives 3, "9" gives 4, and "", "-3" and "300" all become 0 and then 2.
        if (!byte.TryParse((text ?? "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out byte count)) count = 0;
        return Math.Clamp(count, (byte)2, (byte)4);
    }

    public void CreateRoomButton()
    {
        OpenMenu(creatingRoomPanel);
        // The scene name is both a room property and named for the lobby, because OnRoomListUpdate
        // has to show the map to players who are not in the room. It comes from the same stored
        // level that StartGameButton loads.
        var options = new RoomOptions
        {
            IsVisible = true,
            IsOpen = true,
            CleanupCacheOnLeave = true,
            MaxPlayers = MaxPlayersFrom(maxPlayersInput?.Value),
            CustomRoomProperties = new PropertyTable { [SceneKey] = NameFromIndex(Host.Store.GetInt(KX_MainMenuManager.SelectedLevelKey, KX_MainMenuManager.DefaultLevel)) },
            CustomRoomPropertiesForLobby = [SceneKey],
        };
        Client?.CreateRoom(roomNameInput?.Text ?? "", options);
    }

    /// <summary>The scene file name of a build index, without folder and extension ("Scenes/CityDay.scene" gives "CityDay").</summary>
    public static string NameFromIndex(int buildIndex)
    {
        string path = Engine.Hosting.Host.CurrentOrNull?.Scenes.PathOf(buildIndex) ?? "";
        // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole text.
        // An unknown path is "" and gives "".
        string name = path[(path.LastIndexOf('/') + 1)..];
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }

    /// <summary>
    /// Finding no random room is not treated as an error: the player gets a room of their own
    /// instead.
    /// </summary>
    public override void OnJoinRandomFailed(FailureCode code, string message) => CreateRoomButton();
    public override void OnJoinRoomFailed(FailureCode code, string message) => OpenMenu(selectionPanel);
    public override void OnCreateRoomFailed(FailureCode code, string message) => OpenMenu(selectionPanel);

    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        RoomListUpdates++;
        // Old lines are destroyed before the dictionary is cleared, as it holds the only
        // references to them here; lines already gone with their scene are skipped.
        foreach (var line in roomListEntries.Values)
            if (line.IsAlive) Host.Objects.Destroy(line);
        roomListEntries.Clear();
        foreach (var room in rooms)
        {
            // The update is applied as a set of changes: rooms it doesn't mention stay cached, and
            // closed, hidden or removed ones are dropped.
            if (room.IsOpen && room.IsVisible && !room.RemovedFromList) cachedRoomList[room.Name] = room;
            else cachedRoomList.Remove(room.Name);
        }
        // The cache is already current at this point, so a menu without list widgets still tracks
        // the rooms.
        if (roomListEntryTemplate is null || roomListContent is null) return;
        foreach (var room in cachedRoomList.Values)
        {
            var obj = roomListEntryTemplate.Instantiate(Host, default, System.Numerics.Quaternion.Identity, roomListContent.Transform);
            obj.Transform.LocalScale = System.Numerics.Vector3.One;
            // A room without the property, or with one that is not a string, is listed with an
            // empty map name.
            string map = room.CustomProperties.TryGetValue(SceneKey, out var scene) && scene is string s ? s : "";
            obj.GetComponent<KX_UI_RoomListLine>()?.Initialize(room.Name, map, ToByte(room.PlayerCount), ToByte(room.MaxPlayers));
            roomListEntries[room.Name] = obj;
        }
    }

    /// <summary>
    /// Clamping first keeps the cast from wrapping: 300 becomes 255, where a plain cast would give
    /// 44.
    /// </summary>
    private static byte ToByte(int value) => (byte)Math.Clamp(value, 0, 255);

    /// <summary>What a room line's join button does: out of the lobby, into the room.</summary>
    public void JoinListedRoom(string roomName)
    {
        LeaveLobby();
        Client?.JoinRoom(roomName);
    }

    public void LeaveRoom()
    {
        if (Client is { InRoom: true } client) client.LeaveRoom(becomeInactive: true);
    }

    public override void OnJoinedRoom()
    {
        // Readiness is cleared on entry, so a ready flag from an earlier room can't count towards
        // the start of this one.
        SendReady(false);
        OpenMenu(playerListPanel);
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
        // The lines are updated in place, and before CheckRoomButtons, which takes readiness from
        // the lines and not from the players.
        foreach (var p in Client!.PlayerList)
            if (playerListEntries.TryGetValue(p.NickName, out var line)) line.SetPlayerReady(IsReady(p));
        CheckRoomButtons();
    }

    public override void OnRoomPropertiesChanged(PropertyTable changed) => CheckRoomButtons();

    public override void OnMasterClientChanged(NetPlayer newMaster)
    {
        KX_UIInformer.Instance?.Info("Master client changed to " + newMaster.NickName);
        // The banner holds one text, so on the new host this message replaces the one just shown.
        if (newMaster.NickName == Client?.NickName) KX_UIInformer.Instance?.Info("You are the host now");
    }

    public override void OnLeftRoom()
    {
        SendReady(false);
        OpenMenu(selectionPanel);
    }

    private void RebuildPlayerList(IEnumerable<NetPlayer> players)
    {
        // Lines are rebuilt from nothing on each join or leave, so nobody who left keeps a line
        // that could hold back the start.
        foreach (var line in playerListEntries.Values)
            if (line.IsAlive) Host.Objects.Destroy(line.SceneObject);
        playerListEntries.Clear();
        playersInRoom.Clear();
        playersInRoom.AddRange(players);
        if (playerListEntryTemplate is null || playerListContent is null) return;
        foreach (var player in playersInRoom)
        {
            var obj = playerListEntryTemplate.Instantiate(Host, default, System.Numerics.Quaternion.Identity, playerListContent.Transform);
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
        // Only the host can get the start button, and one unready line is enough to hide it. The
        // host's own line counts too: lines ready, ready, not ready give false, and a host alone
        // in the room must also be ready.
        if (client is { IsMasterClient: true })
        {
            start = true;
            foreach (var line in playerListEntries.Values)
                if (line.PlayerNameText?.Value != WaitingPlayerName) start &= line.isPlayerReady;
        }
        startGameButton?.SetActive(start);
        // Grey marks the local player as ready, black as not ready or without a client.
        if (readyOnImage is not null)
            readyOnImage.Color = client is not null && IsReady(client.LocalPlayer) ? new Color4(0.5f, 0.5f, 0.5f, 1f) : new Color4(0, 0, 0, 1);
    }

    private void SendReady(bool ready) => Client?.SetPlayerProperties(new PropertyTable { [ReadyKey] = ready });

    public void ReadyButton()
    {
        if (Client is not { } client) return;
        // Toggles from the player's current property, so no separate local flag can drift from
        // what the room sees.
        SendReady(!IsReady(client.LocalPlayer));
    }

    public void StartGameButton()
    {
        OpenMenu(joiningPanel);
        if (Client is not { IsMasterClient: true } client) return;
        // The room is closed before loading so that nobody joins midway; OnRoomListUpdate also
        // drops closed rooms from the lists of other players.
        client.SetRoomOpen(false);
        client.LoadLevel(Host.Store.GetInt(KX_MainMenuManager.SelectedLevelKey, KX_MainMenuManager.DefaultLevel));
    }

    // ---- kick ----

    public void KickPlayerPanel(string playerName)
    {
        // Stored before the panel check, because KickPlayer takes the name from this field and not
        // from the panel's text.
        kickPlayerName = playerName;
        if (kickPlayerPanel is null) return;
        kickPlayerPanel.SetActive(true);
        if (kickPlayerPanel.GetComponentInChildren<Text>() is { } text) text.Value = "Kick Player " + playerName + "?";
    }

    public void KickPlayer()
    {
        // Sent to everyone, since the call names its target by nickname; each client compares the
        // name with its own in KickPlayerRPC.
        Client?.Rpc(NetworkSession.LobbyViewId, KickCall, RpcTarget.All, false, kickPlayerName);
        kickPlayerPanel?.SetActive(false);
    }

    /// <summary>A received kick: only the room's current host may send it, and only the named player leaves.</summary>
    [NetRpc]
    public void KickPlayerRPC(string playerName, NetMessageInfo info)
    {
        if (Client is not { } client || !info.Sender.IsMasterClient || playerName != client.NickName) return;
        // OnLeftRoom then brings back the selection panel, while the banner shows the reason
        // separately from the panels.
        LeaveRoom();
        KX_UIInformer.Instance?.Info(KickedMessage);
    }

    // ---- each frame ----

    public void OnFrame()
    {
        // The status text follows the client's state on each frame, whereas the name is written
        // only when connected and otherwise keeps its last text.
        if (Client is not { } client) return;
        if (connectionStatusText is not null) connectionStatusText.Value = "Connection Status: " + client.State;
        if (client.IsConnectedAndReady && playerNameText is not null) playerNameText.Value = "Player: " + client.NickName;
    }
}
