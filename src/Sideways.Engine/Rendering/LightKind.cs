/*
 * Distinguishes three kinds of light: directional, point and spot.
 */
using System.Numerics;

namespace Sideways.Engine.Rendering;

public enum LightKind { Directional, Point, Spot }
