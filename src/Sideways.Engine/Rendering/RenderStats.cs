using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>What a back end drew (or, headless, would have drawn) in its last frame.</summary>
public readonly record struct RenderStats(
    int ItemsSubmitted, int ItemsDrawn, int ItemsCulled, int LightsSubmitted, int LightsUsed,
    int ParticlesSubmitted, int ParticlesDrawn, int TrailSegments, int ShadowsDrawn, int DecalsDrawn,
    int InterfaceCommands, int TextLines);
