using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Game.Demos.Driver;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;

namespace Sideways.Bench;

/// <summary>
/// A new player on a keyboard: only the real keys (W, S, A, D, space, backspace), a decision every 0.1 s (with seeded
/// jitter) on what it saw 0.25 s before, and eyes for the 30 m of road ahead. It drives along the streets to the nearest
/// entry of the level's drift line, follows the line, kicks the tail out where the line bends and holds the slide by feel: counter-steer
/// when the tail runs ahead of the turn, steer in when it falls behind, gas unless the car is already wide.
/// </summary>
public sealed class NewcomerPlayer : Component, IFrameCallback
{
    public const float DecisionSeconds = 0.1f;
    public static float ReactionSeconds = 0.25f;
    public const float SightMetres = 30f;
    private const float CruiseSpeed = 15.5f;
    private const float KickSeconds = 0.18f;

    private readonly Queue<(double At, View Seen)> _seen = new();
    private Random _random = new(1);
    private float _untilDecision;
    private bool _throttle, _brake, _handbrake, _reset;
    private int _steer;
    private int _index = -1;
    private RoadGraph? _graph;
    private List<Vector2>? _route;
    private int _routeAt;
    private float _kickLeft, _cooldown, _stuck, _reversing, _steerDebt, _holding, _bankAfter;
    private int _reverseSteer, _tries;

    public CityLayout? Layout { get; set; }
    public int Seed { set => _random = new Random(value); }
    public NewcomerPhase Phase { get; private set; } = NewcomerPhase.Approach;
    /// <summary>Each slide decision, for tuning the player.</summary>
    public Action<string>? Trace { get; set; }
    /// <summary>Times the player pressed reset after it could not back out.</summary>
    public int Resets { get; private set; }

    private readonly record struct View(Vector2 Position, Vector2 Forward, Vector2 Velocity, float YawRate, float RearSlip);

    public void OnFrame()
    {
        var car = KX_GameplayManager.Instance?.currentPlayerCar;
        if (car is null || !car.HasSimulation || Layout?.DriftLine is not { } line) return;
        var sim = car.Simulation;
        var t = car.Transform;
        var v = sim.Velocity;
        double now = Host.Time.Time;
        _seen.Enqueue((now, new View(new Vector2(t.Position.X, t.Position.Z), Flat(t.Forward), new Vector2(v.X, v.Z), sim.YawRate,
            MathF.Max(MathF.Abs(sim.RearLeft.SidewaysSlip), MathF.Abs(sim.RearRight.SidewaysSlip)))));
        while (_seen.Count > 1 && _seen.ElementAt(1).At <= now - ReactionSeconds) _seen.Dequeue();
        var view = _seen.Peek().Seen;

        float dt = Host.Time.DeltaTime;
        _untilDecision -= dt;
        _cooldown -= dt;
        if (_kickLeft > 0) _kickLeft -= dt;
        if (_untilDecision <= 0)
        {
            _untilDecision = DecisionSeconds * (0.7f + 0.6f * (float)_random.NextDouble());
            Decide(view, line);
        }

        // Stood still for 2 s (against something): back out, wheel the other way; after three tries press reset.
        float speedNow = new Vector2(v.X, v.Z).Length();
        _stuck = speedNow < 1f && _reversing <= 0 ? _stuck + dt : 0;
        if (_stuck > 2f) { _reversing = 1.5f; _reverseSteer = _steer == 0 ? 1 : -_steer; _stuck = 0; _tries++; }
        if (speedNow > 4f) _tries = 0;
        _reset = false;
        if (_tries > 3)
        {
            _reset = true;
            _tries = 0;
            _reversing = 0;
            _index = -1;
            _route = null;
            Phase = NewcomerPhase.Approach;
            Resets++;
        }
        if (_reversing > 0)
        {
            _reversing -= dt;
            (_throttle, _brake, _steer, _handbrake) = (false, true, _reverseSteer, false);
        }
        var keys = Host.Input.Scripted;
        keys.Set("<Keyboard>/w", _throttle ? 1 : 0);
        keys.Set("<Keyboard>/s", _brake ? 1 : 0);
        keys.Set("<Keyboard>/d", _steer > 0 ? 1 : 0);
        keys.Set("<Keyboard>/a", _steer < 0 ? 1 : 0);
        keys.Set("<Keyboard>/space", _handbrake ? 1 : 0);
        keys.Set("<Keyboard>/backspace", _reset ? 1 : 0);
    }

    private void Decide(View car, DriftLine line)
    {
        var points = line.Points;
        float speed = car.Velocity.Length();
        Track(car, line);
        Vector2 aim;
        DriftLinePoint? here = null;
        if (_index < 0) _index = Rejoin(car, line);
        bool slowForTurn = false;
        if (_index < 0)
        {
            // Off the line: along the streets to the crossing nearest the entry, then to where the entry joins the line.
            var entry = line.NearestEntry(car.Position);
            var join = entry is { } e ? line.JoinOf(e) : points[line.Nearest(car.Position).Index];
            _route ??= Route(car, join.Position);
            while (_routeAt < _route.Count - 1 && Vector2.Distance(car.Position, _route[_routeAt]) < 10f) _routeAt++;
            aim = _route[_routeAt];
            if (_routeAt + 1 < _route.Count && _routeAt > 0)
            {
                var inward = Vector2.Normalize(_route[_routeAt] - _route[_routeAt - 1]);
                var outward = Vector2.Normalize(_route[_routeAt + 1] - _route[_routeAt]);
                slowForTurn = Vector2.Dot(inward, outward) < 0.7f && Vector2.Distance(car.Position, aim) < 35f;
            }
            if (Vector2.Distance(car.Position, join.Position) < 12f) _index = line.IndexAt(join.Distance);
        }
        else
        {
            _route = null;
            here = points[_index];
            aim = points[line.IndexAt(here.Value.Distance + MathF.Max(8f, speed * 0.7f))].Position;
        }

        // The bend the player sees coming: the first arc within sight.
        int bend = here is { Bend: not 0 } arc && Phase == NewcomerPhase.Hold ? arc.Bend : 0;
        float radius = here is { Bend: not 0 } r ? r.Radius : 25f;
        float bendIn = 0;
        if (here is { } h && bend == 0)
            for (float d = 4f; d <= SightMetres; d += 2f)
            {
                var p = points[line.IndexAt(h.Distance + d)];
                if (p.Bend != 0) { bend = p.Bend; radius = p.Radius; bendIn = d; break; }
            }

        float headingError = Wrap(Yaw(aim - car.Position) - Yaw(car.Forward));
        float slip = speed > 3f ? Wrap(Yaw(car.Forward) - Yaw(car.Velocity)) : 0;

        switch (Phase)
        {
            case NewcomerPhase.Approach:
            case NewcomerPhase.Recover:
            {
                // Taps: the key is held for the share of decisions the error asks for, less what the car is already turning.
                float want = Math.Clamp((headingError - 0.3f * car.YawRate) / 0.6f, -1f, 1f);
                _steerDebt += want;
                int tap = _steerDebt > 0.5f ? 1 : _steerDebt < -0.5f ? -1 : 0;
                _steerDebt = Math.Clamp(_steerDebt - tap, -1f, 1f);
                _steer = tap == 0 ? 0 : KeyFor(tap);
                float wanted = slowForTurn ? 8f : here is null ? CruiseSpeed + 2f : CruiseSpeed;
                _throttle = speed < wanted && MathF.Abs(slip) < 0.5f;
                _brake = speed > wanted + 4f;
                _handbrake = false;
                if (Phase == NewcomerPhase.Recover && MathF.Abs(slip) < 0.15f) Phase = NewcomerPhase.Approach;
                bool onLine = here is { } at && Vector2.Distance(at.Position, car.Position) < 6f;
                // The kick goes in where the bend begins, not on the straight before it.
                if (Phase == NewcomerPhase.Approach && onLine && bend != 0 && bendIn <= 10f && speed > 13f && _cooldown <= 0 && MathF.Abs(headingError) < 0.5f && MathF.Abs(slip) < 0.1f)
                {
                    Phase = NewcomerPhase.Kick;
                    _kickLeft = KickSeconds * (0.8f + 0.4f * (float)_random.NextDouble());
                    _steer = KeyFor(bend);
                    (_throttle, _brake, _handbrake) = (false, false, true);
                }
                break;
            }
            case NewcomerPhase.Kick:
                _steer = KeyFor(bend != 0 ? bend : Math.Sign(car.YawRate));
                (_throttle, _brake, _handbrake) = (false, false, true);
                if (_kickLeft <= 0 || car.RearSlip > 0.5f) (Phase, _holding, _bankAfter) = (NewcomerPhase.Hold, 0, 20f + 25f * (float)_random.NextDouble());
                break;
            case NewcomerPhase.Hold:
            {
                int side = bend != 0 ? bend : Math.Sign(car.YawRate);
                float beta = side * slip;
                float yaw = side * car.YawRate;
                // A steady drift turns at about 0.95 g / v.
                float yawTarget = 0.95f * 9.81f / MathF.Max(speed, 5f);
                // Wide of the line wants more rotation, inside it less.
                float wide = 0;
                if (here is { } p)
                {
                    var inward = side * new Vector2(MathF.Cos(p.Yaw), -MathF.Sin(p.Yaw));
                    wide = -Vector2.Dot(car.Position - p.Position, inward);
                }
                // Counter-steer while the slide or the rotation runs ahead of a steady drift, let go otherwise; gas unless the
                // car is already wide.
                // What it saw is a quarter of a second old: the slide has grown since by about the rotation beyond a steady drift's.
                float betaNow = beta + ReactionSeconds * (yaw - yawTarget);
                float ahead = (betaNow - 0.45f) + 0.6f * (yaw - yawTarget);
                // Into the next bend the other way, the tail has to swing across: steer into the new bend until it has.
                _steer = betaNow < 0.05f ? KeyFor(side) : ahead > 0f ? KeyFor(-side) : 0;
                _throttle = betaNow < 0.85f && yaw < yawTarget + 0.8f;
                (_brake, _handbrake) = (false, false);
                Trace?.Invoke(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"    hold side {side} beta {beta:F2} yaw {yaw:F2}/{yawTarget:F2} wide {wide:F1} v {speed:F1} rear {car.RearSlip:F2} steer {_steer} gas {_throttle}"));
                _holding += DecisionSeconds;
                // What it sees lags: the slide it started shows only a reaction time later.
                bool died = _holding > ReactionSeconds + 0.3f && car.RearSlip < 0.12f && MathF.Abs(slip) < 0.12f;
                // A newcomer banks a long drift rather than risk it: after half a minute or so it straightens out.
                bool banking = _holding > _bankAfter;
                if (speed < 6f || MathF.Abs(beta) > 1.3f || died || banking || _index < 0)
                {
                    Phase = NewcomerPhase.Recover;
                    // Back up to speed and straight before the next kick.
                    _cooldown = 2.5f;
                }
                break;
            }
        }
    }

    /// <summary>
    /// The streets from the car to <paramref name="goal"/>: the crossings of the shortest way through the road grid to the
    /// crossing nearest the goal (the one behind the car left out), then the goal.
    /// </summary>
    private List<Vector2> Route(View car, Vector2 goal)
    {
        _routeAt = 0;
        var graph = _graph ??= RoadGraph.FromLayout(Layout!);
        int from = graph.Nearest(car.Position), to = graph.Nearest(goal);
        var previous = new Dictionary<int, int> { [from] = from };
        var queue = new PriorityQueue<int, float>();
        var cost = new Dictionary<int, float> { [from] = 0 };
        queue.Enqueue(from, 0);
        while (queue.TryDequeue(out int node, out float at))
        {
            if (node == to) break;
            if (at > cost[node]) continue;
            foreach (int next in graph.Neighbours(node))
            {
                float c = at + Vector2.Distance(graph.Nodes[node], graph.Nodes[next]);
                if (cost.TryGetValue(next, out float known) && known <= c) continue;
                cost[next] = c;
                previous[next] = node;
                queue.Enqueue(next, c);
            }
        }
        var route = new List<Vector2>();
        if (previous.ContainsKey(to))
            for (int n = to; ; n = previous[n])
            {
                route.Insert(0, graph.Nodes[n]);
                if (n == from) break;
            }
        // Already past the first crossing on the way to the second: start from the second.
        if (route.Count >= 2 && Vector2.Dot(route[1] - route[0], car.Position - route[0]) > 0) route.RemoveAt(0);
        route.Add(goal);
        return route;
    }

    /// <summary>After a slide: the nearest point of the line within 25 m that runs the way the car faces, or −1.</summary>
    private static int Rejoin(View car, DriftLine line)
    {
        int best = -1;
        float bestD = 25f * 25f;
        var points = line.Points;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector2.DistanceSquared(points[i].Position, car.Position);
            if (d < bestD && Vector2.Dot(points[i].Forward, car.Forward) > 0.5f) (best, bestD) = (i, d);
        }
        return best;
    }

    /// <summary>Keeps the place on the line, searching only a little behind and ahead, so a crossing of the line never jumps passes.</summary>
    private void Track(View car, DriftLine line)
    {
        if (_index < 0) return;
        var points = line.Points;
        float at = points[_index].Distance;
        int best = _index;
        float bestD = float.MaxValue;
        for (float d = -6f; d <= 40f; d += 1f)
        {
            int i = line.IndexAt(at + d);
            float dist = Vector2.DistanceSquared(points[i].Position, car.Position);
            if (dist < bestD) (best, bestD) = (i, dist);
        }
        _index = MathF.Sqrt(bestD) > 20f ? -1 : best;
    }

    /// <summary>The steering key (D = +1, A = −1) that turns the car towards larger yaw for <paramref name="bend"/> +1: D steers right, to smaller yaw.</summary>
    private static int KeyFor(int bend) => -Math.Sign(bend);

    private static float Yaw(Vector2 v) => MathF.Atan2(v.X, v.Y);

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(f);
    }
}

public enum NewcomerPhase { Approach, Kick, Hold, Recover }
