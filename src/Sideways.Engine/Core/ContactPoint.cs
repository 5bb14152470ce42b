using System.Numerics;

namespace Sideways.Engine.Core;

/// <summary>One contact point: where, and the normal pointing from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
