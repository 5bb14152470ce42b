using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Props;

namespace Sideways.Game.Demos.Screens;

/// <summary>The demo city's glowing pads: a trigger box across the road, a striped slab on it and a sign over it.</summary>
public static class DemoPads
{
    public static SceneObject Pad(SceneObject parent, string name, Vector3 centre, Vector3 size, Color4 glow)
    {
        var pad = SceneObject.Create(name, parent.Transform, centre);
        pad.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        var slab = new MeshBuilder();
        float floor = -centre.Y + 0.03f;
        slab.AddBox(new Vector3(0, floor, 0), new Vector3(size.X, 0.04f, size.Z), new Color4(0.1f, 0.11f, 0.14f));
        // Chevrons along the pad, so it reads as a gate from the driver's seat.
        for (float z = -size.Z / 2 + 1.5f; z < size.Z / 2 - 1f; z += 3f)
            slab.AddBox(new Vector3(0, floor + 0.03f, z), new Vector3(size.X * 0.8f, 0.03f, 1.2f), glow);
        var material = new Material(name + " Glow", Color4.White);
        material.SetColor(Material.EmissionColor, glow);
        material.SetFloat(Material.EmissionIntensity, 0.8f);
        SceneObject.Create("Slab", pad.Transform).AddComponent(new MeshRenderer { Mesh = slab.Build(name + " Slab"), Material = material });
        return pad;
    }

    /// <summary>A sign board over a pad that turns to the camera.</summary>
    public static SceneObject Sign(SceneObject parent, string text, Vector3 position, Color4 letters)
    {
        var obj = SceneObject.Create("Sign " + text, parent.Transform, position);
        var material = new Material("Demo Sign", Color4.White);
        material.SetColor(Material.EmissionColor, letters);
        material.SetFloat(Material.EmissionIntensity, 0.45f);
        obj.AddComponent(new MeshRenderer { Mesh = PropMeshes.Sign(text, 0.3f, letters, new Color4(0.1f, 0.11f, 0.14f)), Material = material });
        obj.AddComponent<ZORV_UI_3DText>();
        return obj;
    }

    /// <summary>A target marker: where a pad sends the car, facing along <paramref name="yaw"/>.</summary>
    public static Transform Target(SceneObject parent, string name, Vector3 position, float yaw)
    {
        var t = SceneObject.Create(name, parent.Transform, position).Transform;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        return t;
    }
}
