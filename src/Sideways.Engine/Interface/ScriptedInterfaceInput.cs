using System.Numerics;

namespace Sideways.Engine.Interface;

/// <summary>
/// Input a test scripts: state changes made between frames take effect in the next frame, and edges
/// (press, release, keys, typed text, named buttons) last exactly that one frame.
/// </summary>
public sealed class ScriptedInterfaceInput : IInterfaceInput
{
    private readonly HashSet<InterfaceKey> _pendingKeys = [];
    private readonly HashSet<InterfaceKey> _keys = [];
    private readonly HashSet<string> _pendingButtons = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttonsDown = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttonsHeld = new(StringComparer.Ordinal);
    private bool _pendingPress, _pendingRelease, _pendingHeld;
    private float _pendingWheel;
    private string _pendingTyped = "";
    private Vector2 _pendingPointer = new(-1, -1);
    private readonly List<TouchPoint> _pendingTouches = [];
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
        _touches.Clear();
        _touches.AddRange(_pendingTouches);
        PointerPosition = _pendingPointer;
        PointerPressed = _pendingPress;
        PointerReleased = _pendingRelease;
        PointerHeld = _pendingHeld;
        WheelDelta = _pendingWheel;
        TypedCharacters = _pendingTyped;
        _keys.Clear();
        _keys.UnionWith(_pendingKeys);
        _buttonsDown.Clear();
        _buttonsDown.UnionWith(_pendingButtons);
        _pendingPress = _pendingRelease = false;
        _pendingWheel = 0;
        _pendingTyped = "";
        _pendingKeys.Clear();
        _pendingButtons.Clear();
    }

    /// <summary>Moves the pointer to window pixels (y down).</summary>
    public ScriptedInterfaceInput MoveTo(float x, float y) { _pendingPointer = new Vector2(x, y); return this; }
    public ScriptedInterfaceInput Press() { _pendingPress = true; _pendingHeld = true; return this; }
    public ScriptedInterfaceInput Release() { _pendingRelease = true; _pendingHeld = false; return this; }
    /// <summary>Press and release within one frame.</summary>
    public ScriptedInterfaceInput Click() { _pendingPress = true; _pendingRelease = true; _pendingHeld = false; return this; }
    /// <summary>Puts finger <paramref name="id"/> down at window pixels (y down), or moves it there if it is down.</summary>
    public ScriptedInterfaceInput Touch(int id, float x, float y)
    {
        int i = _pendingTouches.FindIndex(t => t.Id == id);
        var point = new TouchPoint(id, new Vector2(x, y));
        if (i >= 0) _pendingTouches[i] = point; else _pendingTouches.Add(point);
        return this;
    }
    public ScriptedInterfaceInput Lift(int id) { _pendingTouches.RemoveAll(t => t.Id == id); return this; }
    public ScriptedInterfaceInput Scroll(float delta) { _pendingWheel += delta; return this; }
    public ScriptedInterfaceInput Type(string text) { _pendingTyped += text; return this; }
    public ScriptedInterfaceInput Key(InterfaceKey key) { _pendingKeys.Add(key); return this; }
    /// <summary>The named button goes down next frame and stays held until <see cref="ReleaseButton"/>.</summary>
    public ScriptedInterfaceInput PressButton(string name) { _pendingButtons.Add(name); _buttonsHeld.Add(name); return this; }
    public ScriptedInterfaceInput ReleaseButton(string name) { _buttonsHeld.Remove(name); return this; }

    public bool IsKeyPressed(InterfaceKey key) => _keys.Contains(key);
    public bool IsButtonHeld(string name) => _buttonsHeld.Contains(name);
    public bool WasButtonPressed(string name) => _buttonsDown.Contains(name);
}
