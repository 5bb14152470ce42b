using System.Numerics;
using Sideways.Engine.Graphics;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using Sideways.Engine.Window;
using Sideways.Input.KeyTables;

namespace Sideways.Engine.Hosting;

/// <summary>
/// Runs the game loop in a raylib window: the same frame as the headless host, timed by the window, drawn by the raylib
/// back end. Only ever created in a process that has a display (raylib ends a process that draws without one).
/// </summary>
public sealed class WindowHost : Host
{
    private readonly RaylibWindow _window;
    private readonly Devices.SdlPads? _pads;

    public WindowHost(WindowOptions options)
    {
        Application.IsHeadless = false;
        _window = RaylibWindow.Open(options);
        if (options.StartFrame is { } start)
        {
            _window.PresentPlainFrame(start.Background, start.Title, start.TitleColor, 42, 32, 48);
            LogSinceStart(FirstFramePrefix);
        }
        Application.WindowWidth = _window.Width;
        Application.WindowHeight = _window.Height;
        Application.FullScreen = options.Fullscreen;
        Application.QualityLevel = options.Quality;
        Application.Multisampling = _window.Msaa;
        Application.TargetFrameRate = options.TargetFps;
        _pads = Devices.SdlPads.TryStart();
        var input = CreateInput(_window.Input, _pads, () => Application.IsFocused);
        input.KeyLabel = X11KeyLabels.TryCreate();
        if (input.KeyLabel is { } label) Log.Info($"Keyboard layout read: the keys bound as W, A, Q print {label("w")}, {label("a")}, {label("q")}");
        RegisterSystems(input, new HostSystems
        {
            AudioOutput = mixer => new Audio.RaylibAudioOutput(mixer, openInBackground: true),
            Renderer = new RaylibRenderBackend(),
            Interface = CreateInterfaceInput(_window.Input, input),
        });
    }

    private static PolledInterfaceInput CreateInterfaceInput(RaylibRawInput raw, Devices.InputSystem input) => new(p =>
    {
        var (held, pressed, released) = raw.PrimaryButton();
        p.SetPointer(raw.MousePosition, held, pressed, released);
        p.SetWheel(raw.MouseWheel.Y);
        // raylib moves the mouse with the first finger (and on the desktop reports the held mouse as a touch): that
        // one is the primary pointer already.
        var mouse = raw.MousePosition;
        for (int i = 0; i < raw.TouchCount; i++)
        {
            var (id, at) = raw.Touch(i);
            if (held && Vector2.Distance(at, mouse) < 1.5f) continue;
            p.AddTouch(id, at);
        }
        for (int c = raw.NextChar(); c != 0; c = raw.NextChar()) p.AddCharacter(c);
        foreach (var (key, interfaceKey) in EditingKeys)
            if (raw.IsKeyPressed(key) || Raylib_cs.Raylib.IsKeyPressedRepeat(key)) p.PressKey(interfaceKey);
        // Keys and pad buttons by their input-system paths, so the interface reads the same devices the game does.
        InterfaceBindings.PollButtons(p, input);
    });

    private static readonly (Raylib_cs.KeyboardKey, InterfaceKey)[] EditingKeys =
    [
        (Raylib_cs.KeyboardKey.Backspace, InterfaceKey.Backspace), (Raylib_cs.KeyboardKey.Delete, InterfaceKey.Delete),
        (Raylib_cs.KeyboardKey.Left, InterfaceKey.Left), (Raylib_cs.KeyboardKey.Right, InterfaceKey.Right),
        (Raylib_cs.KeyboardKey.Home, InterfaceKey.Home), (Raylib_cs.KeyboardKey.End, InterfaceKey.End),
        (Raylib_cs.KeyboardKey.Enter, InterfaceKey.Enter), (Raylib_cs.KeyboardKey.Escape, InterfaceKey.Escape),
    ];

    private static Devices.InputSystem CreateInput(RaylibRawInput raw, Devices.SdlPads? pads, Func<bool> focused)
    {
        var devices = new PolledInputDevices();
        return Devices.InputSystem.Polled(devices, () =>
        {
            devices.PollKeyboard(k => raw.IsKeyDown((Raylib_cs.KeyboardKey)k));
            devices.PollMouse(raw.MouseDelta, raw.MouseWheel, b => raw.IsMouseButtonDown((Raylib_cs.MouseButton)b));
            pads?.Poll(devices, focused());
        }, pads is null ? null : pads.Rumble);
    }

    public RaylibWindow Window => _window;

    /// <summary>Longest frame fed to the game; a stall slows the game down instead of jumping it ahead.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    /// <summary>Runs frames until the window closes, the game quits, or <paramref name="stop"/> says so.</summary>
    public void Run(Func<bool>? stop = null, string? screenshotAtStop = null)
    {
        int lastTargetFps = -1;
        bool wasFocused = true;
        while (!_window.ShouldClose && !Application.QuitRequested)
        {
            if (Application.TargetFrameRate != lastTargetFps) _window.SetTargetFps(lastTargetFps = Application.TargetFrameRate);
            bool focused = _window.IsFocused && !_window.IsMinimized;
            if (focused != wasFocused)
            {
                Log.Info(focused ? "Window focused" : "Window lost focus");
                Application.SetFocused(wasFocused = focused);
            }
            Application.WindowWidth = _window.Width;
            Application.WindowHeight = _window.Height;

            float dt = Math.Clamp(_window.FrameTime, 0f, MaxFrameTime);
            if (Time.FrameCount == 0) dt = 1f / 60f;
            bool last = stop?.Invoke() == true;
            _window.BeginFrame();
            Frame(dt);
            if (last && screenshotAtStop is not null) _window.SaveScreenshot(screenshotAtStop);
            _window.EndFrame();
            if (!_firstSceneFrameLogged)
            {
                _firstSceneFrameLogged = true;
                LogSinceStart(FirstSceneFramePrefix);
            }
            if (last) break;
        }
        Log.Info("Window loop ended");
    }

    public const string FirstFramePrefix = "First frame drawn ", FirstSceneFramePrefix = "First scene frame drawn ";

    private bool _firstSceneFrameLogged;

    // What a player waits for at start; the start benchmark reads these lines.
    private static void LogSinceStart(string prefix)
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Log.Info(prefix + ms.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms after the process started");
    }

    protected override void OnDisposed()
    {
        _pads?.Dispose();
        _window.Dispose();
    }
}
