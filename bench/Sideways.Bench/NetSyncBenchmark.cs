using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Scenes;
using Sideways.Game.Boot;
using Sideways.Game.Content.Cars;
using Sideways.Net;
using Sideways.Net.Protocol;
using Sideways.Vehicles.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;

namespace Sideways.Bench;

/// <summary>
/// How far a remote copy stands from its owner's true pose. The owner drives level 1 with the demo driver; every
/// 50 ms its car's view stream (scorer, sync) is encoded as the client sends it and handed, 50 ms later (a 100 ms
/// round trip), to a copy of the car in a second world of the same level, which follows it with the sync's own step.
/// Both worlds run in lock step; the error is the distance between the two bodies after each frame. The baseline, in
/// the same run from the same received states, is textbook dead reckoning: the received position plus the received
/// velocity times the state's whole age, at each physics step.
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
    public string Description => "remote copy vs its owner at 100 ms round trip, 20 updates/s, demo driver, vs textbook dead reckoning (target p95 and worst ≤ 1.0×); bytes per car update (≤ 64 B)";

    private const int UpdateTarget = 64;

    public int Run(string[] args)
    {
        Sideways.Engine.Logging.Log.ToConsole = false;
        var (ours, reckoned, largestCorrection, bytes) = Measure();
        Print("dead reckoning (baseline)", reckoned);
        Print("the game's copy", ours);
        bool errorOk = ours.P95 <= reckoned.P95 && ours.Max <= reckoned.Max;
        Console.WriteLine(F($"ratio ours / dead reckoning: p95 {ours.P95 / reckoned.P95:F2}x, worst {ours.Max / reckoned.Max:F2}x (target ≤ 1.0×: {(errorOk ? "met" : "MISSED")}); largest correction in one physics step {largestCorrection * 100:F1} cm"));
        int header = LiteNetLib.NetConstants.ChanneledHeaderSize;
        bool sizeOk = bytes.Largest + 1 <= UpdateTarget;
        Console.WriteLine(F($"car update: message {bytes.Plain} B to the relay ({bytes.Largest} B while the score changes), {bytes.Largest + 1} B from it at most (target ≤ {UpdateTarget} B: {(sizeOk ? "met" : "MISSED")}); on the wire {bytes.Largest + 1 + header + UdpIpBytes} B with LiteNetLib's {header} B and UDP/IPv4's {UdpIpBytes} B"));
        Console.WriteLine(F($"  of which: the state {ValueBytes([new byte[CarStateCodec.Size]])} B, the score {ValueBytes([0f, 0f])} B when it changes; at 20 updates/s {(bytes.Largest + header + UdpIpBytes) * 20 / 1024f:F1} KiB/s per car to the relay at most"));
        Console.WriteLine(F($"  the loadout goes as a reliable call on joining and on change: {LoadoutCallBytes()} B"));
        return errorOk && sizeOk ? 0 : 1;
    }

    /// <summary>The loadout call as the client sends it.</summary>
    private static int LoadoutCallBytes()
    {
        var w = new WireWriter();
        w.WriteKind(MessageKind.RemoteCall);
        w.WriteCount(ViewId);
        w.WriteString(CarLoadoutSync.ReceiveCall);
        w.WriteByte(1);
        w.WriteBool(true);
        w.WriteValueList([new byte[CarLoadoutCodec.Size]]);
        return w.Length;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static void Print(string name, Result r) =>
        Console.WriteLine(F($"{name,-36} p50 {r.P50:F3} m, p95 {r.P95:F3} m, max {r.Max:F2} m over {r.Samples} frames at {r.MeanSpeed * 3.6f:F0} km/h mean; {r.Snaps} snaps"));

    private sealed record Result(float P50, float P95, float Max, int Samples, float MeanSpeed, int Snaps);

    private static (Result Ours, Result Reckoned, float LargestCorrection, (int Plain, int Largest) Bytes) Measure()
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
        // Offline cars lose their sync; this one only reads the owner's car.
        var encoder = new SceneObject(owner, "Encoder").AddComponent(new ZORV_NetSync { createNameText = false });

        remote.MakeCurrent();
        var template = remote.Resources.LoadTemplate(CarCatalog.TemplateFolder + ownerCar.SceneObject.Name)!;
        var copyObject = template.Instantiate(remote, ownerCar.Rigid.Position, ownerCar.Rigid.Rotation);
        var copyCar = copyObject.GetComponent<CarController>()!;
        var copySync = copyObject.GetComponent<ZORV_NetSync>()!;
        INetViewObserver[] readers = [copyObject.GetComponent<KX_PlayerManager>()!, copySync];
        copyCar.OverrideInputs = true;
        copyCar.Simulation.OverrideEngine = copyCar.Simulation.OverrideClutch = copyCar.Simulation.OverrideGearbox = copyCar.Simulation.OverrideDifferential = true;
        var step = copyObject.AddComponent(new CopyStep { sync = copySync, car = copyCar, latency = OneWayFrames * FrameTime });

        // Streams go out and come in where the client handles them: in each host's start of frame.
        var link = new Link();
        owner.AddSystem(new Sender(link, () =>
        {
            var stream = Writing();
            scorer.OnSerializeView(stream);
            encoder.Capture(ownerCar.Simulation);
            encoder.Write(stream, (ushort)(long)(owner.Time.UnscaledTime * 1000));
            return Values(stream);
        }));
        remote.AddSystem(new Receiver(link, readers));

        var errors = new List<float>();
        var reckonedErrors = new List<float>();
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
            reckonedErrors.Add(Vector3.Distance(ownerCar.Rigid.Position, step.deadReckoned));
            speedSum += ownerCar.Rigid.Velocity.Length();
        }
        Result Of(List<float> e)
        {
            e.Sort();
            return new Result(e[e.Count / 2], e[(int)(e.Count * 0.95)], e[^1], e.Count, speedSum / e.Count, snaps);
        }
        return (Of(errors), Of(reckonedErrors), copySync.LargestStepCorrection, (link.SmallestBytes, link.LargestBytes));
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
        public int SmallestBytes = int.MaxValue, LargestBytes;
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
            var values = serialize();
            BenchMessages.ValueStream(_writer.Reset(), ViewId, values);
            link.SmallestBytes = Math.Min(link.SmallestBytes, _writer.Length);
            link.LargestBytes = Math.Max(link.LargestBytes, _writer.Length);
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
        /// <summary>The baseline's pose at this step: received position + received velocity × the state's age.</summary>
        public Vector3 deadReckoned;

        public void OnPhysicsStep()
        {
            if (sync is null || car is not { HasSimulation: true }) return;
            sync.FollowReceived(car, car.Simulation, latency);
            float age = (float)Host.Time.Time - sync.updateTime + latency;
            deadReckoned = sync.correctPlayerPos + sync.currentVelocity * age;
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
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainTag };
            camera.AddComponent(new Camera());
            Sideways.Game.Race.Props.PropsBuilder.Build(layout, LevelStyle.Day, level, camera.GetComponent<Camera>());
            yield return null;
        }
    }
}
