using System.Numerics;

namespace Sideways.Game.Replays.Playback;

/// <summary>
/// The car as one recorded frame saw it: where it was and how it moved, the front wheels' steer, how far the front
/// and rear wheels had rolled (radians) and the smoke off each rear tyre (0 to 1), and the scorer's values (the drift in progress, what was banked, the multiplier
/// and the drift timer).
/// </summary>
public readonly record struct ReplaySample(
    float Time,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Velocity,
    float Steer,
    float FrontRoll,
    float RearRoll,
    float SmokeLeft,
    float SmokeRight,
    float Points,
    float Banked,
    int Multiplier,
    float DriftTimer)
{
    public float SpeedKmh => Velocity.Length() * 3.6f;

    /// <summary>The angle in degrees between where the car points and where it goes; 0 when it barely moves.</summary>
    public float DriftAngle
    {
        get
        {
            var flat = new Vector2(Velocity.X, Velocity.Z);
            if (flat.Length() < 2f) return 0f;
            var nose = Vector3.Transform(Vector3.UnitZ, Rotation);
            var heading = new Vector2(nose.X, nose.Z);
            if (heading.LengthSquared() < 1e-6f) return 0f;
            float cos = Vector2.Dot(Vector2.Normalize(flat), Vector2.Normalize(heading));
            return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
        }
    }

    /// <summary>What the HUD showed as the race's points: the banked total plus the drift in progress.</summary>
    public float RunPoints => Banked + Points;
}
