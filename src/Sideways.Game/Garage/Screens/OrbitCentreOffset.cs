using Sideways.Engine.Core;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Garage.Screens;

/// <summary>
/// Keeps the showroom camera's orbit centre a little to the left of the car as the camera sees it, so the car stands
/// right of the screen's middle, clear of the name card.
/// </summary>
public sealed class OrbitCentreOffset : Component, IFrameCallback
{
    public KX_ShowroomCamera? showroomCamera;
    public System.Numerics.Vector3 carCentre;
    public float sideways = 1f;

    public void OnFrame() => Apply();

    public void Apply()
    {
        if (showroomCamera?.target is not { } target) return;
        float yaw = showroomCamera.orbitX * MathF.PI / 180f;
        // The camera's right is its local −X; the centre moves the other way, to its left.
        var right = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitX, System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, yaw));
        target.Position = carCentre - right * sideways;
    }
}
