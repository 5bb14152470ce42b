using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Definitions;
using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles.Tests;

/// <summary>Flat ground (and whatever boxes a test adds) with cars on it, stepped at the game's 0.02 s.</summary>
internal sealed class TestTrack : IDisposable
{
    public const float Dt = 0.02f;
    private readonly List<CarSimulation> _cars = [];

    public TestTrack(int subSteps = 2)
    {
        World = new PhysicsWorld { SubSteps = subSteps };
        Ground = World.CreateBody(BodyType.Static, new BoxShape(new Vector3(4000, 1, 4000)), new Vector3(0, -0.5f, 0), Quaternion.Identity);
        Ground.Name = "Ground";
    }

    public PhysicsWorld World { get; }
    public PhysicsBody Ground { get; }
    public float Time { get; private set; }

    public PhysicsBody AddBox(Vector3 size, Vector3 centre, string name = "Box")
    {
        var b = World.CreateBody(BodyType.Static, new BoxShape(size), centre, Quaternion.Identity);
        b.Name = name;
        return b;
    }

    /// <summary>A car standing at <paramref name="at"/> (ground level), heading along <paramref name="yaw"/> radians from +Z, rolling at <paramref name="speed"/>.</summary>
    public CarSimulation Spawn(VehicleDefinition? definition = null, Vector3 at = default, float yaw = 0f, float speed = 0f)
    {
        var def = definition ?? VehicleDefinitions.Starter;
        var car = new CarSimulation(World, def, at + new Vector3(0, def.Chassis.CentreOfMassHeight, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        if (speed != 0f) car.SetForwardSpeed(speed);
        _cars.Add(car);
        return car;
    }

    public void Step(int steps = 1, Action? beforeEach = null)
    {
        for (int i = 0; i < steps; i++)
        {
            beforeEach?.Invoke();
            World.Step(Dt);
            Time += Dt;
        }
    }

    public void Run(float seconds, Action? beforeEach = null) => Step((int)MathF.Round(seconds / Dt), beforeEach);

    public void Dispose()
    {
        foreach (var c in _cars) c.Dispose();
        World.Dispose();
    }
}

/// <summary>The game's drift assist, applied each physics step the way the scorer does it (yaw from steering, two slip pushes).</summary>
internal static class DriftAssist
{
    public static void Apply(CarSimulation car)
    {
        var body = car.Body;
        float f = (car.RearLeft.ForwardSlip + car.RearRight.ForwardSlip) * 0.5f;
        float s = (car.RearLeft.SidewaysSlip + car.RearRight.SidewaysSlip) * 0.5f;
        float dir = car.Direction;
        body.AddTorque(body.Up * (-car.SteerInput * dir * 0.75f), ForceKind.Acceleration);
        body.AddForce(body.Forward * (2500f * s * s * MathF.Min(10f * f * f, 1f) * dir));
        body.AddForce(body.Right * (750f * s * MathF.Abs(s) * dir));
    }
}

/// <summary>
/// A keyboard-style drifter: handbrake kick into the turn, then full counter-steer or none and throttle on or off,
/// decided every step from the slide angle and the yaw rate.
/// </summary>
internal sealed class Drifter(CarSimulation car, int side, float kick = 0.45f)
{
    private float _t;

    /// <summary>Positive when the tail is out on the outside of a turn to <c>side</c> (+1 left, −1 right).</summary>
    public float Slide => -car.BodySlipAngle * side;

    public VehicleInputs Next(float dt)
    {
        _t += dt;
        float into = -side;
        if (_t < kick) return new VehicleInputs(0f, 0f, into, 1f);
        float speed = car.Body.LinearVelocity.Length();
        float yaw = car.YawRate * side;
        float yawTarget = 0.95f * 9.81f / MathF.Max(speed, 5f);
        bool counter = (Slide - 0.5f) + 0.6f * (yaw - yawTarget) > 0f;
        bool gas = Slide < 0.85f && yaw < yawTarget + 0.8f;
        return new VehicleInputs(gas ? 1f : 0f, 0f, counter ? -into : 0f, 0f);
    }
}
