using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>One mesh to draw with its world matrix and material.</summary>
public readonly record struct DrawItem(Mesh Mesh, Matrix4x4 World, Material Material);
