using System.Collections;
using Sideways.Engine.Assets;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Engine.Routines;
using Sideways.Game.Content.Cars;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Saving;

namespace Sideways.Game.Scripts;

public delegate void onPlayerSpawned(KX_PlayerManager Player);
public delegate void onRaceStarted();
public delegate void onRaceFinished(KX_PlayerManager player);
public delegate void onRacePaused(bool state);

/// <summary>
/// Runs a race in a driving scene: offline or online from the saved mode, spawns the player's car, starts the race one
/// physics step later, counts an online race down, banks the coins, and handles pause, quit and restart.
/// </summary>
public sealed class KX_GameplayManager : KX_Core, IFrameCallback
{
    private static KX_GameplayManager? instance;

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

    public static event onPlayerSpawned? OnPlayerSpawned;
    public static event onRaceStarted? OnRaceStarted;
    public static event onRaceFinished? OnRaceFinished;
    public static event onRacePaused? OnRacePaused;

    /// <summary>The remote call that registers a car for the ranking on every client.</summary>
    public const string NetworkPlayerSpawnedCall = "NetworkPlayerSpawned";

    public static KX_GameplayManager? Instance
    {
        get
        {
            if (instance is null || !instance.IsAlive) instance = Engine.Hosting.Host.CurrentOrNull?.Objects.FindFirst<KX_GameplayManager>();
            return instance;
        }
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
            TimerLabel?.SetActive(true);
        }
        else TimerLabel?.SetActive(false);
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
        StartGame();
    }

    public void StartGame()
    {
        currentTimer = targetTime;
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
        if (player is not null) OnPlayerSpawned?.Invoke(player);
        if (currentPlayerCar.Lights is { } lights) lights.LowBeamHeadLightsOn = isNight;
    }

    public void SpawnPlayerOnline()
    {
        Log.Info("Spawning player");
        var session = Session!;
        var template = KX_PlayerCars.Instance!.playerCars[selectedPlayerCarIndex].car!;
        var spawn = spawnPoints[SpawnPointIndex(session.Client.LocalPlayer.ActorNumber, spawnPoints.Length)];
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
        if (player is not null) OnPlayerSpawned?.Invoke(player);
        if (currentPlayerCar.Lights is { } lights) lights.LowBeamHeadLightsOn = isNight;
    }

    /// <summary>Each player starts at the spawn point of its actor number, the last one for any higher number.</summary>
    public static int SpawnPointIndex(int actorNumber, int spawnPointCount) => Math.Clamp(actorNumber, 0, Math.Max(0, spawnPointCount - 1));

    public IEnumerator StartRace()
    {
        Log.Info("Race Started");
        yield return WaitForPhysicsStep.Instance;
        OnRaceStarted?.Invoke();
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

    public static int SortByTotalPoints(KX_PlayerManager p1, KX_PlayerManager p2) =>
        (p2.totalDriftPoints + p2.currentDriftPoints).CompareTo(p1.totalDriftPoints + p1.currentDriftPoints);

    public void FinishRace()
    {
        Log.Info("Race Completed");
        var player = currentPlayerCar?.GetComponent<KX_PlayerManager>();
        if (currentPlayerCar is not null) currentPlayerCar.CanControl = false;
        if (player is null) return;
        player.canScore = false;
        BankCoins(player);
        OnRaceFinished?.Invoke(player);
    }

    private static void BankCoins(KX_PlayerManager player) => KX_API.AddCurrency((int)(player.currentDriftCoins + player.totalDriftCoins));

    public void Pause()
    {
        Log.Info("Paused");
        paused = !paused;
        if (offlineMode)
        {
            Host.Time.TimeScale = paused ? 0f : KX_Settings.Instance!.timeScale;
            AudioListener.Pause = paused;
        }
        OnRacePaused?.Invoke(paused);
    }

    public void Quit()
    {
        if (offlineMode && currentPlayerCar?.GetComponent<KX_PlayerManager>() is { } player) BankCoins(player);
        Log.Info("Quitting");
        if (offlineMode) Host.Scenes.LoadScene(0);
        // Scene 0 follows once the room is left (OnLeftRoom); without a room there is nothing to wait for.
        else if (Session?.Client.LeaveRoom(becomeInactive: true) != true) Host.Scenes.LoadScene(0);
    }

    public override void OnLeftRoom() => Host.Scenes.LoadScene(0);
    public override void OnLeftLobby() => Host.Scenes.LoadScene(0);

    public void Restart()
    {
        Log.Info("Restarting");
        Host.Scenes.LoadScene(Host.Scenes.ActiveScene.BuildIndex);
    }
}

/// <summary>Marks the components that only make sense in a room of the multiplayer service; offline cars lose them at spawn.</summary>
public interface INetworkComponent;
