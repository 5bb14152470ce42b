using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Game.Demos.Driver;
using Sideways.Game.Race.Components;

namespace Sideways.Bench;

/// <summary>
/// A keyboard player going round and round in an open square (W, A/D and space only, deciding every 0.1 s on what it
/// saw 0.1 s before): run up towards the middle, kick the tail out with the handbrake and full lock, then hold the slide
/// with full counter-steer or none and the throttle on below the entry speed; straighten out and run up again when the
/// slide is lost or the edge comes near.
/// </summary>
public sealed class OpenAreaKeyboardPlayer : Component, IFrameCallback
{
    private const float DecisionSeconds = 0.1f;
    private enum Stage { RunUp, Kick, Hold, Straighten }
    private readonly Queue<(Vector2 Pos, Vector2 Fwd, Vector2 Vel, float Yaw)> _seen = new();
    private Stage _stage;
    private float _stageTime, _sinceDecision = DecisionSeconds, _calm;
    private bool _throttle, _handbrake, _tap;
    private int _steerKey;
    private Vector2? _aim;

    public Vector2 Centre { get; set; }
    /// <summary>How far from the centre a slide may wander before the player gives it up.</summary>
    public float Room { get; set; } = 55f;
    public float EntrySpeed { get; set; } = 14f;
    /// <summary>How far from the middle the run-up passes: about a steady drift's radius at the entry speed.</summary>
    public float CircleRadius { get; set; } = 18f;
    /// <summary>+1 turns left, −1 right.</summary>
    public int Side { get; set; } = 1;

    public void OnFrame()
    {
        var car = KX_GameplayManager.Instance?.currentPlayerCar;
        if (car is null || !car.HasSimulation) return;
        var sim = car.Simulation;
        var t = car.Transform;
        var fwd = Vector2.Normalize(new Vector2(t.Forward.X, t.Forward.Z));
        _seen.Enqueue((new Vector2(t.Position.X, t.Position.Z), fwd, new Vector2(sim.Velocity.X, sim.Velocity.Z), sim.YawRate));
        float dt = Host.Time.DeltaTime;
        int delay = Math.Max(1, (int)MathF.Round(DecisionSeconds / MathF.Max(dt, 1e-4f)));
        var (pos, heading, vel, yawRate) = _seen.Count > delay ? _seen.Dequeue() : _seen.Peek();
        _stageTime += dt;
        _sinceDecision += dt;
        if (_sinceDecision >= DecisionSeconds - 1e-4f)
        {
            _sinceDecision = 0;
            Decide(pos, heading, vel, yawRate);
        }
        var keys = Host.Input.Scripted;
        keys.Set("<Keyboard>/w", _throttle ? 1 : 0);
        keys.Set("<Keyboard>/d", _steerKey > 0 ? 1 : 0);
        keys.Set("<Keyboard>/a", _steerKey < 0 ? 1 : 0);
        keys.Set("<Keyboard>/space", _handbrake ? 1 : 0);
    }

    private void Decide(Vector2 pos, Vector2 heading, Vector2 vel, float yawRate)
    {
        float speed = vel.Length();
        int into = Side > 0 ? -1 : 1; // D (+1) steers right
        float beta = -Side * DemoDriverBrain.VelocityAngle(heading, vel);
        float yaw = Side * yawRate;
        float yawTarget = 0.95f * 9.81f / MathF.Max(speed, 5f);
        float fromCentre = Vector2.Distance(pos, Centre);
        switch (_stage)
        {
            case Stage.RunUp:
            {
                // Aim to pass the middle with it on the turning side, a drift's radius away, so the circle the kick
                // starts goes round the middle (and round whatever stands there).
                if (_aim is null)
                {
                    var d = Vector2.Normalize(Centre - pos);
                    _aim = Centre - Side * CircleRadius * new Vector2(d.Y, -d.X);
                }
                var toAim = _aim.Value - pos;
                float error = DemoDriverBrain.Wrap(DemoDriverBrain.Heading(toAim) - DemoDriverBrain.Heading(heading));
                _steerKey = error > 0.12f ? -1 : error < -0.12f ? 1 : 0;
                _throttle = speed < EntrySpeed;
                _handbrake = false;
                if (speed >= EntrySpeed - 1f && MathF.Abs(error) < 0.3f && toAim.Length() < 10f) Enter(Stage.Kick);
                break;
            }
            case Stage.Kick:
                (_throttle, _steerKey, _handbrake) = (false, into, true);
                if (_stageTime > 0.35f) Enter(Stage.Hold);
                break;
            case Stage.Hold:
            {
                float error = (beta - 0.6f) + 0.6f * (yaw - yawTarget);
                _steerKey = error > 0f ? -into : 0;
                // Above the entry speed the circle grows: tap the throttle instead of holding it (lifting off ends the slide).
                _tap = !_tap;
                _throttle = beta < 0.85f && yaw < yawTarget + 0.8f && (speed < EntrySpeed + 1f || _tap);
                _handbrake = false;
                _calm = beta < 0.2f ? _calm + DecisionSeconds : 0;
                if (_calm > 0.8f || fromCentre > Room || speed < 5f) Enter(Stage.Straighten);
                break;
            }
            case Stage.Straighten:
            {
                float unwind = beta + 0.5f * yaw;
                _steerKey = unwind > 0.1f ? -into : unwind < -0.1f ? into : 0;
                _throttle = beta < 0.3f;
                _handbrake = false;
                if (MathF.Abs(beta) < 0.15f && _stageTime > 0.5f) Enter(Stage.RunUp);
                break;
            }
        }
    }

    private void Enter(Stage stage)
    {
        _aim = null;
        _stage = stage;
        _stageTime = 0;
        _calm = 0;
    }
}
