using System.Numerics;
using System.Text.Json.Serialization;

namespace Sideways.Game.Race.Levels;

/// <summary>A solid box of the level: its centre, full size, yaw and what it is (which decides its look).</summary>
public readonly record struct LevelBox(Vector3 Center, Vector3 Size, float Yaw, LevelPiece Piece, int Variant = 0);

public enum LevelPiece { Building, Sidewalk, Kerb, Wall, Prop, Lamp, Container, Crane, Tree, Island, Warehouse, Bollard }

public readonly record struct SpawnPose(Vector3 Position, float Yaw);

/// <summary>A flat paved area (road, plaza, yard) drawn on the ground; the ground collider under it is one plane.</summary>
public readonly record struct PavedArea(Vector2 Min, Vector2 Max, PavedKind Kind);

public enum PavedKind { Road, Crossing, Plaza, Yard }

/// <summary>A loose prop standing on the ground or a sidewalk: where its base sits and which way it faces.</summary>
public readonly record struct PropSpot(Vector3 Position, float Yaw, PropKind Kind);

public enum PropKind { Cone, Barrier, Bin }

/// <summary>A garage door in a building's face: the bottom centre of the opening, its width and the way it faces.</summary>
public readonly record struct DoorSpot(Vector3 Position, float Width, float Yaw);

/// <summary>
/// The plan of a level, as plain data read from its content file (content/levels/NAME.json): a grid of roads with
/// crossings, blocks of buildings behind kerbed sidewalks with rounded corners, an open drift plaza or yard with its
/// island, lamps and props, zones, spawn points and reset lines. The scene turns it into objects; the demo driver reads
/// the road grid from it.
/// </summary>
[JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
public sealed class CityLayout
{
    public required float RoadWidth { get; init; }
    public required float[] GridX { get; init; }
    public required float[] GridZ { get; init; }
    public required Vector2 PlazaMin { get; init; }
    public required Vector2 PlazaMax { get; init; }
    public required Vector2 BoundsMin { get; init; }
    public required Vector2 BoundsMax { get; init; }
    /// <summary>Where a port's water begins: everything south of this line (smaller z) is water, out of bounds.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? WaterEdgeZ { get; init; }
    public List<LevelBox> Boxes { get; } = [];
    public List<PavedArea> Paved { get; } = [];
    public List<SpawnPose> SpawnPoints { get; } = [];
    public List<Vector3> LampPositions { get; } = [];
    /// <summary>Loose props: cone lines and barriers on the plaza, bins on the sidewalk corners.</summary>
    public List<PropSpot> Props { get; } = [];
    /// <summary>Parked police cars (on a sidewalk beside a crossing), their siren on.</summary>
    public List<SpawnPose> PoliceCars { get; } = [];
    public List<DoorSpot> Doors { get; } = [];
    /// <summary>Centre lines of the roads, the plaza's crossing lines and any loop: where a reset puts the car.</summary>
    public List<RoadLine> RoadLines { get; } = [];
    /// <summary>The marked loop one drift can carry through, with its entries from the streets; null for a level without one.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public DriftLine? DriftLine { get; init; }
    /// <summary>Where the plaza's floating sign hangs.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Vector3? PlazaSign { get; set; }

    [JsonIgnore]
    public IEnumerable<Vector2> Crossings
    {
        get
        {
            foreach (float x in GridX)
                foreach (float z in GridZ)
                    yield return new Vector2(x, z);
        }
    }

    [JsonIgnore]
    public Vector2 PlazaCenter => (PlazaMin + PlazaMax) / 2;

    /// <summary>
    /// The point of the road lines nearest to <paramref name="position"/>, facing along its road in the direction
    /// closer to <paramref name="forward"/>; the first spawn point when the level has no road lines.
    /// </summary>
    public SpawnPose NearestRoadPose(Vector2 position, Vector2 forward, float height = 0.6f)
    {
        if (RoadLines.Count == 0) return SpawnPoints.Count > 0 ? SpawnPoints[0] : new SpawnPose(new Vector3(0, height, 0), 0);
        var best = RoadLines[0];
        var bestPoint = best.Closest(position);
        foreach (var line in RoadLines)
        {
            var p = line.Closest(position);
            if (Vector2.DistanceSquared(p, position) < Vector2.DistanceSquared(bestPoint, position)) { best = line; bestPoint = p; }
        }
        var along = best.B - best.A;
        along = along.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(along);
        if (Vector2.Dot(along, forward) < 0) along = -along;
        return new SpawnPose(new Vector3(bestPoint.X, height, bestPoint.Y), MathF.Atan2(along.X, along.Y));
    }

    /// <summary>True when the ground point lies on a road, a crossing, the plaza or a paved yard.</summary>
    public bool IsDrivable(Vector2 p)
    {
        float half = RoadWidth / 2;
        bool inGrid = p.X >= GridX[0] - half && p.X <= GridX[^1] + half && p.Y >= GridZ[0] - half && p.Y <= GridZ[^1] + half;
        if (inGrid && (GridX.Any(x => MathF.Abs(p.X - x) <= half) || GridZ.Any(z => MathF.Abs(p.Y - z) <= half))) return true;
        if (p.X >= PlazaMin.X && p.X <= PlazaMax.X && p.Y >= PlazaMin.Y && p.Y <= PlazaMax.Y) return true;
        // The asphalt in rounded corners, quays and yards.
        return Paved.Any(a => a.Kind is PavedKind.Road or PavedKind.Yard && p.X >= a.Min.X && p.X <= a.Max.X && p.Y >= a.Min.Y && p.Y <= a.Max.Y);
    }
}
