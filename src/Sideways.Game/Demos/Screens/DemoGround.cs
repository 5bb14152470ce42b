/*
 * Builds the flat world that the damage and customization demos start from and hands back what
 * they need to extend it. Build makes the light, the painted pad with its collider, the camera and
 * input, then a car, and last the canvas with the demo's card and the button back to the hub.
 * Callers run it first and then hang their own objects on the returned Root and Canvas. Car is
 * null when there is no vehicle to spawn, so they have to test it.
 */
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Interface;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components;
using Sideways.Game.Demos.Components;
using Sideways.Game.Race.Hud;
using Sideways.Game.Race.Levels;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Demos.Screens;

/// <summary>
/// The blank demos' world: a wide flat asphalt pad with painted lines under the day sky, a following camera, the
/// package's input, a car at the centre and a card naming the demo with the way back to the hub.
/// </summary>
public static class DemoGround
{
    /// <summary>
    /// Edge length of the square pad. It is centred on the origin, so the ground runs from -200 to
    /// 200 on X and Z; mesh, lines and collider all take their extent from it.
    /// </summary>
    public const float Size = 400f;

    public sealed record Ground(SceneObject Root, Canvas Canvas, Image Card, CarController? Car);

    public static Ground Build(string title, string subtitle, int carIndex = 0, float cardHeight = 120, bool readout = true)
    {
        var style = LevelStyle.Day;
        var root = new SceneObject("Demo Ground");
        SceneObject.Create("Environment", root.Transform).AddComponent(new SceneEnvironment
        {
            SunDirection = style.SunDirection, SunColor = style.SunColor, SunIntensity = style.SunIntensity,
            AmbientSky = style.AmbientSky, AmbientGround = style.AmbientGround, SkyColor = style.Sky, FogColor = style.Fog, FogDepth = style.FogDepth,
        });
        var pad = new MeshBuilder();
        pad.AddBox(new Vector3(0, -0.05f, 0), new Vector3(Size, 0.1f, Size), style.Asphalt);
        var lines = Color4.Lerp(style.Asphalt, style.Marking, 0.35f);
        // A grid of lines every 20 m, so speed and slides read against the ground.
        for (float p = -Size / 2 + 20; p < Size / 2; p += 20)
        {
            // A strip 0.01 high centred at 0.004 reaches from -0.001 to 0.009, so its top stands
            // just above the asphalt at 0 and the two surfaces do not coincide. The loop runs from
            // -180 to 180, which makes 19 lines each way and none on the edge.
            pad.AddBox(new Vector3(p, 0.004f, 0), new Vector3(0.15f, 0.01f, Size), lines);
            pad.AddBox(new Vector3(0, 0.004f, p), new Vector3(Size, 0.01f, 0.15f), lines);
        }
        var ground = SceneObject.Create("Ground", root.Transform);
        ground.AddComponent(new MeshRenderer { Mesh = pad.Build("Demo Pad", isStatic: true), Material = new Material("Demo Pad", Color4.White) });
        // One unit thick and centred at -0.5, so its top lies at height 0, level with the asphalt
        // that is drawn.
        SceneObject.Create("Ground Collider", root.Transform, new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { Size = new Vector3(Size, 1, Size) });

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        camera.AddComponent(new Camera { FieldOfView = 62, FarClip = 400 });
        camera.AddComponent<AudioListener>();
        camera.AddComponent<VehicleCamera>();
        camera.Transform.Position = new Vector3(0, 3, -8);
        new SceneObject("Vehicle Input").AddComponent<VehicleInputManager>();

        CarController? car = null;
        if (VehicleSettings.DemoVehicles is { Count: > 0 } cars)
        {
            // An index out of range picks the nearest car: with three cars, 7 gives the last and
            // -1 the first. The Count test above has to stay, since Math.Clamp throws when its
            // maximum is below its minimum.
            car = VehiclePackage.SpawnVehicle(cars[Math.Clamp(carIndex, 0, cars.Count - 1)], new Vector3(0, 0.8f, 0), Quaternion.Identity, true, true, true);
            if (car is not null) ZORV_Demo.StripNetwork(car.SceneObject);
        }

        var canvas = Ui.CreateCanvas("Demo", InterfaceLayers.Screens);
        if (readout) DriveReadout.Build(canvas.Transform);
        var card = DemoUi.Card(canvas.Transform, "Demo Card", AnchorPreset.TopLeft, new Vector2(20, -20), new Vector2(420, cardHeight));
        Label(card.Transform, "Heading", title, 24, bold: true, color: Palette.Gold, align: TextAlignment.MiddleLeft)
            .ElementRect.Place(AnchorPreset.TopLeft, new Vector2(16, -10), new Vector2(390, 30));
        // The text starts 44 down and keeps 10 free at the bottom, so the default card of 120
        // leaves it 66; cardHeight has to exceed 54 for any room at all.
        Label(card.Transform, "Subheading", subtitle, 16, color: Palette.Muted, align: TextAlignment.TopLeft)
            .ElementRect.Place(AnchorPreset.TopLeft, new Vector2(16, -44), new Vector2(390, cardHeight - 54));
        var hub = DemoUi.Button(canvas.Transform, "Demo hub", () => Engine.Hosting.Host.Current.Scenes.LoadScene(DemoScenePaths.Hub), new Vector2(-20, -20), new Vector2(170, 46), AnchorPreset.TopRight);
        hub.SceneObject.AddComponent(new Sideways.Game.Common.Components.KX_UIKeyEnter { inputName = "Cancel" });
        DemoUi.EnsureInformer();
        return new Ground(root, canvas, card, car);
    }
}
