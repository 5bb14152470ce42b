/*
 * Sets how a body moves; colliders with no moving body above them get a Static one.
 */
using System.Numerics;

namespace Sideways.Engine.Physics;

public enum BodyType { Static, Kinematic, Dynamic }
