using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>A soft dark ellipse on the ground under a car. <see cref="Forward"/> is the car's heading on the ground.</summary>
public readonly record struct BlobShadow(Vector3 Center, Vector3 Forward, float Width, float Length, float Opacity = 0.55f);
