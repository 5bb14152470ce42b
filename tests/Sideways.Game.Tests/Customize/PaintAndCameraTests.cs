/*
 * Covers two separate pieces: how PaintManager decides which materials of a car to colour, and how
 * KX_ModHandler drives the showroom camera. The paint test adds extra meshes to a spawned car and
 * looks at which ones change; the camera test sets the orbit through the handler, then destroys
 * the cameras one after the other and reads the logged errors.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components.Customization;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Tests.Customize;

public class PaintAndCameraTests
{
    [Fact]
    public void Paint_reaches_exactly_the_body_material_and_its_instances_and_a_painter_without_one_disables_itself()
    {
        using var f = new CustomizeFixture();
        var car = f.Spawn();
        var c = CustomizeFixture.Customizer(car);
        var shared = c.PaintManager!.paintMaterial!;
        // Hangs a box with its own mid-grey material under the car, so a later colour change can
        // only come from the painter.
        Material Child(string name)
        {
            var m = new Material(name, new Color4(0.5f, 0.5f, 0.5f));
            SceneObject.Create(name, car.Transform).AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(System.Numerics.Vector3.One), Material = m });
            return m;
        }
        // Matching goes by name: the instance suffix still counts as the body material, while a
        // name that merely starts the same does not.
        var instance = Child(shared.Name + " (Instance)");
        var lookalike = Child(shared.Name + " Stripe");
        c.PaintManager.Paint(new Color4(0, 0, 1, 1));
        Assert.Equal(new Color4(0, 0, 1, 1), instance.Diffuse);
        Assert.Equal(new Color4(0.5f, 0.5f, 0.5f), lookalike.Diffuse);
        Assert.Equal(new Color4(0.95f, 0.78f, 0.18f), shared.Diffuse); // the car's own copy is painted, not the template's material
        // The body, the body-coloured wing and the instance child.
        Assert.Equal(3, c.PaintManager.PaintedMaterials.Count);

        // This painter is given no paintMaterial, so its first Paint logs the error and switches
        // it off.
        var bare = car.SceneObject.AddComponent(new PaintManager());
        using var log = new LogCapture();
        bare.Paint(new Color4(1, 0, 0, 1));
        Assert.Contains("Body material is not selected for this painter, disabling this painter!", log.Errors);
        Assert.False(bare.Enabled);
    }

    [Fact]
    public void The_camera_operations_move_the_showroom_camera_and_name_what_is_missing()
    {
        using var f = new Menu.MenuFixture();
        var handler = KX_ModHandler.Instance!;
        var camera = f.Host.Objects.FindFirst<KX_ShowroomCamera>()!;
        handler.SetHorizontal(120f);
        handler.SetVertical(20f);
        handler.ToggleAutoRotation(false);
        Assert.Equal((120f, 20f, false), (camera.orbitX, camera.orbitY, camera.orbitingNow));

        using var log = new LogCapture();
        // The showroom component goes first while the main camera remains, which gives the first
        // error; only removing the camera's object as well leads to the second.
        f.Host.Objects.Destroy(camera);
        handler.SetHorizontal(10f);
        Assert.Contains(KX_ModHandler.NoShowroomCameraError, log.Errors);
        f.Host.Objects.Destroy(Camera.Main(f.Host)!.SceneObject);
        handler.SetVertical(10f);
        Assert.Contains(KX_ModHandler.NoCameraError, log.Errors);
    }
}
