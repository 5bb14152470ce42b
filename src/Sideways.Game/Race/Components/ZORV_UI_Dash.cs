using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Race.Components;

/// <summary>
/// A dashboard: its needle turns from its resting angle by the player car's engine speed, and its camera is kept
/// level (no roll) whatever the car does.
/// </summary>
public sealed class ZORV_UI_Dash : Component, IAfterFrameCallback
{
    public Camera? dashCamera;
    public Transform? needle;
    /// <summary>Degrees of needle per engine revolution per minute.</summary>
    public float needleRotationMultiplier = 1f;
    public float startingAngle;

    protected override void OnCreated()
    {
        dashCamera ??= SceneObject.GetComponentInChildren<Camera>(includeInactive: true);
        if (needle is not null) startingAngle = EulerZ(needle.LocalRotation);
    }

    public void OnAfterFrame()
    {
        if (dashCamera is null || VehiclePackage.ActivePlayerVehicle is not { } car) return;
        if (needle is not null)
        {
            var (x, y, _) = Euler(needle.LocalRotation);
            needle.LocalRotation = FromEuler(x, y, startingAngle - needleRotationMultiplier * car.EngineRpm);
        }
        var (cx, cy, _) = Euler(dashCamera.Transform.Rotation);
        dashCamera.Transform.Rotation = FromEuler(cx, cy, 0f);
    }

    private const float Deg = MathF.PI / 180f;

    /// <summary>Angles in degrees about x, y and z, applied z, then x, then y (roll, pitch, yaw).</summary>
    internal static (float X, float Y, float Z) Euler(Quaternion q)
    {
        // Yaw about Y, pitch about X, roll about Z, as CreateFromYawPitchRoll composes them.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return (pitch / Deg, yaw / Deg, roll / Deg);
    }

    internal static Quaternion FromEuler(float x, float y, float z) => Quaternion.CreateFromYawPitchRoll(y * Deg, x * Deg, z * Deg);

    private static float EulerZ(Quaternion q) => Euler(q).Z;
}
