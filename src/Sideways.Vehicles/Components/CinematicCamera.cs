using Sideways.Engine.Core;
using Sideways.Engine.Graphics;

namespace Sideways.Vehicles.Components;

/// <summary>
/// The package's cinematic camera: eases its camera's field of view towards <see cref="targetFieldOfView"/>, so shots
/// can zoom without a cut.
/// </summary>
public sealed class CinematicCamera : Component, IAfterFrameCallback
{
    public float targetFieldOfView = 60f;
    /// <summary>Share of the remaining difference closed per second.</summary>
    public float zoomRate = 3f;

    public void OnAfterFrame()
    {
        if (GetComponent<Camera>() is not { } camera) return;
        float k = 1f - MathF.Exp(-zoomRate * Host.Time.UnscaledDeltaTime);
        camera.FieldOfView += (targetFieldOfView - camera.FieldOfView) * k;
    }
}
