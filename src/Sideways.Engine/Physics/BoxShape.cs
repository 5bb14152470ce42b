/*
 * Describes a box by its edge lengths; as a record, equal sizes compare equal.
 */
using System.Numerics;

namespace Sideways.Engine.Physics;

public sealed record BoxShape(Vector3 Size) : PhysicsShape;
