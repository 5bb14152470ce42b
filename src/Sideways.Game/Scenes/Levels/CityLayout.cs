using System.Numerics;

namespace Sideways.Game.Scenes.Levels;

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
/// The plan of a city level, as plain data: a grid of roads with crossings, blocks of buildings behind kerbed sidewalks,
/// an open drift plaza, lamps and props, and spawn points. The scene turns it into objects; the demo driver reads
/// the road grid from it.
/// </summary>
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
    /// <summary>Where the plaza's floating sign hangs.</summary>
    public Vector3? PlazaSign { get; set; }

    public IEnumerable<Vector2> Crossings
    {
        get
        {
            foreach (float x in GridX)
                foreach (float z in GridZ)
                    yield return new Vector2(x, z);
        }
    }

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

    /// <summary>
    /// The standard city: crossings every <paramref name="spacing"/> metres on a <paramref name="columns"/> × <paramref name="rows"/> grid,
    /// roads <paramref name="roadWidth"/> wide, and a plaza east of the grid joined by the middle roads.
    /// </summary>
    /// <summary>Kerb radius at the crossings: room to carry a slide round the corner.</summary>
    public const float CornerRadius = 18f;

    public static CityLayout Build(int seed = 7, int columns = 4, int rows = 4, float spacing = 80f, float roadWidth = 24f, float plazaSize = 130f)
    {
        var random = new Random(seed);
        float x0 = -(columns - 1) * spacing / 2, z0 = -(rows - 1) * spacing / 2;
        var gridX = Enumerable.Range(0, columns).Select(i => x0 + i * spacing).ToArray();
        var gridZ = Enumerable.Range(0, rows).Select(i => z0 + i * spacing).ToArray();
        float half = roadWidth / 2;
        float plazaWest = gridX[^1] + half;
        var plazaMin = new Vector2(plazaWest, -plazaSize / 2);
        var plazaMax = new Vector2(plazaWest + plazaSize, plazaSize / 2);
        const float margin = 18f;
        var layout = new CityLayout
        {
            RoadWidth = roadWidth,
            GridX = gridX,
            GridZ = gridZ,
            PlazaMin = plazaMin,
            PlazaMax = plazaMax,
            BoundsMin = new Vector2(gridX[0] - half - margin, gridZ[0] - half - margin),
            BoundsMax = new Vector2(plazaMax.X + margin, gridZ[^1] + half + margin),
        };

        // Roads: one strip per grid line, crossings on top.
        foreach (float x in gridX) layout.Paved.Add(new(new(x - half, gridZ[0] - half), new(x + half, gridZ[^1] + half), PavedKind.Road));
        foreach (float z in gridZ) layout.Paved.Add(new(new(gridX[0] - half, z - half), new(gridX[^1] + half, z + half), PavedKind.Road));
        foreach (var c in layout.Crossings) layout.Paved.Add(new(c - new Vector2(half), c + new Vector2(half), PavedKind.Crossing));
        layout.Paved.Add(new(plazaMin, plazaMax, PavedKind.Plaza));
        foreach (float x in gridX) layout.RoadLines.Add(new(new(x, gridZ[0]), new(x, gridZ[^1])));
        foreach (float z in gridZ) layout.RoadLines.Add(new(new(gridX[0], z), new(gridX[^1], z)));
        // Across the plaza, on from the roads that open onto it.
        foreach (float z in gridZ.Where(z => z > plazaMin.Y + half && z < plazaMax.Y - half))
            layout.RoadLines.Add(new(new(gridX[^1], z), new(plazaMax.X - 20, z)));

        // Blocks between the roads: a raised sidewalk with kerbs, buildings set back from it.
        const float sidewalk = 4f, kerbHeight = 0.15f;
        for (int i = 0; i + 1 < columns; i++)
        {
            for (int j = 0; j + 1 < rows; j++)
            {
                var min = new Vector2(gridX[i] + half, gridZ[j] + half);
                var max = new Vector2(gridX[i + 1] - half, gridZ[j + 1] - half);
                AddBlock(layout, random, min, max, sidewalk, kerbHeight, CornerRadius);
            }
        }

        // The outer ring: blocks of buildings beyond the edge roads, and walls along the bounds.
        var bmin = layout.BoundsMin;
        var bmax = layout.BoundsMax;
        AddBlock(layout, random, new(bmin.X, bmin.Y), new(gridX[0] - half, bmax.Y), sidewalk, kerbHeight);                   // west
        AddBlock(layout, random, new(gridX[0] - half, bmin.Y), new(plazaMin.X, gridZ[0] - half), sidewalk, kerbHeight);      // south
        AddBlock(layout, random, new(gridX[0] - half, gridZ[^1] + half), new(plazaMin.X, bmax.Y), sidewalk, kerbHeight);     // north
        AddBlock(layout, random, new(plazaMin.X, bmin.Y), new(bmax.X, plazaMin.Y), sidewalk, kerbHeight);                    // south of the plaza
        AddBlock(layout, random, new(plazaMin.X, plazaMax.Y), new(bmax.X, bmax.Y), sidewalk, kerbHeight);                    // north of the plaza
        AddBlock(layout, random, new(plazaMax.X, plazaMin.Y), new(bmax.X, plazaMax.Y), sidewalk, kerbHeight);                // east of the plaza
        // The plaza opens onto the east grid road only between the middle crossings; close the rest of its west side.
        float gapHalf = (gridZ[^1] - gridZ[0]) / 2 + half;
        if (plazaMin.Y < -gapHalf) AddWall(layout, new(plazaMin.X, plazaMin.Y), new(plazaMin.X, -gapHalf));
        if (plazaMax.Y > gapHalf) AddWall(layout, new(plazaMin.X, gapHalf), new(plazaMin.X, plazaMax.Y));
        AddWall(layout, new(bmin.X, bmin.Y), new(bmax.X, bmin.Y));
        AddWall(layout, new(bmin.X, bmax.Y), new(bmax.X, bmax.Y));
        AddWall(layout, new(bmin.X, bmin.Y), new(bmin.X, bmax.Y));
        AddWall(layout, new(bmax.X, bmin.Y), new(bmax.X, bmax.Y));

        // Street lamps halfway along each block, sides alternating, set back on the sidewalk: the corners stay open
        // for a car that slides wide through them.
        int lampIndex = 0;
        foreach (var (a, b) in GridSegments(gridX, gridZ))
        {
            var mid = (a + b) / 2;
            var along = Vector2.Normalize(b - a);
            var side = new Vector2(along.Y, -along.X) * ((lampIndex++ % 2 == 0 ? 1 : -1) * (half + 2.5f));
            var p = mid + side;
            if (!layout.IsDrivable(p) && InsideBounds(layout, p)) AddLamp(layout, p);
        }
        for (float z = plazaMin.Y + 20; z < plazaMax.Y - 10; z += 30) AddLamp(layout, new(plazaMax.X - 2.5f, z));

        // Spawn points: two lanes of the southern road, heading east towards the first crossing.
        float laneZ = gridZ[0];
        for (int k = 0; k < 4; k++)
        {
            float x = gridX[0] + 16 + (k / 2) * 12;
            float z = laneZ + (k % 2 == 0 ? -4.5f : 4.5f);
            layout.SpawnPoints.Add(new SpawnPose(new Vector3(x, 0.6f, z), MathF.PI / 2)); // yaw +90°: facing +X
        }
        AddProps(layout, sidewalk, kerbHeight);
        return layout;
    }

    /// <summary>
    /// Props where a driver sees them but the racing line does not go: cone lines along the plaza's long edges, a ring
    /// round its centre and a barrier chevron at its far end (the plaza loop keeps 20 m and more from all of them), bins
    /// on the lamp-free sidewalk corners, a police car and a garage door on the first stretch of road after the start.
    /// </summary>
    /// <summary>The roundabout island in the middle of the plaza: round it, a slide can be held lap after lap.</summary>
    public const float IslandRadius = 6f;

    /// <summary>A raised round island (too high to mount) with a light mast in the middle.</summary>
    internal static void AddIsland(CityLayout layout, Vector2 centre, float radius)
    {
        const int spokes = 12;
        const float height = 0.45f;
        float width = 2 * radius * MathF.Tan(MathF.PI / (2 * spokes)) + 0.05f;
        for (int k = 0; k < spokes; k++)
            layout.Boxes.Add(new LevelBox(new Vector3(centre.X, height / 2, centre.Y), new Vector3(width, height, 2 * radius), k * MathF.PI / spokes, LevelPiece.Island));
        layout.Boxes.Add(new LevelBox(new Vector3(centre.X, height + 4f, centre.Y), new Vector3(0.5f, 8f, 0.5f), 0, LevelPiece.Lamp));
        layout.LampPositions.Add(new Vector3(centre.X, height + 7.8f, centre.Y));
    }

    private static void AddProps(CityLayout layout, float sidewalk, float kerbHeight)
    {
        float half = layout.RoadWidth / 2;
        var pmin = layout.PlazaMin;
        var pmax = layout.PlazaMax;
        for (float x = pmin.X + 26; x <= pmax.X - 24; x += 5)
        {
            layout.Props.Add(new PropSpot(new Vector3(x, 0, pmin.Y + 5), 0, PropKind.Cone));
            layout.Props.Add(new PropSpot(new Vector3(x, 0, pmax.Y - 5), 0, PropKind.Cone));
        }
        var centre = layout.PlazaCenter;
        AddIsland(layout, centre, IslandRadius);
        float barrierX = pmax.X - 12;
        for (int k = -2; k <= 2; k++)
        {
            // A chevron pointing back at the plaza: the outer barriers stand further east.
            float z = k * 2.6f;
            layout.Props.Add(new PropSpot(new Vector3(barrierX + MathF.Abs(k) * 0.9f, 0, centre.Y + z), MathF.PI / 2 - MathF.Sign(k) * 0.33f, PropKind.Barrier));
        }
        // Two more short lines closing the plaza's far corners.
        foreach (float side in new[] { -1f, 1f })
        {
            for (int k = 0; k < 3; k++)
                layout.Props.Add(new PropSpot(new Vector3(barrierX - 2 + k * 2.1f, 0, centre.Y + side * (pmax.Y - pmin.Y) / 2 - side * 12), 0, PropKind.Barrier));
        }
        layout.PlazaSign = new Vector3(barrierX + 4, 6.5f, centre.Y);

        // Bins a quarter of the way along each block, opposite the lamps.
        int binIndex = 0;
        foreach (var (from, to) in GridSegments(layout.GridX, layout.GridZ))
        {
            var along = Vector2.Normalize(to - from);
            var side = new Vector2(along.Y, -along.X) * ((binIndex++ % 2 == 0 ? -1 : 1) * (half + 2f));
            var p = from + (to - from) * 0.3f + side;
            if (layout.IsDrivable(p) || !InsideBounds(layout, p)) continue;
            layout.Props.Add(new PropSpot(new Vector3(p.X, kerbHeight, p.Y), 0, PropKind.Bin));
        }

        // The first road the player drives: a police car on its north sidewalk before the first crossing, and a garage
        // door in the last building before that crossing, in view from the start.
        if (layout.GridX.Length < 2 || layout.GridZ.Length < 2) return;
        float roadZ = layout.GridZ[0];
        // Parked before the corner's curve begins, not in it.
        layout.PoliceCars.Add(new SpawnPose(new Vector3(layout.GridX[1] - half - CornerRadius - 6, kerbHeight, roadZ + half + 2), MathF.PI / 2));
        float blockMinX = layout.GridX[0] + half + sidewalk, blockMaxX = layout.GridX[1] - half - sidewalk;
        float faceLimit = roadZ + half + sidewalk - 0.01f;
        LevelBox? best = null;
        foreach (var box in layout.Boxes)
        {
            if (box.Piece != LevelPiece.Building || box.Center.X < blockMinX || box.Center.X > blockMaxX) continue;
            float face = box.Center.Z - box.Size.Z / 2;
            // Corner lots stand further back, behind the rounded kerb.
            if (face < faceLimit || face > faceLimit + 9 || box.Size.X < 7) continue;
            if (best is null || box.Center.X > best.Value.Center.X) best = box;
        }
        if (best is { } b)
            layout.Doors.Add(new DoorSpot(new Vector3(b.Center.X, kerbHeight, b.Center.Z - b.Size.Z / 2), MathF.Min(5f, b.Size.X - 2.5f), MathF.PI));
    }

    /// <summary>The stretches of road between neighbouring crossings.</summary>
    internal static IEnumerable<(Vector2 A, Vector2 B)> GridSegments(float[] gridX, float[] gridZ)
    {
        foreach (float x in gridX)
            for (int j = 0; j + 1 < gridZ.Length; j++)
                yield return (new Vector2(x, gridZ[j]), new Vector2(x, gridZ[j + 1]));
        foreach (float z in gridZ)
            for (int i = 0; i + 1 < gridX.Length; i++)
                yield return (new Vector2(gridX[i], z), new Vector2(gridX[i + 1], z));
    }

    internal static bool InsideBounds(CityLayout layout, Vector2 p) =>
        p.X > layout.BoundsMin.X + 1 && p.X < layout.BoundsMax.X - 1 && p.Y > layout.BoundsMin.Y + 1 && p.Y < layout.BoundsMax.Y - 1;

    internal static void AddLamp(CityLayout layout, Vector2 p)
    {
        layout.Boxes.Add(new LevelBox(new Vector3(p.X, 3.2f, p.Y), new Vector3(0.3f, 6.4f, 0.3f), 0, LevelPiece.Lamp));
        layout.LampPositions.Add(new Vector3(p.X, 6.2f, p.Y));
    }

    internal static void AddWall(CityLayout layout, Vector2 a, Vector2 b)
    {
        var mid = (a + b) / 2;
        float length = Vector2.Distance(a, b);
        if (length < 0.5f) return;
        bool alongX = MathF.Abs(b.X - a.X) > MathF.Abs(b.Y - a.Y);
        var size = alongX ? new Vector3(length + 1, 3f, 1f) : new Vector3(1f, 3f, length + 1);
        layout.Boxes.Add(new LevelBox(new Vector3(mid.X, 1.5f, mid.Y), size, 0, LevelPiece.Wall));
    }

    internal static void AddBlock(CityLayout layout, Random random, Vector2 min, Vector2 max, float sidewalk, float kerbHeight, float cornerRadius = 0)
    {
        var size = max - min;
        if (size.X < 4 || size.Y < 4) return;
        var center = (min + max) / 2;
        if (cornerRadius > 0) RoundedBlock.AddSidewalk(layout, min, max, cornerRadius, kerbHeight);
        else
        {
            layout.Boxes.Add(new LevelBox(new Vector3(center.X, kerbHeight / 2, center.Y), new Vector3(size.X, kerbHeight, size.Y), 0, LevelPiece.Sidewalk));
            // Kerb stones: a thin lighter rim on each edge of the sidewalk.
            const float k = 0.3f;
            layout.Boxes.Add(new LevelBox(new Vector3(center.X, kerbHeight / 2 + 0.01f, min.Y + k / 2), new Vector3(size.X, kerbHeight + 0.02f, k), 0, LevelPiece.Kerb));
            layout.Boxes.Add(new LevelBox(new Vector3(center.X, kerbHeight / 2 + 0.01f, max.Y - k / 2), new Vector3(size.X, kerbHeight + 0.02f, k), 0, LevelPiece.Kerb));
            layout.Boxes.Add(new LevelBox(new Vector3(min.X + k / 2, kerbHeight / 2 + 0.01f, center.Y), new Vector3(k, kerbHeight + 0.02f, size.Y), 0, LevelPiece.Kerb));
            layout.Boxes.Add(new LevelBox(new Vector3(max.X - k / 2, kerbHeight / 2 + 0.01f, center.Y), new Vector3(k, kerbHeight + 0.02f, size.Y), 0, LevelPiece.Kerb));
        }

        // Buildings fill the block inside the sidewalk, split into a few lots.
        var innerMin = min + new Vector2(sidewalk);
        var innerMax = max - new Vector2(sidewalk);
        var inner = innerMax - innerMin;
        if (inner.X < 6 || inner.Y < 6) return;
        int lotsX = Math.Max(1, (int)(inner.X / 24)), lotsZ = Math.Max(1, (int)(inner.Y / 24));
        float lotW = inner.X / lotsX, lotD = inner.Y / lotsZ;
        for (int i = 0; i < lotsX; i++)
        {
            for (int j = 0; j < lotsZ; j++)
            {
                float w = lotW - 2f - (float)random.NextDouble() * 3f;
                float d = lotD - 2f - (float)random.NextDouble() * 3f;
                float h = 8f + (float)random.NextDouble() * 34f;
                var c = new Vector2(innerMin.X + (i + 0.5f) * lotW, innerMin.Y + (j + 0.5f) * lotD);
                var (fmin, fmax) = (c - new Vector2(w, d) / 2, c + new Vector2(w, d) / 2);
                if (cornerRadius > 0) (fmin, fmax) = RoundedBlock.KeepBehindCorners(fmin, fmax, min, max, cornerRadius, sidewalk);
                c = (fmin + fmax) / 2;
                var footprint = fmax - fmin;
                layout.Boxes.Add(new LevelBox(new Vector3(c.X, kerbHeight + h / 2, c.Y), new Vector3(footprint.X, h, footprint.Y), 0, LevelPiece.Building, random.Next(4)));
            }
        }
    }
}
