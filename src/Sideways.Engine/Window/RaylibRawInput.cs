using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sideways.Engine.Window;

/// <summary>
/// Raw keyboard, mouse and gamepad readings from raylib for the current frame, as the engine's input devices read
/// them. Values follow raylib: triggers rest at −1, stick y is positive downwards. Only valid while the window is open.
/// </summary>
public sealed class RaylibRawInput : IDisposable
{
    private readonly QuickClickTracker _quickClicks = new();
    private readonly QuickKeyTracker _quickKeys = new();
    private readonly List<int> _queuedKeys = [];
    private readonly Func<int, bool> _rawKeyDown = k => RL.IsKeyDown((KeyboardKey)k);
    private readonly Action<bool> _keepButton;
    private X11ButtonWatcher? _watcher;
    private bool _watcherTried;

    public RaylibRawInput() => _keepButton = _quickClicks.Raw;

    /// <summary>
    /// Takes this frame's queue of pressed keys, so a key pressed and released between two polls still reads as one
    /// press. Call once per frame after the window polled its events and before any key is read.
    /// </summary>
    public void BeginFrame()
    {
        _queuedKeys.Clear();
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed()) _queuedKeys.Add(key);
        _quickKeys.Frame(_queuedKeys, _rawKeyDown);
    }

    public bool IsKeyDown(KeyboardKey key) => _quickKeys.IsDown((int)key, RL.IsKeyDown(key));
    public bool IsKeyPressed(KeyboardKey key) => _quickKeys.IsPressed((int)key, RL.IsKeyPressed(key));
    public bool IsKeyReleased(KeyboardKey key) => _quickKeys.IsReleased((int)key, RL.IsKeyReleased(key));
    /// <summary>Next typed character this frame (Unicode), or 0 when the queue is empty; for text fields.</summary>
    public int NextChar() => RL.GetCharPressed();

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 MousePosition => RL.GetMousePosition();
    public Vector2 MouseDelta => RL.GetMouseDelta();
    /// <summary>Wheel movement this frame; Y is the usual vertical wheel.</summary>
    public Vector2 MouseWheel => RL.GetMouseWheelMoveV();
    public int TouchCount => RL.GetTouchPointCount();
    /// <summary>The id and window position of touch point <paramref name="index"/> (0 to <see cref="TouchCount"/> − 1).</summary>
    public (int Id, Vector2 Position) Touch(int index) => (RL.GetTouchPointId(index), RL.GetTouchPosition(index));
    public bool IsMouseButtonDown(MouseButton button) => RL.IsMouseButtonDown(button);
    public bool IsMouseButtonPressed(MouseButton button) => RL.IsMouseButtonPressed(button);
    public bool IsMouseButtonReleased(MouseButton button) => RL.IsMouseButtonReleased(button);

    /// <summary>
    /// The primary button's state and edges this frame, with a press and release that both fell between two of
    /// raylib's polls reported as a press and a release in this frame. Call once per frame.
    /// </summary>
    public (bool Held, bool Pressed, bool Released) PrimaryButton()
    {
        bool held = RL.IsMouseButtonDown(MouseButton.Left);
        bool pressed = RL.IsMouseButtonPressed(MouseButton.Left), released = RL.IsMouseButtonReleased(MouseButton.Left);
        if (!_watcherTried)
        {
            _watcherTried = true;
            _watcher = X11ButtonWatcher.TryCreate();
        }
        if (_watcher is null) return (held, pressed, released);
        // Raw events are the whole display's: keep those made over this window.
        _watcher.Drain(RL.IsCursorOnScreen() ? _keepButton : IgnoreButton);
        bool quick = _quickClicks.Frame(held, pressed, released);
        return (held, pressed || quick, released || quick);
    }

    private static readonly Action<bool> IgnoreButton = _ => { };

    public void Dispose()
    {
        _watcher?.Dispose();
        _watcher = null;
    }

    public bool IsGamepadAvailable(int pad) => RL.IsGamepadAvailable(pad);
    public string GamepadName(int pad) => RL.IsGamepadAvailable(pad) ? RL.GetGamepadName_(pad) ?? "" : "";
    public int GamepadAxisCount(int pad) => RL.GetGamepadAxisCount(pad);
    public float GamepadAxis(int pad, GamepadAxis axis) => RL.GetGamepadAxisMovement(pad, axis);
    public float GamepadAxis(int pad, int axis) => RL.GetGamepadAxisMovement(pad, (GamepadAxis)axis);
    public bool IsGamepadButtonDown(int pad, GamepadButton button) => RL.IsGamepadButtonDown(pad, button);
    public bool IsGamepadButtonDown(int pad, int button) => RL.IsGamepadButtonDown(pad, (GamepadButton)button);
    public bool IsGamepadButtonPressed(int pad, GamepadButton button) => RL.IsGamepadButtonPressed(pad, button);
    public bool IsGamepadButtonReleased(int pad, GamepadButton button) => RL.IsGamepadButtonReleased(pad, button);
}
