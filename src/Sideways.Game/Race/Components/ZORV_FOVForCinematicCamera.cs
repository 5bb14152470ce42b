using Sideways.Engine.Core;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Race.Components;

/// <summary>Holds the cinematic camera it sits on (or under) at its own field of view.</summary>
public sealed class ZORV_FOVForCinematicCamera : Component, IFrameCallback
{
    public float FOV = 30f;
    public CinematicCamera? cinematicCamera;

    protected override void OnCreated() => cinematicCamera ??= SceneObject.GetComponentInParent<CinematicCamera>(includeInactive: true);

    public void OnFrame()
    {
        if (cinematicCamera is not null) cinematicCamera.targetFieldOfView = FOV;
    }
}
