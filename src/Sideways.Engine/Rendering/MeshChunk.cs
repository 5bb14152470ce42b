using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>A piece of a mesh with 16-bit indices, as raylib draws them.</summary>
public sealed record MeshChunk(Vector3[] Positions, Vector3[] Normals, Color4[] Colors, Vector2[] Uvs, ushort[] Indices, Vector3[]? BakedLight = null);
