/*
 * Builds a level's visible scene in one pass and returns its root object. Build first collects
 * geometry in four mesh builders (opaque, window glass, lamp glow and drift paint), with the
 * helpers for water, buildings, warehouses, containers and road markings adding to the builders
 * they are given. Only then is each builder baked into a single static mesh with its own material,
 * so all geometry has to be added before that point. Lights and spawn points follow as separate
 * objects. Positions on the ground are Vector2 values whose Y is the world's z, and the ground's
 * surface lies at y = 0.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Race.Levels;

/// <summary>
/// Turns a <see cref="CityLayout"/> into scene objects: the ground, the level's static geometry merged into one mesh per
/// material, street lamps, spawn points and the environment. Colliders for every solid piece come from <see cref="LevelColliders"/>.
/// </summary>
public static class CityBuilder
{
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

        var opaque = new MeshBuilder();
        var glass = new MeshBuilder();
        var glow = new MeshBuilder();

        // Ground well beyond the walls, so the fog meets grass and not the void; a port's ground stops at the quay.
        var (groundCenter, groundSize) = LevelColliders.GroundArea(layout);
        // The box is 0.1 thick and centred at -0.05, which puts its top exactly at y = 0, the
        // level that the paved areas and markings are lifted from.
        opaque.AddBox(new Vector3(groundCenter.X, -0.05f, groundCenter.Y), new Vector3(groundSize.X, 0.1f, groundSize.Y), style.Ground);
        if (layout.WaterEdgeZ is float edge) AddWater(layout, edge, opaque, style);
        foreach (var area in layout.Paved)
        {
            var c = (area.Min + area.Max) / 2;
            var s = area.Max - area.Min;
            // Flat layers are stacked by tiny lifts, so overlapping ones don't flicker: roads and
            // yards at 0.004, the plaza at 0.006, crossings at 0.012, then the painted circle at
            // about 0.015 and the lane dashes at 0.02. A new layer needs a height of its own.
            float lift = area.Kind switch { PavedKind.Crossing => 0.012f, PavedKind.Plaza => 0.006f, _ => 0.004f };
            var color = area.Kind switch { PavedKind.Crossing => style.CrossingAsphalt, PavedKind.Plaza or PavedKind.Yard => style.Plaza, _ => style.Asphalt };
            opaque.AddPlane(new Vector3(c.X, lift, c.Y), s.X, s.Y, color);
        }
        AddRoadMarkings(layout, opaque, style);
        var driftPaint = new MeshBuilder();
        if (layout.DriftLine is { } line) DriftLinePaint.Add(line, driftPaint, opaque, style);

        foreach (var box in layout.Boxes)
        {
            // The yaw turns only lamp poles and the pieces of the default case; the building,
            // warehouse and container helpers don't read it and draw along the axes.
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, box.Yaw);
            switch (box.Piece)
            {
                case LevelPiece.Building:
                    AddBuilding(box, style, opaque, glass);
                    break;
                case LevelPiece.Warehouse:
                    AddWarehouse(box, style, opaque);
                    break;
                case LevelPiece.Container:
                    AddContainer(box, style, opaque);
                    break;
                case LevelPiece.Lamp:
                    opaque.AddBox(box.Center, box.Size, rotation, style.Pole);
                    // The head is centred 0.15 above the pole's top and goes into the glow
                    // builder, because only that mesh gets the lamps' emissive material.
                    var head = box.Center + new Vector3(0, box.Size.Y / 2 + 0.15f, 0);
                    glow.AddBox(head, new Vector3(0.7f, 0.25f, 0.7f), style.LampColor);
                    break;
                default:
                    opaque.AddBox(box.Center, box.Size, rotation, PieceColor(box.Piece, style));
                    break;
            }
        }

        // Colours were passed in with each piece, so differently coloured pieces can share this
        // one material; a piece needs another builder only when it must glow.
        AddMesh(root, "Static Geometry", opaque.Build("City", isStatic: true), new Material("City"));
        var glassMaterial = new Material("Windows", Color4.White);
        glassMaterial.SetColor(Material.EmissionColor, style.WindowGlowColor);
        glassMaterial.SetFloat(Material.EmissionIntensity, style.WindowGlow);
        AddMesh(root, "Windows", glass.Build("Windows", isStatic: true), glassMaterial);
        var lampMaterial = new Material("Lamp Heads", Color4.White);
        lampMaterial.SetColor(Material.EmissionColor, style.LampColor);
        lampMaterial.SetFloat(Material.EmissionIntensity, style.IsNight ? 2.5f : 0.3f);
        AddMesh(root, "Lamp Heads", glow.Build("Lamp Heads", isStatic: true), lampMaterial);
        var driftMaterial = new Material("Drift Line", Color4.White);
        driftMaterial.SetColor(Material.EmissionColor, style.DriftPaint);
        driftMaterial.SetFloat(Material.EmissionIntensity, style.DriftPaintGlow);
        AddMesh(root, "Drift Line", driftPaint.Build("Drift Line", isStatic: true), driftMaterial);

        // The light sources come from LampPositions, while poles and heads come from the Lamp
        // boxes, so a lamp that really lights the street needs an entry in both lists. With an
        // intensity of 0 no lights are made, but the heads are still drawn.
        if (style.LampIntensity > 0)
        {
            foreach (var p in layout.LampPositions)
            {
                var lamp = SceneObject.Create("Street Light", root.Transform, p);
                lamp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // shine down
                lamp.AddComponent(new LightSource { Kind = LightKind.Spot, Color = style.LampColor, Intensity = style.LampIntensity, Range = 22f, SpotAngle = 70f, Static = true });
            }
        }

        // These objects carry nothing but a pose; the number in the name is the index in the
        // layout's list.
        var spawns = SceneObject.Create("Spawn Points", root.Transform);
        for (int i = 0; i < layout.SpawnPoints.Count; i++)
        {
            var sp = layout.SpawnPoints[i];
            var point = SceneObject.Create($"Spawn Point {i}", spawns.Transform, sp.Position);
            point.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sp.Yaw);
        }
        return root;
    }

    private static void AddMesh(SceneObject root, string name, Mesh mesh, Material material)
    {
        // An empty builder leaves no object behind, for example the drift paint of a level without
        // a drift line.
        if (mesh.VertexCount == 0) return;
        var obj = SceneObject.Create(name, root.Transform);
        obj.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
    }

    /// <summary>
    /// Buildings, warehouses, containers and lamps are handled before this is reached. A piece
    /// without an arm here, such as Prop, gets the pole colour instead of an error.
    /// </summary>
    private static Color4 PieceColor(LevelPiece piece, LevelStyle style) => piece switch
    {
        LevelPiece.Sidewalk => style.Sidewalk,
        LevelPiece.Kerb => style.Kerb,
        LevelPiece.Wall => style.Wall,
        LevelPiece.Bollard => new Color4(0.16f, 0.16f, 0.17f),
        LevelPiece.Crane => new Color4(0.95f, 0.7f, 0.15f),
        LevelPiece.Tree => new Color4(0.25f, 0.5f, 0.25f),
        LevelPiece.Island => style.Island,
        _ => style.Pole,
    };

    /// <summary>The water south of a quay: a dark surface below the quay's edge and the quay's concrete face.</summary>
    private static void AddWater(CityLayout layout, float edge, MeshBuilder opaque, LevelStyle style)
    {
        // The extra 600 carries the water 300 past the level's bounds on each side.
        float width = layout.BoundsMax.X - layout.BoundsMin.X + 600;
        float centerX = (layout.BoundsMin.X + layout.BoundsMax.X) / 2;
        const float reach = 300f, level = -1.4f;
        // The plane is placed by its centre, so half the reach is taken off to make it end at the
        // quay: with an edge at -100 it is centred at -250 and covers z from -400 to -100.
        opaque.AddPlane(new Vector3(centerX, level, edge - reach / 2), width, reach, style.Water);
        // The face is 1.5 high and centred at -0.75, so it runs from the ground at 0 down to -1.5,
        // which is 0.1 below the water and leaves no gap at the surface.
        opaque.AddBox(new Vector3(centerX, level / 2 - 0.05f, edge + 0.5f), new Vector3(width, -level + 0.1f, 1f), style.Kerb * 0.8f);
        // A few long swells, so the surface reads as water from the quay.
        for (float z = edge - 12; z > edge - reach + 20; z -= 17)
            opaque.AddPlane(new Vector3(centerX, level + 0.01f, z), width, 0.6f, style.Water * 1.25f);
    }

    /// <summary>A shed of corrugated walls: a ridge along its length, a band of high windows and a darker plinth.</summary>
    private static void AddWarehouse(LevelBox box, LevelStyle style, MeshBuilder opaque)
    {
        var palette = style.WarehouseColors;
        // The variant wraps round the palette: with 4 colours, variant 6 takes index 2. It must
        // not be negative, and the palette must not be empty.
        var color = palette[box.Variant % palette.Length];
        opaque.AddBox(box.Center, box.Size, color);
        var top = box.Center + new Vector3(0, box.Size.Y / 2, 0);
        // Two stacked boxes suggest the pitched roof: a wide one from the wall's top to 1.8 above
        // it, then a narrow cap from 1.7 to 2.1, overlapping so that no slit shows. Both run along
        // X, whatever the shed's proportions.
        opaque.AddBox(top + new Vector3(0, 0.9f, 0), new Vector3(box.Size.X * 0.98f, 1.8f, box.Size.Z * 0.55f), color * 0.75f);
        opaque.AddBox(top + new Vector3(0, 1.9f, 0), new Vector3(box.Size.X * 0.98f, 0.4f, 1.2f), color * 0.6f);
        var bottom = box.Center - new Vector3(0, box.Size.Y / 2, 0);
        // The plinth is 0.1 larger in X and Z, so it stands 0.05 out from each wall instead of
        // sharing its plane.
        opaque.AddBox(bottom + new Vector3(0, 0.6f, 0), box.Size with { X = box.Size.X + 0.1f, Y = 1.2f, Z = box.Size.Z + 0.1f }, color * 0.55f);
        // Vertical ribs on the long faces.
        for (float x = -box.Size.X / 2 + 1.5f; x < box.Size.X / 2 - 1f; x += 3f)
            foreach (float side in new[] { -1f, 1f })
                opaque.AddBox(box.Center + new Vector3(x, 0, side * (box.Size.Z / 2 + 0.05f)), new Vector3(0.25f, box.Size.Y - 0.2f, 0.1f), color * 0.82f);
        // The band's outer face is 0.135 from the wall and the ribs reach only 0.1, so the windows
        // cover the ribs. They go into the opaque mesh and therefore don't glow.
        foreach (float side in new[] { -1f, 1f })
            opaque.AddBox(top + new Vector3(0, -1.6f, side * (box.Size.Z / 2 + 0.11f)), new Vector3(box.Size.X - 4f, 0.9f, 0.05f), style.Window);
    }

    /// <summary>A shipping container: its colour from the variant, darker end doors and a rim.</summary>
    private static void AddContainer(LevelBox box, LevelStyle style, MeshBuilder opaque)
    {
        var palette = style.ContainerColors;
        var color = palette[box.Variant % palette.Length];
        opaque.AddBox(box.Center, box.Size, color);
        // The doors belong on the two short ends, so the longer horizontal side decides the axis;
        // a square container counts as lying along Z.
        bool alongX = box.Size.X > box.Size.Z;
        var end = alongX ? new Vector3(box.Size.X / 2 + 0.03f, 0, 0) : new Vector3(0, 0, box.Size.Z / 2 + 0.03f);
        var endSize = alongX ? new Vector3(0.05f, box.Size.Y * 0.9f, box.Size.Z * 0.9f) : new Vector3(box.Size.X * 0.9f, box.Size.Y * 0.9f, 0.05f);
        opaque.AddBox(box.Center + end, endSize, color * 0.7f);
        opaque.AddBox(box.Center - end, endSize, color * 0.7f);
        opaque.AddBox(box.Center + new Vector3(0, box.Size.Y / 2 - 0.05f, 0), box.Size with { Y = 0.1f } + new Vector3(0.04f, 0, 0.04f), color * 0.8f);
    }

    private static void AddBuilding(LevelBox box, LevelStyle style, MeshBuilder opaque, MeshBuilder glass)
    {
        // The variant wraps round the palette here as well, so it must be zero or more.
        var color = style.BuildingColors[box.Variant % style.BuildingColors.Length];
        opaque.AddBox(box.Center, box.Size, color);
        // A darker roof rim, so the silhouettes read against the sky.
        var top = box.Center + new Vector3(0, box.Size.Y / 2, 0);
        opaque.AddBox(top + new Vector3(0, 0.3f, 0), new Vector3(box.Size.X + 0.4f, 0.6f, box.Size.Z + 0.4f), color * 0.7f);

        // Rows of windows on all four faces, just proud of the wall.
        float bottom = box.Center.Y - box.Size.Y / 2 + 2.2f;
        // A floor is 3.2 high, after 3 are set aside: a building 20 high gets (20 - 3) / 3.2 =
        // 5.3, so 5 rows, centred from 2.2 to 15 above its base. Very low buildings still get one
        // row.
        int floors = Math.Max(1, (int)((box.Size.Y - 3f) / 3.2f));
        foreach (var (normal, width) in new[] { (Vector3.UnitX, box.Size.Z), (-Vector3.UnitX, box.Size.Z), (Vector3.UnitZ, box.Size.X), (-Vector3.UnitZ, box.Size.X) })
        {
            // This is up crossed with the normal, so it points the same way along the wall for a
            // viewer facing any side, and one corner order below gives all four faces the same
            // winding.
            var tangent = new Vector3(normal.Z, 0, -normal.X);
            float depth = MathF.Abs(normal.X) > 0 ? box.Size.X : box.Size.Z;
            var faceCenter = box.Center + normal * (depth / 2 + 0.03f);
            int columns = Math.Max(1, (int)((width - 2f) / 3.4f));
            // The columns share the width left after a margin of 1 at each end: a face 20 wide has
            // 18 / 3.4 = 5 columns at a pitch of 3.6, with centres from -7.2 to 7.2.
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
                    // Dark windows go into the opaque mesh, since anything in the glass mesh takes
                    // on the window glow.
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
            // Each pass needs a next grid line to run to, so an axis with a single line gets no
            // dashes between crossings.
            for (int j = 0; j + 1 < layout.GridZ.Length; j++)
            {
                float x = layout.GridX[i];
                // Dashes are 3 long with gaps of 3 and start 2 past the crossing's edge. With
                // roads 12 wide and crossings at 0 and 100, they begin at 8, 14 and so on up to
                // 86.
                for (float z = layout.GridZ[j] + half + 2; z < layout.GridZ[j + 1] - half - 2; z += 6)
                    builder.AddPlane(new Vector3(x, 0.02f, z + 1.5f), 0.25f, 3f, style.Marking);
            }
        }
        for (int j = 0; j < layout.GridZ.Length; j++)
        {
            for (int i = 0; i + 1 < layout.GridX.Length; i++)
            {
                float z = layout.GridZ[j];
                for (float x = layout.GridX[i] + half + 2; x < layout.GridX[i + 1] - half - 2; x += 6)
                    builder.AddPlane(new Vector3(x + 1.5f, 0.02f, z), 3f, 0.25f, style.Marking);
            }
        }
        // A painted drift circle on the plaza, where no drift line is marked instead.
        if (layout.DriftLine is not null) return;
        // The circle has to stay last in this method, because levels with a drift line have
        // already returned.
        var c = layout.PlazaCenter;
        const int segments = 64;
        // Stepping by 2 paints every other segment, giving 32 dashes. At radius 28 a segment is
        // about 2.75 long, close to the dash's 2.6, so dashes and gaps look even.
        for (int k = 0; k < segments; k += 2)
        {
            float a = k * MathF.Tau / segments;
            var p = new Vector3(c.X + 28 * MathF.Cos(a), 0.015f, c.Y + 28 * MathF.Sin(a));
            // The dash is long in Z, which is already the circle's direction at angle 0; turning
            // it by -a keeps it along the circle at the other angles.
            builder.AddBox(p, new Vector3(0.35f, 0.005f, 2.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a), style.Marking);
        }
    }
}
