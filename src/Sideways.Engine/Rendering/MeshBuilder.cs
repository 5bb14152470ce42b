using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>
/// Builds flat-shaded meshes: every face gets its own vertices and normal, the low-poly look.
/// Faces are oriented outward by a direction or an interior point, so callers may list corners in any order.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color4> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrored;

    public int VertexCount => _positions.Count;

    /// <summary>Applied to everything added after it is set (place a part inside a larger mesh).</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _normalMatrix = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            _mirrored = value.GetDeterminant() < 0;
        }
    }

    /// <summary>A convex face. Its corners are reordered if needed so the face looks along <paramref name="outward"/>.</summary>
    public void AddFace(ReadOnlySpan<Vector3> corners, Color4 color, Vector3 outward, ReadOnlySpan<Vector2> uvs = default)
    {
        if (corners.Length < 3) return;
        var n = Newell(corners);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        bool flip = Vector3.Dot(n, outward) < 0;
        if (flip) n = -n;

        var worldNormal = Vector3.TransformNormal(n, _normalMatrix);
        worldNormal = worldNormal.LengthSquared() > 1e-14f ? Vector3.Normalize(worldNormal) : n;
        int baseIndex = _positions.Count;
        for (int k = 0; k < corners.Length; k++)
        {
            int i = flip ? corners.Length - 1 - k : k;
            _positions.Add(Vector3.Transform(corners[i], _transform));
            _normals.Add(worldNormal);
            _colors.Add(color);
            _uvs.Add(uvs.Length == corners.Length ? uvs[i] : default);
        }
        // A mirroring transform turns the winding over; undo that so front faces stay counter-clockwise.
        for (int k = 1; k + 1 < corners.Length; k++)
        {
            _indices.Add(baseIndex);
            if (_mirrored) { _indices.Add(baseIndex + k + 1); _indices.Add(baseIndex + k); }
            else { _indices.Add(baseIndex + k); _indices.Add(baseIndex + k + 1); }
        }
    }

    /// <summary>A convex face of a solid, turned away from <paramref name="interior"/>.</summary>
    public void AddFaceAway(ReadOnlySpan<Vector3> corners, Color4 color, Vector3 interior)
    {
        var c = Vector3.Zero;
        foreach (var p in corners) c += p;
        c /= corners.Length;
        AddFace(corners, color, c - interior);
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color4 color, Vector3 outward) =>
        AddFace([a, b, c, d], color, outward);

    /// <summary>A convex solid from its corners and faces (each face a list of corner indices).</summary>
    public void AddSolid(ReadOnlySpan<Vector3> corners, int[][] faces, Color4 color, Func<int, Color4>? faceColor = null)
    {
        var interior = Vector3.Zero;
        foreach (var p in corners) interior += p;
        interior /= corners.Length;
        Span<Vector3> face = stackalloc Vector3[8];
        for (int f = 0; f < faces.Length; f++)
        {
            var ids = faces[f];
            for (int k = 0; k < ids.Length; k++) face[k] = corners[ids[k]];
            AddFaceAway(face[..ids.Length], faceColor?.Invoke(f) ?? color, interior);
        }
    }

    public void AddBox(Vector3 center, Vector3 size, Color4 color) => AddBox(center, size, Quaternion.Identity, color);

    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation, Color4 color)
    {
        var h = size / 2;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = center + Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), rotation);
        AddSolid(c, BoxFaces, color);
    }

    private static readonly int[][] BoxFaces =
    [
        [0, 2, 6, 4], [1, 3, 7, 5], // −X, +X
        [0, 1, 5, 4], [2, 3, 7, 6], // −Y, +Y
        [0, 1, 3, 2], [4, 5, 7, 6], // −Z, +Z
    ];

    /// <summary>A ramp: full footprint, rising from the −Z edge to <paramref name="size"/>.Y at the +Z edge.</summary>
    public void AddWedge(Vector3 center, Vector3 size, Color4 color)
    {
        var h = size / 2;
        Vector3 b = center - new Vector3(0, h.Y, 0);
        Span<Vector3> c =
        [
            b + new Vector3(-h.X, 0, -h.Z), b + new Vector3(h.X, 0, -h.Z), b + new Vector3(h.X, 0, h.Z), b + new Vector3(-h.X, 0, h.Z),
            b + new Vector3(-h.X, size.Y, h.Z), b + new Vector3(h.X, size.Y, h.Z),
        ];
        AddSolid(c, WedgeFaces, color);
    }

    private static readonly int[][] WedgeFaces = [[0, 1, 2, 3], [3, 2, 5, 4], [0, 1, 5, 4], [0, 3, 4], [1, 2, 5]];

    /// <summary>
    /// A box whose top is smaller than its base (a car cabin): base centred at <paramref name="baseCenter"/>,
    /// sizes on X and Z, the top shifted along Z by <paramref name="topShiftZ"/>. Faces: 0 top, 1 −X, 2 +X, 3 −Z, 4 +Z.
    /// </summary>
    public void AddTaperedBox(Vector3 baseCenter, Vector2 baseSizeXZ, Vector2 topSizeXZ, float height, float topShiftZ,
        Color4 color, Func<int, Color4>? faceColor = null, bool withBottom = false)
    {
        var bh = baseSizeXZ / 2; var th = topSizeXZ / 2;
        var t = baseCenter + new Vector3(0, height, topShiftZ);
        Span<Vector3> c =
        [
            baseCenter + new Vector3(-bh.X, 0, -bh.Y), baseCenter + new Vector3(bh.X, 0, -bh.Y),
            baseCenter + new Vector3(bh.X, 0, bh.Y), baseCenter + new Vector3(-bh.X, 0, bh.Y),
            t + new Vector3(-th.X, 0, -th.Y), t + new Vector3(th.X, 0, -th.Y),
            t + new Vector3(th.X, 0, th.Y), t + new Vector3(-th.X, 0, th.Y),
        ];
        AddSolid(c, withBottom ? TaperedFacesWithBottom : TaperedFaces, color, faceColor);
    }

    private static readonly int[][] TaperedFaces = [[4, 5, 6, 7], [0, 3, 7, 4], [1, 2, 6, 5], [0, 1, 5, 4], [3, 2, 6, 7]];
    private static readonly int[][] TaperedFacesWithBottom = [.. TaperedFaces, [0, 1, 2, 3]];

    /// <summary>A faceted cylinder along <paramref name="axis"/>, centred at <paramref name="center"/>.</summary>
    public void AddCylinder(Vector3 center, Vector3 axis, float radius, float length, int segments, Color4 color, bool caps = true) =>
        AddCylinder(center, axis, radius, length, segments, color, caps ? color : null);

    public void AddCylinder(Vector3 center, Vector3 axis, float radius, float length, int segments, Color4 side, Color4? caps)
    {
        segments = Math.Max(3, segments);
        axis = Vector3.Normalize(axis);
        Basis(axis, out var u, out var v);
        var a0 = center - axis * (length / 2);
        var a1 = center + axis * (length / 2);
        Span<Vector3> cap0 = stackalloc Vector3[segments];
        Span<Vector3> cap1 = stackalloc Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float ang = MathF.Tau * i / segments;
            var r = (u * MathF.Cos(ang) + v * MathF.Sin(ang)) * radius;
            cap0[i] = a0 + r;
            cap1[i] = a1 + r;
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            var mid = (cap0[i] + cap0[j]) / 2 - a0;
            AddQuad(cap0[i], cap0[j], cap1[j], cap1[i], side, mid);
        }
        if (caps is { } capColor)
        {
            AddFace(cap0, capColor, -axis);
            AddFace(cap1, capColor, axis);
        }
    }

    /// <summary>
    /// A wheel turning about <paramref name="axis"/> (the axle, local X for a car): tread and sidewalls in
    /// <paramref name="tyre"/>, a recessed rim disc with a hub in <paramref name="rim"/> on both faces.
    /// </summary>
    public void AddWheel(Vector3 center, Vector3 axis, float radius, float width, int segments, Color4 tyre, Color4 rim)
    {
        segments = Math.Max(6, segments);
        axis = Vector3.Normalize(axis);
        Basis(axis, out var u, out var v);
        float rimRadius = radius * 0.64f;
        float inset = MathF.Min(width * 0.25f, 0.05f);
        var recess = new Color4(rim.R * 0.55f, rim.G * 0.55f, rim.B * 0.55f, rim.A);
        AddCylinder(center, axis, radius, width, segments, tyre, null);
        Span<Vector3> ring = stackalloc Vector3[segments];
        for (int s = -1; s <= 1; s += 2)
        {
            var faceCenter = center + axis * (s * width / 2);
            var discCenter = center + axis * (s * (width / 2 - inset));
            for (int i = 0; i < segments; i++)
            {
                int j = (i + 1) % segments;
                var di = Dir(u, v, i, segments);
                var dj = Dir(u, v, j, segments);
                // Sidewall between tread and rim.
                AddQuad(faceCenter + di * radius, faceCenter + dj * radius, faceCenter + dj * rimRadius, faceCenter + di * rimRadius, tyre, axis * s);
                // Recess wall, facing the axle.
                AddQuad(faceCenter + di * rimRadius, faceCenter + dj * rimRadius, discCenter + dj * rimRadius, discCenter + di * rimRadius, recess, -(di + dj));
                ring[i] = discCenter + di * rimRadius;
            }
            AddFace(ring, rim, axis * s);
            // Five spokes as raised bars on the disc, and a hub.
            for (int k = 0; k < 5; k++)
            {
                var d = Dir(u, v, k * segments / 5, segments);
                var side = Vector3.Cross(axis, d);
                var p0 = discCenter + d * (radius * 0.14f);
                var p1 = discCenter + d * (rimRadius * 0.96f);
                var lift = axis * (s * inset * 0.6f);
                var w = side * (radius * 0.07f);
                Span<Vector3> bar = [p0 - w, p1 - w, p1 + w, p0 + w, p0 - w + lift, p1 - w + lift, p1 + w + lift, p0 + w + lift];
                AddSolid(bar, SpokeFaces, rim);
            }
            AddCylinder(discCenter + axis * (s * inset * 0.4f), axis, radius * 0.16f, inset * 0.8f, 8, rim);
        }
    }

    private static readonly int[][] SpokeFaces = [[4, 5, 6, 7], [0, 1, 5, 4], [3, 2, 6, 7], [0, 3, 7, 4], [1, 2, 6, 5]];

    private static Vector3 Dir(Vector3 u, Vector3 v, int i, int segments)
    {
        float ang = MathF.Tau * i / segments;
        return u * MathF.Cos(ang) + v * MathF.Sin(ang);
    }

    /// <summary>A flat rectangle facing +Y, UVs 0..<paramref name="uvScale"/> across it.</summary>
    public void AddPlane(Vector3 center, float width, float depth, Color4 color, float uvScale = 1f)
    {
        float hx = width / 2, hz = depth / 2;
        AddFace(
            [center + new Vector3(-hx, 0, -hz), center + new Vector3(-hx, 0, hz), center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz)],
            color, Vector3.UnitY,
            [new Vector2(0, 0), new Vector2(0, uvScale), new Vector2(uvScale, uvScale), new Vector2(uvScale, 0)]);
    }

    /// <summary>Adds another mesh's triangles as they are, through <see cref="Transform"/>.</summary>
    public void AddMesh(Mesh mesh)
    {
        int baseIndex = _positions.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], _transform));
            var n = Vector3.TransformNormal(mesh.Normals[i], _normalMatrix);
            _normals.Add(n.LengthSquared() > 1e-14f ? Vector3.Normalize(n) : mesh.Normals[i]);
            _colors.Add(mesh.Colors[i]);
            _uvs.Add(mesh.Uvs[i]);
        }
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            _indices.Add(baseIndex + idx[t]);
            if (_mirrored) { _indices.Add(baseIndex + idx[t + 2]); _indices.Add(baseIndex + idx[t + 1]); }
            else { _indices.Add(baseIndex + idx[t + 1]); _indices.Add(baseIndex + idx[t + 2]); }
        }
    }

    public Mesh Build(string name, bool isStatic = false) =>
        new(name, [.. _positions], [.. _normals], [.. _colors], [.. _uvs], [.. _indices]) { IsStatic = isStatic };

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _colors.Clear(); _uvs.Clear(); _indices.Clear();
        Transform = Matrix4x4.Identity;
    }

    // Shorthands for single-shape meshes.
    public static Mesh Box(Vector3 size, Color4? color = null) => Single("Box", b => b.AddBox(Vector3.Zero, size, color ?? Color4.White));
    public static Mesh Plane(float width, float depth, Color4? color = null) => Single("Plane", b => b.AddPlane(Vector3.Zero, width, depth, color ?? Color4.White));
    public static Mesh Wedge(Vector3 size, Color4? color = null) => Single("Wedge", b => b.AddWedge(Vector3.Zero, size, color ?? Color4.White));
    public static Mesh Cylinder(float radius, float height, int segments = 12, Color4? color = null) =>
        Single("Cylinder", b => b.AddCylinder(Vector3.Zero, Vector3.UnitY, radius, height, segments, color ?? Color4.White));
    /// <summary>A wheel on the X axle, tyre dark and rim light, for a white material.</summary>
    public static Mesh Wheel(float radius, float width, int segments = 14) =>
        Single("Wheel", b => b.AddWheel(Vector3.Zero, Vector3.UnitX, radius, width, segments, new Color4(0.11f, 0.11f, 0.12f), new Color4(0.78f, 0.8f, 0.84f)));

    private static Mesh Single(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.Build(name);
    }

    private static Vector3 Newell(ReadOnlySpan<Vector3> p)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
        }
        return n;
    }

    private static void Basis(Vector3 axis, out Vector3 u, out Vector3 v)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, axis));
        v = Vector3.Cross(axis, u);
    }
}
