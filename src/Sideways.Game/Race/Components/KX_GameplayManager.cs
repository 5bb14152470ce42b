using System.Collections;
using Sideways.Engine.Assets;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Engine.Routines;
using Sideways.Game.Content.Cars;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Net.Protocol;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Saving;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Options.Components;

namespace Sideways.Game.Race.Components;

public delegate void onPlayerSpawned(KX_PlayerManager Player);
public delegate void onRaceStarted();
public delegate void onRaceFinished(KX_PlayerManager player);
public delegate void onRacePaused(bool state);

/// <summary>
/// Runs a race in a driving scene: offline or online from the saved mode, spawns the player's car, starts the race one
/// physics step later, counts an online race down, banks the coins, and handles pause, quit and restart.
/// </summary>
public sealed class KX_GameplayManager : KX_Core, IFrameCallback, IRoomScene
{
    public CarController? currentPlayerCar;
    public int selectedPlayerCarIndex;
    public Transform[] spawnPoints = [];
    public bool offlineMode;
    public GameType gameType = GameType.CountDown;
    public bool raceStarted;
    public bool paused;
    public float targetTime = 100f;
    public float currentTimer;
    public bool isNight;
    public List<KX_PlayerManager> allNetworkPlayersInOrder = [];
    public Dictionary<int, KX_PlayerManager> allNetworkPlayers = [];
    public SceneObject? TimerLabel;

    public static event onPlayerSpawned? OnPlayerSpawned { add => HostSignals.PlayerSpawned.Add(value); remove => HostSignals.PlayerSpawned.Remove(value); }
    public static event onRaceStarted? OnRaceStarted { add => HostSignals.RaceStarted.Add(value); remove => HostSignals.RaceStarted.Remove(value); }
    public static event onRaceFinished? OnRaceFinished { add => HostSignals.RaceFinished.Add(value); remove => HostSignals.RaceFinished.Remove(value); }
    public static event onRacePaused? OnRacePaused { add => HostSignals.RacePaused.Add(value); remove => HostSignals.RacePaused.Remove(value); }

    /// <summary>The race's notices of one host.</summary>
    public sealed class Signals
    {
        public Signal<onPlayerSpawned> PlayerSpawned { get; } = new();
        public Signal<onRaceStarted> RaceStarted { get; } = new();
        public Signal<onRaceFinished> RaceFinished { get; } = new();
        public Signal<onRacePaused> RacePaused { get; } = new();
    }

    public static Signals HostSignals => Engine.Hosting.Host.Current.Services.Get<Signals>();
    private Signals Raised => Host.Services.Get<Signals>();

    /// <summary>The remote call that registers a car for the ranking on every client.</summary>
    public const string NetworkPlayerSpawnedCall = "NetworkPlayerSpawned";
    /// <summary>Player property each client posts at its finish: its race points, so every client ranks the same numbers.</summary>
    public const string FinalPointsKey = "FinalPoints";

    /// <summary>True from the finish of an online race until the scene goes.</summary>
    public bool RaceFinished { get; private set; }
    /// <summary>Coins this race put into the wallet.</summary>
    public int BankedCoins { get; private set; }
    /// <summary>The race's coins went into the wallet (at the finish, a quit or a lost connection); never twice.</summary>
    public bool CoinsBanked { get; private set; }

    // Kept by actor, so a player who posted and then left the room still has its place.
    private readonly Dictionary<int, FinalRankingEntry> _posted = new();
    private readonly HashSet<int> _unusable = new();

    /// <summary>The race of the running host: the manager registers itself when it is created.</summary>
    public static KX_GameplayManager? Instance => Engine.Hosting.Host.CurrentOrNull?.Services.FindAlive<KX_GameplayManager>();

    protected override void OnCreated()
    {
        if (Host.Services.FindAlive<KX_GameplayManager>() is null) Host.Services.Set(this);
    }

    protected override void OnDestroyed()
    {
        Host.Services.Remove(this);
        base.OnDestroyed();
    }

    protected override void OnStart()
    {
        var settings = KX_Settings.Instance!;
        Host.Time.TimeScale = settings.timeScale;
        AudioListener.Pause = false;
        offlineMode = !KeyValueHelper.GetBool(Host.Store, "Multiplayer", false);
        if (!offlineMode)
        {
            var session = Session;
            if (session is { Client.State: ClientState.Leaving } or { Client.InRoom: false, LeftRoomSinceLevelLoad: true })
            {
                // The player quit as the host started this race: on its way back to the lobby.
                Log.Info("Left the room as its race loaded; back to the lobby");
                Host.Scenes.LoadScene(0);
                Enabled = false;
                return;
            }
            if (session is not { Client.IsConnectedAndReady: true })
            {
                Log.Error("Not connected to the server! Returning back to the lobby...");
                Host.Scenes.LoadScene(0);
                Enabled = false;
                return;
            }
            if (!session.Client.InRoom)
            {
                Log.Error("Not in a room! Returning back to the lobby...");
                Host.Scenes.LoadScene(0);
                Enabled = false;
                return;
            }
            session.RegisterSceneView(SceneObject, NetworkSession.GameplayViewId);
            TimerLabel?.SetShown(true);
        }
        else TimerLabel?.SetShown(false);
        gameType = offlineMode ? GameType.FreeRide : GameType.CountDown;
        selectedPlayerCarIndex = KeyValueHelper.GetInt(Host.Store, "SelectedPlayerCarIndex", 0);
        int cars = KX_PlayerCars.Instance!.playerCars.Length;
        if (selectedPlayerCarIndex < 0 || selectedPlayerCarIndex >= cars)
        {
            // A saved choice the car list no longer has (an edited data file, an old save): drive the first car.
            Log.Error($"Saved car index {selectedPlayerCarIndex} is outside the {cars} cars of the list; driving the first car.");
            selectedPlayerCarIndex = 0;
        }
        AudioListener.Volume = KX_OptionsManager.ReadMasterVolume(Host.Store);
        KX_OptionsManager.ApplyDrivingStyle(Host.Store);
        StartGame();
    }

    public void StartGame()
    {
        currentTimer = !offlineMode && OnlineRaceSettings.RaceSeconds is > 0 and var seconds ? seconds : targetTime;
        if (offlineMode) SpawnPlayerOffline(); else SpawnPlayerOnline();
        StartRoutine(StartRace());
    }

    public void SpawnPlayerOffline()
    {
        Log.Info("Spawning player");
        var template = KX_PlayerCars.Instance!.playerCars[selectedPlayerCarIndex].car!;
        var spawn = spawnPoints[0];
        currentPlayerCar = VehiclePackage.SpawnVehicle(template, spawn.Position, spawn.Rotation, registerAsPlayerVehicle: true, isControllable: true, isEngineRunning: true);
        if (currentPlayerCar is null) return;
        // An offline car carries no network components.
        foreach (var c in currentPlayerCar.SceneObject.Components.ToArray())
            if (c is INetworkComponent) Host.Objects.Destroy(c);
        var player = currentPlayerCar.GetComponent<KX_PlayerManager>();
        if (player is not null) Raised.PlayerSpawned.Handlers?.Invoke(player);
        if (currentPlayerCar.Lights is { } lights) lights.LowBeamHeadLightsOn = isNight;
    }

    public void SpawnPlayerOnline()
    {
        Log.Info("Spawning player");
        var session = Session!;
        // Points posted at the end of an earlier race in this room must not count for this one, and the room's next
        // race needs everyone to say Ready again.
        var local = session.Client.LocalPlayer.CustomProperties;
        if (local.ContainsKey(FinalPointsKey) || local.GetValueOrDefault(KX_NetLobbyManager.ReadyKey) is true)
            session.Client.SetPlayerProperties(new PropertyTable { [FinalPointsKey] = null, [KX_NetLobbyManager.ReadyKey] = false });
        var template = KX_PlayerCars.Instance!.playerCars[selectedPlayerCarIndex].car!;
        var actors = session.Client.PlayerList.Select(p => p.ActorNumber).ToList();
        var spawn = spawnPoints[SpawnPointIndex(session.Client.LocalPlayer.ActorNumber, actors, spawnPoints.Length)];
        var car = session.Instantiate(CarCatalog.TemplateFolder + template.Name, spawn.Position, spawn.Rotation, 0, null);
        currentPlayerCar = car?.GetComponent<CarController>();
        if (car is null || currentPlayerCar is null)
        {
            Log.Error($"Could not create {template.Name} for the room");
            return;
        }
        var carView = car.GetComponent<NetworkView>()!.ViewId;
        // Buffered, so players who join later register this car too; the sender runs it as well.
        session.Client.Rpc(View!.ViewId, NetworkPlayerSpawnedCall, RpcTarget.All, true, carView);
        var player = currentPlayerCar.GetComponent<KX_PlayerManager>();
        if (player is not null) Raised.PlayerSpawned.Handlers?.Invoke(player);
        if (currentPlayerCar.Lights is { } lights) lights.LowBeamHeadLightsOn = isNight;
    }

    /// <summary>
    /// Each player of the room starts at its own spawn point: the place of its actor number among the room's, so the
    /// lowest takes the first point whatever numbers earlier joins and leaves used up. Past the last point it wraps.
    /// </summary>
    public static int SpawnPointIndex(int actorNumber, IEnumerable<int> roomActors, int spawnPointCount)
    {
        if (spawnPointCount <= 0) return 0;
        int place = roomActors.Where(a => a != actorNumber).Count(a => a < actorNumber);
        return place % spawnPointCount;
    }

    public IEnumerator StartRace()
    {
        Log.Info("Race Started");
        yield return WaitForPhysicsStep.Instance;
        Raised.RaceStarted.Handlers?.Invoke();
        if (currentPlayerCar is not null) VehiclePackage.RegisterPlayerVehicle(currentPlayerCar, isControllable: true, isEngineRunning: true);
        raceStarted = true;
    }

    /// <summary>The remote call's target: registers the car of that view for the ranking, once.</summary>
    [NetRpc]
    public void NetworkPlayerSpawned(int viewID)
    {
        if (allNetworkPlayers.ContainsKey(viewID)) return;
        var player = Session?.FindView(viewID)?.GetComponent<KX_PlayerManager>();
        if (player is null)
        {
            Log.Warning($"NetworkPlayerSpawned: no car with view {viewID} here");
            return;
        }
        NetworkPlayerSpawned(viewID, player);
    }

    /// <summary>Registers a car for the ranking; a second call for a view does nothing.</summary>
    public void NetworkPlayerSpawned(int viewID, KX_PlayerManager? player)
    {
        if (allNetworkPlayers.ContainsKey(viewID) || player is null) return;
        allNetworkPlayers[viewID] = player;
        allNetworkPlayersInOrder.Add(player);
    }

    public void OnFrame()
    {
        ReopenBetweenRaces();
        if (!raceStarted) return;
        if (gameType == GameType.FreeRide) currentTimer = -1;
        else
        {
            currentTimer -= Host.Time.DeltaTime;
            if (currentTimer <= 0)
            {
                raceStarted = false;
                FinishRace();
            }
        }
        allNetworkPlayersInOrder.RemoveAll(p => !p.IsAlive);
        if (allNetworkPlayers.Count > 1) allNetworkPlayersInOrder.Sort(SortByTotalPoints);
    }

    /// <summary>
    /// Best first by banked plus running points (what the scoreboard shows); equal points keep a fixed order by owner,
    /// so tied lines do not swap places from frame to frame.
    /// </summary>
    public static int SortByTotalPoints(KX_PlayerManager p1, KX_PlayerManager p2)
    {
        int byPoints = LivePoints(p2).CompareTo(LivePoints(p1));
        if (byPoints != 0) return byPoints;
        return (OwnerActorOf(p1) ?? 0, p1.GetComponent<NetworkView>()?.ViewId ?? 0).CompareTo((OwnerActorOf(p2) ?? 0, p2.GetComponent<NetworkView>()?.ViewId ?? 0));
    }

    /// <summary>The points a car stands on during the race: banked drifts plus the drift in progress.</summary>
    public static float LivePoints(KX_PlayerManager p) => p.totalDriftPoints + p.currentDriftPoints;

    /// <summary>The coins a car's race is worth, as they go into the wallet (whole coins, the fraction dropped).</summary>
    public static int CoinsOf(KX_PlayerManager p) => (int)(p.currentDriftCoins + p.totalDriftCoins);

    public void FinishRace()
    {
        Log.Info("Race Completed");
        var player = currentPlayerCar?.GetComponent<KX_PlayerManager>();
        if (currentPlayerCar is not null) currentPlayerCar.CanControl = false;
        if (player is null) return;
        player.canScore = false;
        BankCoins(player);
        RaceFinished = true;
        if (Session is { Client.InRoom: true } session)
            session.Client.SetPlayerProperties(new PropertyTable { [FinalPointsKey] = player.SubTotalPoints });
        Raised.RaceFinished.Handlers?.Invoke(player);
    }

    private void BankCoins(KX_PlayerManager player)
    {
        if (CoinsBanked) return;
        CoinsBanked = true;
        int coins = CoinsOf(player);
        KX_API.AddCurrency(coins);
        BankedCoins += coins;
    }

    /// <summary>Banks what the race earned so far, if it did not already; the coins of this race in the wallet.</summary>
    public int BankCoinsSoFar()
    {
        if (currentPlayerCar?.GetComponent<KX_PlayerManager>() is { } player) BankCoins(player);
        return BankedCoins;
    }

    /// <summary>
    /// Every player still in the room who raced here has posted its final points: the others finished too. Players who
    /// came into the room after the start (back for the next race) are not waited for.
    /// </summary>
    public bool FinalRankingComplete => Session is { Client.CurrentRoom.Players.Count: > 0 } && NobodyStillRacing;

    /// <summary>
    /// The players who posted their final points, best first (ties by actor number). Built from the posted numbers, it
    /// is the same on every client; it keeps its contents after the room is left.
    /// </summary>
    public IReadOnlyList<FinalRankingEntry> FinalRanking
    {
        get
        {
            if (Session is { Client.CurrentRoom: { } room })
                foreach (var p in room.Players.Values) TakePosted(p);
            return _posted.Values.OrderByDescending(e => e.Points).ThenBy(e => e.Actor).ToList();
        }
    }

    /// <summary>The final ranking's entry for the owner of this car and its place (0 first); null before it posted.</summary>
    public (FinalRankingEntry Entry, int Place)? FinalEntryOf(KX_PlayerManager car) =>
        OwnerActorOf(car) is { } actor ? FinalEntryOf(actor) : null;

    /// <summary>The final ranking's entry for this actor and its place (0 first); null before it posted.</summary>
    public (FinalRankingEntry Entry, int Place)? FinalEntryOf(int actor)
    {
        var ranking = FinalRanking;
        for (int i = 0; i < ranking.Count; i++)
            if (ranking[i].Actor == actor) return (ranking[i], i);
        return null;
    }

    /// <summary>The actor whose car this is; null for a car outside the network.</summary>
    public static int? OwnerActorOf(KX_PlayerManager car) => car.GetComponent<NetworkView>()?.View?.OwnerActor;

    private void TakePosted(NetPlayer player)
    {
        switch (player.CustomProperties.GetValueOrDefault(FinalPointsKey))
        {
            case null:
                _posted.Remove(player.ActorNumber);
                break;
            case float points when float.IsFinite(points):
                _unusable.Remove(player.ActorNumber);
                _posted[player.ActorNumber] = new FinalRankingEntry(player.NickName, points, player.ActorNumber);
                break;
            case var other:
                // It finished, but its number is unusable: rank it with none rather than wait for it forever.
                if (_unusable.Add(player.ActorNumber))
                    Log.Warning($"{player} posted final points '{other}' ({other.GetType().Name}), not a number; ranked with 0");
                _posted[player.ActorNumber] = new FinalRankingEntry(player.NickName, 0f, player.ActorNumber);
                break;
        }
    }

    public override void OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed)
    {
        if (changed.ContainsKey(FinalPointsKey)) TakePosted(player);
    }

    public void Pause()
    {
        Log.Info("Paused");
        paused = !paused;
        if (offlineMode)
        {
            Host.Time.TimeScale = paused ? 0f : KX_Settings.Instance!.timeScale;
            AudioListener.Pause = paused;
        }
        Raised.RacePaused.Handlers?.Invoke(paused);
    }

    public void Quit()
    {
        bool early = !RaceFinished && !CoinsBanked;
        int coins = BankCoinsSoFar();
        Log.Info("Quitting");
        if (offlineMode) Host.Scenes.LoadScene(0);
        else
        {
            if (early && Session is { } session) session.Notice = $"Left the race early: {coins} coins banked";
            // Scene 0 follows once the room is left (OnLeftRoom); without a room there is nothing to wait for.
            if (Session?.Client.LeaveRoom(becomeInactive: true) != true) Host.Scenes.LoadScene(0);
        }
    }

    public override void OnLeftRoom()
    {
        var session = Session;
        if (session is not null && session.Client.State == ClientState.Disconnected)
        {
            // The connection went with the room: the race ends here, with what it earned in the wallet.
            int coins = BankCoinsSoFar();
            if (currentPlayerCar is not null) currentPlayerCar.CanControl = false;
            raceStarted = false;
            session.Notice = $"{LostConnectionText(session.Client.LastDisconnectCause)}: {coins} coins banked";
            session.ReconnectWanted = NetworkSession.CanReconnectAfter(session.Client.LastDisconnectCause);
            Log.Warning(session.Notice);
        }
        // Out of the room nobody sees this; the next room then does not get this race's points or readiness.
        session?.Client.SetPlayerProperties(new PropertyTable { [FinalPointsKey] = null, [KX_NetLobbyManager.ReadyKey] = false });
        Host.Scenes.LoadScene(0);
    }
    public override void OnLeftLobby() => Host.Scenes.LoadScene(0);

    /// <summary>What the player reads when the connection ends during a race.</summary>
    public static string LostConnectionText(DisconnectCause cause) => cause switch
    {
        DisconnectCause.ServerShutdown => "The server shut down",
        DisconnectCause.Kicked => "The server disconnected you",
        DisconnectCause.GameServerLost or DisconnectCause.Timeout => "Connection to the server lost",
        DisconnectCause.ClientQuit => "Disconnected",
        _ => "Connection to the server lost (" + cause + ")",
    };

    /// <summary>Offline only: drives the same level again. Online the host's RACE AGAIN starts the room's next race.</summary>
    public void Restart()
    {
        if (!offlineMode)
        {
            Log.Warning("Restart is not offered online; the host starts the next race for the room");
            return;
        }
        Log.Info("Restarting");
        Host.Scenes.LoadScene(Host.Scenes.ActiveScene.BuildIndex);
    }

    /// <summary>The race is over for everyone here and this player hosts the room: it may start the next race.</summary>
    public bool CanRaceAgain => !offlineMode && RaceFinished && NobodyStillRacing && Session is { Client.IsMasterClient: true };

    /// <summary>
    /// The host's RACE AGAIN: the room's level loads again on every client still in the room, through the same scene
    /// synchronisation as the first start; whoever left is no longer in the room and stays where it is.
    /// </summary>
    public bool RaceAgain()
    {
        if (!CanRaceAgain || Session is not { } session) return false;
        Log.Info("Racing again");
        // Started before this scene's own reopening ran: the next race's room stays closed.
        _reopened = true;
        return KX_NetLobbyManager.StartRace(session.Client, Host.Scenes.ActiveScene.BuildIndex);
    }

    private bool _reopened;

    /// <summary>
    /// The host, once nobody races any more: the room opens again and says it is between races, so players who left can
    /// come back (to the room's panel, not into the finished race) before the next start.
    /// </summary>
    private void ReopenBetweenRaces()
    {
        if (_reopened || offlineMode || !RaceFinished || Session is not { Client: { IsMasterClient: true, InRoom: true } client } || !NobodyStillRacing) return;
        _reopened = true;
        client.SetRoomProperties(new PropertyTable { [KX_NetLobbyManager.RacingKey] = false });
        client.SetRoomOpen(true);
    }

    /// <summary>Every player of the room who raced here has posted its points; players who came in afterwards did not race.</summary>
    public bool NobodyStillRacing
    {
        get
        {
            if (Session is not { Client.CurrentRoom: { } room }) return false;
            var racers = allNetworkPlayers.Values.Where(p => p.IsAlive).Select(OwnerActorOf).Where(a => a is not null).Select(a => a!.Value).ToHashSet();
            if (currentPlayerCar is not null) racers.Add(room.Players.Values.FirstOrDefault(p => p.IsLocal)?.ActorNumber ?? 0);
            return room.Players.Values.All(p => p.CustomProperties.GetValueOrDefault(FinalPointsKey) is not null || !racers.Contains(p.ActorNumber));
        }
    }
}
