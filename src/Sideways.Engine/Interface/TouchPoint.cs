using System.Numerics;

namespace Sideways.Engine.Interface;

/// <summary>One finger on a touch screen: the id it keeps while it stays down, and where it is, window pixels (y down).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);
