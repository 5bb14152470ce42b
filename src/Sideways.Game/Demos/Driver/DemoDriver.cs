using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Input;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Demos.Driver;

/// <summary>
/// Drives the player's car around the city through the game's normal input path: it works a gamepad of the scripted
/// input device (triggers, stick, handbrake button), which the input action map reads like any other pad.
/// </summary>
public sealed class DemoDriver : Component, IFrameCallback
{
    private DemoDriverBrain? _brain;
    private ScriptedInputDevice? _pad;
    private InputDeviceInfo? _padInfo;

    public CityLayout? Layout { get; set; }
    public int Seed { get; set; } = 1;
    public DemoDriverBrain? Brain => _brain;
    /// <summary>For screenshots of a long drift: SIDEWAYS_DEMO_CIRCLE=1 drifts round the plaza's island instead of touring the streets.</summary>
    public static bool Circle { get; set; } = Environment.GetEnvironmentVariable("SIDEWAYS_DEMO_CIRCLE") == "1";
    private CircleDriftBrain? _circle;
    /// <summary>Logs each change of the driver's phase (set SIDEWAYS_DEMO_TRACE=1).</summary>
    public static bool Trace { get; set; } = Environment.GetEnvironmentVariable("SIDEWAYS_DEMO_TRACE") == "1";

    protected override void OnStart()
    {
        _pad = Host.Input.Scripted;
        _padInfo = _pad.Devices.FirstOrDefault(d => d.Layouts.Contains("Gamepad")) ?? _pad.AddGamepad("Demo Driver Pad");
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
        if (_brain is null)
        {
            _brain = new DemoDriverBrain(RoadGraph.FromLayout(Layout), new Vector2(t.Position.X, t.Position.Z), fwd,
                (angle, _) => -angle / steering.Lock,
                speed => steering.Lock * MathF.Max(steering.MinimumFactor, 1f / (1f + speed / steering.SpeedReference)),
                Seed);
        }
        var v = sim.Velocity;
        var frontPoint = sim.Body.TransformPoint(new Vector3(0, 0, sim.Definition.FrontAxleOffset));
        var vf = sim.Body.GetPointVelocity(frontPoint);
        var view = new DriverView(
            new Vector2(t.Position.X, t.Position.Z), fwd, new Vector2(v.X, v.Z), new Vector2(vf.X, vf.Z), sim.YawRate,
            MathF.Max(MathF.Abs(sim.RearLeft.SidewaysSlip), MathF.Abs(sim.RearRight.SidewaysSlip)));
        var before = _circle?.Phase ?? _brain.Phase;
        var command = _circle?.Step(view, Host.Time.DeltaTime) ?? _brain.Step(view, Host.Time.DeltaTime);
        if (Trace && ((_circle?.Phase ?? _brain.Phase) != before || (Host.Time.FrameCount % 30 == 0 && Environment.GetEnvironmentVariable("SIDEWAYS_DEMO_TRACE_ALL") == "1")))
            Engine.Logging.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"demo t={Host.Time.Time:F2} {before}->{_circle?.Phase ?? _brain.Phase} pos=({t.Position.X:F1},{t.Position.Z:F1}) v={v.Length():F1} node={_brain.TargetNode} slip={view.RearSlip:F2} cmd=({command.Throttle:F2},{command.Brake:F2},{command.Steer:F2},{command.Handbrake:F0})"));
        _pad.Set(_padInfo, "rightTrigger", new Vector2(TriggerFor(command.Throttle), 0));
        _pad.Set(_padInfo, "leftTrigger", new Vector2(TriggerFor(command.Brake), 0));
        _pad.Set(_padInfo, "leftStick", new Vector2(command.Steer, 0));
        _pad.Set(_padInfo, "buttonSouth", new Vector2(command.Handbrake > 0.5f ? 1 : 0, 0));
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
