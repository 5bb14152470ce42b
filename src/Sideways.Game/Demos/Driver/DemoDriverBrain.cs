using System.Numerics;

namespace Sideways.Game.Demos.Driver;

/// <summary>What the demo driver sees of its car each frame, on the ground plane (x, z).</summary>
public readonly record struct DriverView(
    Vector2 Position,
    Vector2 Forward,
    Vector2 Velocity,
    /// <summary>Velocity of the front axle's centre.</summary>
    Vector2 FrontAxleVelocity,
    /// <summary>Yaw rate about +Y, rad/s; positive turns left.</summary>
    float YawRate,
    /// <summary>Largest sideways slip of the rear wheels.</summary>
    float RearSlip);

/// <summary>The driver's hands and feet: throttle, brake and handbrake 0..1; steer −1 (left) … +1 (right) as the keyboard gives it.</summary>
public readonly record struct DriverCommand(float Throttle, float Brake, float Steer, float Handbrake);

public enum DriverPhase { Approach, Kick, Hold, Exit, Recover }

/// <summary>
/// Drives a car around a road graph, drifting through the turns: approach on the road's centre line at entry speed,
/// kick the tail out with the handbrake, hold the slide with counter-steer and throttle, straighten out.
/// All angles are taken in the frame of the wanted turn, so left and right turns use the same rules.
/// </summary>
public sealed class DemoDriverBrain
{
    private const float G = 9.81f;
    private readonly RoadGraph _graph;
    private readonly Random _random;
    private readonly Func<float, float, float> _steerInputForAngle;
    private readonly Func<float, float> _steerLimit;
    private int _from, _to, _next;
    private float _phaseTime;
    private float _stuckTime;
    private bool _heldLonger;

    /// <param name="steerInputForAngle">(wanted wheel angle in radians, positive left; speed m/s) → steer input.</param>
    /// <param name="steerLimit">The car's speed-sensitive steering limit in radians at a speed in m/s.</param>
    public DemoDriverBrain(RoadGraph graph, Vector2 start, Vector2 startForward, Func<float, float, float> steerInputForAngle,
        Func<float, float> steerLimit, int seed = 1)
    {
        _steerLimit = steerLimit;
        _graph = graph;
        _random = new Random(seed);
        _steerInputForAngle = steerInputForAngle;
        // Head for the node ahead of the car on its road.
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < graph.Nodes.Count; i++)
        {
            var d = graph.Nodes[i] - start;
            float along = Vector2.Dot(d, startForward);
            if (along < 5) continue;
            float score = along + 4 * MathF.Abs(Cross(startForward, d));
            if (score < bestScore) { bestScore = score; best = i; }
        }
        _to = best >= 0 ? best : graph.Nearest(start);
        _from = ClosestBehind(start, startForward, _to);
        _next = ChooseNext(_from, _to);
    }

    public float EntrySpeed { get; set; } = 14f;
    public float CruiseSpeed { get; set; } = 20f;
    public float TargetSlip { get; set; } = 0.5f;
    /// <summary>How often the driver takes a corner (where the drifting happens) rather than going straight on.</summary>
    public double TurnChance { get; set; } = 0.6;
    /// <summary>Where the kick starts, in turn radii (v² / 0.9 g) before the crossing's centre.</summary>
    public float KickFactor { get; set; } = 1.0f;
    /// <summary>
    /// Asked during a held drift with the car's view and the hold's age: true keeps the slide going past the corner
    /// (where there is room for it), after which the driver finds the roads again from where it ended up.
    /// </summary>
    public Func<DriverView, float, bool>? HoldLonger { get; set; }
    /// <summary>True while a held drift is being kept going past its corner.</summary>
    public bool HoldingLonger => _heldLonger;
    public DriverPhase Phase { get; private set; }
    /// <summary>A node to make for: at each crossing the driver takes a way that brings it nearer; null tours at random.</summary>
    public int? Destination
    {
        get => _destination;
        set
        {
            _destination = value;
            _hops = value is int node ? _graph.HopsTo(node) : null;
            _next = ChooseNext(_from, _to);
        }
    }
    private int? _destination;
    private int[]? _hops;
    /// <summary>True once the car has passed the destination's node (or there is none).</summary>
    public bool Arrived => _destination is not int node || _from == node;
    /// <summary>Side of the turn being taken: +1 left, −1 right, 0 straight on.</summary>
    public float TurnSide { get; private set; }
    /// <summary>Heading of the road the turn leads onto (see <see cref="Heading"/>).</summary>
    public float ExitHeading { get; private set; }
    /// <summary>The yaw rate the held drift aims at, rad/s, in the turn's frame.</summary>
    public float YawTarget { get; private set; }
    public int TargetNode => _to;
    public int TurnsTaken { get; private set; }

    /// <summary>Phase changes decided in one frame; past this the phases are handing the car back and forth.</summary>
    public const int MaxDecisionsPerStep = 4;

    /// <summary>Frames in which the phases did not settle on a command and the driver coasted instead.</summary>
    public int UnsettledFrames { get; private set; }

    public DriverCommand Step(DriverView car, float dt)
    {
        // A phase that hands over decides again in the same frame, with no time passing; bounded, so two phases whose
        // conditions both hold (Recover and Approach on a car sliding sideways) cannot loop for ever.
        for (int pass = 0; pass < MaxDecisionsPerStep; pass++)
            if (Decide(car, pass == 0 ? dt : 0) is { } command) return command;
        UnsettledFrames++;
        return default;
    }

    /// <summary>One decision: a command, or null when the phase changed and the new phase should decide.</summary>
    private DriverCommand? Decide(DriverView car, float dt)
    {
        _phaseTime += dt;
        float speed = car.Velocity.Length();
        var d1 = Direction(_from, _to);
        var d2 = Direction(_to, _next);
        float turn = Wrap(Heading(d2) - Heading(d1));
        float s = MathF.Abs(turn) < 0.3f ? 0 : MathF.Sign(turn);
        float heading = Heading(car.Forward);
        float slip = -s * VelocityAngle(car.Forward, car.Velocity); // tail-out slide in the turn's frame
        float thetaF = VelocityAngle(car.Forward, car.FrontAxleVelocity);
        float rTarget = 0.95f * G / MathF.Max(speed, 5f);
        float rTurn = s * car.YawRate;
        TurnSide = s;
        ExitHeading = Heading(d2);
        YawTarget = rTarget;

        var toTarget = _graph.Nodes[_to] - car.Position;
        float along = Vector2.Dot(toTarget, d1);

        if (Phase != DriverPhase.Recover && speed < 1.5f && _phaseTime > 2f) _stuckTime += dt; else _stuckTime = 0;
        bool spinning = Phase == DriverPhase.Hold ? MathF.Abs(slip) > 1.5f : Phase == DriverPhase.Approach && MathF.Abs(VelocityAngle(car.Forward, car.Velocity)) > 1.3f;
        if (Phase != DriverPhase.Recover && (_stuckTime > 1.5f || spinning))
            Enter(DriverPhase.Recover);

        switch (Phase)
        {
            case DriverPhase.Approach:
            {
                if (along < 0)
                {
                    Advance();
                    return null;
                }
                float kick = KickFactor * speed * speed / (0.9f * G) + 0.3f * speed;
                bool settled = MathF.Abs(VelocityAngle(car.Forward, car.Velocity)) < 0.2f && MathF.Abs(car.YawRate) < 0.4f;
                if (s != 0 && along <= kick && speed > 9f && settled)
                {
                    Enter(DriverPhase.Kick);
                    break;
                }
                if (s != 0 && along < 0.6f * kick && !settled && StraightOn(_from, _to) is int straight)
                {
                    // Still sliding from the last corner when this one comes up: go straight on instead.
                    _next = straight;
                    return null;
                }
                return FollowLine(car, d1, speed, s != 0 ? EntrySpeed : CruiseSpeed, along);
            }
            case DriverPhase.Kick:
                if (rTurn > 1.5f * rTarget || car.RearSlip > 0.45f || _phaseTime > 0.45f) Enter(DriverPhase.Hold);
                else return new DriverCommand(0.3f, 0, SteerFor(s * 0.7f * SteerLimit(speed), speed), 1f);
                break;
            case DriverPhase.Hold:
            {
                float leftToTurn = Wrap(Heading(d2) - MathF.Atan2(car.Velocity.X, car.Velocity.Y)) * s;
                bool longer = HoldLonger?.Invoke(car, _phaseTime) == true;
                if (_heldLonger && !longer) { Enter(DriverPhase.Recover); break; }
                _heldLonger = longer;
                if (!longer && (leftToTurn < 0.3f || _phaseTime > 4f)) { Enter(DriverPhase.Exit); break; }
                // Aim the arc so it meets the exit road's centre line just as the car points along it.
                var normal = -d1 - Vector2.Dot(-d1, d2) * d2;
                if (!longer && normal.LengthSquared() > 1e-4f)
                {
                    float toLine = Vector2.Dot(car.Position - _graph.Nodes[_to], Vector2.Normalize(normal));
                    float bend = 1f - MathF.Cos(Math.Clamp(leftToTurn, 0.05f, 1.5f));
                    float rGeometric = toLine <= 0.5f ? 2f * rTarget : speed * bend / toLine;
                    rTarget = Math.Clamp(rGeometric, 0.6f * rTarget, 1.8f * rTarget);
                }
                YawTarget = rTarget;
                float steer = s * thetaF - 0.6f * (slip - TargetSlip) - 0.25f * (rTurn - rTarget);
                float throttle = 0.5f + 0.4f * (rTarget - rTurn);
                if (slip < TargetSlip || speed < 12.5f) throttle += 0.2f;
                if (slip > 1.1f) throttle = 0f;
                return new DriverCommand(Math.Clamp(throttle, 0, 1), 0, SteerFor(s * steer, speed), 0);
            }
            case DriverPhase.Exit:
            {
                var slide = MathF.Abs(VelocityAngle(car.Forward, car.Velocity));
                if (slide < 0.1f || _phaseTime > 1.5f)
                {
                    Advance();
                    Enter(DriverPhase.Approach);
                    return null;
                }
                float lineError = Wrap(Heading(d2) - heading);
                return new DriverCommand(0.35f, 0, SteerFor(thetaF + 0.3f * lineError, speed), 0);
            }
            case DriverPhase.Recover:
            {
                // Slowly point the car at the nearest node again, then carry on from there.
                int nearest = _graph.Nearest(car.Position);
                var want = _graph.Nodes[nearest] - car.Position;
                if (want.LengthSquared() < 36)
                {
                    var ahead = _graph.Neighbours(nearest).OrderBy(n => MathF.Abs(Wrap(Heading(Direction(nearest, n)) - heading))).First();
                    want = _graph.Nodes[ahead] - car.Position;
                    if (MathF.Abs(Wrap(Heading(want) - heading)) < 0.3f && speed > 2f)
                    {
                        _from = nearest;
                        _to = ahead;
                        _next = ChooseNext(_from, _to);
                        Enter(DriverPhase.Approach);
                        break;
                    }
                }
                float error = Wrap(Heading(want) - heading);
                if (MathF.Abs(error) < 0.3f && speed > 3f && want.LengthSquared() >= 36)
                {
                    _from = ClosestBehind(car.Position, Vector2.Normalize(want), nearest);
                    _to = nearest;
                    _next = ChooseNext(_from, _to);
                    Enter(DriverPhase.Approach);
                    break;
                }
                float throttle = speed < 5f ? 0.45f : 0f;
                float brake = speed > 7f ? 0.6f : 0f;
                return new DriverCommand(throttle, brake, SteerFor(MathF.Sign(error) * SteerLimit(speed), speed), 0);
            }
        }
        return null;
    }

    private DriverCommand FollowLine(DriverView car, Vector2 dir, float speed, float targetSpeed, float along)
    {
        var from = _graph.Nodes[_from];
        float lateral = Vector2.Dot(car.Position - from, new Vector2(dir.Y, -dir.X)); // positive: the car is left of the line
        float wanted = Heading(dir) - MathF.Atan(lateral / 20f);
        float error = Wrap(wanted - Heading(car.Forward));
        float slideAngle = VelocityAngle(car.Forward, car.Velocity);
        // Gentle hands on a straight: at speed a big steering input plus the drift assist spins the car.
        float maxAngle = Math.Clamp(2.2f / MathF.Max(speed, 1f), 0.08f, 0.35f);
        float angle = MathF.Abs(slideAngle) > 0.1f
            ? VelocityAngle(car.Forward, car.FrontAxleVelocity) + 0.2f * error
            : Math.Clamp(0.6f * error - 0.2f * car.YawRate, -maxAngle, maxAngle);
        float speedError = targetSpeed - speed;
        float throttle = Math.Clamp(0.35f * speedError, 0, 1) * (1 - Math.Min(0.6f, MathF.Abs(angle) * 1.5f));
        // Still swinging from the last corner: no power until the tail has settled, or it swings wider.
        if (MathF.Abs(slideAngle) > 0.3f) throttle = 0f;
        else if (MathF.Abs(slideAngle) > 0.1f) throttle = MathF.Min(throttle, 0.2f);
        float brake = speedError < -2f ? Math.Clamp(-0.15f * speedError, 0, 0.8f) : 0;
        return new DriverCommand(throttle, brake, SteerFor(angle, speed), 0);
    }

    private float SteerFor(float wheelAngleLeft, float speed) => Math.Clamp(_steerInputForAngle(wheelAngleLeft, speed), -1f, 1f);

    private float SteerLimit(float speed) => _steerLimit(speed);

    private void Enter(DriverPhase phase)
    {
        if (phase != DriverPhase.Hold) _heldLonger = false;
        Phase = phase;
        _phaseTime = 0;
    }

    private void Advance()
    {
        if (Phase is DriverPhase.Hold or DriverPhase.Exit) TurnsTaken++;
        _from = _to;
        _to = _next;
        _next = ChooseNext(_from, _to);
    }

    private int? StraightOn(int from, int to)
    {
        var d1 = Direction(from, to);
        foreach (var n in _graph.Neighbours(to))
            if (n != from && MathF.Abs(Wrap(Heading(Direction(to, n)) - Heading(d1))) < 0.3f) return n;
        return null;
    }

    private int ChooseNext(int from, int to)
    {
        var options = _graph.Neighbours(to).Where(n => n != from).ToList();
        if (options.Count == 0) return from;
        if (_hops is { } hops && to != _destination)
        {
            int fewest = options.Min(n => hops[n]);
            var nearer = options.Where(n => hops[n] == fewest).ToList();
            return nearer[_random.Next(nearer.Count)];
        }
        var d1 = Direction(from, to);
        var turns = options.Where(n => MathF.Abs(Wrap(Heading(Direction(to, n)) - Heading(d1))) > 0.3f).ToList();
        var straights = options.Except(turns).ToList();
        // Mostly turn: the turns are where the drifting happens.
        if (turns.Count > 0 && (straights.Count == 0 || _random.NextDouble() < TurnChance)) return turns[_random.Next(turns.Count)];
        return straights.Count > 0 ? straights[_random.Next(straights.Count)] : options[_random.Next(options.Count)];
    }

    private int ClosestBehind(Vector2 position, Vector2 forward, int to)
    {
        var links = _graph.Neighbours(to);
        if (links.Count == 0) return to;
        return links.OrderBy(n => Vector2.Dot(Vector2.Normalize(_graph.Nodes[n] - _graph.Nodes[to]), forward)).First();
    }

    private Vector2 Direction(int a, int b)
    {
        var d = _graph.Nodes[b] - _graph.Nodes[a];
        return d.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(d);
    }

    /// <summary>Heading of a ground direction: 0 along +Z, positive towards +X (the car's left).</summary>
    public static float Heading(Vector2 d) => MathF.Atan2(d.X, d.Y);

    /// <summary>Angle of a velocity relative to the nose, positive when it points left of the nose.</summary>
    public static float VelocityAngle(Vector2 forward, Vector2 velocity)
    {
        var left = new Vector2(forward.Y, -forward.X);
        float vf = Vector2.Dot(velocity, forward), vl = Vector2.Dot(velocity, left);
        if (vf * vf + vl * vl < 0.25f) return 0;
        return MathF.Atan2(vl, MathF.Abs(vf));
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static float Wrap(float angle)
    {
        while (angle > MathF.PI) angle -= 2 * MathF.PI;
        while (angle < -MathF.PI) angle += 2 * MathF.PI;
        return angle;
    }
}
