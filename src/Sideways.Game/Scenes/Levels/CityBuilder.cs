/*
 * Builds a city's visible objects under one root, in a single pass over the layout. Ground,
 * paving, markings and boxes are first collected in three mesh builders, split by how the surface
 * glows, and only then baked into meshes, so new geometry must be added before that step. Lights
 * and spawn points follow as separate objects. Layout points on the ground are two-dimensional:
 * their Y is the world's Z. Flat layers are stacked by small height differences, which keep
 * overlapping surfaces from flickering.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Scenes.Levels;

/// <summary>
/// Turns a <see cref="CityLayout"/> into scene objects: the ground, the level's static geometry merged into one mesh per
/// material, street lamps, spawn points and the environment. Colliders for every solid piece come from <see cref="LevelColliders"/>.
/// </summary>
public static class CityBuilder
{
    /// <summary>
    /// Style colours are passed into the geometry as it is added, so showing another style means
    /// building again.
    /// </summary>
    public static SceneObject Build(CityLayout layout, LevelStyle style)
    {
        var root = new SceneObject("Level");

        var environment = new SceneObject("Environment");
        environment.Transform.SetParent(root.Transform, false);
        environment.AddComponent(new SceneEnvironment
        {
            SunDirection = style.SunDirection,
            SunColor = style.SunColor,
            SunIntensity = style.SunIntensity,
            AmbientSky = style.AmbientSky,
            AmbientGround = style.AmbientGround,
            SkyColor = style.Sky,
            FogColor = style.Fog,
            FogDepth = style.FogDepth,
        });

        // Emission is set per material, so lit windows and lamp heads need meshes of their own;
        // all else shares the opaque one.
        var opaque = new MeshBuilder();
        var glass = new MeshBuilder();
        var glow = new MeshBuilder();

        // Ground well beyond the walls, so the fog meets grass and not the void.
        var size = layout.BoundsMax - layout.BoundsMin;
        var center = (layout.BoundsMin + layout.BoundsMax) / 2;
        // The box is 0.1 thick and centred at -0.05, which puts its top at height 0. The extra 600
        // reaches 300 past the bounds on each side.
        opaque.AddBox(new Vector3(center.X, -0.05f, center.Y), new Vector3(size.X + 600, 0.1f, size.Y + 600), style.Ground);
        foreach (var area in layout.Paved)
        {
            var c = (area.Min + area.Max) / 2;
            var s = area.Max - area.Min;
            // Where areas overlap the higher one shows: crossings at 0.012 cover the plaza at
            // 0.006, which covers roads and yards at 0.004. Markings lie higher still, so a new
            // lift should stay below 0.015.
            float lift = area.Kind switch { PavedKind.Crossing => 0.012f, PavedKind.Plaza => 0.006f, _ => 0.004f };
            var color = area.Kind switch { PavedKind.Crossing => style.CrossingAsphalt, PavedKind.Plaza or PavedKind.Yard => style.Plaza, _ => style.Asphalt };
            opaque.AddPlane(new Vector3(c.X, lift, c.Y), s.X, s.Y, color);
        }
        AddRoadMarkings(layout, opaque, style);

        foreach (var box in layout.Boxes)
        {
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, box.Yaw);
            switch (box.Piece)
            {
                case LevelPiece.Building:
                    AddBuilding(box, style, opaque, glass);
                    break;
                case LevelPiece.Lamp:
                    opaque.AddBox(box.Center, box.Size, rotation, style.Pole);
                    // Half the pole's height leads from its centre to its top; the head is centred
                    // 0.15 above that.
                    var head = box.Center + new Vector3(0, box.Size.Y / 2 + 0.15f, 0);
                    glow.AddBox(head, new Vector3(0.7f, 0.25f, 0.7f), style.LampColor);
                    break;
                default:
                    opaque.AddBox(box.Center, box.Size, rotation, PieceColor(box.Piece, style));
                    break;
            }
        }

        AddMesh(root, "Static Geometry", opaque.Build("City", isStatic: true), new Material("City"));
        var glassMaterial = new Material("Windows", Color4.White);
        glassMaterial.SetColor(Material.EmissionColor, style.WindowGlowColor);
        glassMaterial.SetFloat(Material.EmissionIntensity, style.WindowGlow);
        AddMesh(root, "Windows", glass.Build("Windows", isStatic: true), glassMaterial);
        var lampMaterial = new Material("Lamp Heads", Color4.White);
        lampMaterial.SetColor(Material.EmissionColor, style.LampColor);
        lampMaterial.SetFloat(Material.EmissionIntensity, style.IsNight ? 2.5f : 0.3f);
        AddMesh(root, "Lamp Heads", glow.Build("Lamp Heads", isStatic: true), lampMaterial);

        // A style with zero lamp intensity gets no light sources, while the lamp heads are still
        // drawn with their own emission.
        if (style.LampIntensity > 0)
        {
            foreach (var p in layout.LampPositions)
            {
                var lamp = SceneObject.Create("Street Light", root.Transform, p);
                lamp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // shine down
                lamp.AddComponent(new LightSource { Kind = LightKind.Spot, Color = style.LampColor, Intensity = style.LampIntensity, Range = 22f, SpotAngle = 70f, Static = true });
            }
        }

        var spawns = SceneObject.Create("Spawn Points", root.Transform);
        for (int i = 0; i < layout.SpawnPoints.Count; i++)
        {
            var sp = layout.SpawnPoints[i];
            var point = SceneObject.Create($"Spawn Point {i}", spawns.Transform, sp.Position);
            // Yaw 0 faces +Z and a positive yaw turns towards +X, matching the forward vector
            // CityLevelScene derives for its camera from spawn point 0.
            point.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sp.Yaw);
        }
        return root;
    }

    private static void AddMesh(SceneObject root, string name, Mesh mesh, Material material)
    {
        // An empty builder leaves no object behind, so a layout without buildings has no "Windows"
        // child.
        if (mesh.VertexCount == 0) return;
        var obj = SceneObject.Create(name, root.Transform);
        obj.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
    }

    /// <summary>
    /// Buildings and lamps are handled before this is asked. Containers take the second building
    /// colour, so a style needs at least two.
    /// </summary>
    private static Color4 PieceColor(LevelPiece piece, LevelStyle style) => piece switch
    {
        LevelPiece.Sidewalk => style.Sidewalk,
        LevelPiece.Kerb => style.Kerb,
        LevelPiece.Wall => style.Wall,
        LevelPiece.Container => style.BuildingColors[1],
        LevelPiece.Crane => new Color4(0.95f, 0.7f, 0.15f),
        LevelPiece.Tree => new Color4(0.25f, 0.5f, 0.25f),
        _ => style.Pole,
    };

    private static void AddBuilding(LevelBox box, LevelStyle style, MeshBuilder opaque, MeshBuilder glass)
    {
        // The variant wraps round the palette: with 5 colours, variant 7 takes index 2. It must
        // not be negative, as the remainder would then be an invalid index.
        var color = style.BuildingColors[box.Variant % style.BuildingColors.Length];
        opaque.AddBox(box.Center, box.Size, color);
        // A darker roof rim, so the silhouettes read against the sky.
        var top = box.Center + new Vector3(0, box.Size.Y / 2, 0);
        // Centred 0.3 above the roof and 0.6 high, the rim rests on it and overhangs each side by
        // 0.2.
        opaque.AddBox(top + new Vector3(0, 0.3f, 0), new Vector3(box.Size.X + 0.4f, 0.6f, box.Size.Z + 0.4f), color * 0.7f);

        // Rows of windows on all four faces, just proud of the wall.
        float bottom = box.Center.Y - box.Size.Y / 2 + 2.2f;
        // Rows are 3.2 apart and the count is rounded down, with at least one. A height of 20
        // gives 17 / 3.2, so 5 rows, centred from 2.2 to 15 above the base.
        int floors = Math.Max(1, (int)((box.Size.Y - 3f) / 3.2f));
        foreach (var (normal, width) in new[] { (Vector3.UnitX, box.Size.Z), (-Vector3.UnitX, box.Size.Z), (Vector3.UnitZ, box.Size.X), (-Vector3.UnitZ, box.Size.X) })
        {
            // Runs along the face, chosen so that tangent cross up equals the normal; the quad's
            // corners then go counter-clockwise seen from outside.
            var tangent = new Vector3(normal.Z, 0, -normal.X);
            float depth = MathF.Abs(normal.X) > 0 ? box.Size.X : box.Size.Z;
            var faceCenter = box.Center + normal * (depth / 2 + 0.03f);
            int columns = Math.Max(1, (int)((width - 2f) / 3.4f));
            // Leaves a margin of 1 at both ends and shares the rest evenly. A face 20 wide gets 5
            // columns, 3.6 apart, with centres from -7.2 to 7.2.
            float pitch = (width - 2f) / columns;
            for (int f = 0; f < floors; f++)
            {
                float y = bottom + f * 3.2f;
                for (int c = 0; c < columns; c++)
                {
                    // Some windows stay dark: deterministic from the position.
                    bool lit = ((int)(faceCenter.X * 7 + faceCenter.Z * 13) + f * 5 + c * 3) % 4 != 0;
                    float offset = -width / 2 + 1f + (c + 0.5f) * pitch;
                    var p = new Vector3(faceCenter.X, y, faceCenter.Z) + tangent * offset;
                    var w = tangent * (pitch * 0.32f);
                    var h = new Vector3(0, 0.8f, 0);
                    // Dark panes go into the opaque mesh, since everything in the glass mesh
                    // glows. The test for zero also holds for negative sums, and one pane in four
                    // along a row or column is dark, shifting diagonally from floor to floor.
                    var target = lit ? glass : opaque;
                    target.AddQuad(p - w - h, p + w - h, p + w + h, p - w + h, lit ? style.Window : style.Window * 0.45f, normal);
                }
            }
        }
    }

    private static void AddRoadMarkings(CityLayout layout, MeshBuilder builder, LevelStyle style)
    {
        float half = layout.RoadWidth / 2;
        // Dashed centre lines between crossings, solid stop lines at each crossing's edge.
        for (int i = 0; i < layout.GridX.Length; i++)
        {
            // Each pass covers the stretch between two neighbouring grid lines, hence one fewer
            // than there are lines.
            for (int j = 0; j + 1 < layout.GridZ.Length; j++)
            {
                float x = layout.GridX[i];
                // Dashes 3 long start every 6, beginning 2 past the crossing's edge. With lines at
                // 0 and 60 and a road 12 wide, they start at 8, 14 and so on up to 50. The limit
                // applies to a dash's start, not its end.
                for (float z = layout.GridZ[j] + half + 2; z < layout.GridZ[j + 1] - half - 2; z += 6)
                    builder.AddPlane(new Vector3(x, 0.02f, z + 1.5f), 0.25f, 3f, style.Marking);
            }
        }
        for (int j = 0; j < layout.GridZ.Length; j++)
        {
            for (int i = 0; i + 1 < layout.GridX.Length; i++)
            {
                float z = layout.GridZ[j];
                // The same spacing along X, so the plane's long side is now its X size.
                for (float x = layout.GridX[i] + half + 2; x < layout.GridX[i + 1] - half - 2; x += 6)
                    builder.AddPlane(new Vector3(x + 1.5f, 0.02f, z), 3f, 0.25f, style.Marking);
            }
        }
        // A painted drift circle on the plaza.
        var c = layout.PlazaCenter;
        const int segments = 64;
        // Skipping every second segment leaves 32 dashes. At radius 28 a segment is about 2.75
        // long, which the 2.6 box nearly fills.
        for (int k = 0; k < segments; k += 2)
        {
            float a = k * MathF.Tau / segments;
            var p = new Vector3(c.X + 28 * MathF.Cos(a), 0.015f, c.Y + 28 * MathF.Sin(a));
            // Turning by -a lays the box's long Z side along the circle: at a = 0 it sits on the
            // +X side and points along Z.
            builder.AddBox(p, new Vector3(0.35f, 0.005f, 2.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a), style.Marking);
        }
    }
}
