/*
 * Follows a car's state from its owner to the copy in another player's game: ZORV_NetSync.Write
 * turns the fields into one byte array that CarStateCodec can read, Read takes it in, Step moves
 * the copy toward it and Predict carries it forward over its age. KX_PlayerManager puts the score
 * ahead of that array in the same stream, so each reader must leave what is not its own. The codec
 * and blending tests pass streams by hand, without a connection. The last three run a
 * NetworkSession and wait through OnlineFixture.Until, which keeps frames to the wall clock.
 */
using System.Numerics;
using Sideways.Engine.Hosting;
using Sideways.Game.Content.Cars;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Vehicles.Components;
using Sideways.Game.Common.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Race.Components;
using static Sideways.Game.Tests.Online.OnlineFixture;

namespace Sideways.Game.Tests.Online;

/// <summary>How a copy follows its owner, the network pieces offline, the server fallback and players who come late.</summary>
public class NetSyncTests
{
    [Theory]
    // velocity, change of velocity, turn rate about +Y (rad/s), age: expected position along X and yaw (rad)
    [InlineData(10f, 0f, 0f, 0.1f, 1f, 0f)]         // textbook: received + velocity × age
    [InlineData(10f, 4f, 0f, 0.1f, 1.02f, 0f)]      // plus half the change of velocity × age²
    [InlineData(0f, 0f, 2f, 0.1f, 0f, 0.2f)]        // turns at the received rate
    [InlineData(10f, 0f, 0f, 2f, 3.5f, 0f)]         // a silent owner is carried 0.35 s, no further
    [InlineData(10f, 0f, 0f, -1f, 0f, 0f)]          // a state from the future is not carried back
    public void A_received_state_is_carried_forward_over_its_age(float speed, float acceleration, float turn, float age, float x, float yaw)
    {
        var (position, rotation, velocity) = ZORV_NetSync.Predict(Vector3.Zero, Quaternion.Identity, new Vector3(speed, 0, 0),
            new Vector3(acceleration, 0, 0), new Vector3(0, turn, 0), age);
        Assert.Equal(x, position.X, 4);
        // A turn about Y alone gives the quaternion Y = sin(yaw / 2), so twice the arcsine brings
        // the yaw back: 2 rad/s over 0.1 s is 0.2 rad, held as Y ≈ 0.0998.
        Assert.Equal(yaw, 2 * MathF.Asin(rotation.Y), 4);
        // Velocity is expected to use the same limited age as position: the second row ends at 10
        // + 4 × 0.1 = 10.4.
        Assert.Equal(speed + acceleration * Math.Clamp(age, 0f, ZORV_NetSync.MaxExtrapolation), velocity.X, 4);
    }

    [Theory]
    // how far the new state puts the car from where the copy shows it, and whether the copy goes straight there
    [InlineData(1f, false)]
    [InlineData(14.9f, false)]
    [InlineData(15f, true)]
    public void A_new_state_is_blended_in_over_a_few_steps_unless_it_is_far_away(float jump, bool snaps)
    {
        using var host = new HeadlessHost();
        var sync = new Engine.Core.SceneObject(host, "Copy").AddComponent(new ZORV_NetSync { createNameText = false });
        // Before a state has arrived, Step must hand back the pose it was given, which makes zero
        // the known start of the gap.
        var (shown, _, _) = sync.Step(0f, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(Vector3.Zero, shown);

        // The owner works without a scene object here. Its written values go into a second stream
        // in place of the network, and correctPlayerPos is the pose sent on the owner and the pose
        // to reach on the copy.
        var owner = new ZORV_NetSync { correctPlayerPos = new Vector3(jump, 0, 0) };
        var stream = Customize.CustomizeFixture.Stream();
        owner.Write(stream, 100);
        Assert.True(sync.Read(Customize.CustomizeFixture.Stream(Customize.CustomizeFixture.Values(stream)), 0f));
        // Each step starts where the last one left the copy (no physics moves it here).
        var at = Vector3.Zero;
        // The lambda stores each result in "at" for the next step, so the query must run once and
        // in order. ToArray sees to that; enumerating the lazy query again would move the copy
        // further.
        var path = Enumerable.Range(0, 15).Select(_ => (at = sync.Step(0f, at, Quaternion.Identity).Position).X).ToArray();
        if (snaps)
        {
            Assert.Equal(jump, path[0], 3);
            return;
        }
        // No step moves the copy by more than its share of the gap, and it has arrived within fifteen.
        var steps = path.Zip([0f, .. path]).Select(p => p.First - p.Second).ToArray();
        // The lower bound of 0 also rules out overshoot, because a copy that passed its target
        // would have to step back. The small addition allows for float rounding.
        Assert.All(steps, d => Assert.InRange(d, 0f, jump * ZORV_NetSync.BlendPerStep + 1e-4f));
        Assert.InRange(sync.LargestStepCorrection, 0f, jump * ZORV_NetSync.BlendPerStep + 1e-4f);
        Assert.Equal(jump, path[^1], 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    // Every flag differs from every other in at least one of the three bit patterns, so two swapped flags fail a case.
    public void The_car_state_crosses_the_wire_in_36_bytes_and_comes_back_within_its_steps(int flagBit)
    {
        string[] flags = ["changingGear", "engineStarting", "engineRunning", "lowBeamHeadLightsOn", "highBeamHeadLightsOn", "indicatorsLeft", "indicatorsRight", "indicatorsAll"];
        var owner = new ZORV_NetSync
        {
            gasInput = 0.1f, brakeInput = 0.2f, steerInput = -0.3f, handbrakeInput = 0.4f, boostInput = 0.5f, clutchInput = 0.6f,
            engineRPM = 4321f, gear = 3, direction = -1, differentialOutputLeft = 120f, differentialOutputRight = 118f,
            correctPlayerPos = new Vector3(1234.5f, 0.5f, -4321.25f), correctPlayerRot = Quaternion.Normalize(new Quaternion(0.1f, -0.7f, 0.2f, -0.6f)),
            currentVelocity = new Vector3(42.17f, -1.5f, -3.01f),
        };
        // Reads one bit of the flag's index: indicatorsRight is 6, binary 110, so it is off for
        // flagBit 0 and on for 1 and 2. Three bits tell eight flags apart, so a ninth needs a
        // fourth case. The names must match public fields, or GetField returns null and the test
        // throws.
        foreach (var f in flags) typeof(ZORV_NetSync).GetField(f)!.SetValue(owner, ((Array.IndexOf(flags, f) >> flagBit) & 1) == 1);
        var written = Customize.CustomizeFixture.Stream();
        // 65535 is the largest ushort, so a stamp stored in fewer than 16 bits would not come back
        // equal.
        owner.Write(written, 65535);
        var bytes = Assert.IsType<byte[]>(Assert.Single(Customize.CustomizeFixture.Values(written)));
        Assert.Equal(CarStateCodec.Size, bytes.Length);

        var copy = new ZORV_NetSync();
        Assert.True(CarStateCodec.TryRead(bytes, copy, out ushort sent));
        Assert.Equal(65535, sent);
        foreach (var f in flags) Assert.Equal(typeof(ZORV_NetSync).GetField(f)!.GetValue(owner), typeof(ZORV_NetSync).GetField(f)!.GetValue(copy));
        Assert.Equal((3, -1, 4321f), (copy.gear, copy.direction, copy.engineRPM));
        // Each value may be off by one step of its own scale. A gas input of 0.1 is 25.5 steps of
        // 1/255, so it cannot come back exactly, but either neighbouring step passes.
        foreach (var (a, b, step) in new[] { (owner.gasInput, copy.gasInput, 1 / 255f), (owner.brakeInput, copy.brakeInput, 1 / 255f),
            (owner.steerInput, copy.steerInput, 1 / 127f), (owner.handbrakeInput, copy.handbrakeInput, 1 / 255f),
            (owner.boostInput, copy.boostInput, 1 / 255f), (owner.clutchInput, copy.clutchInput, 1 / 255f),
            (owner.differentialOutputLeft, copy.differentialOutputLeft, 0.1f), (owner.differentialOutputRight, copy.differentialOutputRight, 0.1f) })
            Assert.InRange(b - a, -step, step);
        // The limit is on the straight-line distance over three axes. Rounding each axis to the
        // nearest step costs at most √3/2 ≈ 0.87 of a step, while cutting off fractions could cost
        // up to 1.73 and fail.
        Assert.True(Vector3.Distance(owner.correctPlayerPos, copy.correctPlayerPos) <= CarStateCodec.PositionStep);
        Assert.True(Vector3.Distance(owner.currentVelocity, copy.currentVelocity) <= CarStateCodec.VelocityStep);
        // A quaternion and its negative are the same rotation, so the absolute value accepts
        // either sign from the codec.
        Assert.True(MathF.Abs(Quaternion.Dot(owner.correctPlayerRot, copy.correctPlayerRot)) > 0.99999f, "the rotation comes back within a tenth of a degree");
    }

    /// <summary>
    /// The last two rows are ties: four components of equal size, then two of equal size and
    /// opposite sign. Whichever is taken as the largest, the rotation must survive.
    /// </summary>
    [Theory]
    // a unit quaternion per case, each with another component largest and signs both ways
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, 0f)]
    [InlineData(0f, 0f, 0.6f, -0.8f)]
    [InlineData(0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData(-0.70710678f, 0f, 0f, 0.70710678f)]
    public void Rotations_pack_into_their_three_smallest_components(float x, float y, float z, float w)
    {
        var q = new Quaternion(x, y, z, w);
        var back = CarStateCodec.UnpackRotation(CarStateCodec.PackRotation(q))!.Value;
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{q} came back as {back}");
    }

    [Fact]
    public void Positions_and_speeds_beyond_the_range_are_clamped_and_bad_values_are_left_alone()
    {
        // Each bad value sits beside good ones: NaN between two clamped coordinates, and an
        // all-zero quaternion, which is no rotation at all. TryRead must still accept the whole
        // state.
        var owner = new ZORV_NetSync { correctPlayerPos = new Vector3(1e6f, float.NaN, -1e6f), currentVelocity = new Vector3(500f, 0, 0), gasInput = float.NaN, correctPlayerRot = default };
        var bytes = new byte[CarStateCodec.Size];
        CarStateCodec.Write(owner, 0, bytes);
        var copy = new ZORV_NetSync();
        Assert.True(CarStateCodec.TryRead(bytes, copy, out _));
        Assert.Equal(new Vector3(32768f, 0f, -32768f), copy.correctPlayerPos, new ToleranceComparer(0.01f));
        Assert.Equal(327.67f, copy.currentVelocity.X, 2);
        Assert.Equal(0f, copy.gasInput);
        Assert.Equal(Quaternion.Identity, copy.correctPlayerRot);

        // In a stream, anything but a car state of the right length is left for whoever reads next.
        using var host = new HeadlessHost();
        var reader = new Engine.Core.SceneObject(host, "Copy").AddComponent(new ZORV_NetSync { createNameText = false });
        // A marker: if either refused read below applied anything to the input, 0.7 would be gone.
        reader.gasInput = 0.7f;
        var stream = Customize.CustomizeFixture.Stream([new byte[CarStateCodec.Size - 1], 0.5f]);
        Assert.False(reader.Read(stream, 0f));
        Assert.False(reader.Read(Customize.CustomizeFixture.Stream([0.5f]), 0f));
        Assert.Equal(0.7f, reader.gasInput);
    }

    [Fact]
    public void The_score_goes_while_it_changes_a_few_updates_after_and_now_and_then_when_steady()
    {
        using var host = new HeadlessHost();
        var owner = new Engine.Core.SceneObject(host, "Owner").AddComponent(new KX_PlayerManager());
        var copy = new Engine.Core.SceneObject(host, "Copy").AddComponent(new KX_PlayerManager());
        var sent = new List<int>();
        // Runs long enough to show the one steady resend at 12 + 20 = 32, which has no repeats of
        // its own, and ends before the next would fall due at 52.
        for (int update = 0; update < 45; update++)
        {
            if (update == 10) owner.currentDriftPoints = 120;
            var stream = Customize.CustomizeFixture.Stream();
            owner.OnSerializeView(stream);
            var values = Customize.CustomizeFixture.Values(stream);
            if (values.Length > 0) sent.Add(update);
            // The copy gets the car state on every update, so on quiet ones the byte array comes
            // first and must not be taken for a score.
            copy.OnSerializeView(Customize.CustomizeFixture.Stream([.. values, new byte[CarStateCodec.Size]]));
        }
        // The first score and its two repeats, the change at 10 and its two repeats, then 20 updates after the last.
        Assert.Equal([0, 1, 2, 10, 11, 12, 32], sent);
        Assert.Equal(120, copy.n_currentDriftPoints);

        // A stream without the score leaves the copy's as it was and the car's state for the sync.
        var state = Customize.CustomizeFixture.Stream([new byte[CarStateCodec.Size]]);
        copy.OnSerializeView(state);
        Assert.Equal(120, copy.n_currentDriftPoints);
        // Succeeds only if the byte array is still next in the stream, which shows that the score
        // reader did not consume it.
        Assert.True(state.TryReceiveNext(out byte[] _));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// A NaN in either vector makes the distance NaN and this comparison false, so a NaN that
        /// came through the codec fails the test.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash, and nearness cannot be hashed, so all get
        /// the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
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
        // Bait for a sync that acts without a connection: following this pose would carry the car
        // 5 units and the direction would put it in reverse. The limit of 1 below leaves room for
        // the car to settle.
        sync.correctPlayerPos += new Vector3(5, 0, 0);
        sync.direction = -1;
        host.RunFrames(30);
        Assert.False(other.OverrideInputs || other.Simulation.OverrideEngine || other.Simulation.OverrideGearbox || other.Simulation.OverrideDifferential);
        Assert.False(other.Simulation.IsReverse);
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
            int deadPort;
            // Port 0 lets the system pick a free port. Closing the probe at the end of the block
            // leaves an address where nothing of this test listens.
            using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
                deadPort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
            File.WriteAllText(Path.Combine(host.Resources.DataFolder, NetworkSession.RegionSettingsFile),
                $$"""{ "fixedRegion": "", "servers": { "eu": "127.0.0.1:{{deadPort}}" } }""");
            // The settings file is written before this point. Half a second for the dead address
            // leaves most of the ten-second wait below for the fallback.
            host.AddSystem(new NetworkSession(host, options: new NetClientOptions { AppVersion = KX_Version.version, ConnectTimeoutMs = 500 }));
            Sideways.Game.Boot.GameBootstrap.Configure(host);
            var session = Session(host);
            Assert.True(session.Connect());
            // Connect only starts the attempt and returns true even for a dead address, so the
            // game's own server must not exist until that attempt has failed.
            Assert.Null(session.EmbeddedServer);
            Assert.True(Until(host, () => session.Client.IsConnectedAndReady, 10), "connected to the game's own server");
            Assert.NotNull(session.EmbeddedServer);
            Assert.Equal("local", session.Client.Region);
        }
        finally
        {
            // The host goes first, so that it no longer uses the data folder when that is deleted.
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
            Assert.Equal("eu", session.Client.FixedRegion);
            // Differs from the region in the settings file, so a Connect that applied the file
            // again would show up as "eu" below.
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
        Vehicles.Saving.KeyValueHelper.SetBool(host.Store, "Multiplayer", true);
        host.Scenes.LoadScene(0);
        Connect(host);
        CreateRoom(host, "Early");
        var session = Session(host);
        using var rival = new RawPlayer("Early Bird");
        // Needs the game to be connected already, because the embedded server whose address is
        // used here exists only after that.
        rival.Join(host, session.EmbeddedServer!.LoopbackEndPoint, "Early");
        rival.Position = new Vector3(30, 1, 30);
        var view = rival.Net.Instantiate("Player Cars/Sparrow", rival.Position, Quaternion.Identity)!;
        view.Observer = rival;
        // Sent once, while the menu still shows, and not repeated after the scene change, so the
        // race must register the rival from what arrived earlier.
        rival.Net.Rpc(NetworkSession.GameplayViewId, "NetworkPlayerSpawned", RpcTarget.All, true, view.ViewId);
        // The rival is passed along so that its client is dispatched between frames; without that
        // its messages would not move.
        Assert.True(Until(host, () => session.WaitingObjects == 1, 5, rival), "the rival's car waits in the menu");
        Assert.Null(session.FindView(view.ViewId));
        Assert.DoesNotContain(VehiclePackage.Vehicles, c => c.GetComponent<Sideways.Game.Online.NetworkView>() is not null);

        host.Scenes.LoadScene(1);
        // Two entries are the game's own car and the rival's. The pattern also covers the frames
        // in which the gameplay manager does not exist yet.
        Assert.True(Until(host, () => KX_GameplayManager.Instance is { raceStarted: true } m && m.allNetworkPlayers.Count == 2, 5, rival),
            "both cars register in the race");
        var copy = session.FindView(view.ViewId)!.GetComponent<KX_PlayerManager>()!;
        Assert.True(copy.IsRemoteCopy);
        Assert.Same(copy, KX_GameplayManager.Instance!.allNetworkPlayers[view.ViewId]);
    }
}
