/*
 * Tests bounding spheres against the view volume by measuring the signed distance from their
 * centre to each of the six planes built in the constructor.
 */
using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>Six inward-facing planes taken from a view-projection matrix (row-vector form, OpenGL depth).</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // With row vectors, clip x is the point dotted with column 1 and w with column 4. Inside
        // means -w <= x <= w, hence c4 + c1 and c4 - c1; y and z follow the same pattern.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Make(c4 + c1);
        _right = Make(c4 - c1);
        _bottom = Make(c4 + c2);
        _top = Make(c4 - c2);
        _near = Make(c4 + c3);
        _far = Make(c4 - c3);
    }

    /// <summary>
    /// Unit normals make Distance a true length, which Intersects needs to compare it with a
    /// radius.
    /// </summary>
    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// <summary>False only when the sphere is wholly outside one plane.</summary>
    public bool Intersects(Vector3 center, float radius) =>
        Distance(_left, center) >= -radius && Distance(_right, center) >= -radius &&
        Distance(_bottom, center) >= -radius && Distance(_top, center) >= -radius &&
        Distance(_near, center) >= -radius && Distance(_far, center) >= -radius;

    private static float Distance(in Plane p, Vector3 c) => Vector3.Dot(p.Normal, c) + p.D;
}
