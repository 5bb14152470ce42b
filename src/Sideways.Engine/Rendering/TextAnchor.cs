namespace Sideways.Engine.Rendering;

/// <summary>
/// Where text sits in its rectangle: rows top, middle, bottom (as read on screen), columns left, centre, right.
/// Labels, the immediate pass, world labels and the back ends all use this one alignment.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
