using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

/// <summary>The pointer as one event sees it. Positions are screen pixels, y up from the bottom-left corner.</summary>
public sealed class PointerEvent
{
    /// <summary>The primary pointer (the mouse, or the first finger).</summary>
    public const int PrimaryPointer = -1;

    /// <summary><see cref="PrimaryPointer"/>, or the id of the touch point.</summary>
    public int PointerId { get; internal set; } = PrimaryPointer;
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement this frame; positive scrolls up.</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The topmost raycast target under the pointer.</summary>
    public Graphic? Hit { get; internal set; }
    /// <summary>The object that received the press (or would receive the click).</summary>
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>A click needs the press and release on the same object and no drag in between.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>A handler marks the event used; the remaining handlers still run.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    /// <summary>The position as a fraction of <paramref name="rect"/> (0..1 inside; may be outside).</summary>
    public Vector2 NormalizedIn(ElementRect rect)
    {
        var r = rect.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return Vector2.Zero;
        return new Vector2((Position.X - r.X) / r.Width, (Position.Y - r.Y) / r.Height);
    }
}
