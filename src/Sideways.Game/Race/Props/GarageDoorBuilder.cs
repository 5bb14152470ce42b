using System.Numerics;
using Sideways.Engine.Animation;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Race.Props;

/// <summary>
/// A roller door in a building's face that rolls up while the player's car is on the stretch of road in front of it,
/// with a smoke sensor blinking beside it.
/// </summary>
public static class GarageDoorBuilder
{
    public const float Height = 3f;
    public const string OpenClip = "Open";

    public static ZNParking_Door Build(DoorSpot spot, CityLayout layout, SceneObject parent)
    {
        var door = SceneObject.Create("Garage Door", parent.Transform, spot.Position);
        door.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spot.Yaw);
        float w = spot.Width;

        // Frame and the dark inside, just proud of the wall (the door looks along its local +Z).
        var frame = new MeshBuilder();
        var grey = new Color4(0.3f, 0.31f, 0.33f);
        frame.AddBox(new Vector3(0, Height + 0.35f, 0.2f), new Vector3(w + 0.6f, 0.7f, 0.4f), grey);
        // Hazard stripes on the roller box, so the door reads from down the street.
        const int stripes = 9;
        for (int i = 0; i < stripes; i++)
        {
            float sw = (w + 0.6f) / stripes;
            var colour = i % 2 == 0 ? new Color4(0.95f, 0.75f, 0.1f) : new Color4(0.12f, 0.12f, 0.12f);
            frame.AddBox(new Vector3(-(w + 0.6f) / 2 + (i + 0.5f) * sw, Height + 0.35f, 0.41f), new Vector3(sw, 0.3f, 0.02f), colour);
        }
        foreach (float x in new[] { -1f, 1f })
            frame.AddBox(new Vector3(x * (w / 2 + 0.15f), Height / 2, 0.08f), new Vector3(0.3f, Height, 0.16f), grey);
        frame.AddQuad(new Vector3(-w / 2, 0, 0.02f), new Vector3(w / 2, 0, 0.02f), new Vector3(w / 2, Height, 0.02f), new Vector3(-w / 2, Height, 0.02f),
            new Color4(0.05f, 0.05f, 0.06f), Vector3.UnitZ);
        door.AddComponent(new MeshRenderer { Mesh = frame.Build("Garage Frame"), Material = new Material("Garage Frame", Color4.White) });

        // The roller: slats hanging from the top of the opening; rolling up squashes it towards its top edge.
        var slats = new MeshBuilder();
        const int count = 10;
        for (int i = 0; i < count; i++)
        {
            float y = -(i + 0.5f) * Height / count;
            slats.AddBox(new Vector3(0, y, 0), new Vector3(w, Height / count * 0.9f, 0.06f), i % 2 == 0 ? new Color4(0.72f, 0.74f, 0.76f) : new Color4(0.64f, 0.66f, 0.69f));
        }
        var roller = SceneObject.Create("Roller", door.Transform, new Vector3(0, Height, 0.1f));
        roller.AddComponent(new MeshRenderer { Mesh = slats.Build("Garage Roller"), Material = new Material("Garage Roller", Color4.White) });

        var player = door.AddComponent(new AnimationPlayer { PlayAutomatically = false });
        player.AddClip(new AnimationClip(OpenClip, 1.4f).Track(v => roller.Transform.LocalScale = new Vector3(1, v, 1), (0f, 1f), (1.4f, 0.06f)));

        // The trigger covers the sidewalk and the near half of the road in front of the door.
        float reach = layout.RoadWidth / 2 + 6f;
        door.AddComponent(new Sideways.Engine.Physics.BoxCollider { Size = new Vector3(w + 8f, 3f, reach), Center = new Vector3(0, 1.5f, reach / 2 + 0.5f), IsTrigger = true });
        var component = door.AddComponent(new ZNParking_Door { AnimSpeed = 1f });

        var sensor = SceneObject.Create("Smoke Sensor", door.Transform, new Vector3(w / 2 + 0.9f, Height - 0.4f, 0.05f));
        sensor.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        sensor.AddComponent(new MeshRenderer { Mesh = PropMeshes.SensorHousing(), Material = new Material("Sensor", Color4.White) });
        var diodeMaterial = new Material("Sensor Diode", new Color4(0.35f, 0.05f, 0.05f));
        diodeMaterial.SetColor(Material.EmissionColor, new Color4(1f, 0.1f, 0.05f));
        diodeMaterial.SetFloat(Material.EmissionIntensity, 0f);
        var diode = SceneObject.Create("Diode", sensor.Transform, new Vector3(0.07f, 0.06f, 0.07f));
        diode.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(0.05f, 0.03f, 0.05f)), Material = diodeMaterial });
        diode.AddComponent(new SmokeSensorAnim { EmissionIntensity = 4f, FlashingInterval = 1f });
        return component;
    }
}
