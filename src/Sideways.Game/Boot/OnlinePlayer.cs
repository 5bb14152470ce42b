using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Game.Online;
using Sideways.Vehicles.Saving;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Race.Components;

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

    // The journey: its plan and checks, the race being played and what this player does around it.
    private Journey? _journey;
    private KX_GameplayManager? _race;
    private int _raceNumber, _walletAtStart;
    private JourneyStep _step;
    // Recorded: this player is done with the race (quit, left, or the journey ended); ended: its coins are counted.
    private bool _raceRecorded, _raceEnded, _sideTrip, _doubleClick;
    private bool _kicked, _kickNoted;
    private double _lastWayForward, _lastRaceAgain = double.NegativeInfinity, _everyoneBackSince = -1;

    /// <summary>The journey's plan and checks; null for the single race.</summary>
    public Journey? Journey => _journey;

    /// <summary>The figures of the race, once it is over; null before.</summary>
    public Dictionary<string, object?>? Result { get; private set; }
    public string RoomName { get; private set; } = "";
    public int Actor { get; private set; }

    protected override void OnCreated() => SceneObject.KeepAcrossLoads();

    protected override void OnDestroyed() => _journey?.Dispose();

    private double Now => Host.Time.UnscaledTime;

    public void OnFrame()
    {
        if (options is null) return;
        var session = NetworkSession.Of(Host);
        if (session is null) return;
        if (options.JourneyRaces > 0 && _journey is null)
        {
            _journey = new Journey(options.JourneyRaces, options.Seed, options.NickName);
            _lastWayForward = Now;
        }
        if (_journey is not null && !CheckJourney(_journey)) return;
        if (_journey is not null && session.Client.RemovedFromRoom is { } removedFrom && _journey.Steps.LastOrDefault()?.StartsWith("kicked", StringComparison.Ordinal) != true && !_kickNoted)
        {
            _kickNoted = true;
            _journey.Took($"kicked from '{removedFrom}' by the host; waiting to be let back in");
        }
        if (_journey is not null && _race is { IsAlive: false } gone && !_raceEnded)
        {
            // The race went before its end: the connection was lost (its coins are banked by then).
            _raceRecorded = _raceEnded = true;
            _journey.RaceEnded(_raceNumber, _walletAtStart, Wallet, gone.BankedCoins, null);
            _journey.Took($"race {_raceNumber}: the race ended under it ({session.Client.LastDisconnectCause}), {gone.BankedCoins} coins banked");
        }
        if (session.Client.CurrentRoom is { } room)
        {
            RoomName = room.Name;
            Actor = session.Client.LocalPlayer.ActorNumber;
        }
        if (KX_GameplayManager.Instance is { } race) { if (_journey is null) Race(race, session); else JourneyRace(race, session, _journey); }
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
        // A journey waits for a seat (the room fills and empties between races); a single race gives up.
        if (_fullSince >= 0 && _journey is not null && Now - _fullSince > Retry) _fullSince = -1;
        if (_fullSince >= 0 && !session.Client.InRoom && Now - _fullSince > 3)
        {
            Log.Error($"Online player: room {o.Room} is full");
            Host.Application.Quit();
            return;
        }
        if (_fullSince >= 0 && session.Client.InRoom) _fullSince = -1;
        if (menu.onlineMenu is not { Shown: true })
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
            if (_sideTrip)
            {
                string side = o.Room + " " + o.NickName;
                _journey?.Took($"making room '{side}' of its own");
                CreateRoom(lobby, o with { Room = side, Players = 2 });
            }
            else if (lobby.roomListEntries.TryGetValue(o.Room, out var line) && line.GetComponent<KX_UI_RoomListLine>()?.JoinRoomButton is { } join)
            {
                if (!join.Interactable)
                {
                    // The list may be behind the server: ask once, and the server's answer is shown as a player sees it.
                    if (_fullSince < 0)
                    {
                        _fullSince = Now;
                        Log.Info($"Online player: room {o.Room} is listed as full; asking anyway");
                        lobby.JoinListedRoom(o.Room);
                    }
                    return;
                }
                Log.Info($"Online player: joining {o.Room}");
                join.Clicked.Invoke();
                if (_doubleClick)
                {
                    _journey?.Took("clicking Join twice");
                    join.Clicked.Invoke();
                }
            }
            else CreateRoom(lobby, o);
        }
        else if (Open(lobby.createRoomPanel)) CreateRoom(lobby, _sideTrip ? o with { Room = o.Room + " " + o.NickName, Players = 2 } : o);
        else if (Open(lobby.playerListPanel))
        {
            if (_sideTrip)
            {
                if (session.Client.CurrentRoom?.Name == o.Room) return;
                // In its own room: leave it again for the journey's room.
                _sideTrip = false;
                _journey?.Took("leaving its own room for the journey's");
                lobby.LeaveRoom();
                return;
            }
            Room(lobby, session, o);
        }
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
        // A journey whose room went with a lost server goes on counting in the new room: the interrupted race is played again.
        if (_journey is not null && client.IsMasterClient && _raceNumber > 1 && client.CurrentRoom?.CustomProperties.ContainsKey(KX_NetLobbyManager.RaceNumberKey) == false)
            client.SetRoomProperties(new Net.Protocol.PropertyTable { [KX_NetLobbyManager.RaceNumberKey] = _raceNumber - 1 });
        bool ready = client.LocalPlayer.CustomProperties.TryGetValue(KX_NetLobbyManager.ReadyKey, out var v) && v is true;
        if (!ready && Now - _lastReady >= Retry)
        {
            _lastReady = Now;
            lobby.ReadyButton();
            if (_doubleClick)
            {
                // The second click takes Ready back; the player sees it and presses again on its next try.
                _journey?.Took("clicking Ready twice");
                lobby.ReadyButton();
                _doubleClick = false;
            }
        }
        if (client.IsMasterClient && lobby.playerListEntries.Count >= o.Players && lobby.startGameButton is { Shown: true } && Now - _lastStart >= Retry)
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

    private static bool Open(SceneObject? panel) => panel is { Shown: true };

    private double _fullSince = -1;

    // ---- the journey ----

    private int Wallet => Vehicles.Saving.KeyValueHelper.GetInt(Host.Store, "Currency", KX_Settings.Instance?.startCurrency ?? 0);

    /// <summary>False once the journey failed (the failure is logged once and the game ends without a result).</summary>
    private bool CheckJourney(Journey journey)
    {
        if (journey.Failure is null)
        {
            if (HasWayForward()) _lastWayForward = Now;
            else if (Now - _lastWayForward > Journey.StrandedSeconds)
                journey.Fail($"no way forward for {Journey.StrandedSeconds:F0} s ({Showing()})");
        }
        if (journey.Failure is null) return true;
        if (!_leaving)
        {
            _leaving = true;
            Console.Error.WriteLine(journey.FailureReport());
            Log.Warning(journey.FailureReport());
            Host.Application.Quit();
        }
        return false;
    }

    /// <summary>A screen with a button that leads to a race or the menu: driving, the results, or a lobby panel one can act on.</summary>
    private bool HasWayForward()
    {
        if (KX_GameplayManager.Instance is { IsAlive: true } race) return race.raceStarted || race.RaceFinished || race.offlineMode;
        if (KX_MainMenuManager.Instance is not { MenuStarted: true } menu) return false;
        if (menu.onlineMenu is not { Shown: true }) return true;
        if (KX_NetLobbyManager.Instance is not { } lobby) return false;
        return Open(lobby.loginPanel) || Open(lobby.selectionPanel) || Open(lobby.roomListPanel) || Open(lobby.createRoomPanel)
            || (Open(lobby.playerListPanel) && lobby.readyButton is { ShownInHierarchy: true });
    }

    private string Showing()
    {
        if (KX_GameplayManager.Instance is { IsAlive: true } race) return $"a race scene, started {race.raceStarted}, finished {race.RaceFinished}";
        var lobby = KX_NetLobbyManager.Instance;
        var open = lobby is null ? [] : new[] { lobby.loginPanel, lobby.connectingPanel, lobby.selectionPanel, lobby.createRoomPanel, lobby.creatingRoomPanel,
            lobby.joinRandomRoomPanel, lobby.joiningPanel, lobby.roomListPanel, lobby.playerListPanel }.Where(Open).Select(p => p!.Name);
        return $"scene {Host.Scenes.ActiveScene.Name}, client {NetworkSession.Of(Host)?.Client.State}, panels: {string.Join(", ", open)}";
    }

    private void JourneyRace(KX_GameplayManager race, NetworkSession session, Journey journey)
    {
        var o = options!;
        var client = session.Client;
        if (!race.IsAlive || race.offlineMode) return;
        if (race != _race)
        {
            if (!race.raceStarted) return;
            _race = race;
            _raceRecorded = _raceEnded = false;
            _finishedAt = _everyoneBackSince = -1;
            _walletAtStart = Wallet;
            _raceNumber = client.CurrentRoom?.CustomProperties.GetValueOrDefault(KX_NetLobbyManager.RaceNumberKey) is int n ? n : _raceNumber + 1;
            _step = journey.StepFor(_raceNumber, client.IsMasterClient);
            _doubleClick = false;
            journey.Took($"race {_raceNumber} starts ({_step})");
        }
        if (_raceRecorded) return;

        if (_step == JourneyStep.QuitEarly && race.raceStarted && race.currentTimer < (OnlineRaceSettings.RaceSeconds ?? race.targetTime) / 2)
        {
            _raceRecorded = _raceEnded = true;
            race.Quit();
            journey.RaceEnded(_raceNumber, _walletAtStart, Wallet, race.BankedCoins, null);
            journey.Took($"race {_raceNumber}: quit halfway with {race.BankedCoins} coins banked");
            _doubleClick = journey.DoubleClicks(_raceNumber);
            return;
        }
        if (!race.RaceFinished) return;
        if (_finishedAt < 0) _finishedAt = Now;
        if (!race.FinalRankingComplete && Now - _finishedAt < RankingPatience) return;
        if (!race.FinalRankingComplete) journey.Fail($"race {_raceNumber}: not every player posted final points in {RankingPatience:F0} s");

        if (!_raceEnded)
        {
            _raceEnded = true;
            journey.RaceEnded(_raceNumber, _walletAtStart, Wallet, race.BankedCoins, race.FinalRanking);
        }

        if (_raceNumber >= journey.Races)
        {
            _raceRecorded = true;
            Result = new Dictionary<string, object?>
            {
                ["finished"] = true,
                ["room"] = o.Room,
                ["nickname"] = client.NickName,
                ["actor"] = Actor,
                ["finalRanking"] = journey.RaceResults[^1]["finalRanking"],
                ["bankedCoins"] = journey.TotalBanked,
                ["journey"] = new Dictionary<string, object?>
                {
                    ["seed"] = journey.Seed,
                    ["races"] = journey.RaceResults,
                    ["steps"] = journey.Steps.ToList(),
                },
            };
            journey.Took("journey over; leaving the room");
            _leaving = true;
            race.Quit();
            return;
        }
        switch (_step)
        {
            case JourneyStep.LeaveAndRejoin or JourneyStep.ChangeRooms:
                _raceRecorded = true;
                _sideTrip = _step == JourneyStep.ChangeRooms;
                _doubleClick = journey.DoubleClicks(_raceNumber);
                journey.Took($"race {_raceNumber} over: leaving the room" + (_sideTrip ? " for a room of its own" : " to join it again"));
                race.Quit();
                break;
            case JourneyStep.Stay when client.IsMasterClient:
                // Everyone back: those still on the results have posted, those who came back pressed Ready.
                var others = client.PlayerList.Where(p => !p.IsLocal).ToList();
                bool everyoneBack = others.Count + 1 >= o.Players && others.All(p =>
                    p.CustomProperties.GetValueOrDefault(KX_GameplayManager.FinalPointsKey) is not null
                    || p.CustomProperties.GetValueOrDefault(KX_NetLobbyManager.ReadyKey) is true);
                // Held for a moment: a player who is leaving still shows its posted points until its leave arrives.
                if (!everyoneBack || !race.CanRaceAgain) _everyoneBackSince = -1;
                else if (_everyoneBackSince < 0) _everyoneBackSince = Now;
                if (_everyoneBackSince >= 0 && Now - _everyoneBackSince >= Retry && _raceNumber == journey.KickAfter && !_kicked)
                {
                    // Once per journey the host kicks the newest player; the server keeps it out for a while, then it comes back.
                    _kicked = true;
                    _everyoneBackSince = -1;
                    if (others.OrderByDescending(p => p.ActorNumber).FirstOrDefault() is { } victim)
                    {
                        journey.Took($"race {_raceNumber} over: kicking {victim.NickName}");
                        client.RemovePlayer(victim.ActorNumber);
                    }
                }
                else if (_everyoneBackSince >= 0 && Now - _everyoneBackSince >= Retry && Now - _lastRaceAgain >= Retry)
                {
                    _lastRaceAgain = Now;
                    journey.Took($"race {_raceNumber} over: RACE AGAIN for {others.Count + 1}");
                    race.RaceAgain();
                }
                break;
        }
    }
}
