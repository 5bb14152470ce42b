using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Garage.Screens;

/// <summary>
/// The showroom: a dark studio floor, a turntable with a glowing rim, a ring of wall panels with light strips, an
/// overhead light rig, and the spot lights that pick out the car. Returns the spawn point and the camera's target.
/// </summary>
public static class ShowroomStage
{
    public const float TableRadius = 4.3f;
    public const float TableHeight = 0.24f;
    public const float WallRadius = 19f;
    public const float WallHeight = 10f;

    private static readonly Color4 Floor = new(0.07f, 0.075f, 0.09f);
    private static readonly Color4 FloorTile = new(0.085f, 0.09f, 0.105f);
    private static readonly Color4 TableSide = new(0.12f, 0.125f, 0.14f);
    private static readonly Color4 TableTop = new(0.2f, 0.205f, 0.22f);
    private static readonly Color4 Wall = new(0.2f, 0.21f, 0.245f);
    private static readonly Color4 WallInset = new(0.14f, 0.145f, 0.17f);
    private static readonly Color4 WallTrim = new(0.05f, 0.05f, 0.06f);
    private static readonly Color4 Truss = new(0.16f, 0.16f, 0.18f);
    private static readonly Color4 Amber = new(1f, 0.5f, 0.08f);
    private static readonly Color4 Cool = new(0.55f, 0.75f, 1f);

    public sealed record Stage(SceneObject Root, Transform SpawnPoint, Transform CameraTarget);

    /// <summary>The main camera of a scene on this stage, with the listener; the caller adds how it moves.</summary>
    public static SceneObject CreateCamera(float fieldOfView)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        // Nothing lies beyond the stage's walls.
        cameraObject.AddComponent(new Camera { FieldOfView = fieldOfView, FarClip = 90 });
        cameraObject.AddComponent<AudioListener>();
        return cameraObject;
    }

    public static Stage Build()
    {
        var root = new SceneObject("Showroom");
        SceneObject.Create("Environment", root.Transform).AddComponent(new SceneEnvironment
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f)),
            SunColor = new Color4(1f, 0.95f, 0.88f),
            SunIntensity = 0.4f,
            AmbientSky = new Color4(0.24f, 0.25f, 0.3f),
            AmbientGround = new Color4(0.1f, 0.1f, 0.12f),
            SkyColor = new Color4(0.03f, 0.035f, 0.05f),
            FogColor = new Color4(0.035f, 0.04f, 0.055f),
            FogDepth = 45f,
        });

        var opaque = new MeshBuilder();
        var glow = new MeshBuilder();
        var cool = new MeshBuilder();
        var lightbox = new MeshBuilder();

        // Floor: a big slab with a subtle tile grid, so the orbiting camera reads motion.
        opaque.AddBox(new Vector3(0, -0.05f, 0), new Vector3(120, 0.1f, 120), Floor);
        for (int i = -9; i <= 9; i++)
            for (int j = -9; j <= 9; j++)
                if (((i + j) & 1) == 0 && i * i + j * j > 4)
                    opaque.AddPlane(new Vector3(i * 4f, 0.004f, j * 4f), 3.9f, 3.9f, FloorTile);

        // Turntable: a plinth, a lit rim, a lighter top with painted rings.
        opaque.AddCylinder(new Vector3(0, TableHeight / 2, 0), Vector3.UnitY, TableRadius, TableHeight, 64, TableSide, TableTop);
        glow.AddCylinder(new Vector3(0, 0.05f, 0), Vector3.UnitY, TableRadius + 0.12f, 0.08f, 64, Amber, Amber);
        AddRing(opaque, TableHeight + 0.004f, TableRadius - 0.35f, 0.08f, 72, new Color4(0.3f, 0.3f, 0.33f));
        AddRing(glow, TableHeight + 0.006f, TableRadius - 0.15f, 0.05f, 96, Amber * 0.9f);
        // A ring of floor lights around the table.
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.Tau / 16;
            glow.AddBox(new Vector3(MathF.Sin(a) * (TableRadius + 1.4f), 0.02f, MathF.Cos(a) * (TableRadius + 1.4f)), new Vector3(0.35f, 0.03f, 0.35f), Amber);
        }

        // The walls: panels on a circle, each with a cool light strip between them and a dark skirting.
        const int panels = 20;
        for (int k = 0; k < panels; k++)
        {
            float a = k * MathF.Tau / panels;
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            var outward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            float width = 2 * WallRadius * MathF.Tan(MathF.PI / panels);
            opaque.AddBox(outward * (WallRadius + 0.3f) + new Vector3(0, WallHeight / 2, 0), new Vector3(width - 0.5f, WallHeight, 0.6f), rotation, Wall);
            // A recessed panel in each wall section, so the walls catch light in two tones.
            lightbox.AddBox(outward * (WallRadius - 0.02f) + new Vector3(0, WallHeight * 0.55f, 0), new Vector3(width * 0.72f, WallHeight * 0.5f, 0.1f), rotation, WallInset);
            cool.AddBox(outward * (WallRadius - 0.06f) + new Vector3(0, WallHeight * 0.3f - 0.1f, 0), new Vector3(width * 0.72f, 0.06f, 0.06f), rotation, Cool);
            opaque.AddBox(outward * (WallRadius - 0.05f) + new Vector3(0, 0.3f, 0), new Vector3(width, 0.6f, 0.3f), rotation, WallTrim);
            float b = a + MathF.PI / panels;
            var seam = new Vector3(MathF.Sin(b), 0, MathF.Cos(b)) * (WallRadius + 0.1f);
            cool.AddBox(seam + new Vector3(0, WallHeight / 2 + 0.6f, 0), new Vector3(0.14f, WallHeight - 1.6f, 0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, b), Cool);
            // An amber band along every other panel, low on the wall.
            if (k % 2 == 0)
                glow.AddBox(outward * (WallRadius - 0.02f) + new Vector3(0, 1.4f, 0), new Vector3(width * 0.7f, 0.1f, 0.08f), rotation, Amber);
        }

        // Overhead rig: a square truss with light bars aimed at the table.
        const float rigHeight = 7.5f, rigHalf = 6f;
        foreach (var (centre, size) in new[]
                 {
                     (new Vector3(0, rigHeight, rigHalf), new Vector3(2 * rigHalf + 0.4f, 0.35f, 0.35f)),
                     (new Vector3(0, rigHeight, -rigHalf), new Vector3(2 * rigHalf + 0.4f, 0.35f, 0.35f)),
                     (new Vector3(rigHalf, rigHeight, 0), new Vector3(0.35f, 0.35f, 2 * rigHalf)),
                     (new Vector3(-rigHalf, rigHeight, 0), new Vector3(0.35f, 0.35f, 2 * rigHalf)),
                 })
            opaque.AddBox(centre, size, Truss);
        // A ceiling, so no view past the rig ends in the void.
        opaque.AddBox(new Vector3(0, WallHeight + 0.2f, 0), new Vector3(2 * WallRadius + 4, 0.4f, 2 * WallRadius + 4), WallTrim);
        for (int k = -2; k <= 2; k++)
            cool.AddBox(new Vector3(k * 2.2f, rigHeight - 0.25f, 0), new Vector3(0.25f, 0.08f, 5.5f), Color4.White);

        Add(root, "Stage", opaque.Build("Showroom", isStatic: true), new Material("Showroom") { }, specular: 0.35f);
        Add(root, "Amber Lights", glow.Build("Showroom Amber", isStatic: true), Emissive("Showroom Amber", Amber, 1.1f));
        var panelGlow = Emissive("Showroom Panels", new Color4(0.32f, 0.36f, 0.46f), 0.45f, WallInset);
        Add(root, "Wall Panels", lightbox.Build("Showroom Panels", isStatic: true), panelGlow);
        Add(root, "Cool Lights", cool.Build("Showroom Cool", isStatic: true), Emissive("Showroom Cool", Cool, 1f));

        // Four lights: a key light over the car, a warm and a cool rim, and a soft fill from the front. Together they stay
        // under the point where a paint's brightest channel clips on the roof and bonnet: brighter, orange read as yellow.
        Light(root, "Key Light", new Vector3(0, 7f, 0.5f), Vector3.Normalize(new Vector3(0, -1, -0.08f)), new Color4(1f, 0.97f, 0.92f), 0.7f, 14f, 70f);
        Light(root, "Warm Rim", new Vector3(-6.5f, 3.5f, -5f), Vector3.Normalize(new Vector3(6.5f, -3f, 5f)), Amber, 1.0f, 16f, 55f);
        Light(root, "Cool Rim", new Vector3(6.5f, 3.5f, 5f), Vector3.Normalize(new Vector3(-6.5f, -3f, -5f)), Cool, 1.3f, 16f, 55f);
        var fill = SceneObject.Create("Fill Light", root.Transform, new Vector3(0, 2.5f, -7f));
        fill.AddComponent(new LightSource { Kind = LightKind.Point, Color = new Color4(0.7f, 0.72f, 0.8f), Intensity = 0.6f, Range = 14f });

        // Colliders: the floor and the table top the car stands on.
        int layer = root.Host.Physics.Layers.GetOrAdd(LevelColliders.StaticLayer);
        var colliders = SceneObject.Create("Colliders", root.Transform);
        colliders.Layer = layer;
        var floor = SceneObject.Create("Floor", colliders.Transform, new Vector3(0, -1f, 0));
        floor.Layer = layer;
        floor.AddComponent(new BoxCollider { Size = new Vector3(120, 2f, 120) });
        var table = SceneObject.Create("Turntable", colliders.Transform, new Vector3(0, TableHeight / 2, 0));
        table.Layer = layer;
        table.AddComponent(new BoxCollider { Size = new Vector3(TableRadius * 1.45f, TableHeight, TableRadius * 1.45f) });

        // The car faces the camera's starting side; it drops a few centimetres onto the table and settles.
        var spawn = SceneObject.Create("Spawn Point", root.Transform, new Vector3(0, TableHeight + 0.75f, 0));
        spawn.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var target = SceneObject.Create("Camera Target", root.Transform, new Vector3(0, 0.62f, 0));
        return new Stage(root, spawn.Transform, target.Transform);
    }

    private static void AddRing(MeshBuilder builder, float y, float radius, float width, int segments, Color4 color)
    {
        float length = MathF.Tau * radius / segments * 1.02f;
        for (int k = 0; k < segments; k++)
        {
            float a = (k + 0.5f) * MathF.Tau / segments;
            builder.AddBox(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius), new Vector3(length, 0.004f, width),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, a), color);
        }
    }

    // Light fittings glow in their own colour whatever falls on them: a dark diffuse keeps lit faces from washing out.
    private static Material Emissive(string name, Color4 color, float intensity, Color4? diffuse = null)
    {
        var material = new Material(name, diffuse ?? new Color4(0.05f, 0.05f, 0.05f));
        material.SetColor(Material.EmissionColor, color);
        material.SetFloat(Material.EmissionIntensity, intensity);
        return material;
    }

    private static void Add(SceneObject root, string name, Mesh mesh, Material material, float specular = 0f)
    {
        if (specular > 0) material.SetFloat(Material.Specular, specular);
        SceneObject.Create(name, root.Transform).AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
    }

    private static void Light(SceneObject root, string name, Vector3 position, Vector3 direction, Color4 color, float intensity, float range, float angle)
    {
        var obj = SceneObject.Create(name, root.Transform, position);
        obj.Transform.LocalRotation = Transform.LookRotation(direction);
        obj.AddComponent(new LightSource { Kind = LightKind.Spot, Color = color, Intensity = intensity, Range = range, SpotAngle = angle });
    }
}
