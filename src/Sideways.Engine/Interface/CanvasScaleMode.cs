using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

public enum CanvasScaleMode
{
    /// <summary>Reference units scaled with the window, blending width and height by <see cref="Canvas.HeightWeight"/>.</summary>
    ScaleWithScreenSize,
    /// <summary>One unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,
}
