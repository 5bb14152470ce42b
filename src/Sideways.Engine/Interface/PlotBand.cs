using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>A stretch of a <see cref="Plot"/>'s x axis shaded across its full height (a drift on a time line).</summary>
public readonly record struct PlotBand(float From, float To, Color4 Color);
