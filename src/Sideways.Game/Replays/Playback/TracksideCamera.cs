using System.Numerics;

namespace Sideways.Game.Replays.Playback;

/// <summary>A camera standing beside the route, and the stretch of the run it films (from <see cref="From"/> to <see cref="To"/> seconds).</summary>
public readonly record struct TracksideCamera(Vector3 Position, float From, float To);
