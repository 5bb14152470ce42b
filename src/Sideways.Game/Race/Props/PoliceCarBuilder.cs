/*
 * Assembles a parked police car under one root object placed at the given pose, so that its parts
 * follow the root's position and yaw. The root carries the body mesh and the siren component,
 * while child objects carry the lights, wheels, trim and collider. Lamp builds each roof light and
 * returns its light source, which Build hands to the siren before switching it on.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Game.Content.Cars;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Race.Props;

/// <summary>A parked police car: a white body with a blue stripe, a red and blue light bar on the roof, its siren on.</summary>
public static class PoliceCarBuilder
{
    /// <summary>
    /// The light bar, flank stripes and collider take sizes from this shape, so changing it moves
    /// them along with the body.
    /// </summary>
    private static readonly CarShape Shape = new() { Length = 4.5f, Width = 1.85f, CabinHeight = 0.44f, CabinLength = 2.0f };

    public static KX_PoliceSiren Build(SpawnPose pose, LevelStyle style, SceneObject parent)
    {
        var car = SceneObject.Create("Police Car", parent.Transform, pose.Position);
        car.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, pose.Yaw);
        var meshes = CarMeshes.Build(Shape, "Police Car");
        var paint = new Material("Police Paint", new Color4(0.94f, 0.95f, 0.97f));
        paint.SetFloat(Material.Specular, 0.6f);
        car.AddComponent(new MeshRenderer { Mesh = meshes.Body, Material = paint });
        var head = new Material("Police Headlights", Color4.White);
        head.SetColor(Material.EmissionColor, new Color4(1f, 0.95f, 0.8f));
        // Follows the style's IsNight flag, so the dusk port also gets the brighter 0.8.
        head.SetFloat(Material.EmissionIntensity, style.IsNight ? 0.8f : 0.2f);
        SceneObject.Create("Headlights", car.Transform).AddComponent(new MeshRenderer { Mesh = meshes.Headlights, Material = head });
        SceneObject.Create("Taillights", car.Transform).AddComponent(new MeshRenderer { Mesh = meshes.Taillights, Material = new Material("Police Taillights", new Color4(0.6f, 0.05f, 0.05f)) });
        var wheelMaterial = new Material("Police Wheels", Color4.White);
        for (int i = 0; i < meshes.WheelPositions.Length; i++)
            SceneObject.Create("Wheel", car.Transform, meshes.WheelPositions[i]).AddComponent(new MeshRenderer { Mesh = meshes.Wheel, Material = wheelMaterial });

        // Stripes along both flanks and the roof bar, in one mesh that moves with the car.
        var trim = new MeshBuilder();
        // With a width of 1.85, hw is 0.925 and each stripe spans 0.92 to 0.94 from the middle:
        // slightly sunk into the flank, yet standing out enough to be seen.
        float hw = Shape.Width / 2, len = Shape.Length;
        foreach (float side in new[] { 1f, -1f })
            trim.AddBox(new Vector3(side * (hw + 0.005f), 0.62f, 0), new Vector3(0.02f, 0.16f, len * 0.78f), new Color4(0.1f, 0.22f, 0.6f));
        // The bar is 0.08 high and centred 0.04 above the roof, so its underside rests on the roof
        // line.
        float roof = Shape.BeltHeight + Shape.CabinHeight;
        var barCentre = new Vector3(0, roof + 0.04f, Shape.CabinOffset);
        trim.AddBox(barCentre, new Vector3(1.2f, 0.08f, 0.3f), new Color4(0.12f, 0.12f, 0.13f));
        SceneObject.Create("Trim", car.Transform).AddComponent(new MeshRenderer { Mesh = trim.Build("Police Trim"), Material = new Material("Police Trim", Color4.White) });

        // +X is the car's left: red on the left, blue on the right.
        var red = Lamp(car, "Red", barCentre + new Vector3(0.3f, 0.1f, 0), new Color4(1f, 0.12f, 0.08f));
        var blue = Lamp(car, "Blue", barCentre + new Vector3(-0.3f, 0.1f, 0), new Color4(0.15f, 0.35f, 1f));

        // The box spans 0.05 to 1.45 above the car's origin, which keeps it just clear of the
        // ground.
        var collider = SceneObject.Create("Police Car Body", car.Transform, new Vector3(0, 0.75f, 0));
        // Uses the same layer as the level's own colliders, so physics sorts the car with walls
        // and buildings. GetOrAdd lets either be built first.
        collider.Layer = car.Host.Physics.Layers.GetOrAdd(LevelColliders.StaticLayer);
        collider.AddComponent(new BoxCollider { Size = new Vector3(Shape.Width, 1.4f, Shape.Length) });

        // The lights are assigned before SetSiren runs, so the siren already has both when it is
        // turned on.
        var siren = car.AddComponent(new KX_PoliceSiren { redLights = [red], blueLights = [blue] });
        siren.SetSiren(true);
        return siren;
    }

    private static LightSource Lamp(SceneObject car, string name, Vector3 local, Color4 color)
    {
        // Each lamp gets its own lens material, as a shared one would make red and blue glow
        // together.
        var lens = new Material("Siren " + name, color);
        lens.SetColor(Material.EmissionColor, color);
        lens.SetFloat(Material.EmissionIntensity, 0.15f);
        var obj = SceneObject.Create("Siren " + name, car.Transform, local);
        obj.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(0.5f, 0.13f, 0.26f)), Material = lens });
        // The light starts at zero intensity, and SirenGlow receives both it and the lens.
        var light = obj.AddComponent(new LightSource { Kind = LightKind.Point, Color = color, Intensity = 0, Range = 18f });
        obj.AddComponent(new SirenGlow { Light = light, Lens = lens });
        return light;
    }
}
