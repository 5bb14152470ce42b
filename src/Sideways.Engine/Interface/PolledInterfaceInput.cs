using System.Numerics;

namespace Sideways.Engine.Interface;

/// <summary>
/// Interface input filled by the window once per frame through a poll callback (raylib's mouse, typed characters,
/// key presses and the Submit / Cancel bindings). Named buttons are reported as held; their "went down" edge is
/// worked out here, so the callback only reports what is held.
/// </summary>
public sealed class PolledInterfaceInput(Action<PolledInterfaceInput> poll) : IInterfaceInput
{
    private readonly HashSet<InterfaceKey> _keys = [];
    private readonly Dictionary<string, (bool Now, bool Before)> _buttons = new(StringComparer.Ordinal);
    private readonly System.Text.StringBuilder _typed = new();
    private readonly List<TouchPoint> _touches = [];

    public Vector2 PointerPosition { get; private set; } = new(-1, -1);
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float WheelDelta { get; private set; }
    public string TypedCharacters { get; private set; } = "";
    public IReadOnlyList<TouchPoint> Touches => _touches;

    public void Update()
    {
        _keys.Clear();
        _touches.Clear();
        _typed.Clear();
        WheelDelta = 0;
        foreach (var name in _buttons.Keys.ToArray()) _buttons[name] = (false, _buttons[name].Now);
        poll(this);
        TypedCharacters = _typed.ToString();
    }

    /// <summary>Pointer in window pixels (y down) and the primary button's state and edges this frame.</summary>
    public void SetPointer(Vector2 windowPosition, bool held, bool pressed, bool released)
    {
        PointerPosition = windowPosition;
        PointerHeld = held;
        PointerPressed = pressed;
        PointerReleased = released;
    }

    /// <summary>A finger down this frame besides the primary pointer's; non-finite positions are skipped.</summary>
    public void AddTouch(int id, Vector2 windowPosition)
    {
        if (float.IsFinite(windowPosition.X) && float.IsFinite(windowPosition.Y)) _touches.Add(new TouchPoint(id, windowPosition));
    }

    public void SetWheel(float delta) => WheelDelta = float.IsFinite(delta) ? delta : 0;

    /// <summary>A typed Unicode code point; invalid ones are skipped.</summary>
    public void AddCharacter(int codePoint)
    {
        if (codePoint is <= 0 or > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF) return;
        _typed.Append(char.ConvertFromUtf32(codePoint));
    }

    /// <summary>Marks an editing key as pressed (or repeated) this frame.</summary>
    public void PressKey(InterfaceKey key) => _keys.Add(key);

    /// <summary>Reports whether the named button is held this frame (any of its bindings).</summary>
    public void SetButton(string name, bool held)
    {
        // Several bindings of one name in the same frame add up.
        _buttons.TryGetValue(name, out var state);
        _buttons[name] = (state.Now || held, state.Before);
    }

    public bool IsKeyPressed(InterfaceKey key) => _keys.Contains(key);
    public bool IsButtonHeld(string name) => _buttons.TryGetValue(name, out var s) && s.Now;
    public bool WasButtonPressed(string name) => _buttons.TryGetValue(name, out var s) && s.Now && !s.Before;
}
