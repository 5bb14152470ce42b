/*
 * Assembles the menu scene in dependency order. The stage comes first because it supplies the
 * camera's target and the car's spawn point, then the camera, then the manager object. The screen
 * is built from the manager, camera and OrvelManager, and MenuNavigation is added last since it
 * needs the screen's levels and reset confirmation.
 */
using System.Collections;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Scenes;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Garage.Screens;

/// <summary>Scene 0: the showroom stage, its orbiting camera, the menu manager and the menu's screen.</summary>
public sealed class MainMenuScene : Scene
{
    /// <summary>
    /// Matches the single yield in Build, which splits the work in two; keep them in step.
    /// </summary>
    public override int EstimatedSlices => 2;

    public override IEnumerable Build()
    {
        var stage = ShowroomStage.Build();
        yield return null;

        var cameraObject = ShowroomStage.CreateCamera(36);
        // Starts on the car's front three-quarter, a little above it.
        var camera = cameraObject.AddComponent(new KX_ShowroomCamera { target = stage.CameraTarget, distance = 8.6f, orbitX = -35f, orbitY = 11f });
        var offset = cameraObject.AddComponent(new OrbitCentreOffset { showroomCamera = camera, carCentre = stage.CameraTarget.Position });
        // Applied before WantedPose is read, and the pose is then set directly, so the camera
        // starts in place.
        offset.Apply();
        var (position, rotation) = camera.WantedPose();
        cameraObject.Transform.SetPositionAndRotation(position, rotation);

        var managerObject = new SceneObject("Main Menu Manager");
        var manager = managerObject.AddComponent(new KX_MainMenuManager { spawnPoint = stage.SpawnPoint });
        var orvel = managerObject.AddComponent(new OrvelManager());
        var screen = MenuScreen.Build(manager, camera, orvel);
        Sideways.Game.Publisher.Screens.PublisherMenu.Add(manager);
        managerObject.AddComponent(new MenuNavigation { manager = manager, levels = screen.Levels, resetConfirm = screen.ResetConfirm, orvel = orvel });
    }
}
