using Sideways.Engine.Animation;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Game.Race.Components;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Race.Levels;

/// <summary>
/// An animated rig over the main camera: its own camera's field of view plays a short opening zoom-out that the main
/// camera follows. The rig sits at the origin, so the chase camera's world pose is untouched. The chase camera pulls
/// in front of the level's solid pieces (buildings, walls, lamps, fixed props), not of loose cones or other cars.
/// </summary>
public static class CameraRig
{
    public const string IntroClip = "Intro Zoom";

    public static KX_SetFOVFromAnim Build(Camera main)
    {
        if (main.GetComponent<VehicleCamera>() is { } chase)
            chase.ObstacleLayers = 1 << main.Host.Physics.Layers.GetOrAdd(LevelColliders.StaticLayer);
        var rig = new SceneObject("Camera Rig");
        float fov = main.FieldOfView;
        var rigCamera = rig.AddComponent(new Camera { FieldOfView = fov });
        rigCamera.Enabled = false; // it only carries the animated zoom; the main camera draws
        main.Transform.SetParent(rig.Transform, true);
        var follower = rig.AddComponent(new KX_SetFOVFromAnim { targetCamera = main });
        var player = rig.AddComponent(new AnimationPlayer());
        player.AddClip(new AnimationClip(IntroClip, 2.5f).Track(v => rigCamera.FieldOfView = v, (0f, fov - 24f), (0.4f, fov - 20f), (2.5f, fov)));
        return follower;
    }
}
