using System.Numerics;
using Sideways.Vehicles.Recording;
using Sideways.Vehicles.Simulation;

namespace Sideways.Game.Replays.Model;

/// <summary>One sample of a run (20 a second): the car as the vehicle package recorded it and the scorer beside it.</summary>
public readonly record struct ReplayFrame(CarFrame Car, ScoreFrame Score)
{
    public float Time => Car.Time;
    public Vector3 Position => Car.Position;
    public Quaternion Rotation => Car.Rotation;
    public Vector3 Velocity => Car.Velocity;
    public IReadOnlyList<WheelLook> Wheels => Car.Wheels;
    public VehicleInputs Inputs => Car.Inputs;
    /// <summary>Banked plus in progress, as the HUD showed it.</summary>
    public float Points => Score.Points;
    public int Multiplier => Score.Multiplier;
    public float DriftTimer => Score.DriftTimer;
    public float DriftPoints => Score.DriftPoints;
    public float SpeedKmh => Car.Velocity.Length() * 3.6f;

    /// <summary>The run between two samples; the scorer's values are the nearer sample's (they step, they do not glide).</summary>
    public static ReplayFrame Lerp(in ReplayFrame a, in ReplayFrame b, float t) =>
        new(CarFrame.Lerp(a.Car, b.Car, t), t < 0.5f ? a.Score : b.Score);
}
