using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Input;
using Sideways.Game.Demos.Driver;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;

namespace Sideways.Bench;

/// <summary>
/// A player on a keyboard in a real level: the demo driver's route and drifting decisions, but the hands can only press
/// keys (W, S, A, D, space: on or off), decide every 0.1 s, and act on what they saw 0.1 s before. In an open paved area
/// the player keeps a drift going round while the circle fits, as a player chasing the multiplier does.
/// </summary>
public sealed class LevelKeyboardPlayer : Component, IFrameCallback
{
    private const float DecisionSeconds = 0.1f;
    private readonly Queue<DriverView> _seen = new();
    private DemoDriverBrain? _brain;
    private float _sinceDecision = DecisionSeconds;
    private float _throttleDebt, _brakeDebt, _steerDebt;
    private int _steerKey, _reverseSteer;
    private float _stuck, _reversing;
    private int _tries;
    private bool _throttle, _brake, _handbrake, _halfThrottle;

    public CityLayout? Layout { get; set; }
    public int Seed { get; set; } = 1;
    /// <summary>Longest a drift is kept going round an open area.</summary>
    public float MaxOpenHold { get; set; } = 16f;
    /// <summary>Speed the player brings into a corner, m/s.</summary>
    public float EntrySpeed { get; set; } = 16f;
    public DemoDriverBrain? Brain => _brain;
    /// <summary>Times the car was put back on the road after it could not back out.</summary>
    public int Resets { get; private set; }

    public void OnFrame()
    {
        var car = KX_GameplayManager.Instance?.currentPlayerCar;
        if (car is null || !car.HasSimulation || Layout is null) return;
        var sim = car.Simulation;
        var t = car.Transform;
        var fwd = Flat(t.Forward);
        if (_brain is null)
        {
            var steering = sim.Definition.Steering;
            _brain = new DemoDriverBrain(RoadGraph.FromLayout(Layout), new Vector2(t.Position.X, t.Position.Z), fwd,
                (angle, _) => -angle / steering.Lock,
                speed => steering.Lock * MathF.Max(steering.MinimumFactor, 1f / (1f + speed / steering.SpeedReference)),
                Seed) { HoldLonger = RoomToGoRound, EntrySpeed = EntrySpeed };
        }
        var v = sim.Velocity;
        var vf = sim.Body.GetPointVelocity(sim.Body.TransformPoint(new Vector3(0, 0, sim.Definition.FrontAxleOffset)));
        _seen.Enqueue(new DriverView(new Vector2(t.Position.X, t.Position.Z), fwd, new Vector2(v.X, v.Z), new Vector2(vf.X, vf.Z), sim.YawRate,
            MathF.Max(MathF.Abs(sim.RearLeft.SidewaysSlip), MathF.Abs(sim.RearRight.SidewaysSlip))));
        float dt = Host.Time.DeltaTime;
        int delayFrames = Math.Max(1, (int)MathF.Round(DecisionSeconds / MathF.Max(dt, 1e-4f)));
        var view = _seen.Count > delayFrames ? _seen.Dequeue() : _seen.Peek();
        var command = _brain.Step(view, dt);

        _sinceDecision += dt;
        if (_sinceDecision >= DecisionSeconds - 1e-4f && _brain.Phase is DriverPhase.Kick or DriverPhase.Hold or DriverPhase.Exit && _brain.TurnSide != 0)
        {
            _sinceDecision = 0;
            SlideKeys(view, _brain);
            _throttleDebt = _brakeDebt = _steerDebt = 0;
        }
        else if (_sinceDecision >= DecisionSeconds - 1e-4f)
        {
            _sinceDecision = 0;
            // Tapping: a key held for the share of the decisions that the wanted amount asks for.
            _throttle = Tap(ref _throttleDebt, command.Throttle);
            _brake = Tap(ref _brakeDebt, command.Brake);
            _steerDebt += command.Steer;
            _steerKey = _steerDebt > 0.5f ? 1 : _steerDebt < -0.5f ? -1 : 0;
            _steerDebt = Math.Clamp(_steerDebt - _steerKey, -1f, 1f);
            _handbrake = command.Handbrake > 0.5f;
        }
        // Stood still for 2 s (wedged against something): back out for a second and a half, wheel turned the other way.
        float speedNow = v.Length();
        _stuck = speedNow < 1f && _reversing <= 0 ? _stuck + dt : 0;
        if (_stuck > 2f) { _reversing = 1.5f; _reverseSteer = _steerKey == 0 ? 1 : -_steerKey; _stuck = 0; _tries++; }
        if (speedNow > 3f) _tries = 0;
        if (_tries > 3)
        {
            // Still wedged after backing out three times: put the car back on the nearest crossing, as a player restarts.
            var graph = RoadGraph.FromLayout(Layout);
            int node = graph.Nearest(new Vector2(t.Position.X, t.Position.Z));
            var at = graph.Nodes[node];
            var along = graph.Nodes[graph.Neighbours(node)[0]] - at;
            float yaw = MathF.Atan2(along.X, along.Y);
            car.Transport(new Vector3(at.X, sim.Definition.Chassis.CentreOfMassHeight + 0.3f, at.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            _brain = null;
            _seen.Clear();
            _tries = 0;
            _reversing = 0;
            Resets++;
            return;
        }
        if (_reversing > 0)
        {
            _reversing -= dt;
            (_throttle, _brake, _steerKey, _handbrake) = (false, true, _reverseSteer, false);
        }
        var keys = Host.Input.Scripted;
        keys.Set("<Keyboard>/w", _throttle ? 1 : 0);
        keys.Set("<Keyboard>/s", _brake ? 1 : 0);
        keys.Set("<Keyboard>/d", _steerKey > 0 ? 1 : 0);
        keys.Set("<Keyboard>/a", _steerKey < 0 ? 1 : 0);
        keys.Set("<Keyboard>/space", _handbrake ? 1 : 0);
    }

    /// <summary>
    /// The slide in keys, in the turn's frame: kick with full lock into the turn and the handbrake; hold by counter-steering
    /// fully whenever the slide or the rotation runs ahead of a steady drift and letting go otherwise, throttle on unless
    /// the car is already wide; straighten out by counter-steering until the tail is back in line.
    /// </summary>
    private void SlideKeys(DriverView car, DemoDriverBrain brain)
    {
        float s = brain.TurnSide;
        int into = s > 0 ? -1 : 1; // the D key (+1) steers right
        float beta = -s * DemoDriverBrain.VelocityAngle(car.Forward, car.Velocity);
        float yaw = s * car.YawRate;
        float yawTarget = brain.YawTarget;
        switch (brain.Phase)
        {
            case DriverPhase.Kick:
                (_throttle, _brake, _steerKey, _handbrake) = (false, false, into, true);
                break;
            case DriverPhase.Hold when brain.HoldingLonger || s * DemoDriverBrain.Wrap(brain.ExitHeading - DemoDriverBrain.Heading(car.Forward)) > -0.25f:
            {
                float error = (beta - 0.65f) + 0.6f * (yaw - yawTarget);
                bool gas = beta < 0.8f && yaw < yawTarget + 0.5f;
                int key = error > 0f ? -into : error < -0.3f ? into : 0;
                (_throttle, _brake, _steerKey, _handbrake) = (gas, false, key, false);
                break;
            }
            default:
            {
                // The nose has come round to the exit road: unwind the rotation first, then the slide; half throttle keeps the
                // rear from biting all at once.
                float unwind = beta + 0.5f * yaw;
                int key = unwind > 0.1f ? -into : unwind < -0.1f ? into : 0;
                _halfThrottle = !_halfThrottle;
                (_throttle, _brake, _steerKey, _handbrake) = (beta < 0.3f || beta < 0.6f && _halfThrottle, false, key, false);
                break;
            }
        }
    }

    private static bool Tap(ref float debt, float wanted)
    {
        debt += wanted;
        bool on = debt >= 0.5f;
        if (on) debt -= 1f;
        debt = Math.Clamp(debt, -1f, 1f);
        return on;
    }

    /// <summary>
    /// True while a steady drift's circle (radius v² / 0.95 g, centred on the side the car turns to) lies inside an open
    /// paved area with a margin; once granted, it holds while the car itself stays well inside the area.
    /// </summary>
    private bool RoomToGoRound(DriverView car, float holdSeconds)
    {
        if (Layout is null || holdSeconds > MaxOpenHold) return false;
        float speed = car.Velocity.Length();
        if (speed < 5f) return false;
        const float margin = 8f;
        bool going = _brain?.HoldingLonger == true;
        float radius = MathF.Min(speed * speed / (0.95f * 9.81f), 30f);
        var dir = car.Velocity / speed;
        var towardsCentre = car.YawRate > 0 ? new Vector2(dir.Y, -dir.X) : new Vector2(-dir.Y, dir.X);
        var centre = car.Position + towardsCentre * radius;
        foreach (var area in Layout.Paved)
        {
            if (area.Kind is not (PavedKind.Plaza or PavedKind.Yard)) continue;
            bool fits = going
                ? Inside(car.Position, area, margin)
                : Inside(centre, area, radius + margin);
            if (fits) return true;
        }
        return false;
    }

    private static bool Inside(Vector2 p, PavedArea area, float margin) =>
        p.X - margin >= area.Min.X && p.X + margin <= area.Max.X && p.Y - margin >= area.Min.Y && p.Y + margin <= area.Max.Y;

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(f);
    }
}
