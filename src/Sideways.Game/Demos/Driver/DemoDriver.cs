using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Input;
using Sideways.Vehicles.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Demos.Driver;

/// <summary>
/// Drives the player's car around the city through the game's normal input path: it works a gamepad of the scripted
/// input device (triggers, stick, handbrake button), which the input action map reads like any other pad. It tours the
/// streets, drifting the corners, to the plaza, where it holds one long drift round the drift line's longest sweep (or
/// the plaza's island) until the combo has climbed to <see cref="SessionMultiplier"/>, then tours again and comes back.
/// Wedged somewhere, it presses the reset button as a player would.
/// </summary>
public sealed class DemoDriver : Component, IFrameCallback
{
    public const float IslandRadius = 22f;
    /// <summary>The multiplier a session round the ring drives for before it moves on.</summary>
    public const int SessionMultiplier = 3;
    /// <summary>Seconds a session goes on once the multiplier is reached, so the drift shows it off.</summary>
    public const float SessionEncore = 1f;
    /// <summary>A session that has not reached the multiplier by then gives up and tours.</summary>
    public const float SessionLimit = 60f;
    /// <summary>Speed the driver brings onto the ring before it kicks the tail out, m/s.</summary>
    public const float RingEntrySpeed = 11f;
    /// <summary>Seconds of touring the streets between sessions.</summary>
    public const float TourBetweenSessions = 40f;
    /// <summary>Seconds of standing still (wedged on an island or against a wall) before the driver presses reset.</summary>
    public const float StuckSeconds = 3f;

    private DemoDriverBrain? _brain;
    private RoadGraph? _graph;
    private CircleDriftBrain? _circle;
    private ScriptedInputDevice? _pad;
    private InputDeviceInfo? _padInfo;
    private Ring? _ring;
    private bool _session, _settling, _pressReset;
    private float _sessionTime, _atMultiplierTime, _tourTime, _stillTime;
    private int _tours;

    /// <summary>The circle a session drifts round: its centre, radius and way round (+1 towards larger headings).</summary>
    public readonly record struct Ring(Vector2 Centre, float Radius, float Side);

    public CityLayout? Layout { get; set; }
    public int Seed { get; set; } = 1;
    public DemoDriverBrain? Brain => _brain;
    /// <summary>True while it drifts round the session's ring.</summary>
    public bool InSession => _session;
    /// <summary>Times the driver pressed the reset button.</summary>
    public int Resets { get; private set; }
    /// <summary>For screenshots of a long drift: SIDEWAYS_DEMO_CIRCLE=1 drifts round the plaza's island instead of touring the streets.</summary>
    public static bool Circle { get; set; } = Environment.GetEnvironmentVariable("SIDEWAYS_DEMO_CIRCLE") == "1";
    /// <summary>Logs each change of the driver's phase, its sessions and each wiped drift (set SIDEWAYS_DEMO_TRACE=1).</summary>
    public static bool Trace { get; set; } = Environment.GetEnvironmentVariable("SIDEWAYS_DEMO_TRACE") == "1";

    protected override void OnStart()
    {
        _pad = Host.Input.Scripted;
        _padInfo = _pad.Devices.FirstOrDefault(d => d.Layouts.Contains("Gamepad")) ?? _pad.AddGamepad("Demo Driver Pad");
        if (Trace) KX_PlayerManager.HostSignals.DriftWiped.Bind(this, (player, lost) =>
            Say($"drift of {lost:F0} wiped at ({player.Transform.Position.X:F1},{player.Transform.Position.Z:F1})"));
    }

    public void OnFrame()
    {
        var car = KX_GameplayManager.Instance?.currentPlayerCar;
        if (car is null || !car.HasSimulation || Layout is null || _pad is null || _padInfo is null) return;
        var sim = car.Simulation;
        var t = car.Transform;
        var fwd = Flat(t.Forward);
        var steering = sim.Definition.Steering;
        if (Circle && _circle is null)
        {
            const float radius = 22f;
            var centre = Layout.PlazaCenter;
            _circle = new CircleDriftBrain(centre, radius, (angle, _) => -angle / steering.Lock,
                speed => steering.Lock * MathF.Max(steering.MinimumFactor, 1f / (1f + speed / steering.SpeedReference)));
            // Start on the run-up to the circle's southern tangent, heading west with the circle's centre on the left.
            car.Transport(new Vector3(centre.X + 45, t.Position.Y, centre.Y - radius), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2));
            return;
        }
        if (_brain is null) StartTour(car, steering, headForPlaza: true);
        if (_pressReset)
        {
            // The reset put the car on the road facing open road: find the streets again from there.
            _pad.Set(_padInfo, "select", Vector2.Zero);
            _pressReset = false;
            _session = _settling = false;
            _circle = null;
            StartTour(car, steering, headForPlaza: true);
        }
        else if (!Circle && StuckFor(car) >= StuckSeconds)
        {
            Say($"stuck at ({t.Position.X:F1},{t.Position.Z:F1}): reset");
            _pad.Set(_padInfo, "select", Vector2.One);
            _pressReset = true;
            _stillTime = 0;
            Resets++;
            return;
        }
        if (!Circle) Plan(car, steering);
        var brain = _brain!;
        var v = sim.Velocity;
        var frontPoint = sim.Body.TransformPoint(new Vector3(0, 0, sim.Definition.FrontAxleOffset));
        var vf = sim.Body.GetPointVelocity(frontPoint);
        var view = new DriverView(
            new Vector2(t.Position.X, t.Position.Z), fwd, new Vector2(v.X, v.Z), new Vector2(vf.X, vf.Z), sim.YawRate,
            MathF.Max(MathF.Abs(sim.RearLeft.SidewaysSlip), MathF.Abs(sim.RearRight.SidewaysSlip)));
        var before = _circle?.Phase ?? brain.Phase;
        var command = _settling ? Straighten(view, (angle, _) => -angle / steering.Lock)
            : _circle?.Step(view, Host.Time.DeltaTime) ?? brain.Step(view, Host.Time.DeltaTime);
        if (Trace && ((_circle?.Phase ?? brain.Phase) != before || (Host.Time.FrameCount % 30 == 0 && Environment.GetEnvironmentVariable("SIDEWAYS_DEMO_TRACE_ALL") == "1")))
            Engine.Logging.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"demo t={Host.Time.Time:F2} {before}->{_circle?.Phase ?? brain.Phase} pos=({t.Position.X:F1},{t.Position.Z:F1}) v={v.Length():F1} node={brain.TargetNode} slip={view.RearSlip:F2} cmd=({command.Throttle:F2},{command.Brake:F2},{command.Steer:F2},{command.Handbrake:F0})"));
        _pad.Set(_padInfo, "rightTrigger", new Vector2(TriggerFor(command.Throttle), 0));
        _pad.Set(_padInfo, "leftTrigger", new Vector2(TriggerFor(command.Brake), 0));
        _pad.Set(_padInfo, "leftStick", new Vector2(command.Steer, 0));
        _pad.Set(_padInfo, "buttonSouth", new Vector2(command.Handbrake > 0.5f ? 1 : 0, 0));
    }

    private void StartTour(CarController car, Vehicles.Definitions.SteeringDefinition steering, bool headForPlaza)
    {
        var t = car.Transform;
        var graph = RoadGraph.ToDriftLine(Layout!);
        _graph = graph;
        _brain = new DemoDriverBrain(graph, new Vector2(t.Position.X, t.Position.Z), Flat(t.Forward),
            (angle, _) => -angle / steering.Lock, SteerLimit(steering), Seed + _tours++);
        if (headForPlaza) _brain.Destination = graph.NearestPlazaCorner(SessionRing().Centre);
        _tourTime = 0;
    }

    private float StuckFor(CarController car)
    {
        if (car.Simulation.Velocity.Length() < 0.8f) _stillTime += Host.Time.DeltaTime;
        else _stillTime = 0;
        return _stillTime;
    }

    private static Func<float, float> SteerLimit(Vehicles.Definitions.SteeringDefinition steering) =>
        speed => steering.Lock * MathF.Max(steering.MinimumFactor, 1f / (1f + speed / steering.SpeedReference));

    /// <summary>Switches between touring the streets and a session round the ring.</summary>
    private void Plan(CarController car, Vehicles.Definitions.SteeringDefinition steering)
    {
        float dt = Host.Time.DeltaTime;
        var p = car.Transform.Position;
        var ground = new Vector2(p.X, p.Z);
        if (!_session)
        {
            _tourTime += dt;
            if (_brain!.Destination is null && _tourTime > TourBetweenSessions)
                _brain.Destination = _graph!.NearestPlazaCorner(SessionRing().Centre);
            var ring = SessionRing();
            bool atPlaza = _brain.Destination is not null && InPlaza(ground) && Vector2.Distance(ground, ring.Centre) < ring.Radius + 35f;
            // The join is a dead end: a driver that got there without coming near the ring starts from there.
            if (_brain.Destination is not null && _brain.Arrived) atPlaza = true;
            // A slide carried in from the streets would take the ring's approach wide: start once it has settled.
            var going = new Vector2(car.Simulation.Velocity.X, car.Simulation.Velocity.Z);
            bool settled = MathF.Abs(DemoDriverBrain.VelocityAngle(Flat(car.Transform.Forward), going)) < 0.15f;
            if (atPlaza && settled && _brain.Phase == DriverPhase.Approach)
            {
                _session = true;
                _sessionTime = _atMultiplierTime = 0;
                _circle = new CircleDriftBrain(ring.Centre, ring.Radius, (angle, _) => -angle / steering.Lock, SteerLimit(steering), ring.Side);
                // Slower onto a roundabout's ring than onto the open plaza: the turn onto its tangent is tighter.
                _circle.EntrySpeed = RingEntrySpeed;
                Say($"session round the ring at ({_circle.Centre.X:F1},{_circle.Centre.Y:F1}) from ({p.X:F1},{p.Z:F1})");
            }
            return;
        }
        _sessionTime += dt;
        var scorer = car.GetComponent<KX_PlayerManager>();
        int multiplier = scorer?.currentMP ?? 1;
        if (multiplier >= SessionMultiplier) _atMultiplierTime += dt;
        var v = car.Simulation.Velocity;
        var travel = new Vector2(v.X, v.Z);
        // Straighten only where the slide's way out is clear: the cone lines and lamps round the plaza wipe a drift.
        if (!_settling && (_atMultiplierTime >= SessionEncore || _sessionTime >= SessionLimit)
            && (_sessionTime >= SessionLimit + 5 || travel.LengthSquared() > 1 && ClearAhead(ground, Vector2.Normalize(travel), 25f)))
        {
            Say($"session straightens after {_sessionTime:F1} s at x{multiplier}");
            _settling = true;
        }
        // Straighten out on the plaza and let the drift bank before the streets, where a kerb or a cone would wipe it.
        bool sliding = MathF.Abs(DemoDriverBrain.VelocityAngle(Flat(car.Transform.Forward), travel)) > 0.1f;
        if (!_settling || ((scorer?.currentDriftPoints ?? 0) > 0 || sliding) && _sessionTime < SessionLimit + 10) return;
        Say($"session ends after {_sessionTime:F1} s");
        _session = _settling = false;
        _circle = null;
        StartTour(car, steering, headForPlaza: false);
    }

    /// <summary>Hands and feet that straighten a slide and slow the car, steering along the front axle's travel.</summary>
    private static DriverCommand Straighten(DriverView car, Func<float, float, float> steerInputForAngle)
    {
        float slide = MathF.Abs(DemoDriverBrain.VelocityAngle(car.Forward, car.Velocity));
        float speed = car.Velocity.Length();
        float steer = Math.Clamp(steerInputForAngle(DemoDriverBrain.VelocityAngle(car.Forward, car.FrontAxleVelocity), speed), -1, 1);
        return new DriverCommand(slide > 0.3f || speed > 9f ? 0f : 0.25f, speed > 11f ? 0.3f : 0f, steer, 0);
    }

    /// <summary>True when a car's width along <paramref name="dir"/> for <paramref name="length"/> metres meets no prop, lamp or solid piece.</summary>
    private bool ClearAhead(Vector2 from, Vector2 dir, float length)
    {
        const float halfWidth = 2.5f;
        var to = from + dir * length;
        var path = new RoadLine(from, to);
        foreach (var prop in Layout!.Props)
            if (Vector2.Distance(path.Closest(new Vector2(prop.Position.X, prop.Position.Z)), new Vector2(prop.Position.X, prop.Position.Z)) < halfWidth) return false;
        foreach (var lamp in Layout.LampPositions)
            if (Vector2.Distance(path.Closest(new Vector2(lamp.X, lamp.Z)), new Vector2(lamp.X, lamp.Z)) < halfWidth) return false;
        int level = 1 << Host.Physics.Layers.GetOrAdd(LevelColliders.StaticLayer);
        var side = new Vector2(dir.Y, -dir.X) * halfWidth;
        foreach (var offset in (ReadOnlySpan<Vector2>)[Vector2.Zero, side, -side])
        {
            var start = from + offset;
            if (Host.Physics.Raycast(new Vector3(start.X, 0.5f, start.Y), new Vector3(dir.X, 0, dir.Y), length, out _, level)) return false;
        }
        return true;
    }

    /// <summary>
    /// The drift line's longest sweep round one centre (a roundabout that one drift can circle lap after lap); the
    /// plaza's island where the level has no line.
    /// </summary>
    public Ring SessionRing() => _ring ??= LongestSweep(Layout!.DriftLine) ?? new Ring(Layout!.PlazaCenter, IslandRadius, 1f);

    public static Ring? LongestSweep(DriftLine? line)
    {
        if (line is null) return null;
        Ring? best = null;
        float bestSweep = 0, sweep = 0;
        Ring? run = null;
        foreach (var point in line.Points)
        {
            if (point.Bend == 0) { run = null; continue; }
            var centre = point.Position + point.Bend * point.Radius * new Vector2(MathF.Cos(point.Yaw), -MathF.Sin(point.Yaw));
            if (run is not { } r || r.Side != point.Bend || Vector2.Distance(r.Centre, centre) > 1f)
            {
                run = new Ring(centre, point.Radius, point.Bend);
                sweep = 0;
            }
            sweep += DriftLine.PointSpacing / point.Radius;
            if (sweep > bestSweep) (best, bestSweep) = (run, sweep);
        }
        return best;
    }

    private bool InPlaza(Vector2 p) => p.X >= Layout!.PlazaMin.X && p.X <= Layout.PlazaMax.X && p.Y >= Layout.PlazaMin.Y && p.Y <= Layout.PlazaMax.Y;

    private void Say(string message)
    {
        if (Trace) Engine.Logging.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"demo t={Host.Time.Time:F2} {message}"));
    }

    /// <summary>
    /// The trigger travel that gives the brains' pedal figure. Their routes, speeds and drift entries were tuned when a
    /// trigger read half as soon as it moved and full at the stop (pedal 0.5 + 0.5·travel); triggers now read their
    /// travel as it is, so the driver presses where that older response would have put the pedal. Zero stays released.
    /// </summary>
    public static float TriggerFor(float pedal) => pedal > 0 ? 0.5f + 0.5f * MathF.Min(pedal, 1) : 0;

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(f);
    }
}
