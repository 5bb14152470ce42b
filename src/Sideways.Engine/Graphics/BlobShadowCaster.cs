using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Graphics;

/// <summary>A soft dark blob on the ground under an object (cars), instead of real shadows.</summary>
public sealed class BlobShadowCaster : Component
{
    public float Width { get; set; } = 2.2f;
    public float Length { get; set; } = 4.8f;
    public float Opacity { get; set; } = 0.55f;
    /// <summary>Height of the ground below the object's origin, updated by whoever knows it (the car's wheels).</summary>
    public float GroundHeight { get; set; } = float.NaN;

    internal void Collect(RenderFrame frame)
    {
        var p = Transform.Position;
        float y = float.IsNaN(GroundHeight) ? 0f : GroundHeight;
        var fwd = Transform.Forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        frame.Shadows.Add(new BlobShadow(new Vector3(p.X, y + 0.03f, p.Z), Vector3.Normalize(fwd), Width, Length, Opacity));
    }
}
