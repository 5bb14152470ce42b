using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>A camera-facing quad (tyre smoke). <see cref="Rotation"/> spins it in the view plane, in radians.</summary>
public readonly record struct Particle(Vector3 Position, float Size, Color4 Color, float Rotation = 0f);
