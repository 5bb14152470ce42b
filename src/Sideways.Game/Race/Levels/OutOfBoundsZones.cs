using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Physics;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Race.Levels;

/// <summary>
/// Trigger zones round the playable area that send the player's car back to the start: a slab under the ground (a car
/// that fell through) and a band beyond each outer wall (a car that jumped or was pushed over it).
/// </summary>
public static class OutOfBoundsZones
{
    /// <summary>How far the ground reaches beyond the walls (the level's ground is this much wider on each side).</summary>
    public const float Reach = 300f;
    public const float BelowGroundTop = -6f;

    public static SceneObject Build(CityLayout layout, SceneObject parent)
    {
        var root = SceneObject.Create("Out Of Bounds", parent.Transform);
        var min = layout.BoundsMin;
        var max = layout.BoundsMax;
        var size = max - min;
        var center = (min + max) / 2;
        const float depth = 20f, height = 80f, gap = 1.5f;
        Add(root, "Below Ground", new Vector3(center.X, BelowGroundTop - depth / 2, center.Y), new Vector3(size.X + 2 * Reach, depth, size.Y + 2 * Reach));
        // Beyond the walls: the bands start just past each wall's outer face and overlap at the corners.
        float y = height / 2 - 2;
        Add(root, "Beyond West", new Vector3(min.X - gap - Reach / 2, y, center.Y), new Vector3(Reach, height, size.Y + 2 * Reach));
        Add(root, "Beyond East", new Vector3(max.X + gap + Reach / 2, y, center.Y), new Vector3(Reach, height, size.Y + 2 * Reach));
        // A port's south side is its water: the zone starts just past the quay's edge and reaches under the surface.
        if (layout.WaterEdgeZ is float edge)
            Add(root, "Water", new Vector3(center.X, y - 1, edge - gap - Reach / 2), new Vector3(size.X + 2 * Reach, height + 2, Reach));
        else Add(root, "Beyond South", new Vector3(center.X, y, min.Y - gap - Reach / 2), new Vector3(size.X + 2 * Reach, height, Reach));
        Add(root, "Beyond North", new Vector3(center.X, y, max.Y + gap + Reach / 2), new Vector3(size.X + 2 * Reach, height, Reach));
        return root;
    }

    private static void Add(SceneObject root, string name, Vector3 center, Vector3 size)
    {
        var zone = SceneObject.Create(name, root.Transform, center);
        zone.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        zone.AddComponent(new KX_CheckOutOfBounds());
    }
}
