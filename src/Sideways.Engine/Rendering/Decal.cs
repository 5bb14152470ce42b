using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>
/// A quad laid on a surface by a decal projector: centred at <see cref="Position"/>, facing <see cref="Normal"/>,
/// its height along <see cref="Up"/>. Without an image it is a soft-edged patch of <see cref="Color"/>.
/// <see cref="Additive"/> decals add their colour (times alpha) instead of covering: cheap light pools under lamps.
/// </summary>
public readonly record struct Decal(Vector3 Position, Vector3 Normal, Vector3 Up, float Width, float Height, Color4 Color, ImageAsset? Image = null, bool Additive = false);
