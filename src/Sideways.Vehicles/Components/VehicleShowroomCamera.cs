using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;

namespace Sideways.Vehicles.Components;

/// <summary>
/// The package's showroom camera: circles its target (or the player vehicle) slowly; dragging turns it round and
/// tilts it, and it resumes circling a few seconds after the last drag.
/// </summary>
public sealed class VehicleShowroomCamera : Component, IAfterFrameCallback
{
    public Transform? target;
    public float distance = 7f;
    public float height = 1.4f;
    /// <summary>Degrees per second of the idle circling.</summary>
    public float autoRotateSpeed = 8f;
    public float dragSpeed = 0.3f;
    public float resumeAfter = 3f;
    /// <summary>Degrees round the target and above it.</summary>
    public float yaw, pitch = 12f;
    private float _sinceDrag = float.MaxValue;

    public void OnDrag(PointerEvent e) => OnDrag(e.Delta);

    public void OnDrag(Vector2 delta)
    {
        yaw += delta.X * dragSpeed;
        pitch = Math.Clamp(pitch - delta.Y * dragSpeed, 2f, 60f);
        _sinceDrag = 0f;
    }

    public void OnAfterFrame()
    {
        float dt = Host.Time.UnscaledDeltaTime;
        _sinceDrag += dt;
        if (_sinceDrag > resumeAfter) yaw += autoRotateSpeed * dt;
        var centre = (target ?? VehiclePackage.ActivePlayerVehicle?.Transform)?.Position ?? Vector3.Zero;
        float y = yaw * MathF.PI / 180f, p = pitch * MathF.PI / 180f;
        var offset = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p)) * distance;
        var look = centre + new Vector3(0, height * 0.5f, 0);
        Transform.SetPositionAndRotation(look + offset, Transform.LookRotation(-offset));
    }
}
