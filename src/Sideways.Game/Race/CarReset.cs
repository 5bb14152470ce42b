using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Engine.Physics;
using Sideways.Game.Controls;
using Sideways.Vehicles.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Race;

/// <summary>
/// The reset key (the game's "Reset Car" action): puts the player's car back on the nearest road, at rest, facing the
/// way along it with the most open road ahead (never into a wall), and wipes the drift in progress as a hard hit would.
/// It also notices a car that has stood still with the throttle held, so the HUD can suggest the key.
/// </summary>
public sealed class CarReset : Component, IFrameCallback, IAfterFrameCallback
{
    public const float StuckSeconds = 3f;
    public const float StillSpeed = 0.8f;
    public const float HeldPedal = 0.3f;
    /// <summary>Open road ahead that counts as plenty: past this, the way the car already faced wins.</summary>
    public const float PlentyAhead = 30f;
    /// <summary>Room kept behind a reset car's centre so its tail is not put into a wall.</summary>
    public const float RoomBehind = 3.2f;
    private const float SightHeight = 0.8f, SightRange = 120f;

    private GameActions? _actions;
    private bool _resetThisFrame;

    public CityLayout? Layout { get; set; }
    /// <summary>How long the car has stood still with a pedal held, in seconds of game time.</summary>
    public float StuckTime { get; private set; }
    public bool SuggestReset => StuckTime >= StuckSeconds;
    public int Resets { get; private set; }
    /// <summary>For screenshots of the lost-drift banner: SIDEWAYS_RESET_AT=seconds presses the reset key once per host, at that race time.</summary>
    public static double? ResetAt
    {
        get => Engine.Hosting.Host.CurrentOrNull?.Services.Get<ScheduledReset>().At;
        set => Engine.Hosting.Host.Current.Services.Get<ScheduledReset>().At = value;
    }

    private sealed class ScheduledReset
    {
        public double? At = double.TryParse(Environment.GetEnvironmentVariable("SIDEWAYS_RESET_AT"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out double at) ? at : null;
        /// <summary>For screenshots of a reset: SIDEWAYS_START_POSE=x,z,yaw puts the car there as the race starts.</summary>
        public SpawnPose? StartPose = ParsePose(Environment.GetEnvironmentVariable("SIDEWAYS_START_POSE"));
    }

    /// <summary>"x,z,yaw" (metres, radians from +Z) as a pose on the ground; anything else is logged and ignored.</summary>
    public static SpawnPose? ParsePose(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',');
        var values = new float[3];
        if (parts.Length == 3 && parts.Select((p, i) => float.TryParse(p, System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out values[i]) && float.IsFinite(values[i])).All(ok => ok))
            return new SpawnPose(new Vector3(values[0], 0.9f, values[1]), values[2]);
        Log.Error($"SIDEWAYS_START_POSE '{text}' is not x,z,yaw; the car starts at its spawn point");
        return null;
    }

    protected override void OnEnabled() => _actions ??= new GameActions(Host.Input.Devices, prepare: Host.Input.PrepareAsset);

    protected override void OnDestroyed()
    {
        _actions?.Dispose();
        _actions = null;
    }

    public void OnFrame()
    {
        bool pressed = _actions?.Update() ?? false;
        if (ResetAt is double at && Host.Time.Time >= at)
        {
            ResetAt = null;
            pressed = true;
        }
        // Not while paused: the key would move the car behind the pause panel.
        var car = KX_GameplayManager.Instance is { raceStarted: true, paused: false } manager ? manager.currentPlayerCar : null;
        if (car is null || !car.IsAlive || !car.HasSimulation || !car.CanControl)
        {
            StuckTime = 0;
            return;
        }
        if (Host.Services.Get<ScheduledReset>() is { StartPose: { } start } scheduled)
        {
            scheduled.StartPose = null;
            car.Transport(start.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, start.Yaw));
        }
        if (pressed)
        {
            ResetCar(car);
            return;
        }
        // Throttle or brake (reverse) held and going nowhere: wedged against something.
        var inputs = car.Inputs;
        bool pushing = car.EngineRunning && (inputs.Throttle > HeldPedal || inputs.Brake > HeldPedal);
        if (pushing && car.Simulation.Velocity.Length() < StillSpeed) StuckTime += Host.Time.DeltaTime;
        else StuckTime = 0;
    }

    public void ResetCar(CarController car)
    {
        // With --watch-content, a level file saved since this level was built is built now, in place of the reset.
        if (Host.Objects.FindFirst<Content.ContentWatcher>() is { LevelPending: true } && Host.Scenes.ActiveScene.BuildIndex >= 0)
        {
            Log.Info("Content: the level's file was saved; building the level again");
            Host.Scenes.LoadScene(Host.Scenes.ActiveScene.BuildIndex);
            return;
        }
        var p = car.Transform.Position;
        var f = car.Transform.Forward;
        var forward = new Vector2(f.X, f.Z);
        forward = forward.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(forward);
        var pose = Layout is { } layout
            ? OpenRoadPose(layout, new Vector2(p.X, p.Z), forward, (from, dir) => OpenDistance(Host.Physics, from, dir, car.Rigid.Body))
            : new SpawnPose(p with { Y = p.Y + 1 }, MathF.Atan2(forward.X, forward.Y));
        car.Transport(pose.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, pose.Yaw));
        car.GetComponent<KX_PlayerManager>()?.WipeDrift();
        StuckTime = 0;
        Resets++;
        _resetThisFrame = true;
        Log.Info("Car reset to the road at " + Engine.Text.Fmt.F1(pose.Position.X) + ", " + Engine.Text.Fmt.F1(pose.Position.Z));
    }

    /// <summary>
    /// The point of the road lines nearest to <paramref name="position"/>, facing the way along a road through it with
    /// the most open road ahead by <paramref name="openAhead"/> (metres free from a ground point along a direction);
    /// where several ways have plenty, the one nearest <paramref name="forward"/>. The point moves away from a wall
    /// close behind it. A car nearer the level's drift line than any street goes back onto the line.
    /// </summary>
    public static SpawnPose OpenRoadPose(CityLayout layout, Vector2 position, Vector2 forward, Func<Vector2, Vector2, float> openAhead, float height = 0.6f)
    {
        var nearest = layout.NearestRoadPose(position, forward, height);
        var at = new Vector2(nearest.Position.X, nearest.Position.Z);
        // Nearer the drift line than any street: back on the line, the way its arrows run (it is kept clear all round).
        if (layout.DriftLine is { } drift && (layout.RoadLines.Count == 0 || drift.DistanceTo(position) < Vector2.Distance(at, position)))
        {
            var point = drift.Points[drift.Nearest(position).Index];
            return new SpawnPose(new Vector3(point.Position.X, height, point.Position.Y), point.Yaw);
        }
        if (layout.RoadLines.Count == 0) return nearest;
        var best = new Vector2(MathF.Sin(nearest.Yaw), MathF.Cos(nearest.Yaw));
        float bestOpen = -1, bestFacing = -2;
        foreach (var line in layout.RoadLines)
        {
            var along = line.B - line.A;
            if (along.LengthSquared() < 1e-6f || Vector2.Distance(line.Closest(at), at) > 1f) continue;
            along = Vector2.Normalize(along);
            foreach (var way in (ReadOnlySpan<Vector2>)[along, -along])
            {
                float open = MathF.Min(openAhead(at, way), PlentyAhead), facing = Vector2.Dot(way, forward);
                if (open > bestOpen + 0.5f || (open > bestOpen - 0.5f && facing > bestFacing))
                    (best, bestOpen, bestFacing) = (way, open, facing);
            }
        }
        float behind = openAhead(at, -best);
        if (behind < RoomBehind) at += best * MathF.Min(RoomBehind - behind, MathF.Max(0, bestOpen - RoomBehind));
        return new SpawnPose(new Vector3(at.X, height, at.Y), MathF.Atan2(best.X, best.Y));
    }

    /// <summary>Metres from a ground point along a direction, at bonnet height, before the level's solid pieces.</summary>
    public static float OpenDistance(PhysicsSystem physics, Vector2 from, Vector2 dir, PhysicsBody? ignore = null)
    {
        int level = 1 << physics.Layers.GetOrAdd(LevelColliders.StaticLayer);
        var origin = new Vector3(from.X, SightHeight, from.Y);
        return physics.Raycast(origin, new Vector3(dir.X, 0, dir.Y), SightRange, out var hit, level, ignore) ? hit.Distance : SightRange;
    }

    public void OnAfterFrame()
    {
        if (!_resetThisFrame) return;
        _resetThisFrame = false;
        // The pad's north button also toggles the engine: a reset car always drives off again.
        if (KX_GameplayManager.Instance?.currentPlayerCar is { HasSimulation: true, EngineRunning: false } car) car.StartEngine();
    }
}
