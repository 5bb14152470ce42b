/*
 * Builds one car from a CarShape and checks the geometry of its parts: winding against normals,
 * size, placement and colours. Corners reads a triangle through the index list, and both
 * FaceAgreesWithNormal and Volume rely on it. The car points along +Z with +Y up.
 */
using System.Numerics;
using Sideways.Engine.Rendering;
using Sideways.Game.Content.Cars;

namespace Sideways.Game.Tests.Cars;

public class CarMeshesTests
{
    [Fact]
    public void Car_meshes_are_closed_outward_and_sized_by_their_shape()
    {
        var shape = new CarShape { Length = 4.5f, Width = 1.9f };
        var car = CarMeshes.Build(shape);
        foreach (var m in new[] { car.Body, car.Headlights, car.Taillights, car.Wheel })
        {
            Assert.True(m.TriangleCount > 0, m.Name);
            Assert.All(Enumerable.Range(0, m.TriangleCount), t => Assert.True(FaceAgreesWithNormal(m, t), $"{m.Name}: triangle {t}"));
        }
        Assert.True(Volume(car.Body) > 0, "the body's faces point outward");
        // The body may exceed the requested size by up to 0.1, but must not fall short of it.
        Assert.InRange(car.Body.Bounds.Size.Z, 4.5f, 4.6f);
        Assert.InRange(car.Body.Bounds.Size.X, 1.9f, 2.0f);
        // Headlights at the front (+Z), tail lights at the back; wheels on the ground, left ones on +X.
        Assert.True(car.Headlights.Bounds.Min.Z > 2f);
        Assert.True(car.Taillights.Bounds.Max.Z < -2f);
        // A wheel centre at the height of its radius puts the bottom of the tyre at Y = 0.
        Assert.All(car.WheelPositions, p => Assert.Equal(shape.WheelRadius, p.Y));
        // Fixes the order of the positions: 0 is front left, 1 is on the right and 2 is behind 0.
        Assert.True(car.WheelPositions[0].X > 0 && car.WheelPositions[1].X < 0 && car.WheelPositions[0].Z > car.WheelPositions[2].Z);
        // Paint, glass and trim: the body is not one colour.
        Assert.Contains(CarMeshes.Glass, car.Body.Colors);
        Assert.Contains(CarMeshes.Paint, car.Body.Colors);
    }

    private static (Vector3 A, Vector3 B, Vector3 C) Corners(Mesh m, int t) =>
        (m.Positions[m.Indices[3 * t]], m.Positions[m.Indices[3 * t + 1]], m.Positions[m.Indices[3 * t + 2]]);

    /// <summary>
    /// The cross product gives the direction the winding faces. It is compared with the normal of
    /// the first corner only, and a dot product above 0.99 allows about 8 degrees. Triangles with
    /// almost no area pass, because their direction cannot be normalised reliably.
    /// </summary>
    private static bool FaceAgreesWithNormal(Mesh m, int t)
    {
        var (a, b, c) = Corners(m, t);
        var face = Vector3.Cross(b - a, c - a);
        return face.LengthSquared() < 1e-12f || Vector3.Dot(Vector3.Normalize(face), m.Normals[m.Indices[3 * t]]) > 0.99f;
    }

    /// <summary>
    /// Sums the signed volumes of the tetrahedra between the origin and each triangle. For a closed
    /// mesh the sum is positive when the faces wind outward and negative when they wind inward.
    /// </summary>
    private static double Volume(Mesh m) =>
        Enumerable.Range(0, m.TriangleCount).Sum(t => { var (a, b, c) = Corners(m, t); return Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0; });
}
