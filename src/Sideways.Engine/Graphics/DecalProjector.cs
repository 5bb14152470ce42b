using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Graphics;

/// <summary>Projects a coloured (or textured) quad onto the surface in front of it: road markings, stains, logos.</summary>
public sealed class DecalProjector : Component
{
    public float Width { get; set; } = 2f;
    public float Height { get; set; } = 2f;
    public Color4 Color { get; set; } = Color4.White;
    public ImageAsset? Image { get; set; }

    internal void Collect(RenderFrame frame) =>
        frame.Decals.Add(new Decal(Transform.Position, -Transform.Forward, Transform.Up, Width, Height, Color, Image));
}
