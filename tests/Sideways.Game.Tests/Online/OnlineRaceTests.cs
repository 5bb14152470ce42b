using System.Numerics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Vehicles.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Race.Components;
using static Sideways.Game.Tests.Online.OnlineFixture;

namespace Sideways.Game.Tests.Online;

/// <summary>Online races on the game's own relay, with a bare client in the room as the other player.</summary>
public class OnlineRaceTests
{
    [Theory]
    [InlineData(false, "Not connected to the server! Returning back to the lobby...")]
    [InlineData(true, "Not in a room! Returning back to the lobby...")]
    public void An_online_start_without_a_connection_or_a_room_goes_back_to_scene_zero_and_spawns_nothing(bool connected, string error)
    {
        using var host = OnlineHost();
        if (connected) Connect(host);
        using var log = new LogCapture();
        host.Scenes.LoadScene(1);
        host.WaitUntil(() => log.Errors.Contains(error), 2, "the error: " + error);
        host.RunFrames(3);
        Assert.Equal(0, host.Scenes.ActiveScene.BuildIndex);
        // Scene 0 shows the showroom's cars (without network components); no race car was made.
        Assert.DoesNotContain(VehiclePackage.Vehicles, c => c.GetComponent<Sideways.Game.Online.NetworkView>() is not null);
        Assert.DoesNotContain(log.Messages, m => m == "Spawning player");
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 }, 4, new[] { 0, 1, 2, 3 })]
    // Actors 1 and 2 left and two newcomers took 5 and 6: still four points.
    [InlineData(new[] { 3, 4, 5, 6 }, 4, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 2, 7 }, 4, new[] { 0, 1 })]
    [InlineData(new[] { 1, 2, 3 }, 2, new[] { 0, 1, 0 })]
    [InlineData(new[] { 4 }, 1, new[] { 0 })]
    public void Every_player_of_the_room_spawns_at_its_own_point(int[] actors, int points, int[] expected) =>
        Assert.Equal(expected, actors.Select(a => KX_GameplayManager.SpawnPointIndex(a, actors, points)));

    [Fact]
    public void Two_players_see_each_others_cars_and_quitting_leaves_the_room()
    {
        using var host = OnlineHost();
        Connect(host);
        CreateRoom(host, "Harbour");
        var session = Session(host);
        using var rival = new RawPlayer("Rival");
        rival.Join(host, session.EmbeddedServer!.LoopbackEndPoint, "Harbour");

        host.Scenes.LoadScene(1);
        Assert.True(Until(host, () => KX_GameplayManager.Instance is { raceStarted: true }, 5, rival), "the online race starts");
        var manager = KX_GameplayManager.Instance!;
        Assert.False(manager.offlineMode);
        Assert.Equal(GameType.CountDown, manager.gameType);

        // The game is the room's lowest actor: its car stands at the first spawn point, created through the room.
        var mine = manager.currentPlayerCar!;
        var myView = mine.GetComponent<NetworkView>()!;
        Assert.True(myView.IsMine);
        Assert.True(Vector3.Distance(manager.spawnPoints[0].Position, mine.Transform.Position) < 1.5f);
        Assert.Same(mine, VehiclePackage.ActivePlayerVehicle);

        // The rival sees the car created and registered once, and its stream in the agreed order.
        Assert.True(Until(host, () => rival.Streams.Count(s => s.ViewId == myView.ViewId) >= 3, 5, rival), "the car streams to the rival");
        var created = Assert.Single(rival.Instantiations);
        Assert.Equal("Player Cars/Sparrow", created.Template);
        Assert.Equal(myView.ViewId, created.View.ViewId);
        Assert.True(Vector3.Distance(manager.spawnPoints[0].Position, created.Position) < 0.01f);
        var call = Assert.Single(rival.Calls, c => c.ViewId == NetworkSession.GameplayViewId);
        Assert.Equal("NetworkPlayerSpawned", call.Method);
        Assert.Equal([myView.ViewId], call.Args);
        // The loadout comes once as a call of the car's own, not in every update.
        Assert.True(Until(host, () => rival.Calls.Any(c => c.ViewId == myView.ViewId), 5, rival), "the loadout reaches the rival");
        var loadout = Assert.Single(rival.Calls, c => c.ViewId == myView.ViewId);
        Assert.Equal(CarLoadoutSync.ReceiveCall, loadout.Method);
        Assert.Equal(CarLoadoutCodec.Size, Assert.IsType<byte[]>(Assert.Single(loadout.Args)).Length);
        // Each update: the score while it changes (two floats), then the car's state as one array.
        var values = rival.Streams.Last(s => s.ViewId == myView.ViewId).Values;
        Assert.Contains(values.Length, new[] { 1, 3 });
        Assert.All(values[..^1], v => Assert.IsType<float>(v));
        var state = new ZORV_NetSync();
        Assert.True(CarStateCodec.TryRead(Assert.IsType<byte[]>(values[^1]), state, out _));
        Assert.True(Vector3.Distance(mine.Rigid.Position, state.correctPlayerPos) < 2f);
        Assert.True(state.engineRunning, "engine running");

        // The rival's car: created here as a remote copy; its spawn call arrives twice but registers once.
        var start = manager.spawnPoints[2];
        rival.Position = start.Position;
        rival.Rotation = start.Rotation;
        var rivalView = rival.Net.Instantiate("Player Cars/Sparrow", start.Position, start.Rotation)!;
        rivalView.Observer = rival;
        rival.Net.Rpc(NetworkSession.GameplayViewId, "NetworkPlayerSpawned", RpcTarget.All, true, rivalView.ViewId);
        rival.Net.Rpc(NetworkSession.GameplayViewId, "NetworkPlayerSpawned", RpcTarget.All, true, rivalView.ViewId);
        // Calls from one player arrive in order: once a later one is here, both spawn calls were handled.
        using (var log = new LogCapture())
        {
            rival.Net.Rpc(NetworkSession.GameplayViewId, "NetworkPlayerSpawned", RpcTarget.All, false, 999_999);
            Assert.True(Until(host, () => log.Contains("no car with view 999999"), 5, rival), "the rival's calls arrive");
        }
        Assert.Equal([myView.ViewId, rivalView.ViewId], manager.allNetworkPlayers.Keys.Order());
        Assert.Equal(2, manager.allNetworkPlayersInOrder.Count);

        var copy = session.FindView(rivalView.ViewId)!.GetComponent<KX_PlayerManager>()!;
        var copyCar = copy.CarController!;
        var sync = copy.GetComponent<ZORV_NetSync>()!;
        Assert.True(copy.IsRemoteCopy);
        Assert.False(mine.GetComponent<KX_PlayerManager>()!.IsRemoteCopy);
        Assert.True(copyCar.OverrideInputs && copyCar.Simulation.OverrideEngine && copyCar.Simulation.OverrideGearbox);
        Assert.False(mine.OverrideInputs || mine.Simulation.OverrideEngine || mine.Simulation.OverrideGearbox);
        Assert.Equal("Rival", sync.nicknameText!.text);
        Assert.Equal("", mine.GetComponent<ZORV_NetSync>()!.nicknameText!.text);
        Assert.Equal(("Rival", false), KX_UI_NetworkPlayerScore.Owner(copy));
        Assert.Equal((session.Client.NickName, true), KX_UI_NetworkPlayerScore.Owner(mine.GetComponent<KX_PlayerManager>()!));

        // The copy glides to a pose a few metres on, and jumps to one far away.
        rival.Position = start.Position + new Vector3(6, 0, 0);
        Assert.True(Until(host, () => Flat(copyCar.Rigid.Position, rival.Position) < 0.3f, 5, rival), "the copy glides to the streamed pose");
        rival.Position = start.Position + new Vector3(60, 0, 0);
        Assert.True(Until(host, () => Flat(copyCar.Rigid.Position, rival.Position) < 0.3f, 1, rival), "the copy jumps to a far pose");
        Assert.Equal(3000f, copyCar.Simulation.EngineRpm, 1f);
        Assert.True(copyCar.Lights!.LowBeamHeadLightsOn);

        // The streamed direction drives the copy's gearbox: −1 and 0 are reverse, 1 forward.
        foreach (var (direction, reverse) in new[] { (-1, true), (1, false), (0, true), (1, false) })
        {
            rival.Direction = direction;
            Assert.True(Until(host, () => sync.direction == direction, 2, rival), $"direction {direction} arrives");
            Assert.True(Until(host, () => copyCar.Simulation.IsReverse == reverse, 0.1, rival), $"direction {direction}: reverse {reverse}");
        }

        // The owner's points show on the copy after the physics step that follows their arrival; the copy never scores.
        rival.CurrentPoints = 50;
        rival.TotalPoints = 900;
        Assert.True(Until(host, () => copy.n_totalDriftPoints == 900, 5, rival), "the points arrive");
        Assert.Equal((50f, 900f), (copy.currentDriftPoints, copy.totalDriftPoints));
        Assert.Equal(0, copy.BankedDrifts);
        Assert.Equal(0f, copy.totalDriftCoins);
        host.RunFrames(1);
        Assert.Equal([copy, mine.GetComponent<KX_PlayerManager>()!], manager.allNetworkPlayersInOrder);

        // Pausing online never stops time: the others race on.
        float scale = host.Time.TimeScale;
        manager.Pause();
        Assert.Equal(scale, host.Time.TimeScale);
        manager.Pause();

        // Calls the game does not offer, or with the wrong arguments, are refused with a logged error.
        using (var log = new LogCapture())
        {
            rival.Net.Rpc(NetworkSession.GameplayViewId, "Quit", RpcTarget.All, false);
            rival.Net.Rpc(NetworkSession.GameplayViewId, "NetworkPlayerSpawned", RpcTarget.All, false, "not a view");
            Assert.True(Until(host, () => log.Errors.Count(e => e.StartsWith("Remote call", StringComparison.Ordinal)) == 2, 5, rival),
                "both calls are refused");
            Assert.True(session.Client.InRoom && manager.raceStarted);
            Assert.Equal(2, manager.allNetworkPlayers.Count);
        }

        // A car that leaves the owner's scene leaves the room with it.
        int myViewId = myView.ViewId;
        host.Objects.Destroy(mine.SceneObject);
        Assert.True(Until(host, () => rival.Destroyed.Contains(myViewId), 5, rival), "the rival sees the car go");

        // Quitting leaves the room, then goes back to scene 0.
        manager.Quit();
        Assert.True(Until(host, () => !session.Client.InRoom && host.Scenes.ActiveScene.BuildIndex == 0, 5, rival), "left the room for scene 0");
        Assert.True(Until(host, () => rival.PlayersLeft.Count == 1, 5, rival), "the rival sees the game leave");
        Assert.True(session.Client.IsConnectedAndReady);
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
