/*
 * Builds a fixed test scene and writes it into a RenderFrame for a requested time. The constructor
 * does the lasting work once: BuildStatic merges ground, buildings, markings, lamps and bollards
 * into Static and records one light per street lamp in Lamps, then BuildSkids lays two tyre trails
 * behind the sliding car. Fill clears the frame, sets the camera and sky, adds those stored pieces
 * and works out what moves: wheel spin, smoke and one HUD bar. The random numbers have fixed
 * seeds, so equal arguments give an equal scene. Set HudWidth and HudHeight before a Fill that
 * draws the HUD.
 */
using System.Numerics;
using Sideways.Engine.Rendering;
using Sideways.Game.Content.Cars;

namespace Sideways.RenderProbe;

/// <summary>A small city at dusk built the way a level would submit it: merged static geometry, cars, lamps and effects.</summary>
public sealed class ProbeCity
{
    /// <summary>
    /// Block plus Road is the 88-unit pitch used by Cell. With five blocks the centres fall at
    /// -220, -132, -44, 44 and 132, and the four roads between them at -176, -88, 0 and 88, on both
    /// axes.
    /// </summary>
    public const float Block = 64f;
    public const float Road = 24f;
    /// <summary>
    /// Blocks per side. Roads lie between neighbouring blocks, so the road loops stop at Blocks -
    /// 1. The park sits in row 3, so fewer than four blocks would lose it.
    /// </summary>
    public const int Blocks = 5;

    public readonly List<DrawItem> Static = new();
    public readonly List<Light> Lamps = new();
    public readonly CarMeshes Car = CarMeshes.Build();
    public readonly Material Paint = new("Paint Red", new Color4(0.86f, 0.13f, 0.1f));
    public readonly Material PaintBlue = new("Paint Blue", new Color4(0.16f, 0.38f, 0.85f));
    public readonly Material Wheel = new("Wheel", Color4.White);
    public readonly Material Headlight = new("Headlight", new Color4(1f, 0.97f, 0.88f));
    public readonly Material Taillight = new("Taillight", new Color4(0.9f, 0.08f, 0.06f));
    /// <summary>
    /// One trail per rear wheel: index w belongs to Car.WheelPositions[2 + w].
    /// </summary>
    public readonly Trail[] Skids = [new(), new()];
    public bool Night { get; }

    public ProbeCity(bool night)
    {
        // Must be set before BuildStatic, which reads it for the brightness of the lit windows and
        // the street lamps.
        Night = night;
        Paint.SetFloat(Material.Specular, 0.6f);
        PaintBlue.SetFloat(Material.Specular, 0.6f);
        Headlight.SetColor(Material.EmissionColor, new Color4(1f, 0.95f, 0.8f));
        Headlight.SetFloat(Material.EmissionIntensity, 0.9f);
        Taillight.SetColor(Material.EmissionColor, new Color4(1f, 0.1f, 0.05f));
        Taillight.SetFloat(Material.EmissionIntensity, 0.8f);
        BuildStatic();
        BuildSkids();
    }

    // Block centres sit half a cell off the origin so a road runs along x = 0 and z = 0.
    private static float Cell(int i) => (i - Blocks / 2) * (Block + Road) - (Block + Road) / 2;

    private void BuildStatic()
    {
        // One seeded sequence serves trees, building sizes, colours and windows in loop order. One
        // more or one fewer draw changes everything generated after it, and so the picture.
        var rnd = new Random(7);
        var asphalt = new Material("Asphalt", new Color4(0.25f, 0.26f, 0.28f));
        var marking = new Material("Marking", new Color4(0.92f, 0.9f, 0.82f));
        var kerb = new Material("Pavement", new Color4(0.62f, 0.6f, 0.57f));
        var facade = new Material("Facade", Color4.White);
        var windowLit = new Material("Window Lit", new Color4(1f, 0.86f, 0.55f));
        windowLit.SetColor(Material.EmissionColor, new Color4(1f, 0.78f, 0.45f));
        windowLit.SetFloat(Material.EmissionIntensity, Night ? 1.0f : 0.55f);
        var windowDark = new Material("Window Dark", new Color4(0.16f, 0.2f, 0.27f));
        windowDark.SetFloat(Material.Specular, 0.8f);
        var metal = new Material("Metal", new Color4(0.3f, 0.32f, 0.35f));
        var lampGlow = new Material("Lamp", new Color4(1f, 0.9f, 0.7f));
        lampGlow.SetColor(Material.EmissionColor, new Color4(1f, 0.85f, 0.6f));
        lampGlow.SetFloat(Material.EmissionIntensity, 1.2f);
        var grass = new Material("Grass", new Color4(0.36f, 0.55f, 0.3f));
        var foliage = new Material("Foliage", new Color4(0.26f, 0.5f, 0.27f));

        var merger = new MeshMerger();
        var unitBox = MeshBuilder.Box(Vector3.One);
        var unitPlane = MeshBuilder.Plane(1, 1);
        float extent = Blocks * (Block + Road) + 200f;
        merger.Add(unitPlane, Matrix4x4.CreateScale(extent, 1, extent), asphalt);

        Color4[] palette =
        [
            new(0.86f, 0.8f, 0.7f), new(0.75f, 0.55f, 0.45f), new(0.62f, 0.68f, 0.74f), new(0.9f, 0.88f, 0.84f),
            new(0.55f, 0.6f, 0.55f), new(0.8f, 0.68f, 0.5f), new(0.5f, 0.52f, 0.6f),
        ];
        // Shapes from all blocks are collected by material and merged after the loops. The facade
        // material is white, leaving each building's tint to the vertex colours.
        var facadeBuilder = new MeshBuilder();
        var litBuilder = new MeshBuilder();
        var darkBuilder = new MeshBuilder();
        var treeBuilder = new MeshBuilder();

        for (int bx = 0; bx < Blocks; bx++)
        for (int bz = 0; bz < Blocks; bz++)
        {
            float cx = Cell(bx), cz = Cell(bz);
            // Pavement slab with the block on it; the centre block of the first row is a small park.
            merger.Add(unitBox, Matrix4x4.CreateScale(Block, 0.18f, Block) * Matrix4x4.CreateTranslation(cx, 0.09f, cz), kerb);
            // The park is centred at x = -44, z = 44. The continue below skips the building code,
            // so this block takes only the tree positions from rnd.
            if (bx == 2 && bz == 3)
            {
                merger.Add(unitBox, Matrix4x4.CreateScale(Block - 6, 0.3f, Block - 6) * Matrix4x4.CreateTranslation(cx, 0.15f, cz), grass);
                for (int t = 0; t < 14; t++)
                {
                    // Trees land within 24 units of the centre on each axis, inside the 58-unit
                    // lawn. The height 0.3 is the top of the lawn slab: centre 0.15 plus half of
                    // 0.3.
                    var p = new Vector3(cx + (float)(rnd.NextDouble() - 0.5) * 48, 0.3f, cz + (float)(rnd.NextDouble() - 0.5) * 48);
                    treeBuilder.AddCylinder(p + new Vector3(0, 1.2f, 0), Vector3.UnitY, 0.25f, 2.4f, 6, new Color4(0.45f, 0.32f, 0.22f));
                    treeBuilder.AddTaperedBox(p + new Vector3(0, 2.2f, 0), new Vector2(3.6f, 3.6f), new Vector2(0.4f, 0.4f), 5.5f, 0, Color4.White, withBottom: true);
                }
                continue;
            }
            // Two to four buildings per block.
            int split = rnd.Next(2, 5);
            // Leaves 4 units of open pavement on each side of the block.
            float inner = Block - 8f;
            for (int k = 0; k < split; k++)
            {
                bool alongX = split == 4 ? k < 2 : true;
                // Four buildings form a 2 × 2 grid, each 56 / 2 - 1 = 27 units wide and deep. Two
                // or three stand in a row along x at full depth; three are 56 / 3 - 1, about 17.7
                // units wide. The 1 subtracted is the gap between neighbours.
                float w = split == 4 ? inner / 2 - 1 : inner / split - 1;
                float d = split == 4 ? inner / 2 - 1 : inner;
                // Offsets are centred on the block. For three buildings k - 1 gives -1, 0 and 1
                // times 18.67; for four, k % 2 picks the column and k / 2, an integer division,
                // the row, each at -14 or 14.
                float ox = split == 4 ? (k % 2 - 0.5f) * (inner / 2) : (k - (split - 1) / 2f) * (inner / split);
                float oz = split == 4 ? (k / 2 - 0.5f) * (inner / 2) : 0;
                _ = alongX;
                // Blocks in column 2 or row 2 stay lower, which keeps the buildings beside the x =
                // 0 road at x = -44 below 27 units; elsewhere the limit is 47.
                float height = 9f + (float)rnd.NextDouble() * (bx == 2 || bz == 2 ? 18f : 38f);
                // Snaps to whole storeys of 3.2 units so that the window rows fill the facade. The
                // lowest draw, 9, becomes 3 storeys or 9.6 units.
                height = MathF.Round(height / 3.2f) * 3.2f;
                var color = palette[rnd.Next(palette.Length)];
                var center = new Vector3(cx + ox, 0.18f, cz + oz);
                AddBuilding(facadeBuilder, litBuilder, darkBuilder, rnd, center, new Vector3(w, height, d), color);
            }
        }
        // The builders already hold world positions, so their meshes are merged with the identity
        // matrix.
        var facadeMesh = facadeBuilder.Build("Facades", isStatic: true);
        merger.Add(facadeMesh, Matrix4x4.Identity, facade);
        merger.Add(litBuilder.Build("Lit windows", true), Matrix4x4.Identity, windowLit);
        merger.Add(darkBuilder.Build("Dark windows", true), Matrix4x4.Identity, windowDark);
        merger.Add(treeBuilder.Build("Trees", true), Matrix4x4.Identity, foliage);

        // Lane markings: dashed centre lines along every road.
        var dash = MeshBuilder.Box(new Vector3(0.25f, 0.02f, 3f));
        for (int r = 0; r < Blocks - 1; r++)
        {
            float roadPos = (Cell(r) + Cell(r + 1)) / 2;
            // Walks the whole city edge to edge, from -252 to 164. Roads have the same positions
            // on both axes, so one t and one crossing test serve the road along z and the one
            // along x.
            for (float t = Cell(0) - Block / 2; t < Cell(Blocks - 1) + Block / 2; t += 7f)
            {
                if (IsCrossing(t)) continue;
                merger.Add(dash, Matrix4x4.CreateTranslation(roadPos, 0.01f, t), marking);
                // The dash is modelled 3 units long in z; the quarter turn comes before the
                // translation so that it rotates in place and then moves to its spot.
                merger.Add(dash, Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(t, 0.01f, roadPos), marking);
            }
            // Zebra crossings at the edge of each crossing.
            for (int c = 0; c < Blocks - 1; c++)
            {
                float other = (Cell(c) + Cell(c + 1)) / 2;
                // Nine stripes, 2.3 units apart, reach 9.2 units either side of the road's centre,
                // within its half width of 12. They lie 12.6 to 15.8 units before the crossing's
                // centre, where IsCrossing keeps the dashes away.
                for (int s = -4; s <= 4; s++)
                    merger.Add(MeshBuilder.Box(new Vector3(1.1f, 0.02f, 3.2f)), Matrix4x4.CreateTranslation(roadPos + s * 2.3f, 0.01f, other - Road / 2 - 2.2f), marking);
            }
        }

        // Street lamps along the kerbs: pole, arm and a glowing head, each with a light.
        var lampBuilder = new MeshBuilder();
        // Heads are kept apart from the posts because they are merged with the glowing material.
        var headBuilder = new MeshBuilder();
        for (int r = 0; r < Blocks - 1; r++)
        {
            float roadPos = (Cell(r) + Cell(r + 1)) / 2;
            for (int c = 0; c < Blocks; c++)
            for (int side = -1; side <= 1; side += 2)
            {
                // Posts stand on the pavement, 1.2 units behind the kerb. The sides are shifted 14
                // units in opposite directions along z, so facing lamps are staggered by 28.
                var basePos = new Vector3(roadPos + side * (Road / 2 + 1.2f), 0.18f, Cell(c) + (side < 0 ? -14 : 14));
                lampBuilder.AddCylinder(basePos + new Vector3(0, 3.5f, 0), Vector3.UnitY, 0.12f, 7f, 8, Color4.White);
                // Multiplying by -side points the arm at the road from either kerb.
                lampBuilder.AddBox(basePos + new Vector3(-side * 1.1f, 7f, 0), new Vector3(2.4f, 0.14f, 0.14f), Color4.White);
                headBuilder.AddBox(basePos + new Vector3(-side * 2.1f, 6.85f, 0), new Vector3(0.8f, 0.18f, 0.4f), Color4.White);
                // The light hangs 0.65 units below the centre of the glowing head, at the same x
                // and z. Four roads, five blocks and two sides give 40 lamps.
                Lamps.Add(Light.Point(basePos + new Vector3(-side * 2.1f, 6.2f, 0), new Color4(1f, 0.8f, 0.55f), Night ? 1.5f : 0.9f, 16f));
            }
        }
        merger.Add(lampBuilder.Build("Lamp posts", true), Matrix4x4.Identity, metal);

        // Bollards along every kerb: thousands of small parts, enough to need several 16-bit chunks once merged.
        var bollards = new MeshBuilder();
        for (int r = 0; r < Blocks - 1; r++)
        {
            float roadPos = (Cell(r) + Cell(r + 1)) / 2;
            // Of the 139 steps, 41 fall in crossings. The other 98 place four bollards on each of
            // four roads' passes, 1568 in total.
            for (float t = Cell(0) - Block / 2; t < Cell(Blocks - 1) + Block / 2; t += 3f)
            {
                if (IsCrossing(t)) continue;
                for (int side = -1; side <= 1; side += 2)
                {
                    float edge = roadPos + side * (Road / 2 + 0.5f);
                    bollards.AddCylinder(new Vector3(edge, 0.6f, t), Vector3.UnitY, 0.09f, 0.9f, 8, Color4.White);
                    bollards.AddCylinder(new Vector3(t, 0.6f, edge), Vector3.UnitY, 0.09f, 0.9f, 8, Color4.White);
                }
            }
        }
        merger.Add(bollards.Build("Bollards", true), Matrix4x4.Identity, new Material("Bollard", new Color4(0.2f, 0.21f, 0.23f)));
        merger.Add(headBuilder.Build("Lamp heads", true), Matrix4x4.Identity, lampGlow);
        Static.AddRange(merger.Build("City"));
    }

    /// <summary>
    /// Tells whether a position along a road falls within 16 units of a crossing road's centre:
    /// half the road width plus 4 units for the zebra stripes. For the road at 0, t = 15 is inside
    /// and t = 16 is not.
    /// </summary>
    private static bool IsCrossing(float t)
    {
        for (int r = 0; r < Blocks - 1; r++)
        {
            float roadPos = (Cell(r) + Cell(r + 1)) / 2;
            if (MathF.Abs(t - roadPos) < Road / 2 + 4) return true;
        }
        return false;
    }

    /// <summary>
    /// Adds one building standing on baseCenter, the middle of its footprint at ground level, with
    /// size.Y as its full height. Solid parts go to facade; each window quad goes to lit or dark,
    /// using one draw from rnd.
    /// </summary>
    private static void AddBuilding(MeshBuilder facade, MeshBuilder lit, MeshBuilder dark, Random rnd, Vector3 baseCenter, Vector3 size, Color4 color)
    {
        facade.AddBox(baseCenter + new Vector3(0, size.Y / 2, 0), size, color);
        // Roof parapet and a plant room.
        facade.AddBox(baseCenter + new Vector3(0, size.Y + 0.3f, 0), new Vector3(size.X + 0.4f, 0.6f, size.Z + 0.4f), color * 0.85f);
        facade.AddBox(baseCenter + new Vector3(size.X * 0.15f, size.Y + 1.2f, -size.Z * 0.1f), new Vector3(size.X * 0.3f, 2.4f, size.Z * 0.25f), new Color4(0.6f, 0.6f, 0.62f));
        // A darker ground floor band.
        facade.AddBox(baseCenter + new Vector3(0, 1.6f, 0), new Vector3(size.X + 0.3f, 3.2f, size.Z + 0.3f), color * 0.7f);

        // Has to match the storey height that BuildStatic rounds to and the height of the ground
        // floor band.
        float floorH = 3.2f;
        int floors = (int)(size.Y / floorH);
        for (int face = 0; face < 4; face++)
        {
            var n = face switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            var along = face < 2 ? Vector3.UnitZ : Vector3.UnitX;
            float faceWidth = face < 2 ? size.Z : size.X;
            float half = (face < 2 ? size.X : size.Z) / 2;
            // At least one column, even on a narrow face. A 27-unit face gets 7 columns, stretched
            // to a spacing of about 3.86 so they fill it evenly.
            int cols = Math.Max(1, (int)(faceWidth / 3.4f));
            float spacing = faceWidth / cols;
            // Starts at 1 because the ground floor band covers storey 0 and stands out further
            // than the windows do. A 9.6-unit building gets rows 1 and 2.
            for (int f = 1; f < floors; f++)
            for (int c = 0; c < cols; c++)
            {
                // The extra 0.03 lifts the pane off the wall; in the same plane the two surfaces
                // would flicker against each other.
                var center = baseCenter + n * (half + 0.03f) + along * ((c + 0.5f) * spacing - faceWidth / 2) + Vector3.UnitY * (f * floorH + floorH * 0.5f);
                var u = along * (spacing * 0.32f);
                var v = Vector3.UnitY * (floorH * 0.3f);
                var target = rnd.NextDouble() < 0.35 ? lit : dark;
                target.AddQuad(center - u - v, center + u - v, center + u + v, center - u + v, Color4.White, n);
            }
        }
    }

    /// <summary>
    /// Shared by BuildSkids and Fill so that marks, smoke and headlights meet the car. It turns the
    /// car about its own origin first, then moves it.
    /// </summary>
    private static readonly Matrix4x4 CarWorld = Matrix4x4.CreateRotationY(0.42f) * Matrix4x4.CreateTranslation(0f, 0f, 2f);

    private void BuildSkids()
    {
        // Marks from the rear tyres back along the car's curving path, fading with age.
        for (int w = 0; w < 2; w++)
        {
            var t = Skids[w];
            t.Color = new Color4(0.05f, 0.05f, 0.055f, 0.8f);
            var wheel = Vector3.Transform(Car.WheelPositions[2 + w] with { Y = 0f }, CarWorld);
            for (int i = 0; i <= 30; i++)
            {
                float s = i * 0.8f;
                // The path starts under the tyre and bends with the square of the distance: the
                // last point, s = 24, is 24 units back and 5.76 to the side, with its strength
                // down to 0.
                var p = wheel + new Vector3(-0.01f * s * s, 0f, -s);
                t.Points.Add(new TrailPoint(p, 0.26f, 1f - i / 30f));
            }
        }
    }

    /// <summary>Fills <paramref name="frame"/> for time <paramref name="time"/> seconds (the smoke drifts).</summary>
    public void Fill(RenderFrame frame, float time, bool effects = true, bool hud = true)
    {
        // Everything below appends to the frame's lists, so without this a reused frame would
        // gather a second copy of the scene on each call.
        frame.Clear();
        var cam = frame.Camera;
        cam.FieldOfView = 62f;
        cam.FarClip = 260f;
        cam.NearClip = 0.1f;
        cam.LookAt(new Vector3(5.5f, 3.6f, -9.5f), new Vector3(-0.5f, 1.2f, 7f));
        frame.FogStart = 60f;
        if (Night)
        {
            frame.Sun = Light.Directional(new Vector3(0.3f, -0.8f, 0.5f), new Color4(0.45f, 0.55f, 0.85f), 0.25f);
            frame.AmbientSky = new Color4(0.16f, 0.19f, 0.3f);
            frame.AmbientGround = new Color4(0.08f, 0.08f, 0.1f);
            frame.SkyColor = new Color4(0.03f, 0.05f, 0.12f);
            frame.FogColor = new Color4(0.1f, 0.12f, 0.2f);
        }
        else
        {
            frame.Sun = Light.Directional(new Vector3(0.55f, -0.42f, 0.62f), new Color4(1f, 0.8f, 0.6f), 0.95f);
            frame.AmbientSky = new Color4(0.42f, 0.45f, 0.58f);
            frame.AmbientGround = new Color4(0.26f, 0.22f, 0.2f);
            frame.SkyColor = new Color4(0.33f, 0.5f, 0.78f);
            frame.FogColor = new Color4(0.93f, 0.72f, 0.58f);
        }
        foreach (var item in Static) frame.Items.Add(item);
        foreach (var l in Lamps) frame.Lights.Add(l);

        // The player's car, sliding with its tail out, and a parked one.
        var carWorld = CarWorld;
        AddCar(frame, carWorld, Paint, steer: -0.35f, spin: time * 20f);
        var parked = Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(-9.5f, 0f, 24f);
        AddCar(frame, parked, PaintBlue, steer: 0f, spin: 0f);

        // Repeats the position and yaw of CarWorld and of the parked car; move a car and its entry
        // here must change too. The sine and cosine give the car's local +z direction in the
        // world.
        foreach (var (pos, yaw) in new[] { (new Vector3(0f, 0f, 2f), 0.42f), (new Vector3(-9.5f, 0f, 24f), MathF.PI) })
            frame.Shadows.Add(new BlobShadow(pos, new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)), 2.8f, 5.6f, 0.7f));
        frame.Decals.Add(new Decal(new Vector3(-4f, 0.01f, 30f), Vector3.UnitY, Vector3.UnitZ, 9f, 9f, new Color4(1f, 0.55f, 0.1f, 0.35f)));

        // Every lamp gets a soft warm pool on the road, so lamps beyond the light budget still light their patch.
        if (Night)
            foreach (var l in Lamps)
                frame.Decals.Add(new Decal(l.Position with { Y = 0.02f }, Vector3.UnitY, Vector3.UnitZ, 13f, 13f, new Color4(1f, 0.75f, 0.45f, 0.32f), Additive: true));

        // Headlights as spot lights, placed through the car's matrix.
        foreach (float side in new[] { -0.6f, 0.6f })
        {
            var p = Vector3.Transform(new Vector3(side, 0.75f, 2.3f), carWorld);
            // TransformNormal rotates without translating, as a direction needs. The beam drops
            // 0.12 per unit forward, so from 0.75 high it meets the road about 6.25 units ahead.
            var d = Vector3.TransformNormal(new Vector3(0, -0.12f, 1f), carWorld);
            frame.Lights.Add(Light.Spot(p, d, new Color4(1f, 0.95f, 0.85f), Night ? 2.2f : 1.2f, 30f, 50f));
        }

        if (effects)
        {
            foreach (var s in Skids) frame.Trails.Add(s);
            // Seeded anew in each Fill, so a puff keeps its jitter direction and rotation from
            // frame to frame and only its age moves it.
            var rnd = new Random(3);
            foreach (var wheel in new[] { Car.WheelPositions[2], Car.WheelPositions[3] })
            {
                var origin = Vector3.Transform(wheel with { Y = 0.3f }, carWorld);
                for (int i = 0; i < 48; i++)
                {
                    // Each puff lives 2 seconds, and the 48 are spread evenly over that life. At
                    // time 1, puff 36 has 0.75 + 0.5, which wraps to 0.25. Time must not be
                    // negative, since % would keep the sign.
                    float age = (i / 48f + time * 0.5f) % 1f;
                    var drift = new Vector3(-0.7f - age * 4.5f, age * 1.8f, -age * 6f);
                    var jitter = new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f) * (0.4f + age * 2.5f);
                    // Fades in over the first eighth of the life, then out. It is zero at both
                    // ends, which hides the jump back to the wheel when the age wraps.
                    float a = 0.5f * (1f - age) * MathF.Min(1f, age * 8f);
                    float size = 0.7f + age * 3.2f;
                    var pos = origin + drift + jitter;
                    // Keep puffs clear of the road: a billboard cut by the ground shows a hard edge.
                    pos.Y = MathF.Max(pos.Y, size * 0.42f);
                    frame.Particles.Add(new Particle(pos, size, new Color4(0.88f, 0.88f, 0.9f, a), (float)rnd.NextDouble() * 6f));
                }
            }
        }
        if (hud) FillHud(frame.Interface, time);
    }

    private void AddCar(RenderFrame frame, Matrix4x4 world, Material paint, float steer, float spin)
    {
        frame.Add(Car.Body, world, paint);
        frame.Add(Car.Headlights, world, Headlight);
        frame.Add(Car.Taillights, world, Taillight);
        for (int i = 0; i < 4; i++)
        {
            var p = Car.WheelPositions[i];
            // With row vectors the leftmost matrix applies first: spin about the axle, steer the
            // front pair (0 and 1), then move to the hub. Steering before spinning would make a
            // turned wheel wobble.
            var local = Matrix4x4.CreateRotationX(spin) * (i < 2 ? Matrix4x4.CreateRotationY(steer) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(p);
            frame.Add(Car.Wheel, local * world, Wheel);
        }
    }

    /// <summary>
    /// Size in pixels that FillHud lays out for. The height alone sets the scale, 1.5 at 1080; the
    /// width only places the centred and right-hand panels.
    /// </summary>
    public int HudWidth { get; set; } = 1280;
    public int HudHeight { get; set; } = 720;

    private void FillHud(InterfaceDrawList ui, float time)
    {
        var panel = new Color4(0.06f, 0.07f, 0.1f, 0.62f);
        var accent = new Color4(1f, 0.62f, 0.12f);
        var white = new Color4(0.97f, 0.97f, 0.97f);
        var dim = new Color4(0.75f, 0.78f, 0.84f);
        // Reference units of 1280 × 720 scaled to the height, as the canvas does.
        float s = HudHeight / 720f;

        // Score panel, top left.
        var score = new UiRect(24 * s, 24 * s, 360 * s, 150 * s);
        ui.FillRect(score, panel, 14 * s);
        ui.Text(new UiRect(score.X + 20 * s, score.Y + 12 * s, 320 * s, 24 * s), "DRIFT POINTS", 20 * s, dim, bold: true);
        ui.Text(new UiRect(score.X + 20 * s, score.Y + 36 * s, 320 * s, 64 * s), "12 480", 58 * s, white, bold: true);
        ui.Text(new UiRect(score.X + 20 * s, score.Y + 104 * s, 120 * s, 30 * s), "x3", 28 * s, accent, bold: true);
        var bar = new UiRect(score.X + 80 * s, score.Y + 112 * s, 250 * s, 16 * s);
        ui.FillRect(bar, new Color4(1, 1, 1, 0.15f), 8 * s);
        ui.FillRect(bar with { Width = bar.Width * 0.68f }, accent, 8 * s);

        // Timer, top centre.
        var timer = new UiRect(HudWidth / 2f - 95 * s, 20 * s, 190 * s, 62 * s);
        ui.FillRect(timer, panel, 12 * s);
        ui.Text(timer, "01:24", 44 * s, white, bold: true, align: TextAlignment.Center);

        // Speed and gear, bottom right.
        var speed = new UiRect(HudWidth - 300 * s, HudHeight - 170 * s, 276 * s, 146 * s);
        ui.FillRect(speed, panel, 14 * s);
        ui.Text(new UiRect(speed.X + 16 * s, speed.Y + 8 * s, 170 * s, 100 * s), "87", 92 * s, white, bold: true, align: TextAlignment.MiddleRight);
        ui.Text(new UiRect(speed.X + 194 * s, speed.Y + 50 * s, 80 * s, 30 * s), "km/h", 24 * s, dim);
        ui.Text(new UiRect(speed.X + 194 * s, speed.Y + 14 * s, 70 * s, 40 * s), "3", 36 * s, accent, bold: true);
        var rpm = new UiRect(speed.X + 20 * s, speed.Y + 114 * s, 236 * s, 12 * s);
        ui.FillRect(rpm, new Color4(1, 1, 1, 0.15f), 6 * s);
        // Swings between 57% and 67% of the track, about once a second, and is the one HUD element
        // that depends on time.
        ui.FillRect(rpm with { Width = rpm.Width * (0.62f + 0.05f * MathF.Sin(time * 6)) }, new Color4(0.35f, 0.85f, 0.45f), 6 * s);

        // A banner, as when a drift is banked.
        var banner = new UiRect(HudWidth / 2f - 210 * s, HudHeight * 0.26f, 420 * s, 56 * s);
        ui.FillRect(banner, new Color4(1f, 0.55f, 0.1f, 0.85f), 10 * s);
        ui.Text(banner, "+2 350  DRIFT BANKED", 30 * s, white, bold: true, align: TextAlignment.Center);

        ui.Text(new UiRect(24 * s, HudHeight - 40 * s, 700 * s, 24 * s), "Coins 1 250   •   Sideways render probe", 18 * s, dim);
    }
}
