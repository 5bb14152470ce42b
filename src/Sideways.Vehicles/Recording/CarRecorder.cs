using Sideways.Vehicles.Components;

namespace Sideways.Vehicles.Recording;

/// <summary>
/// Samples a car at a steady rate on the game's clock: each <see cref="Advance"/> moves the recording's clock on by
/// the frame's (scaled) time, so a paused game records nothing and the samples keep the times the car was driven at.
/// </summary>
public sealed class CarRecorder(CarController car, int rate = 20)
{
    private float _next;

    public CarController Car { get; } = car;
    public int Rate { get; } = rate;
    /// <summary>Seconds of driving since the recording began.</summary>
    public float Time { get; private set; }
    public int Samples { get; private set; }

    /// <summary>Moves the clock on; true, with the car as it is now, when a sample is due.</summary>
    public bool Advance(float deltaTime, out CarFrame frame)
    {
        frame = default;
        if (deltaTime > 0) Time += deltaTime;
        if (Samples > 0 && Time < _next) return false;
        if (!Car.IsAlive || !Car.HasSimulation) return false;
        frame = CarFrame.Of(Car.Simulation, Time);
        Samples++;
        // A long frame takes one sample, not a burst of equal ones.
        _next = Math.Max(_next + 1f / Rate, Time + 0.5f / Rate);
        return true;
    }
}
