namespace Sideways.Engine.Rendering;

/// <summary>
/// Where text sits in its rectangle: rows top, middle, bottom (as read on screen), columns left, centre, right.
/// Labels, the immediate pass, world labels and the back ends all use this one alignment.
/// </summary>
public enum TextAlignment { TopLeft, TopCenter, TopRight, MiddleLeft, Center, MiddleRight, BottomLeft, BottomCenter, BottomRight }
