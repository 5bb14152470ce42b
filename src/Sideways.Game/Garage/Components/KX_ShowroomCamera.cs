using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;

namespace Sideways.Game.Garage.Components;

/// <summary>The showroom's camera: orbits its target slowly, and the player drags to turn it round and tilt it.</summary>
public sealed class KX_ShowroomCamera : Component, IAfterFrameCallback
{
    public const string MissingTargetWarning = "Camera target not found!";
    private const float DegreesToRadians = MathF.PI / 180f;

    public Transform? target;
    public float distance = 8f;
    public bool orbitingNow = true;
    public float orbitSpeed = 5f;
    public bool smooth = true;
    public float minY = 5f;
    public float maxY = 35f;
    public float dragSpeed = 10f;
    public float orbitX;
    public float orbitY;

    public void ToggleAutoRotation(bool state) => orbitingNow = state;

    /// <summary>Called by the drag area with the pointer's movement since the last drag event, screen pixels (y up).</summary>
    public void OnDrag(PointerEvent data) => OnDrag(data.Delta);

    public void OnDrag(Vector2 delta)
    {
        orbitX += delta.X * dragSpeed * 0.02f;
        orbitY -= delta.Y * dragSpeed * 0.02f;
    }

    /// <summary>One wrap step either way, then the clamp.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    /// <summary>The pose the camera is heading for: pitch <see cref="orbitY"/>, yaw <see cref="orbitX"/>, <see cref="distance"/> behind.</summary>
    public (Vector3 Position, Quaternion Rotation) WantedPose()
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(orbitX * DegreesToRadians, orbitY * DegreesToRadians, 0f);
        var centre = target?.Position ?? Vector3.Zero;
        return (centre + Vector3.Transform(new Vector3(0, 0, -distance), rotation), rotation);
    }

    public void OnAfterFrame()
    {
        if (target is null || !target.SceneObject.IsAlive)
        {
            Log.Warning(MissingTargetWarning);
            Enabled = false;
            return;
        }
        if (orbitingNow) orbitX += Host.Time.FrameDelta * orbitSpeed;
        orbitY = ClampAngle(orbitY, minY, maxY);
        var (position, rotation) = WantedPose();
        if (!smooth)
        {
            Transform.SetPositionAndRotation(position, rotation);
            return;
        }
        // The smoothing follows real time, so a slowed or paused game still settles the camera.
        float t = Math.Clamp(10f * Host.Time.UnscaledDeltaTime, 0f, 1f);
        Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, position, t), Quaternion.Slerp(Transform.Rotation, rotation, t));
    }
}
