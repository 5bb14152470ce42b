using System.Numerics;

namespace Sideways.Engine.Interface;

/// <summary>
/// What the interface reads from the window each frame. The window host implements it over its devices;
/// tests use <see cref="ScriptedInterfaceInput"/>. Edges ("pressed", "released") hold for the one frame they happened in.
/// </summary>
public interface IInterfaceInput
{
    /// <summary>Called once at the start of each interface frame, before anything is read.</summary>
    void Update() { }

    /// <summary>Pointer position in window pixels, origin top-left, y down.</summary>
    Vector2 PointerPosition { get; }
    /// <summary>The primary pointer button is held.</summary>
    bool PointerHeld { get; }
    /// <summary>The primary pointer button went down this frame.</summary>
    bool PointerPressed { get; }
    /// <summary>The primary pointer button went up this frame.</summary>
    bool PointerReleased { get; }
    /// <summary>Wheel movement this frame; positive scrolls up.</summary>
    float WheelDelta { get; }
    /// <summary>
    /// Fingers down this frame besides the one the primary pointer follows; each is routed as a pointer of its own,
    /// so several controls can be held at once.
    /// </summary>
    IReadOnlyList<TouchPoint> Touches => [];
    /// <summary>Characters typed this frame, in order.</summary>
    string TypedCharacters { get; }
    /// <summary>The editing key went down (or repeated) this frame.</summary>
    bool IsKeyPressed(InterfaceKey key);
    /// <summary>The named button ("Submit", "Cancel") is held.</summary>
    bool IsButtonHeld(string name);
    /// <summary>The named button went down this frame.</summary>
    bool WasButtonPressed(string name);
}
