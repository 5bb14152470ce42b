/*
 * Builds a headless menu with the lobby open and drives it together with any extra clients from
 * one loop. Until runs the host's frames and dispatches the clients made by Other, and Wait turns
 * a timeout into a failure. Login comes before CreateRoom and Other, because logging in starts the
 * relay they need. Dispose closes the extra clients before the host.
 */
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Net.Protocol;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Tests.Online;

/// <summary>
/// The menu with its lobby open, on the game's own relay, and bare clients as the other players. Frames keep pace with
/// the wall clock (the network does), and every wait has a deadline.
/// </summary>
internal sealed class LobbyFixture : IDisposable
{
    private readonly List<RawPlayer> _others = [];

    public LobbyFixture(string? fixedRegion = null)
    {
        Host = GameFixture.NewHost(ui: new ScriptedInterfaceInput());
        // The flag and the region are set before the scene loads, so the menu finds both when it
        // starts.
        Vehicles.Saving.KeyValueHelper.SetBool(Host.Store, "Multiplayer", true);
        if (fixedRegion is not null) Session.Client.FixedRegion = fixedRegion;
        Host.Scenes.LoadScene(0);
        Host.RunFrames(2);
        KX_MainMenuManager.Instance!.SelectScene(1);
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }
    public NetworkSession Session => NetworkSession.Of(Host)!;
    public NetClient Client => Session.Client;
    /// <summary>
    /// Looked up at each use, so it follows the current instance after the menu scene is loaded
    /// again.
    /// </summary>
    public KX_NetLobbyManager Lobby => KX_NetLobbyManager.Instance!;

    /// <summary>
    /// Returns false on a timeout instead of failing; Run relies on that to let time pass.
    /// </summary>
    public bool Until(Func<bool> condition, double seconds = 10) => OnlineFixture.Until(Host, condition, seconds, [.. _others]);

    public void Wait(string what, Func<bool> condition, double seconds = 10) => Assert.True(Until(condition, seconds), what);

    /// <summary>Runs the frames of <paramref name="seconds"/> (others dispatched), for "nothing happens" checks.</summary>
    public void Run(double seconds) => Until(() => false, seconds);

    /// <summary>
    /// The nickname needs at least four characters, or the lobby refuses it and the wait runs out.
    /// </summary>
    public void Login(string nickname = "Ayla")
    {
        Lobby.playerNameInput!.Text = nickname;
        Lobby.LoginButton();
        Wait("the lobby logs in and joins the lobby", () => Client.InLobby && Lobby.selectionPanel!.Shown);
    }

    /// <summary>
    /// The player count is text, as typed, so a test can pass an empty or unreadable one.
    /// </summary>
    public void CreateRoom(string name, string players = "4")
    {
        Lobby.CreateRoomMenuButton();
        Lobby.roomNameInput!.Text = name;
        SetPlayers(players);
        Lobby.CreateRoomButton();
        Wait($"the lobby is in room {name}", () => Client.InRoom && Lobby.playerListPanel!.Shown);
    }

    public void SetPlayers(string players)
    {
        // The count is written to the input field on the parent, not to its text child. The check
        // then shows that the field passed it on to the text the lobby holds.
        Lobby.maxPlayersInput!.SceneObject.Transform.Parent!.SceneObject.GetComponent<InputField>()!.Text = players;
        Assert.Equal(players, Lobby.maxPlayersInput.Value);
    }

    /// <summary>A bare client on the game's relay, connected (and in <paramref name="room"/> when one is named).</summary>
    public RawPlayer Other(string nickname, string? room = null, byte create = 0, bool ready = false)
    {
        var other = new RawPlayer(nickname);
        other.Net.RegisterSceneView(NetworkSession.LobbyViewId);
        _others.Add(other);
        var server = Session.EmbeddedServer?.LoopbackEndPoint ?? throw new InvalidOperationException("log the lobby in first: it starts the relay");
        Assert.True(other.Net.ConnectTo(server));
        Wait($"{nickname} connects", () => other.Net.IsConnectedAndReady);
        // Set before joining, so the player is ready from the moment it enters the room.
        if (ready) other.Net.SetPlayerProperties(new PropertyTable { ["Ready"] = true });
        if (room is null) return other;
        // A create above 0 makes the room with that many places, while 0 joins one that exists.
        // Listing "scene" for the lobby lets the room list show the level.
        if (create > 0) Assert.True(other.Net.CreateRoom(room, new RoomOptions { MaxPlayers = create, CustomRoomProperties = new PropertyTable { ["scene"] = "Port" }, CustomRoomPropertiesForLobby = ["scene"] }));
        else Assert.True(other.Net.JoinRoom(room));
        Wait($"{nickname} is in {room}", () => other.Net.InRoom);
        return other;
    }

    /// <summary>
    /// The player must be listed already, so wait for its entry first.
    /// </summary>
    public KX_UI_PlayerListLine Line(string nickname) => Lobby.playerListEntries[nickname];

    public bool KickShown(string nickname) => Line(nickname).kickButton!.Shown;

    /// <summary>
    /// Empty while there is no informer, so a wait on a message keeps polling instead of throwing.
    /// </summary>
    public string Informer => KX_UIInformer.Instance?.infoText?.Value ?? "";

    public void Dispose()
    {
        foreach (var other in _others) other.Dispose();
        Host.Dispose();
    }
}
