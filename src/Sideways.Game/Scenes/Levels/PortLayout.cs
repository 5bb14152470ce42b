using System.Numerics;

namespace Sideways.Game.Scenes.Levels;

/// <summary>
/// The port: a quay along the water with gantry cranes, three by three wide roads between container yards and
/// warehouses, and an open yard east of them with a roundabout island to slide round. The water south of the quay
/// is out of bounds.
/// </summary>
public static class PortLayout
{
    public const float RoadWidth = 28f;
    public const float QuayDepth = 36f;
    public const float Container = 12.2f, ContainerWidth = 2.45f, ContainerHeight = 2.6f;
    private const float Apron = 4f, ApronHeight = 0.15f, Margin = 16f;

    public static CityLayout Build(int seed = 11)
    {
        var random = new Random(seed);
        float half = RoadWidth / 2;
        float[] gridX = [-105f, 0f, 105f];
        float[] gridZ = [-75f, 0f, 75f];
        var yardMin = new Vector2(gridX[^1] + half, -90f);
        var yardMax = new Vector2(yardMin.X + 160f, 90f);
        float quayEdge = gridZ[0] - half - QuayDepth;
        var layout = new CityLayout
        {
            RoadWidth = RoadWidth,
            GridX = gridX,
            GridZ = gridZ,
            PlazaMin = yardMin,
            PlazaMax = yardMax,
            BoundsMin = new Vector2(gridX[0] - half - 40f, quayEdge),
            BoundsMax = new Vector2(yardMax.X + Margin, gridZ[^1] + half + 34f),
            WaterEdgeZ = quayEdge,
        };
        var bmin = layout.BoundsMin;
        var bmax = layout.BoundsMax;

        foreach (float x in gridX) layout.Paved.Add(new(new(x - half, gridZ[0] - half), new(x + half, gridZ[^1] + half), PavedKind.Road));
        foreach (float z in gridZ) layout.Paved.Add(new(new(gridX[0] - half, z - half), new(gridX[^1] + half, z + half), PavedKind.Road));
        foreach (var c in layout.Crossings) layout.Paved.Add(new(c - new Vector2(half), c + new Vector2(half), PavedKind.Crossing));
        layout.Paved.Add(new(yardMin, yardMax, PavedKind.Plaza));
        // The quay: one paved apron from the water up to the south road, the whole width of the port.
        var quayMin = new Vector2(bmin.X, quayEdge);
        var quayMax = new Vector2(bmax.X, gridZ[0] - half);
        layout.Paved.Add(new(quayMin, quayMax, PavedKind.Yard));
        foreach (float x in gridX) layout.RoadLines.Add(new(new(x, gridZ[0]), new(x, gridZ[^1])));
        foreach (float z in gridZ) layout.RoadLines.Add(new(new(gridX[0], z), new(gridX[^1], z)));
        // Across the open yard, either side of its island.
        foreach (float dz in new[] { -32f, 32f })
            layout.RoadLines.Add(new(new(yardMin.X + 10, (yardMin.Y + yardMax.Y) / 2 + dz), new(yardMax.X - 30, (yardMin.Y + yardMax.Y) / 2 + dz)));
        layout.RoadLines.Add(new(new(bmin.X + 10, quayEdge + 26), new(bmax.X - 10, quayEdge + 26)));

        // Blocks between the roads: two container yards and two warehouses, on a chequer.
        for (int i = 0; i + 1 < gridX.Length; i++)
        {
            for (int j = 0; j + 1 < gridZ.Length; j++)
            {
                var min = new Vector2(gridX[i] + half, gridZ[j] + half);
                var max = new Vector2(gridX[i + 1] - half, gridZ[j + 1] - half);
                RoundedBlock.AddSidewalk(layout, min, max, CityLayout.CornerRadius, ApronHeight);
                var inner = (Min: min + new Vector2(Apron + 2), Max: max - new Vector2(Apron + 2));
                if ((i + j) % 2 == 0) AddContainerYard(layout, random, inner.Min, inner.Max, (min, max));
                else AddWarehouses(layout, random, inner.Min, inner.Max, facingSouth: j == 0);
            }
        }

        // Beyond the grid: a stack yard to the west, a row of warehouses to the north (square blocks, the roads end there).
        var west = (Min: new Vector2(bmin.X, gridZ[0] - half), Max: new Vector2(gridX[0] - half, bmax.Y));
        layout.Paved.Add(new(west.Min, west.Max, PavedKind.Yard));
        AddContainerYard(layout, random, west.Min + new Vector2(3, 3), west.Max - new Vector2(Apron, 3));
        var north = (Min: new Vector2(gridX[0] - half, gridZ[^1] + half), Max: new Vector2(yardMin.X, bmax.Y));
        AddSlab(layout, north.Min, north.Max);
        AddWarehouses(layout, random, north.Min + new Vector2(Apron), north.Max - new Vector2(Apron, 2), facingSouth: true);
        // Stacks along the open yard's far side, where the slide line does not go.
        AddStackRow(layout, random, new Vector2(yardMax.X - 8, yardMin.Y + 30), new Vector2(yardMax.X - 2, yardMax.Y - 30), alongZ: true);

        CityLayout.AddWall(layout, new(bmin.X, bmax.Y), new(bmax.X, bmax.Y));
        CityLayout.AddWall(layout, new(bmin.X, bmin.Y), new(bmin.X, bmax.Y));
        CityLayout.AddWall(layout, new(bmax.X, bmin.Y), new(bmax.X, bmax.Y));
        CityLayout.AddWall(layout, new(yardMin.X, yardMax.Y), new(yardMin.X, bmax.Y));
        CityLayout.AddWall(layout, new(yardMin.X, yardMax.Y), new(bmax.X, yardMax.Y));

        AddQuay(layout, quayEdge, bmin.X, bmax.X);
        CityLayout.AddIsland(layout, layout.PlazaCenter, CityLayout.IslandRadius);

        // Sodium lights: masts halfway along the roads, set back on the aprons, and round the open yard.
        int lampIndex = 0;
        foreach (var (a, b) in CityLayout.GridSegments(gridX, gridZ))
        {
            var along = Vector2.Normalize(b - a);
            var side = new Vector2(along.Y, -along.X) * ((lampIndex++ % 2 == 0 ? 1 : -1) * (half + 2.5f));
            var p = (a + b) / 2 + side;
            if (!layout.IsDrivable(p) && CityLayout.InsideBounds(layout, p)) AddMast(layout, p);
        }
        for (float z = yardMin.Y + 25; z < yardMax.Y - 10; z += 45) AddMast(layout, new(yardMax.X - 12, z));
        for (float x = yardMin.X + 30; x < yardMax.X - 20; x += 45) AddMast(layout, new(x, yardMax.Y - 3));

        AddProps(layout, yardMin, yardMax, quayEdge);

        // Spawn points: the south road by the quay, heading east towards the first crossing.
        for (int k = 0; k < 4; k++)
            layout.SpawnPoints.Add(new SpawnPose(new Vector3(gridX[0] + 18 + (k / 2) * 12, 0.6f, gridZ[0] + (k % 2 == 0 ? -5f : 5f)), MathF.PI / 2));
        return layout;
    }

    /// <summary>Bays of container stacks, one to four high, with aisles a car fits through.</summary>
    private static void AddContainerYard(CityLayout layout, Random random, Vector2 min, Vector2 max, (Vector2 Min, Vector2 Max)? roundedBlock = null)
    {
        const float aisle = 9f;
        const int across = 5;
        float bayX = 2 * Container + 0.4f, bayZ = across * (ContainerWidth + 0.15f);
        int countX = Math.Max(1, (int)((max.X - min.X + aisle) / (bayX + aisle)));
        int countZ = Math.Max(1, (int)((max.Y - min.Y + aisle) / (bayZ + aisle)));
        float spareX = (max.X - min.X) - countX * bayX - (countX - 1) * aisle;
        float spareZ = (max.Y - min.Y) - countZ * bayZ - (countZ - 1) * aisle;
        for (int i = 0; i < countX; i++)
        {
            for (int j = 0; j < countZ; j++)
            {
                var origin = min + new Vector2(spareX / 2 + i * (bayX + aisle), spareZ / 2 + j * (bayZ + aisle));
                if (origin.X + bayX > max.X + 0.01f || origin.Y + bayZ > max.Y + 0.01f) continue;
                for (int row = 0; row < 2; row++)
                    for (int col = 0; col < across; col++)
                    {
                        var c = origin + new Vector2(row * (Container + 0.4f) + Container / 2, col * (ContainerWidth + 0.15f) + ContainerWidth / 2);
                        var footprint = new Vector2(Container, ContainerWidth) / 2;
                        // Stacks stay behind the curve of a rounded corner.
                        if (roundedBlock is { } block && RoundedBlock.KeepBehindCorners(c - footprint, c + footprint, block.Min, block.Max, CityLayout.CornerRadius, Apron) != (c - footprint, c + footprint))
                            continue;
                        AddStack(layout, random, c, 0, 1 + random.Next(4));
                    }
            }
        }
    }

    private static void AddStackRow(CityLayout layout, Random random, Vector2 min, Vector2 max, bool alongZ)
    {
        float length = alongZ ? max.Y - min.Y : max.X - min.X;
        int count = (int)(length / (Container + 0.5f));
        for (int k = 0; k < count; k++)
        {
            float t = (k + 0.5f) * (Container + 0.5f);
            var c = alongZ ? new Vector2((min.X + max.X) / 2, min.Y + t) : new Vector2(min.X + t, (min.Y + max.Y) / 2);
            AddStack(layout, random, c, alongZ ? 0 : MathF.PI / 2, 1 + random.Next(3));
        }
    }

    private static void AddStack(CityLayout layout, Random random, Vector2 c, float yaw, int tiers)
    {
        var size = yaw == 0 ? new Vector3(Container, ContainerHeight, ContainerWidth) : new Vector3(ContainerWidth, ContainerHeight, Container);
        for (int t = 0; t < tiers; t++)
            layout.Boxes.Add(new LevelBox(new Vector3(c.X, ContainerHeight * (t + 0.5f) + 0.02f * t, c.Y), size, 0, LevelPiece.Container, random.Next(6)));
    }

    /// <summary>Long low sheds filling the lot, each with roller doors onto the road it faces.</summary>
    private static void AddWarehouses(CityLayout layout, Random random, Vector2 min, Vector2 max, bool facingSouth)
    {
        var size = max - min;
        int count = Math.Max(1, (int)(size.X / 36));
        float lot = size.X / count;
        for (int k = 0; k < count; k++)
        {
            float w = lot - 4f;
            float d = size.Y - 2f;
            float h = 9f + (float)random.NextDouble() * 5f;
            var c = new Vector2(min.X + (k + 0.5f) * lot, (min.Y + max.Y) / 2);
            layout.Boxes.Add(new LevelBox(new Vector3(c.X, ApronHeight + h / 2, c.Y), new Vector3(w, h, d), 0, LevelPiece.Warehouse, random.Next(3)));
            float faceZ = facingSouth ? c.Y - d / 2 : c.Y + d / 2;
            layout.Doors.Add(new DoorSpot(new Vector3(c.X, ApronHeight, faceZ), 5f, facingSouth ? MathF.PI : 0));
        }
    }

    /// <summary>The quay's edge: bollards with gaps a car can go through (into the water), and gantry cranes over it.</summary>
    private static void AddQuay(CityLayout layout, float edge, float minX, float maxX)
    {
        for (float x = minX + 8; x < maxX - 4; x += 14)
            layout.Boxes.Add(new LevelBox(new Vector3(x, 0.4f, edge + 0.8f), new Vector3(0.6f, 0.8f, 0.6f), 0, LevelPiece.Bollard));
        // Crane legs stand at the water's edge and 18 m inland; the boom reaches out over the water.
        foreach (float x in new[] { -120f, -40f, 40f, 150f, 230f })
        {
            foreach (float side in new[] { -7f, 7f })
            {
                layout.Boxes.Add(new LevelBox(new Vector3(x + side, 11f, edge + 2.5f), new Vector3(1.4f, 22f, 1.4f), 0, LevelPiece.Crane));
                layout.Boxes.Add(new LevelBox(new Vector3(x + side, 11f, edge + 20.5f), new Vector3(1.4f, 22f, 1.4f), 0, LevelPiece.Crane));
            }
            layout.Boxes.Add(new LevelBox(new Vector3(x, 23f, edge + 2.5f), new Vector3(16f, 2f, 2f), 0, LevelPiece.Crane));
            layout.Boxes.Add(new LevelBox(new Vector3(x, 23f, edge + 20.5f), new Vector3(16f, 2f, 2f), 0, LevelPiece.Crane));
            layout.Boxes.Add(new LevelBox(new Vector3(x, 25.5f, edge - 6f), new Vector3(3f, 2f, 58f), 0, LevelPiece.Crane));
            layout.Boxes.Add(new LevelBox(new Vector3(x, 26.8f, edge + 16f), new Vector3(4f, 3f, 6f), 0, LevelPiece.Building, 3));
        }
    }

    private static void AddSlab(CityLayout layout, Vector2 min, Vector2 max)
    {
        var c = (min + max) / 2;
        var size = max - min;
        layout.Boxes.Add(new LevelBox(new Vector3(c.X, ApronHeight / 2, c.Y), new Vector3(size.X, ApronHeight, size.Y), 0, LevelPiece.Sidewalk));
        layout.Boxes.Add(new LevelBox(new Vector3(c.X, ApronHeight / 2 + 0.01f, min.Y + 0.15f), new Vector3(size.X, ApronHeight + 0.02f, 0.3f), 0, LevelPiece.Kerb));
    }

    private static void AddMast(CityLayout layout, Vector2 p)
    {
        layout.Boxes.Add(new LevelBox(new Vector3(p.X, 4.5f, p.Y), new Vector3(0.35f, 9f, 0.35f), 0, LevelPiece.Lamp));
        layout.LampPositions.Add(new Vector3(p.X, 8.8f, p.Y));
    }

    /// <summary>Cones and barriers in the open yard, clear of its loop; a police car parked on the quay, off the road.</summary>
    private static void AddProps(CityLayout layout, Vector2 yardMin, Vector2 yardMax, float quayEdge)
    {
        // Two cone lines bounding the island's circle, inside the yard's loop and 15 m and more from it.
        var centre = (yardMin + yardMax) / 2;
        for (float x = centre.X - 22; x <= centre.X + 22; x += 5)
        {
            layout.Props.Add(new PropSpot(new Vector3(x, 0, centre.Y - 45), 0, PropKind.Cone));
            layout.Props.Add(new PropSpot(new Vector3(x, 0, centre.Y + 45), 0, PropKind.Cone));
        }
        for (int k = -2; k <= 2; k++)
            layout.Props.Add(new PropSpot(new Vector3(yardMax.X - 18 + MathF.Abs(k) * 0.9f, 0, centre.Y + k * 2.6f), MathF.PI / 2 - MathF.Sign(k) * 0.33f, PropKind.Barrier));
        layout.PlazaSign = new Vector3(yardMax.X - 14, 7f, centre.Y);
        layout.PoliceCars.Add(new SpawnPose(new Vector3(-60f, 0, quayEdge + 11.5f), MathF.PI / 2));
    }
}
