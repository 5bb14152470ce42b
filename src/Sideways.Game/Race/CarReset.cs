using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Game.Controls;
using Sideways.Vehicles.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Race;

/// <summary>
/// The reset key (the game's "Reset Car" action): puts the player's car back on the nearest road, pointing along it,
/// at rest, and wipes the drift in progress as a hard hit would. It also notices a car that has stood still with the
/// throttle held, so the HUD can suggest the key.
/// </summary>
public sealed class CarReset : Component, IFrameCallback, IAfterFrameCallback
{
    public const float StuckSeconds = 3f;
    public const float StillSpeed = 0.8f;
    public const float HeldPedal = 0.3f;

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
        var pose = Layout?.NearestRoadPose(new Vector2(p.X, p.Z), forward) ?? new SpawnPose(p with { Y = p.Y + 1 }, MathF.Atan2(forward.X, forward.Y));
        car.Transport(pose.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, pose.Yaw));
        car.GetComponent<KX_PlayerManager>()?.WipeDrift();
        StuckTime = 0;
        Resets++;
        _resetThisFrame = true;
        Log.Info("Car reset to the road at " + Engine.Text.Fmt.F1(pose.Position.X) + ", " + Engine.Text.Fmt.F1(pose.Position.Z));
    }

    public void OnAfterFrame()
    {
        if (!_resetThisFrame) return;
        _resetThisFrame = false;
        // The pad's north button also toggles the engine: a reset car always drives off again.
        if (KX_GameplayManager.Instance?.currentPlayerCar is { HasSimulation: true, EngineRunning: false } car) car.StartEngine();
    }
}
