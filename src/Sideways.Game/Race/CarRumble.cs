using Sideways.Engine.Core;
using Sideways.Vehicles.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Race;

/// <summary>
/// Rumbles the player's pads when the car hits something (harder for a harder hit) and when a wheel climbs a kerb
/// (its suspension jumps in one frame). Off in Options → Controls.
/// </summary>
public sealed class CarRumble : Component, IFrameCallback
{
    /// <summary>Suspension travel (share of the full travel) in one frame that counts as a kerb.</summary>
    public const float KerbJump = 0.25f;

    private int _hits;
    private float[] _compression = [];
    private CarController? _car;

    public void OnFrame()
    {
        var manager = KX_GameplayManager.Instance;
        var car = manager is { raceStarted: true, paused: false } ? manager.currentPlayerCar : null;
        if (car is null || !car.IsAlive || !car.HasSimulation)
        {
            _car = null;
            return;
        }
        var counter = car.GetComponent<ContactCounter>();
        var wheels = car.Simulation.Wheels;
        if (!ReferenceEquals(car, _car))
        {
            _car = car;
            _hits = counter?.Count ?? 0;
            _compression = [.. wheels.Select(w => w.Compression)];
            return;
        }
        if (counter is not null && counter.Count > _hits)
        {
            _hits = counter.Count;
            float speed = Math.Clamp(car.Simulation.Velocity.Length() / 20f, 0.3f, 1f);
            Host.Input.Rumble(speed, speed, 220);
        }
        for (int i = 0; i < wheels.Count && i < _compression.Length; i++)
        {
            float jump = wheels[i].Compression - _compression[i];
            _compression[i] = wheels[i].Compression;
            if (jump > KerbJump) Host.Input.Rumble(0.15f, 0.5f, 90);
        }
    }
}
