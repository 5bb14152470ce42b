/*
 * Tests how ZORV_NetSync serializes and follows a car's state, and how NetworkSession picks its
 * server and holds back cars that arrive early. The first tests call FollowPose, Write and Read
 * directly and need no connection. The later ones run a headless host and wait with
 * OnlineFixture.Until, which has to be given the rival as well so that its client is dispatched.
 * Tests with region settings write them to a temporary data folder before the session is set up,
 * and dispose the host before deleting that folder.
 */
using System.Numerics;
using Sideways.Engine.Hosting;
using Sideways.Game.Content.Cars;
using Sideways.Game.Online;
using Sideways.Game.Scripts;
using Sideways.Net;
using Sideways.Vehicles.Components;
using static Sideways.Game.Tests.Online.OnlineFixture;

namespace Sideways.Game.Tests.Online;

/// <summary>How a copy follows its owner, the network pieces offline, the server fallback and players who come late.</summary>
public class NetSyncTests
{
    [Theory]
    // gap, velocity, age of the update, expected position after one 0.02 s step (all along +X from 0)
    [InlineData(1f, 0f, 0f, 0.1f)]        // a tenth of the gap per step
    [InlineData(14.9f, 0f, 0f, 1.49f)]    // still gliding
    [InlineData(15f, 0f, 0f, 15f)]        // snaps
    [InlineData(0f, 10f, 0.5f, 0.5f)]     // aims 5 ahead of the received position: a tenth of that
    [InlineData(20f, 10f, 0.5f, 20f)]     // a snap does not extrapolate
    public void A_copy_glides_a_share_of_the_gap_and_snaps_from_fifteen_units(float gap, float speed, float age, float expected)
    {
        // The rotation is a full radian away in each case, so the test sees whether it glides or
        // snaps along with the position.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var (position, rotation) = ZORV_NetSync.FollowPose(Vector3.Zero, Quaternion.Identity, new Vector3(gap, 0, 0), turned,
            new Vector3(speed, 0, 0), age, 0.02f);
        Assert.Equal(expected, position.X, 4);
        // Rotation makes the same choice as position, and the limit itself belongs to the snap: at
        // 14.9 it turns by a tenth, at 15 it takes the received rotation whole.
        var expectedRotation = gap >= ZORV_NetSync.SnapDistance ? turned : Quaternion.Lerp(Quaternion.Identity, turned, 0.1f);
        // Two equal unit quaternions have a dot product of 1, so this compares them with room for
        // rounding.
        Assert.True(Quaternion.Dot(expectedRotation, rotation) > 0.99999f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    // Every value differs from every other of its type in at least one of the three bit patterns of the flags, so a
    // swap of any two values of one type in the write or the read order fails one of these cases.
    public void The_car_state_goes_on_the_wire_in_its_one_order_and_is_read_back_into_the_same_fields(int flagBit)
    {
        string[] flags = ["changingGear", "engineStarting", "engineRunning", "lowBeamHeadLightsOn", "highBeamHeadLightsOn", "indicatorsLeft", "indicatorsRight", "indicatorsAll"];
        // Gives a flag the chosen bit of its index in the list. For example indicatorsRight has
        // index 6, binary 110, so it is false, true and true in cases 0, 1 and 2.
        bool Flag(string name) => ((Array.IndexOf(flags, name) >> flagBit) & 1) == 1;
        (string Field, object Value)[] wire =
        [
            ("gasInput", 0.1f), ("brakeInput", 0.2f), ("steerInput", -0.3f), ("handbrakeInput", 0.4f), ("boostInput", 0.5f),
            ("clutchInput", 0.6f), ("engineRPM", 4321f), ("gear", 3), ("changingGear", Flag("changingGear")),
            ("engineStarting", Flag("engineStarting")), ("engineRunning", Flag("engineRunning")), ("direction", -1),
            ("differentialOutputLeft", 120f), ("differentialOutputRight", 118f),
            ("lowBeamHeadLightsOn", Flag("lowBeamHeadLightsOn")), ("highBeamHeadLightsOn", Flag("highBeamHeadLightsOn")),
            ("indicatorsLeft", Flag("indicatorsLeft")), ("indicatorsRight", Flag("indicatorsRight")), ("indicatorsAll", Flag("indicatorsAll")),
            ("correctPlayerPos", new Vector3(10, 0.5f, -42)), ("correctPlayerRot", new Quaternion(0.5f, -0.5f, 0.5f, 0.5f)),
            ("currentVelocity", new Vector3(12, 0, -3)),
        ];
        using var host = new HeadlessHost();
        var owner = new Engine.Core.SceneObject(host, "Owner").AddComponent(new ZORV_NetSync { createNameText = false });
        var copy = new Engine.Core.SceneObject(host, "Copy").AddComponent(new ZORV_NetSync { createNameText = false });
        // Fields are set by name through reflection, so a renamed or missing field fails here and
        // is not silently skipped.
        foreach (var (field, value) in wire) typeof(ZORV_NetSync).GetField(field)!.SetValue(owner, value);

        var written = Customize.CustomizeFixture.Stream();
        owner.Write(written);
        Assert.Equal(wire.Select(w => w.Value), Customize.CustomizeFixture.Values(written));

        // The values go into a fresh stream, so reading starts at the first one, and into another
        // object, so a field that Read forgets keeps its default and shows up in the comparison.
        copy.Read(Customize.CustomizeFixture.Stream(Customize.CustomizeFixture.Values(written)));
        Assert.Equal(wire, wire.Select(w => (w.Field, typeof(ZORV_NetSync).GetField(w.Field)!.GetValue(copy)!)));
    }

    [Fact]
    public void A_bad_value_in_the_car_state_keeps_the_field_and_does_not_shift_the_values_after_it()
    {
        using var host = new HeadlessHost();
        var copy = new Engine.Core.SceneObject(host, "Copy").AddComponent(new ZORV_NetSync { createNameText = false });
        // Values that differ from what a careless read would store: gas would become NaN, and the
        // rotation a quaternion of length zero.
        copy.gasInput = 0.7f;
        copy.correctPlayerRot = Quaternion.Identity;
        // The 17 nulls cover handbrakeInput to correctPlayerPos. The zero quaternion therefore
        // lands on correctPlayerRot and the last vector on currentVelocity, the twenty-second
        // value.
        object?[] values = [float.NaN, 0.2f, "text", .. Enumerable.Repeat<object?>(null, 17), new Quaternion(0, 0, 0, 0), new Vector3(1, 2, 3)];
        copy.Read(Customize.CustomizeFixture.Stream(values));
        Assert.Equal((0.7f, 0.2f, 0f), (copy.gasInput, copy.brakeInput, copy.steerInput));
        Assert.Equal(Quaternion.Identity, copy.correctPlayerRot);
        // The last value arrives in its own field only if each bad one before it was taken off the
        // stream and not left for the next field.
        Assert.Equal(new Vector3(1, 2, 3), copy.currentVelocity);
    }

    [Fact]
    public void Offline_cars_carry_no_network_components_and_an_unconnected_sync_changes_nothing()
    {
        using var host = GameFixture.StartRace();
        var car = KX_GameplayManager.Instance!.currentPlayerCar!;
        Assert.Null(car.GetComponent<NetworkView>());
        Assert.Null(car.GetComponent<ZORV_NetSync>());

        // A car built straight from its template keeps them, and without a connection they stay inert.
        var template = host.Resources.LoadTemplate(CarCatalog.TemplateFolder + "Falcon")!;
        var pose = KX_GameplayManager.Instance.spawnPoints[2];
        var other = template.Instantiate(host, pose.Position, pose.Rotation).GetComponent<CarController>()!;
        var sync = other.GetComponent<ZORV_NetSync>()!;
        Assert.True(Vector3.Distance(pose.Position, sync.correctPlayerPos) < 0.05f, "the received pose starts where the car stands");
        // A false received pose and a reverse direction: a sync that was following would pull the
        // car towards the one and apply the other, so both serve as bait.
        sync.correctPlayerPos += new Vector3(5, 0, 0);
        sync.direction = -1;
        host.RunFrames(30);
        Assert.False(other.OverrideInputs || other.Simulation.OverrideEngine || other.Simulation.OverrideGearbox || other.Simulation.OverrideDifferential);
        Assert.False(other.Simulation.IsReverse);
        // The distance is not required to be zero, since the car is simulated and may settle a
        // little, but it stays well below the five units of the bait.
        Assert.True(Vector3.Distance(pose.Position, other.Rigid.Position) < 1f);
        Assert.Equal("", sync.nicknameText!.text);
    }

    [Fact]
    public void Without_an_answer_from_the_configured_server_the_game_plays_on_its_own()
    {
        var host = new HeadlessHost();
        host.Resources.DataFolder = Directory.CreateTempSubdirectory("sideways-regions-").FullName;
        try
        {
            // Binding to port 0 makes the system pick a free port. The socket is closed again at
            // the end of the using, so nothing answers there later.
            int deadPort;
            using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
                deadPort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
            File.WriteAllText(Path.Combine(host.Resources.DataFolder, NetworkSession.RegionSettingsFile),
                $$"""{ "fixedRegion": "", "servers": { "eu": "127.0.0.1:{{deadPort}}" } }""");
            // This session is added before the bootstrap runs, so the one under test gives up on
            // the dead address after 500 ms.
            host.AddSystem(new NetworkSession(host, options: new NetClientOptions { AppVersion = KX_Version.version, ConnectTimeoutMs = 500 }));
            Sideways.Game.Boot.GameBootstrap.Configure(host);
            var session = Session(host);
            Assert.True(session.Connect());
            // Right after Connect there is no server of the game's own yet; it may appear only
            // once the configured address has failed to answer.
            Assert.Null(session.EmbeddedServer);
            Assert.True(Until(host, () => session.Client.IsConnectedAndReady, 10), "connected to the game's own server");
            Assert.NotNull(session.EmbeddedServer);
            Assert.Equal("local", session.Client.Region);
        }
        finally
        {
            host.Dispose();
            Directory.Delete(host.Resources.DataFolder, true);
        }
    }

    [Fact]
    public void A_region_chosen_before_connecting_is_kept()
    {
        var host = new HeadlessHost();
        host.Resources.DataFolder = Directory.CreateTempSubdirectory("sideways-regions-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(host.Resources.DataFolder, NetworkSession.RegionSettingsFile), """{ "fixedRegion": "eu" }""");
            Sideways.Game.Boot.GameBootstrap.Configure(host);
            var session = Session(host);
            // The region in the file is taken over during setup, before any connection. The
            // assignment below then replaces it, and Connect must not load the old one again.
            Assert.Equal("eu", session.Client.FixedRegion);
            session.Client.FixedRegion = "ussc";
            Assert.True(session.Connect());
            Assert.True(Until(host, () => session.Client.IsConnectedAndReady, 10), "connected");
            // No address for the region: this machine's own server, under the chosen name.
            Assert.Equal("ussc", session.Client.Region);
            Assert.Equal("ussc", session.Client.FixedRegion);
        }
        finally
        {
            host.Dispose();
            Directory.Delete(host.Resources.DataFolder, true);
        }
    }

    [Fact]
    public void Cars_created_while_the_menu_shows_appear_and_register_once_the_race_scene_runs()
    {
        using var host = GameFixture.NewHost(frameTime: 0.02f);
        // Set before any scene loads, so that the race scene loaded later runs as an online race.
        Vehicles.Saving.KeyValueHelper.SetBool(host.Store, "Multiplayer", true);
        host.Scenes.LoadScene(0);
        Connect(host);
        CreateRoom(host, "Early");
        var session = Session(host);
        using var rival = new RawPlayer("Early Bird");
        rival.Join(host, session.EmbeddedServer!.LoopbackEndPoint, "Early");
        rival.Position = new Vector3(30, 1, 30);
        var view = rival.Net.Instantiate("Player Cars/Sparrow", rival.Position, Quaternion.Identity)!;
        view.Observer = rival;
        rival.Net.Rpc(NetworkSession.GameplayViewId, "NetworkPlayerSpawned", RpcTarget.All, true, view.ViewId);
        // The session counts the car as waiting instead of building it in the menu.
        Assert.True(Until(host, () => session.WaitingObjects == 1, 5, rival), "the rival's car waits in the menu");
        // Held back means not built at all: there is no view under its id and no networked car
        // among the registered vehicles.
        Assert.Null(session.FindView(view.ViewId));
        Assert.DoesNotContain(VehiclePackage.Vehicles, c => c.GetComponent<Sideways.Game.Online.NetworkView>() is not null);

        host.Scenes.LoadScene(1);
        // Two entries mean the player's own car and the rival's. The rival sends nothing again, so
        // its earlier announcement has to survive the scene change.
        Assert.True(Until(host, () => KX_GameplayManager.Instance is { raceStarted: true } m && m.allNetworkPlayers.Count == 2, 5, rival),
            "both cars register in the race");
        var copy = session.FindView(view.ViewId)!.GetComponent<KX_PlayerManager>()!;
        Assert.True(copy.IsRemoteCopy);
        // The manager files cars under their view id, so the car found through the session and the
        // registered one must be the same object.
        Assert.Same(copy, KX_GameplayManager.Instance!.allNetworkPlayers[view.ViewId]);
    }
}
