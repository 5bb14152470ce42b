/*
 * Runs a chain of network callbacks, each making the request whose answer triggers the next:
 * connect, join the lobby, try a random room, and on failure join or create a named one. The chain
 * moves only if this component started the connection; with a client already connected, it just
 * shows the menu. Spawning is a separate step that needs a room, and it uses the car index stored
 * beforehand.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Game.Online;
using Sideways.Net.Protocol;
using Sideways.Vehicles.Components;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Demos.Components;

/// <summary>
/// The one-button network demo: connects, joins a random room (or makes one), then spawns the chosen car at the spawn
/// point of the player's number. Shows its <see cref="menu"/> once in a room.
/// </summary>
public sealed class ZORV_NetDemo : NetworkedComponent, IRoomScene
{
    /// <summary>
    /// Set just before connecting and tested by each callback below, so a connection started
    /// elsewhere doesn't set off this demo's joins.
    /// </summary>
    public bool connectedWithThis;
    public int selectedCarIndex;
    public int selectedBehaviorIndex;
    public Transform[] spawnPoints = [];
    public SceneObject? menu;

    protected override void OnStart()
    {
        if (Session is not { } session) return;
        if (session.Client.IsConnectedAndReady)
        {
            menu?.SetShown(true);
            return;
        }
        Log.Info("Connecting to server");
        connectedWithThis = true;
        Inform("Connecting...");
        // The number runs from 0 to 99998, as the upper bound is exclusive; two players can draw
        // the same one.
        session.Client.NickName = "New Player " + Random.Shared.Next(0, 99999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        session.Client.AutomaticallySyncScene = true;
        session.Connect();
    }

    public override void OnConnectedToServer()
    {
        if (!connectedWithThis) return;
        Log.Info("Connected to server");
        Log.Info("Entering to lobby");
        Inform("Entering to lobby...");
        Session?.Client.JoinLobby();
    }

    public override void OnJoinedLobby()
    {
        if (!connectedWithThis) return;
        Log.Info("Entered to lobby");
        Inform("Creating / Joining Random Room");
        Session?.Client.JoinRandomRoom();
    }

    public override void OnJoinRandomFailed(FailureCode code, string message)
    {
        if (!connectedWithThis) return;
        Log.Info("Entered to room");
        Inform("Entered Room");
        Session?.Client.JoinOrCreateRoom(ZORV_NetManager.NewRoomName(), ZORV_NetManager.DemoRoomOptions());
    }

    public override void OnJoinedRoom()
    {
        if (connectedWithThis) menu?.SetShown(true);
    }

    public override void OnCreatedRoom()
    {
        if (connectedWithThis) menu?.SetShown(true);
    }

    /// <summary>The spawn point of player <paramref name="number"/> (1 and up), wrapping round the points.</summary>
    public static int SpawnIndex(int number, int count)
    {
        // Spawn turns away an empty list beforehand, so it never indexes with this -1.
        if (count <= 0) return -1;
        // With 4 points, player 4 gets index 3, and player 6 wraps to 2 and gets index 1. Numbers
        // below 1 get index 0.
        int n = number;
        while (n > count) n -= count;
        return Math.Max(n, 1) - 1;
    }

    public void Spawn()
    {
        if (Session is not { Client.InRoom: true } session)
        {
            Log.Warning("Spawn needs a room");
            return;
        }
        var vehicles = ZORV_DemoVehicles_Net.Instance?.vehicles ?? [];
        if (vehicles.Length == 0 || spawnPoints.Length == 0)
        {
            Log.Error("The network demo has no vehicles or no spawn points; nothing spawned.");
            return;
        }
        var point = spawnPoints[SpawnIndex(session.Client.LocalPlayer.ActorNumber, spawnPoints.Length)];
        // Zero stands for "no living car to replace", so a car exactly at the origin also moves to
        // the spawn point. The pose must be read before the old car is destroyed below.
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        if (VehiclePackage.ActivePlayerVehicle is { IsAlive: true } current)
        {
            position = current.Transform.Position;
            rotation = current.Transform.Rotation;
        }
        if (position == Vector3.Zero)
        {
            position = point.Position;
            rotation = point.Rotation;
        }
        // The own car destroyed here is destroyed for the room too.
        if (VehiclePackage.ActivePlayerVehicle is { } old) Host.Objects.Destroy(old.SceneObject);
        // Clamping brings a stale or out-of-range index to the nearest car. It relies on the
        // empty-list check above, since Math.Clamp throws when the maximum is below the minimum.
        var template = vehicles[Math.Clamp(selectedCarIndex, 0, vehicles.Length - 1)];
        // Spawned one unit above the chosen position and with only the heading kept, so a car
        // replaced while tipped over comes back upright.
        var obj = session.Instantiate(Content.Cars.CarCatalog.DemoTemplateFolder + template.Name, position + Vector3.UnitY, DemoPose.Heading(rotation));
        if (obj?.GetComponent<CarController>() is not { } car) return;
        VehiclePackage.RegisterPlayerVehicle(car, isControllable: true, isEngineRunning: true);
        // The camera is pointed at the new car because the previous one has just been destroyed.
        if (Host.Objects.FindFirst<VehicleCamera>() is { } camera) camera.Target = car;
    }

    /// <summary>
    /// Only stores the choice; the car changes at the next Spawn.
    /// </summary>
    public void SelectVehicle(int index) => selectedCarIndex = index;
    /// <summary>
    /// Takes effect only when InitBehavior passes the stored index to the vehicle settings, unlike
    /// the controller and quality setters, which apply at once.
    /// </summary>
    public void SetBehavior(int index) => selectedBehaviorIndex = index;
    public void InitBehavior() => VehicleSettings.SetBehavior(selectedBehaviorIndex);
    public void SetMobileController(int index) => VehicleSettings.SetMobileController(index);
    public void SetQuality(int index) => Host.Application.QualityLevel = index;
    public void RestartScene() => Host.Scenes.LoadScene(Host.Scenes.ActiveScene.BuildIndex);
    public void Quit() => Host.Application.Quit();

    private void Inform(string text) => Sideways.Game.Common.Components.KX_UIInformer.Instance?.Info(text);
}
