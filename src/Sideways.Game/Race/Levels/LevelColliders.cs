using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Physics;

namespace Sideways.Game.Race.Levels;

/// <summary>Colliders for everything solid in a level: the ground, sidewalks, buildings, walls, lamps and props.</summary>
public static class LevelColliders
{
    public const string StaticLayer = "Level";

    public static void Build(CityLayout layout, SceneObject parent)
    {
        int layer = parent.Host.Physics.Layers.GetOrAdd(StaticLayer);
        var root = SceneObject.Create("Colliders", parent.Transform);
        root.Layer = layer;
        // The ground: one thick slab so nothing tunnels through it.
        var (center, size) = GroundArea(layout);
        Add(root, "Ground", new Vector3(center.X, -1f, center.Y), new Vector3(size.X, 2f, size.Y), 0, layer);
        foreach (var box in layout.Boxes)
        {
            // Kerb stones sit on the sidewalk's edge; the sidewalk's own box is the step a wheel climbs.
            if (box.Piece == LevelPiece.Kerb) continue;
            Add(root, box.Piece.ToString(), box.Center, box.Size, box.Yaw, layer);
        }
    }

    /// <summary>The ground's extent on the plane: well beyond the walls, but on a port only up to the water's edge.</summary>
    public static (Vector2 Center, Vector2 Size) GroundArea(CityLayout layout)
    {
        var min = layout.BoundsMin - new Vector2(300);
        var max = layout.BoundsMax + new Vector2(300);
        if (layout.WaterEdgeZ is float edge) min.Y = edge;
        return ((min + max) / 2, max - min);
    }

    private static void Add(SceneObject root, string name, Vector3 center, Vector3 size, float yaw, int layer)
    {
        var obj = SceneObject.Create(name, root.Transform, center);
        obj.Layer = layer;
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        obj.AddComponent(new BoxCollider { Size = size });
    }
}
