using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Race.Props;

/// <summary>
/// Low-poly meshes of the loose props, each centred on its collider box so the body's centre of mass sits in the
/// middle of the prop, and the block letters of the floating signs.
/// </summary>
public static class PropMeshes
{
    public static readonly Vector3 ConeSize = new(0.42f, 0.72f, 0.42f);
    public static readonly Vector3 BarrierSize = new(2.0f, 1.0f, 0.5f);
    public static readonly Vector3 BinSize = new(0.64f, 0.95f, 0.64f);

    private static readonly Color4 Orange = new(0.98f, 0.42f, 0.08f);
    private static readonly Color4 White = new(0.95f, 0.95f, 0.93f);
    private static readonly Color4 Red = new(0.86f, 0.14f, 0.12f);
    private static readonly Color4 Dark = new(0.16f, 0.16f, 0.18f);

    public static Mesh Cone()
    {
        var b = new MeshBuilder();
        float bottom = -ConeSize.Y / 2;
        b.AddBox(new Vector3(0, bottom + 0.025f, 0), new Vector3(ConeSize.X, 0.05f, ConeSize.Z), Orange * 0.8f);
        // Three stacked frustums: orange, a white reflective band, an orange tip.
        float h = ConeSize.Y - 0.05f, y0 = bottom + 0.05f;
        Frustum(b, y0, y0 + h * 0.45f, 0.17f, 0.11f, 8, Orange);
        Frustum(b, y0 + h * 0.45f, y0 + h * 0.7f, 0.11f, 0.075f, 8, White);
        Frustum(b, y0 + h * 0.7f, y0 + h, 0.075f, 0.035f, 8, Orange);
        return b.Build("Cone");
    }

    public static Mesh Barrier()
    {
        var b = new MeshBuilder();
        var s = BarrierSize;
        float bottom = -s.Y / 2;
        // Two A-frame feet and a striped board between them.
        foreach (float x in new[] { -0.8f, 0.8f })
        {
            b.AddBox(new Vector3(x, bottom + 0.04f, 0), new Vector3(0.14f, 0.08f, s.Z), Dark);
            b.AddBox(new Vector3(x, bottom + 0.45f, 0), new Vector3(0.08f, 0.8f, 0.08f), Dark);
        }
        const int stripes = 6;
        float w = s.X / stripes;
        for (int i = 0; i < stripes; i++)
        {
            var c = new Vector3(-s.X / 2 + (i + 0.5f) * w, bottom + 0.72f, 0);
            b.AddBox(c, new Vector3(w, 0.32f, 0.07f), i % 2 == 0 ? Red : White);
        }
        b.AddBox(new Vector3(0, bottom + 0.35f, 0), new Vector3(s.X * 0.9f, 0.1f, 0.05f), White * 0.85f);
        return b.Build("Barrier");
    }

    public static Mesh Bin()
    {
        var b = new MeshBuilder();
        var s = BinSize;
        var body = new Color4(0.22f, 0.42f, 0.32f);
        b.AddCylinder(new Vector3(0, -0.05f, 0), Vector3.UnitY, s.X / 2 - 0.03f, s.Y - 0.1f, 10, body);
        b.AddCylinder(new Vector3(0, s.Y / 2 - 0.05f, 0), Vector3.UnitY, s.X / 2, 0.1f, 10, body * 0.7f);
        b.AddBox(new Vector3(0, s.Y / 2 + 0.02f, 0), new Vector3(0.2f, 0.05f, 0.06f), Dark);
        return b.Build("Bin");
    }

    /// <summary>A small white housing with its diode in front, for a wall.</summary>
    public static Mesh SensorHousing() => MeshBuilder.Box(new Vector3(0.26f, 0.1f, 0.26f), new Color4(0.9f, 0.9f, 0.88f));

    /// <summary>A faceted cone stump about +Y between two heights.</summary>
    public static void Frustum(MeshBuilder b, float y0, float y1, float r0, float r1, int segments, Color4 color)
    {
        Span<Vector3> face = stackalloc Vector3[4];
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            face[0] = d0 * r0 + new Vector3(0, y0, 0);
            face[1] = d1 * r0 + new Vector3(0, y0, 0);
            face[2] = d1 * r1 + new Vector3(0, y1, 0);
            face[3] = d0 * r1 + new Vector3(0, y1, 0);
            b.AddFace(face, color, (d0 + d1) / 2);
        }
        Span<Vector3> cap = stackalloc Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            cap[i] = new Vector3(MathF.Cos(a) * r1, y1, MathF.Sin(a) * r1);
        }
        b.AddFace(cap, color, Vector3.UnitY);
    }

    // 5 × 5 block glyphs, top row first.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#####", "#...#", "#...#"],
        ['C'] = [".####", "#....", "#....", "#....", ".####"],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "####.", "#....", "#####"],
        ['F'] = ["#####", "#....", "####.", "#....", "#...."],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "#####"],
        ['K'] = ["#...#", "#..#.", "###..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#####"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "####.", "#....", "#...."],
        ['R'] = ["####.", "#...#", "####.", "#..#.", "#...#"],
        ['S'] = [".####", "#....", ".###.", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#.."],
        ['W'] = ["#...#", "#...#", "#.#.#", "##.##", "#...#"],
        ['Z'] = ["#####", "...#.", "..#..", ".#...", "#####"],
    };

    /// <summary>
    /// A sign of block letters on a dark board, centred on the origin, reading left to right when seen from its back
    /// (local −Z): a label that takes the camera's rotation shows this side to the camera. Unknown letters are gaps.
    /// </summary>
    public static Mesh Sign(string text, float pixel, Color4 letters, Color4 board)
    {
        var b = new MeshBuilder();
        int columns = text.Length * 6 - 1;
        float width = columns * pixel, height = 5 * pixel;
        float margin = pixel * 1.5f;
        b.AddBox(new Vector3(0, 0, 0.02f), new Vector3(width + 2 * margin, height + 2 * margin, 0.04f), board);
        for (int i = 0; i < text.Length; i++)
        {
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var rows)) continue;
            for (int r = 0; r < 5; r++)
            {
                for (int c = 0; c < 5; c++)
                {
                    if (rows[r][c] != '#') continue;
                    // Screen right is the label's local −X.
                    float x = -(-width / 2 + (i * 6 + c + 0.5f) * pixel);
                    float y = height / 2 - (r + 0.5f) * pixel;
                    b.AddBox(new Vector3(x, y, -0.03f), new Vector3(pixel * 0.92f, pixel * 0.92f, 0.06f), letters);
                }
            }
        }
        return b.Build("Sign " + text);
    }
}
