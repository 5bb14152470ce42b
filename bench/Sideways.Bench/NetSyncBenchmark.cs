using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Scenes;
using Sideways.Game;
using Sideways.Game.Boot;
using Sideways.Game.Content.Cars;
using Sideways.Game.Scenes.Levels;
using Sideways.Game.Scripts;
using Sideways.Net;
using Sideways.Net.Protocol;
using Sideways.Vehicles.Components;

namespace Sideways.Bench;

/// <summary>
/// How far a remote copy stands from its owner's true pose. The owner drives level 1 with the demo driver; every
/// 50 ms its car's whole view stream (scorer, sync, loadout) is encoded as the client sends it and handed, 50 ms later
/// (a 100 ms round trip), to a copy of the car in a second world of the same level, which follows it with the sync's
/// own step. Both worlds run in lock step; the error is the distance between the two bodies after each frame. The
/// baseline is the same run without counting the age the state already had when it arrived.
/// </summary>
public sealed class NetSyncBenchmark : IBenchmark
{
    private const float FrameTime = 1f / 60f;
    private const int SendEveryFrames = 3;   // 20 updates per second
    private const int OneWayFrames = 3;      // 50 ms each way
    private const float WarmUpSeconds = 4f;
    private const float MeasureSeconds = 90f;
    private const int ViewId = 1001;
    private const int UdpIpBytes = 28;

    public string Name => "sync";
    public string Description => "remote copy vs its owner at 100 ms round trip, 20 updates/s, demo driver: p50/p95 m; bytes per car update";

    public int Run(string[] args)
    {
        Sideways.Engine.Logging.Log.ToConsole = false;
        var asReceived = Measure(compensate: false, out _, out _);
        var ours = Measure(compensate: true, out int bytes, out var parts);
        Print("received state as it is (baseline)", asReceived);
        Print("state aged by half the round trip", ours);
        Console.WriteLine(F($"ratio p95 ours / baseline: {ours.P95 / asReceived.P95:F2}x (target p95 <= 0.5 m)"));
        Console.WriteLine(F($"car update (scorer 2 + sync {ZORV_NetSync.StreamValueCount} + loadout {ZORV_Customizer.StreamValueCount} values): message {bytes} B to the relay, {bytes + 1} B from it; on the wire {bytes + LiteNetLib.NetConstants.ChanneledHeaderSize + UdpIpBytes} B with LiteNetLib's {LiteNetLib.NetConstants.ChanneledHeaderSize} B and UDP/IPv4's {UdpIpBytes} B"));
        Console.WriteLine(F($"  of which typed values: scorer {parts.Scorer} B, sync {parts.Sync} B, loadout {parts.Loadout} B; at 20 updates/s {(bytes + LiteNetLib.NetConstants.ChanneledHeaderSize + UdpIpBytes) * 20 / 1024f:F1} KiB/s per car to the relay"));
        return ours.P95 <= 0.5f ? 0 : 1;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static void Print(string name, Result r) =>
        Console.WriteLine(F($"{name,-36} p50 {r.P50:F3} m, p95 {r.P95:F3} m, max {r.Max:F2} m over {r.Samples} frames at {r.MeanSpeed * 3.6f:F0} km/h mean; {r.Snaps} snaps"));

    private sealed record Result(float P50, float P95, float Max, int Samples, float MeanSpeed, int Snaps);

    private static Result Measure(bool compensate, out int updateBytes, out (int Scorer, int Sync, int Loadout) parts)
    {
        // The copy's world first: the owner's race then holds the game's one active player car.
        using var remote = NewHost();
        remote.Scenes.LoadScene(new CopyWorldScene());
        remote.RunFrames(3);

        using var owner = NewHost();
        GameBootstrap.AddDemoDriver(owner);
        owner.Scenes.LoadScene(1);
        owner.RunUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 5);
        var ownerCar = KX_GameplayManager.Instance!.currentPlayerCar!;
        var scorer = ownerCar.GetComponent<KX_PlayerManager>()!;
        var customizer = ownerCar.GetComponent<ZORV_Customizer>()!;
        // Offline cars lose their sync; this one only reads the owner's car.
        var encoder = new SceneObject(owner, "Encoder").AddComponent(new ZORV_NetSync { createNameText = false });

        remote.MakeCurrent();
        var template = remote.Resources.LoadTemplate(CarCatalog.TemplateFolder + ownerCar.SceneObject.Name)!;
        var copyObject = template.Instantiate(remote, ownerCar.Rigid.Position, ownerCar.Rigid.Rotation);
        var copyCar = copyObject.GetComponent<CarController>()!;
        var copySync = copyObject.GetComponent<ZORV_NetSync>()!;
        INetViewObserver[] readers = [copyObject.GetComponent<KX_PlayerManager>()!, copySync, copyObject.GetComponent<ZORV_Customizer>()!];
        copyCar.OverrideInputs = true;
        copyCar.Simulation.OverrideEngine = copyCar.Simulation.OverrideClutch = copyCar.Simulation.OverrideGearbox = copyCar.Simulation.OverrideDifferential = true;
        copyObject.AddComponent(new CopyStep { sync = copySync, car = copyCar, latency = compensate ? OneWayFrames * FrameTime : 0f });

        // Streams go out and come in where the client handles them: in each host's start of frame.
        var link = new Link();
        owner.AddSystem(new Sender(link, () =>
        {
            var stream = Writing();
            scorer.OnSerializeView(stream);
            encoder.Capture(ownerCar.Simulation);
            encoder.Write(stream);
            customizer.OnSerializeView(stream);
            return Values(stream);
        }));
        remote.AddSystem(new Receiver(link, readers));

        var errors = new List<float>();
        float speedSum = 0;
        int snaps = 0;
        int warmUp = (int)(WarmUpSeconds / FrameTime), total = warmUp + (int)(MeasureSeconds / FrameTime);
        for (int frame = 0; frame < total; frame++)
        {
            link.Frame = frame;
            owner.MakeCurrent();
            owner.RunFrames(1);
            remote.MakeCurrent();
            var before = copyCar.Rigid.Position;
            remote.RunFrames(1);
            if (Vector3.Distance(before, copyCar.Rigid.Position) >= ZORV_NetSync.SnapDistance) snaps++;
            if (frame < warmUp) continue;
            errors.Add(Vector3.Distance(ownerCar.Rigid.Position, copyCar.Rigid.Position));
            speedSum += ownerCar.Rigid.Velocity.Length();
        }
        updateBytes = link.MessageBytes;
        int sync = ZORV_NetSync.StreamValueCount;
        parts = (ValueBytes(link.LastValues.Take(2)), ValueBytes(link.LastValues.Skip(2).Take(sync)), ValueBytes(link.LastValues.Skip(2 + sync)));
        errors.Sort();
        return new Result(errors[errors.Count / 2], errors[(int)(errors.Count * 0.95)], errors[^1], errors.Count, speedSum / errors.Count, snaps);
    }

    /// <summary>Bytes of these values as tagged values on the wire (without the list's count).</summary>
    private static int ValueBytes(IEnumerable<object?> values)
    {
        var w = new WireWriter();
        foreach (var v in values) w.WriteValue(v);
        return w.Length;
    }

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(FrameTime);
        host.Resources.DataFolder = Path.Combine(Path.GetTempPath(), "sideways-bench-none");
        GameBootstrap.Configure(host);
        return host;
    }

    // The client makes its streams itself; the benchmark makes them the same way.
    private static ViewStream Writing() =>
        (ViewStream)Activator.CreateInstance(typeof(ViewStream), BindingFlags.NonPublic | BindingFlags.Instance, null, [new List<object?>()], null)!;

    private static ViewStream Reading(object?[] values) =>
        (ViewStream)Activator.CreateInstance(typeof(ViewStream), BindingFlags.NonPublic | BindingFlags.Instance, null, [values, null], null)!;

    private static IReadOnlyList<object?> Values(ViewStream written) =>
        (IReadOnlyList<object?>)typeof(ViewStream).GetProperty("Values", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(written)!;

    /// <summary>A 50 ms each way link between the two worlds, counted in frames of the lock step.</summary>
    private sealed class Link
    {
        public int Frame;
        public int MessageBytes;
        public IReadOnlyList<object?> LastValues = [];
        public readonly Queue<(int Due, byte[] Message)> InFlight = new();
    }

    /// <summary>The owner's client: every third frame its car's stream, encoded as a view-stream message.</summary>
    private sealed class Sender(Link link, Func<IReadOnlyList<object?>> serialize) : IHostSystem
    {
        private readonly WireWriter _writer = new();

        public void BeginFrame()
        {
            if (link.Frame % SendEveryFrames != 0) return;
            _writer.Reset().WriteKind(MessageKind.ViewStream);
            _writer.WriteCount(ViewId);
            var values = serialize();
            _writer.WriteValueList(values);
            link.MessageBytes = _writer.Length;
            link.LastValues = values;
            link.InFlight.Enqueue((link.Frame + OneWayFrames, _writer.ToArray()));
        }
    }

    /// <summary>The copy's client: decodes what is due and hands it to the car's observers in order.</summary>
    private sealed class Receiver(Link link, INetViewObserver[] readers) : IHostSystem
    {
        public void BeginFrame()
        {
            while (link.InFlight.Count > 0 && link.InFlight.Peek().Due <= link.Frame)
            {
                var reader = new WireReader(link.InFlight.Dequeue().Message);
                reader.ReadKind();
                reader.ReadCount();
                var received = Reading(reader.ReadValueList());
                foreach (var r in readers) r.OnSerializeView(received);
            }
        }
    }

    /// <summary>The copy's side of a room: the sync's physics step without a connection.</summary>
    private sealed class CopyStep : Component, IPhysicsStepCallback
    {
        public ZORV_NetSync? sync;
        public CarController? car;
        public float latency;

        public void OnPhysicsStep()
        {
            if (sync is null || car is not { HasSimulation: true }) return;
            sync.FollowReceived(car, car.Simulation, latency);
        }
    }

    /// <summary>Level 1's roads, buildings, colliders and props without its race: the copy's world.</summary>
    private sealed class CopyWorldScene : Scene
    {
        public override IEnumerable Build()
        {
            var layout = Sideways.Game.Content.GameContent.BuiltIn().Level("city-day");
            var level = CityBuilder.Build(layout, LevelStyle.Day);
            LevelColliders.Build(layout, level);
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent(new Camera());
            Sideways.Game.Scenes.Props.PropsBuilder.Build(layout, LevelStyle.Day, level, camera.GetComponent<Camera>());
            yield return null;
        }
    }
}
