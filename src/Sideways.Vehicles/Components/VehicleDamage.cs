using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;

namespace Sideways.Vehicles.Components;

/// <summary>
/// Dents a car where it is hit: the body's vertices around the contact are pushed in, deeper for a bigger impulse;
/// a loose part near a hard enough hit falls off. <see cref="Repair"/> puts the car back as it was built.
/// </summary>
public sealed class VehicleDamage : Component
{
    /// <summary>The renderers whose meshes dent (the body); each gets its own copy of its mesh on the first dent.</summary>
    public List<MeshRenderer> deformable = [];
    /// <summary>Parts that come off (bumper, mirrors), each with the impulse that takes it off.</summary>
    public List<(SceneObject Part, float BreakImpulse)> detachable = [];
    /// <summary>Hits below this impulse (N·s) leave no mark: kerbs and nudges.</summary>
    public float minimumImpulse = 2500f;
    /// <summary>Metres of dent per N·s above the minimum.</summary>
    public float dentPerImpulse = 1.2e-5f;
    public float maximumDent = 0.22f;
    /// <summary>How far from the contact the dent reaches, metres.</summary>
    public float radius = 0.7f;

    private readonly Dictionary<MeshRenderer, (Mesh Original, Mesh Copy)> _meshes = [];
    private readonly List<(SceneObject Part, Transform Parent, Vector3 Position, Quaternion Rotation)> _lost = [];

    /// <summary>The deepest dent made since the last repair, metres.</summary>
    public float DeepestDent { get; private set; }
    public int Hits { get; private set; }
    public IReadOnlyList<SceneObject> LostParts => [.. _lost.Select(l => l.Part)];

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Points.Count == 0) return;
        var p = contact.Points[0];
        float impulse = contact.Impulse.Length();
        if (impulse <= 0f)
        {
            // Against the world the car's own mass stops it: the change of its momentum along the normal.
            float mass = GetComponent<CarController>()?.Definition.Chassis.Mass ?? 1350f;
            impulse = mass * MathF.Abs(Vector3.Dot(contact.RelativeVelocity, p.Normal));
        }
        Hit(p.Point, p.Normal, impulse);
    }

    /// <summary>
    /// A hit at <paramref name="worldPoint"/> with <paramref name="normal"/> pointing into the car and the given impulse.
    /// Returns the dent's depth (0 below <see cref="minimumImpulse"/>).
    /// </summary>
    public float Hit(Vector3 worldPoint, Vector3 normal, float impulse)
    {
        if (impulse < minimumImpulse || normal.LengthSquared() < 1e-8f) return 0f;
        Hits++;
        float depth = MathF.Min(maximumDent, (impulse - minimumImpulse) * dentPerImpulse);
        normal = Vector3.Normalize(normal);
        foreach (var r in deformable)
        {
            if (r.Mesh is null) continue;
            var mesh = Own(r);
            var toLocal = r.Transform.WorldToLocal;
            var point = Vector3.Transform(worldPoint, toLocal);
            var push = Vector3.Normalize(Vector3.TransformNormal(normal, toLocal)) * depth;
            bool moved = false;
            var positions = mesh.Positions;
            for (int i = 0; i < positions.Length; i++)
            {
                float d = Vector3.Distance(positions[i], point);
                if (d >= radius) continue;
                float fall = 1f - d / radius;
                positions[i] += push * (fall * fall);
                moved = true;
            }
            if (moved) mesh.MarkChanged();
        }
        DeepestDent = MathF.Max(DeepestDent, depth);
        for (int i = detachable.Count - 1; i >= 0; i--)
        {
            var (part, breakAt) = detachable[i];
            if (impulse < breakAt || !part.Shown || _lost.Any(l => l.Part == part)) continue;
            if (Vector3.Distance(part.Transform.Position, worldPoint) > radius * 2.5f) continue;
            Detach(part);
        }
        return depth;
    }

    private Mesh Own(MeshRenderer r)
    {
        if (_meshes.TryGetValue(r, out var pair)) return pair.Copy;
        var m = r.Mesh!;
        var copy = Subdivided(m, radius / 3f);
        _meshes[r] = (m, copy);
        r.Mesh = copy;
        return copy;
    }

    /// <summary>
    /// A copy of <paramref name="mesh"/> whose triangles are split along their longest edge until no edge is longer than
    /// <paramref name="maxEdge"/>: a low-poly body has too few corners to bend round a dent.
    /// </summary>
    public static Mesh Subdivided(Mesh mesh, float maxEdge)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color4>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        var src = (mesh.Positions, mesh.Normals, mesh.Colors, mesh.Uvs);
        (Vector3 P, Vector3 N, Color4 C, Vector2 U) V(int i) => (src.Positions[i], src.Normals[i], i < src.Colors.Length ? src.Colors[i] : Color4.White, i < src.Uvs.Length ? src.Uvs[i] : default);
        static (Vector3, Vector3, Color4, Vector2) Mid((Vector3 P, Vector3 N, Color4 C, Vector2 U) a, (Vector3 P, Vector3 N, Color4 C, Vector2 U) b) =>
            ((a.P + b.P) / 2, a.N, Color4.Lerp(a.C, b.C, 0.5f), (a.U + b.U) / 2);
        void Emit((Vector3 P, Vector3 N, Color4 C, Vector2 U) v)
        {
            indices.Add(positions.Count);
            positions.Add(v.P); normals.Add(v.N); colors.Add(v.C); uvs.Add(v.U);
        }
        void Split((Vector3 P, Vector3 N, Color4 C, Vector2 U) a, (Vector3 P, Vector3 N, Color4 C, Vector2 U) b, (Vector3 P, Vector3 N, Color4 C, Vector2 U) c, int depth)
        {
            float ab = Vector3.DistanceSquared(a.P, b.P), bc = Vector3.DistanceSquared(b.P, c.P), ca = Vector3.DistanceSquared(c.P, a.P);
            float longest = MathF.Max(ab, MathF.Max(bc, ca));
            if (depth >= 14 || longest <= maxEdge * maxEdge) { Emit(a); Emit(b); Emit(c); return; }
            // Keep the winding: split the longest edge and recurse on the two halves in the same order.
            if (longest == ab) { var m = Mid(a, b); Split(a, m, c, depth + 1); Split(m, b, c, depth + 1); }
            else if (longest == bc) { var m = Mid(b, c); Split(a, b, m, depth + 1); Split(a, m, c, depth + 1); }
            else { var m = Mid(c, a); Split(a, b, m, depth + 1); Split(m, b, c, depth + 1); }
        }
        var tri = mesh.Indices;
        for (int t = 0; t + 2 < tri.Length; t += 3) Split(V(tri[t]), V(tri[t + 1]), V(tri[t + 2]), 0);
        return new Mesh(mesh.Name + " (Dented)", [.. positions], [.. normals], [.. colors], [.. uvs], [.. indices]);
    }

    /// <summary>The part drops off the car as a loose piece that tumbles to the ground.</summary>
    private void Detach(SceneObject part)
    {
        _lost.Add((part, part.Transform.Parent!, part.Transform.LocalPosition, part.Transform.LocalRotation));
        var velocity = GetComponent<MovingBody>()?.Body?.LinearVelocity ?? Vector3.Zero;
        part.Transform.SetParent(null, true);
        var size = part.GetComponent<MeshRenderer>()?.Mesh?.Bounds.Size ?? new Vector3(0.3f);
        part.AddComponent(new BoxCollider { Size = Vector3.Max(size, new Vector3(0.05f)) });
        var body = part.AddComponent(new MovingBody { Mass = 8f });
        if (body.Body is { } b) b.LinearVelocity = velocity * 0.6f + Vector3.UnitY * 1.5f;
    }

    /// <summary>Undoes every dent and puts the lost parts back where they were.</summary>
    public void Repair()
    {
        foreach (var (r, (original, _)) in _meshes) r.Mesh = original;
        _meshes.Clear();
        foreach (var (part, parent, position, rotation) in _lost)
        {
            if (!part.IsAlive) continue;
            if (part.GetComponent<MovingBody>() is { } body) Host.Objects.Destroy(body);
            if (part.GetComponent<BoxCollider>() is { } box) Host.Objects.Destroy(box);
            part.Transform.SetParent(parent, false);
            part.Transform.LocalPosition = position;
            part.Transform.LocalRotation = rotation;
        }
        _lost.Clear();
        DeepestDent = 0f;
        Hits = 0;
    }
}
