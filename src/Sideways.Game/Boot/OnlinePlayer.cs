using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Game.Online;
using Sideways.Game.Scripts;
using Sideways.Vehicles.Saving;

namespace Sideways.Game.Boot;

/// <summary>
/// Plays online without a player, through the lobby's own operations as a player would press them: opens the lobby,
/// logs in, joins the room (or creates it), presses Ready, starts as the host once every player is there and ready,
/// races, and after the final ranking leaves the room and ends the game. It survives scene loads.
/// </summary>
public sealed class OnlinePlayer : Component, IFrameCallback
{
    /// <summary>Seconds after the finish to wait for the other players' final points.</summary>
    public const float RankingPatience = 30f;
    /// <summary>Seconds between two tries of a step the server did not answer.</summary>
    private const float Retry = 3f;

    public OnlineOptions? options;

    private double _lastLogin = double.NegativeInfinity, _lastReady = double.NegativeInfinity, _lastStart = double.NegativeInfinity;
    private double _roomsOpened = double.NegativeInfinity, _asked = double.NegativeInfinity;
    private int _roomListSeen = -1;
    private double _finishedAt = -1;
    private bool _leaving;

    /// <summary>The figures of the race, once it is over; null before.</summary>
    public Dictionary<string, object?>? Result { get; private set; }
    public string RoomName { get; private set; } = "";
    public int Actor { get; private set; }

    protected override void OnCreated() => SceneObject.KeepAcrossLoads();

    private double Now => Host.Time.UnscaledTime;

    public void OnFrame()
    {
        if (options is null) return;
        var session = NetworkSession.Of(Host);
        if (session is null) return;
        if (session.Client.CurrentRoom is { } room)
        {
            RoomName = room.Name;
            Actor = session.Client.LocalPlayer.ActorNumber;
        }
        if (KX_GameplayManager.Instance is { } race) Race(race, session);
        else if (_leaving)
        {
            if (!session.Client.InRoom && Host.Scenes.ActiveScene.BuildIndex == 0)
            {
                Log.Info("Online player done; quitting");
                Host.Application.Quit();
            }
        }
        else if (KX_MainMenuManager.Instance is { MenuStarted: true } menu && KX_NetLobbyManager.Instance is { } lobby) Lobby(menu, lobby, session);
    }

    private void Lobby(KX_MainMenuManager menu, KX_NetLobbyManager lobby, NetworkSession session)
    {
        var o = options!;
        if (menu.onlineMenu is not { ActiveSelf: true })
        {
            KeyValueHelper.SetBool(Host.Store, KX_MainMenuManager.MultiplayerKey, true);
            menu.SelectScene(o.Level);
            return;
        }
        if (Open(lobby.loginPanel))
        {
            if (Now - _lastLogin < Retry) return;
            _lastLogin = Now;
            if (lobby.playerNameInput is not null) lobby.playerNameInput.Text = o.NickName;
            Log.Info($"Online player: logging in as {o.NickName}");
            lobby.LoginButton();
        }
        else if (Open(lobby.selectionPanel))
        {
            lobby.ShowRoomsButton();
            _roomsOpened = Now;
            _roomListSeen = lobby.RoomListUpdates;
        }
        else if (Open(lobby.roomListPanel))
        {
            // The first list comes with joining the lobby; give it a moment, then join the room or make it.
            bool listed = lobby.RoomListUpdates > _roomListSeen || lobby.roomListEntries.ContainsKey(o.Room);
            // One request at a time: the answer moves the lobby to another panel.
            if (Now - _asked < Retry || (!listed && Now - _roomsOpened < Retry)) return;
            _asked = Now;
            if (lobby.roomListEntries.TryGetValue(o.Room, out var line) && line.GetComponent<KX_UI_RoomListLine>()?.JoinRoomButton is { } join)
            {
                if (!join.Interactable)
                {
                    Log.Error($"Online player: room {o.Room} is full");
                    Host.Application.Quit();
                    return;
                }
                Log.Info($"Online player: joining {o.Room}");
                join.OnClick.Invoke();
            }
            else CreateRoom(lobby, o);
        }
        else if (Open(lobby.createRoomPanel)) CreateRoom(lobby, o);
        else if (Open(lobby.playerListPanel)) Room(lobby, session, o);
    }

    private void CreateRoom(KX_NetLobbyManager lobby, OnlineOptions o)
    {
        lobby.CreateRoomMenuButton();
        if (lobby.roomNameInput is not null) lobby.roomNameInput.Text = o.Room;
        if (lobby.maxPlayersInput is { } count)
        {
            string players = Math.Max(2, o.Players).ToString(System.Globalization.CultureInfo.InvariantCulture);
            count.SceneObject.Transform.Parent?.SceneObject.GetComponent<InputField>()?.SetTextWithoutNotify(players);
            count.Value = players;
        }
        Log.Info($"Online player: creating {o.Room} for {o.Players}");
        lobby.CreateRoomButton();
    }

    private void Room(KX_NetLobbyManager lobby, NetworkSession session, OnlineOptions o)
    {
        var client = session.Client;
        bool ready = client.LocalPlayer.CustomProperties.TryGetValue(KX_NetLobbyManager.ReadyKey, out var v) && v is true;
        if (!ready && Now - _lastReady >= Retry)
        {
            _lastReady = Now;
            lobby.ReadyButton();
        }
        if (client.IsMasterClient && lobby.playerListEntries.Count >= o.Players && lobby.startGameButton is { ActiveSelf: true } && Now - _lastStart >= Retry)
        {
            _lastStart = Now;
            Log.Info($"Online player: {lobby.playerListEntries.Count} players ready; starting");
            lobby.StartGameButton();
        }
    }

    private void Race(KX_GameplayManager race, NetworkSession session)
    {
        if (Result is not null || !race.IsAlive || race.offlineMode || !race.RaceFinished) return;
        if (_finishedAt < 0) _finishedAt = Now;
        // Every player posts its final points at its own finish; a player who never does is left out after a while.
        if (!race.FinalRankingComplete && Now - _finishedAt < RankingPatience) return;
        if (!race.FinalRankingComplete) Log.Warning("Online player: not every player posted final points; reporting the ranking as it stands");
        Result = new Dictionary<string, object?>
        {
            ["finished"] = true,
            ["room"] = RoomName,
            ["nickname"] = session.Client.NickName,
            ["actor"] = Actor,
            ["finalRanking"] = race.FinalRanking.Select(e => new Dictionary<string, object?>
            {
                ["nickname"] = e.Nickname,
                ["points"] = Math.Round(e.Points, 1),
            }).ToList(),
            ["bankedCoins"] = race.BankedCoins,
        };
        Log.Info("Online player: race over; leaving the room");
        _leaving = true;
        race.Quit();
    }

    private static bool Open(SceneObject? panel) => panel is { ActiveSelf: true };
}
