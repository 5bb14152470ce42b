/*
 * Holds one contact point as an immutable value compared by its fields.
 */
using System.Numerics;

namespace Sideways.Engine.Physics;

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
