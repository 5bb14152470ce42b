using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>A point of a trail strip; <see cref="Alpha"/> lets a trail fade along its length.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Width, float Alpha = 1f);
