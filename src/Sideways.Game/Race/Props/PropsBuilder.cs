/*
 * Builds the movable and decorative objects of a city level under one "Props" root. Build is the
 * entry point: it hands the layout's data to the specialised builders and makes the loose props
 * and the sign itself through AddProp and AddSign. The shapes come from PropMeshes, whose size
 * vectors also serve as the collider sizes, so a prop's look and its physics box stay in step.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Hud;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Race.Props;

/// <summary>
/// Puts a level's props and zones in: the out-of-bounds zones, loose props from the layout, parked police cars, garage
/// doors, the plaza's floating sign, the name tag over the player's car and the camera rig's opening zoom.
/// </summary>
public static class PropsBuilder
{
    public const string PropLayer = "Props";

    /// <summary>
    /// A null camera skips only the camera rig, and a layout without a plaza sign gets none. Name
    /// tags and the rig are not handed the root, unlike the other builders.
    /// </summary>
    public static SceneObject Build(CityLayout layout, LevelStyle style, SceneObject level, Camera? camera)
    {
        var root = SceneObject.Create("Props", level.Transform);
        OutOfBoundsZones.Build(layout, root);
        AddLooseProps(layout, root);
        foreach (var pose in layout.PoliceCars) PoliceCarBuilder.Build(pose, style, root);
        foreach (var door in layout.Doors) GarageDoorBuilder.Build(door, layout, root);
        if (layout.PlazaSign is { } sign) AddSign(root, "Drift Zone", sign, style);
        NameTags.Build();
        if (camera is not null) CameraRig.Build(camera);
        return root;
    }

    private static void AddLooseProps(CityLayout layout, SceneObject root)
    {
        int layer = root.Host.Physics.Layers.GetOrAdd(PropLayer);
        var material = new Material("Props", Color4.White);
        material.SetFloat(Material.Specular, 0.25f);
        // One mesh per kind and a single material are shared by the loose props, so changing
        // either here changes every prop that uses it.
        var meshes = new Dictionary<PropKind, Mesh>
        {
            [PropKind.Cone] = PropMeshes.Cone(),
            [PropKind.Barrier] = PropMeshes.Barrier(),
            [PropKind.Bin] = PropMeshes.Bin(),
        };
        var group = SceneObject.Create("Loose Props", root.Transform);
        foreach (var spot in layout.Props)
        {
            // A kind without its own arm takes the bin's size and mass, but the lookup in meshes
            // below would throw for it, so a new kind needs an entry in both places.
            var (size, mass) = spot.Kind switch
            {
                PropKind.Cone => (PropMeshes.ConeSize, 3f),
                PropKind.Barrier => (PropMeshes.BarrierSize, 18f),
                _ => (PropMeshes.BinSize, 12f),
            };
            // Spots lie at ground level while meshes and colliders are centred, hence the lift by
            // half the height: a barrier 1.0 high has its centre 0.5 above its spot.
            AddProp(group, spot.Kind.ToString(), spot.Position + new Vector3(0, size.Y / 2, 0), spot.Yaw, size, mass, meshes[spot.Kind], material, layer);
        }
    }

    /// <summary>A light dynamic body standing at <paramref name="center"/>; it sleeps until something knocks it.</summary>
    public static SceneObject AddProp(SceneObject parent, string name, Vector3 center, float yaw, Vector3 size, float mass, Mesh mesh, Material material, int layer)
    {
        var obj = SceneObject.Create(name, parent.Transform, center);
        obj.Layer = layer;
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        obj.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        obj.AddComponent(new BoxCollider { Size = size });
        var rigid = obj.AddComponent(new MovingBody { Mass = mass });
        if (rigid.Body is { } body)
        {
            body.Friction = 0.7f;
            body.Damping = (0.02f, 0.05f);
        }
        obj.AddComponent(new KX_Prop());
        return obj;
    }

    /// <summary>A floating sign of block letters that always turns its face to the camera.</summary>
    public static SceneObject AddSign(SceneObject parent, string text, Vector3 position, LevelStyle style)
    {
        var obj = SceneObject.Create("Sign " + text, parent.Transform, position);
        var material = new Material("Sign", Color4.White);
        material.SetColor(Material.EmissionColor, new Color4(1f, 0.75f, 0.3f));
        material.SetFloat(Material.EmissionIntensity, style.IsNight ? 0.9f : 0.35f);
        // Ten characters make 10 * 6 - 1 = 59 columns, so at 0.3 a pixel "Drift Zone" is 17.7 wide
        // and 1.5 high before the board's margins. The space has no glyph and stays a gap.
        obj.AddComponent(new MeshRenderer { Mesh = PropMeshes.Sign(text, 0.3f, new Color4(1f, 0.72f, 0.2f), new Color4(0.1f, 0.11f, 0.14f)), Material = material });
        obj.AddComponent(new KX_TextToCameraRotation());
        return obj;
    }
}
