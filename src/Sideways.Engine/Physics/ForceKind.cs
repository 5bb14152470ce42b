using System.Numerics;

namespace Sideways.Engine.Physics;

/// <summary>How an added force is interpreted: per second or at once, scaled by mass or not.</summary>
public enum ForceKind { Force, Acceleration, Impulse, VelocityChange }
