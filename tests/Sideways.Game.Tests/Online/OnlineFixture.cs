using System.Diagnostics;
using System.Numerics;
using Sideways.Engine.Hosting;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Net.Protocol;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Tests.Online;

/// <summary>Runs a game host against the network, which keeps to the wall clock.</summary>
internal static class OnlineFixture
{
    public static NetworkSession Session(Host host) => NetworkSession.Of(host)!;

    /// <summary>A game host that plays online, at one physics step per frame: a stream read at the start of a frame is applied in that frame's step.</summary>
    public static HeadlessHost OnlineHost()
    {
        var host = GameFixture.NewHost(frameTime: 0.02f);
        Vehicles.Saving.KeyValueHelper.SetBool(host.Store, "Multiplayer", true);
        return host;
    }

    /// <summary>
    /// Steps the host (and dispatches the other clients) until <paramref name="condition"/> holds or the deadline passes.
    /// Frames keep pace with the wall clock, as in the game's own loop, so the deadline means the same to the network.
    /// </summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds, params RawPlayer[] others)
    {
        var clock = Stopwatch.StartNew();
        double start = host.Time.UnscaledTime;
        return host.RunUntil(() =>
        {
            foreach (var other in others) other.Net.Dispatch();
            if (condition()) return true;
            double ahead = host.Time.UnscaledTime - start - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            return false;
        }, seconds);
    }

    /// <summary>Connects the game's session (to its own relay unless settings say otherwise) and waits for it.</summary>
    public static void Connect(HeadlessHost host)
    {
        Assert.True(Session(host).Connect());
        Assert.True(Until(host, () => Session(host).Client.IsConnectedAndReady, 10), "the game connects");
    }

    public static void CreateRoom(HeadlessHost host, string name)
    {
        Assert.True(Session(host).Client.CreateRoom(name, new RoomOptions { MaxPlayers = 4 }));
        Assert.True(Until(host, () => Session(host).Client.InRoom, 10), "the game is in its room");
    }
}

/// <summary>
/// The other player: a bare client in the game's room that records what reaches it and streams one car whose values the
/// test sets (the drift scorer's two floats, the sync's twenty-two, then optionally a loadout).
/// </summary>
internal sealed class RawPlayer : INetCallbacks, INetViewObserver, IDisposable
{
    public RawPlayer(string nickName)
    {
        Net = new NetClient(new NetClientOptions { AppVersion = Sideways.Game.Common.Components.KX_Version.version }) { NickName = nickName, Callbacks = this };
        Net.RegisterTemplate("Player Cars/Sparrow");
        Net.RegisterSceneView(NetworkSession.GameplayViewId);
    }

    public NetClient Net { get; }
    public List<NetInstantiation> Instantiations { get; } = [];
    public List<(int ViewId, string Method, object?[] Args)> Calls { get; } = [];
    public List<(int ViewId, object?[] Values)> Streams { get; } = [];
    public List<NetPlayer> PlayersLeft { get; } = [];
    public List<int> Destroyed { get; } = [];

    public float CurrentPoints, TotalPoints;
    public Vector3 Position;
    public Vector3 Velocity = Vector3.Zero;
    public Quaternion Rotation = Quaternion.Identity;
    public int Gear = 2, Direction = 1;
    /// <summary>The loadout its car shows, sent by <see cref="SendLoadout"/> when set.</summary>
    public ZORV_CustomizationLoadout? Loadout;

    public void Join(HeadlessHost host, System.Net.IPEndPoint server, string room)
    {
        Assert.True(Net.ConnectTo(server));
        Assert.True(OnlineFixture.Until(host, () => Net.IsConnectedAndReady, 10, this), "the other player connects");
        Assert.True(Net.JoinRoom(room));
        Assert.True(OnlineFixture.Until(host, () => Net.InRoom, 10, this), "the other player joins the room");
    }

    public void OnSerializeView(ViewStream stream)
    {
        stream.SendNext(CurrentPoints);
        stream.SendNext(TotalPoints);
        var state = new ZORV_NetSync
        {
            gasInput = 0.5f, steerInput = 0.25f, engineRPM = 3000f, gear = Gear, engineRunning = true, direction = Direction,
            differentialOutputLeft = 10f, differentialOutputRight = 10f, lowBeamHeadLightsOn = true,
            correctPlayerPos = Position, correctPlayerRot = Rotation, currentVelocity = Velocity,
        };
        state.Write(stream, (ushort)Environment.TickCount);
    }

    /// <summary>Sends <see cref="Loadout"/> for the car of <paramref name="viewId"/> the way the game's own cars do.</summary>
    public void SendLoadout(int viewId)
    {
        if (Loadout is { } loadout) Assert.True(Net.Rpc(viewId, CarLoadoutSync.ReceiveCall, RpcTarget.Others, true, CarLoadoutCodec.Write(loadout)));
    }

    public void OnInstantiation(NetInstantiation instantiation) => Instantiations.Add(instantiation);
    public void OnRemoteCall(NetView view, string method, object?[] args, NetPlayer sender) => Calls.Add((view.ViewId, method, args));
    public void OnPlayerLeft(NetPlayer player) => PlayersLeft.Add(player);
    /// <summary>Each newcomer's properties as the room first showed them.</summary>
    public List<(string NickName, PropertyTable Properties)> PlayersEntered { get; } = [];
    public void OnPlayerEntered(NetPlayer player) => PlayersEntered.Add((player.NickName, player.CustomProperties.Clone()));
    public List<LevelRequest> LevelLoads { get; } = [];
    public void OnLevelLoad(LevelRequest level) => LevelLoads.Add(level);
    public void OnDestroy(int viewId) => Destroyed.Add(viewId);

    public void OnViewStream(NetView view, ViewStream stream)
    {
        var values = new object?[stream.Count];
        for (int i = 0; i < values.Length; i++) values[i] = stream.ReceiveNext();
        Streams.Add((view.ViewId, values));
    }

    public void Dispose() => Net.Dispose();
}
