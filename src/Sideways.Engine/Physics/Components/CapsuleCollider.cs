/*
 * Supplies a capsule to the Collider base; setting either measure rebuilds the attached shape
 * through ShapeChanged.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Physics;

/// <summary>A capsule along the object's Y axis; the height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>
    /// The radius follows the X scale alone: radius 0.5 and height 2 at scale (2, 3, 2) give 1 and
    /// 6.
    /// </summary>
    protected override PhysicsShape CreateShape(Vector3 scale) =>
        new CapsuleShape(MathF.Max(1e-3f, _radius * MathF.Abs(scale.X)), _height * MathF.Abs(scale.Y));
}
