/*
 * Supplies a box to the Collider base, which rebuilds the attached shape when the size changes.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's frame.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    /// <summary>
    /// Abs undoes mirroring and the floor keeps flat boxes solid: size 1 at scale (-2, 0, 1) gives
    /// (2, 0.001, 1).
    /// </summary>
    protected override PhysicsShape CreateShape(Vector3 scale) => new BoxShape(Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-3f)));
}
