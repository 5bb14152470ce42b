using System.Numerics;

namespace Sideways.Engine.Physics;

/// <summary>What a collider is made of, in the collider's own frame. Sizes are full edge lengths.</summary>
public abstract record PhysicsShape;
