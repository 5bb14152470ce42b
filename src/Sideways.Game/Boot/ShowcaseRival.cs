/*
 * Runs a second network client inside the game's process and takes it through one race. BeginFrame
 * is a polled sequence: wait for the game to connect, wait for its room and embedded server,
 * connect over loopback, join, spawn a car once the race has started, and post the points when the
 * time is up. The flags and _car keep finished steps from repeating. Spawn stores the pose and
 * start time from which Points and the view stream are worked out.
 */
using System.Numerics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Game.Content.Cars;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Net.Protocol;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Boot;

/// <summary>
/// The showcase race's other player: a second client of this process that joins the game's room, parks a customized
/// car at its spawn point, earns points at a steady rate and posts them when its race time is up.
/// </summary>
public sealed class ShowcaseRival : IHostSystem, INetCallbacks, INetViewObserver
{
    public const string RivalNickName = "Rival";
    public const string CarName = "Falcon";
    public const float PointsPerSecond = 260f;

    private readonly NetworkSession _session;
    private readonly string _room;
    private readonly float _raceSeconds;
    private readonly NetClient _client;
    private bool _roomAsked, _joinAsked, _posted;
    private NetView? _car;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private double _raceStart;

    public ShowcaseRival(NetworkSession session, string room, float raceSeconds)
    {
        _session = session;
        _room = room;
        _raceSeconds = raceSeconds;
        _client = new NetClient(new NetClientOptions { AppVersion = session.Client.Options.AppVersion }) { NickName = RivalNickName, Callbacks = this };
        // Takes over the template paths of the game's session; the gameplay view registered next
        // is the one Spawn addresses its remote call to.
        foreach (var path in session.TemplatePaths) _client.RegisterTemplate(path);
        _client.RegisterSceneView(NetworkSession.GameplayViewId);
    }

    /// <summary>Called once the game is connected: it creates the room.</summary>
    public Action? OnReady { get; set; }
    /// <summary>Called once the game is in its room: it loads the level.</summary>
    public Action? OnGameInRoom { get; set; }

    /// <summary>
    /// Grows from the spawn and stops at _raceSeconds: with a 60 second race it is 2600 after 10
    /// seconds and 15600 from 60 seconds on. Without a car it is 0.
    /// </summary>
    private float Points => _car is null ? 0f : (float)Math.Min(Host.Current.Time.Time - _raceStart, _raceSeconds) * PointsPerSecond;

    public void BeginFrame()
    {
        var game = _session.Client;
        if (!_roomAsked && game.State == ClientState.Connected)
        {
            _roomAsked = true;
            OnReady?.Invoke();
        }
        // Without an embedded server this step never passes, so the rival never connects.
        if (!_joinAsked && game.InRoom && _session.EmbeddedServer is { } server)
        {
            _joinAsked = true;
            OnGameInRoom?.Invoke();
            _client.ConnectTo(server.LoopbackEndPoint);
        }
        // This step has no flag of its own: the join is asked for again on any later frame that
        // finds the client connected with no current room.
        if (_client.State == ClientState.Connected && _joinAsked && !_client.InRoom && _client.CurrentRoom is null) _client.JoinRoom(_room);
        // A failed spawn leaves _car null, so the next frame tries again.
        if (_client.InRoom && _car is null && KX_GameplayManager.Instance is { raceStarted: true } manager) Spawn(manager);
        if (_car is not null && !_posted && Host.Current.Time.Time - _raceStart >= _raceSeconds)
        {
            _posted = true;
            _client.SetPlayerProperties(new PropertyTable { [KX_GameplayManager.FinalPointsKey] = Points });
        }
        _client.Dispatch();
    }

    private void Spawn(KX_GameplayManager manager)
    {
        var spawn = manager.spawnPoints[KX_GameplayManager.SpawnPointIndex(_client.LocalPlayer.ActorNumber, _client.PlayerList.Select(p => p.ActorNumber), manager.spawnPoints.Length)];
        _position = spawn.Position;
        _rotation = spawn.Rotation;
        _car = _client.Instantiate(CarCatalog.TemplateFolder + CarName, _position, _rotation);
        if (_car is null)
        {
            Log.Error("Showcase rival: its car could not be created");
            return;
        }
        _car.Observer = this;
        _client.Rpc(NetworkSession.GameplayViewId, KX_GameplayManager.NetworkPlayerSpawnedCall, RpcTarget.All, true, _car.ViewId);
        // The clock starts at the rival's own spawn, not at the moment the manager started the
        // race.
        _raceStart = Host.Current.Time.Time;
    }

    /// <summary>
    /// Writes without checking the stream's direction, as the observer is attached only to the car
    /// this client created. The values carry no names, so their order and types are the format: 0f
    /// and 0 are not interchangeable.
    /// </summary>
    public void OnSerializeView(ViewStream stream)
    {
        // The scorer's points, the sync's state of a parked car with its engine on, then a loadout.
        stream.SendNext(0f);
        stream.SendNext(Points);
        foreach (var f in new[] { 0f, 0f, 0f, 1f, 0f, 0f, 900f }) stream.SendNext(f);
        stream.SendNext(1);
        stream.SendNext(false);
        stream.SendNext(false);
        stream.SendNext(true);
        stream.SendNext(1);
        stream.SendNext(0f);
        stream.SendNext(0f);
        foreach (var b in new[] { true, false, false, false, true }) stream.SendNext(b);
        stream.SendNext(_position);
        stream.SendNext(_rotation);
        stream.SendNext(Vector3.Zero);
        // An object array keeps each literal's own type, so 1 goes out as an int and 1f as a
        // float; a float array would turn them all into floats.
        object[] loadout = [1, -1, 2, 2, 2, 2, 0.1f, 0.35f, 0.95f, 1f, 0, 2, 0, 0, 0, 1f, 1f, 1f, 1f, 1f, 1f, 0f, 0f, 0.35f, 0.35f];
        foreach (var v in loadout) stream.SendNext(v);
    }

    public void OnDisconnected(DisconnectCause cause) => Log.Info($"Showcase rival disconnected ({cause})");

    public void Dispose() => _client.Dispose();
}
