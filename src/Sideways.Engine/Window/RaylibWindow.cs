using Raylib_cs;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Sideways.Engine.Window;

/// <summary>
/// The game's one raylib window. Raylib crashes a process that draws without a display, so <see cref="Open"/>
/// refuses (with an exception) when there is none; headless code uses the null back end and never opens this.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static int _openCount;
    private string? _pendingScreenshot;
    private bool _inFrame;
    private bool _closed;

    public WindowOptions Options { get; }
    /// <summary>Whether the window has a multisampled surface: chosen when it opens, fixed until it closes.</summary>
    public bool Msaa { get; private init; }
    public RaylibRawInput Input { get; } = new();

    private RaylibWindow(WindowOptions options) => Options = options;

    /// <summary>True when a display is reachable (on Linux, DISPLAY or WAYLAND_DISPLAY is set).</summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run for a virtual one)";
        return false;
    }

    public static RaylibWindow Open(WindowOptions options)
    {
        if (!DisplayAvailable(out string reason)) throw new InvalidOperationException($"Cannot open a window: {reason}.");
        if (Interlocked.Increment(ref _openCount) > 1)
        {
            Interlocked.Decrement(ref _openCount);
            throw new InvalidOperationException("A raylib window is already open in this process.");
        }
        var q = QualitySettings.For(options.Quality);
        var flags = (ConfigFlags)0;
        if (q.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!RL.IsWindowReady())
        {
            Interlocked.Decrement(ref _openCount);
            throw new InvalidOperationException("raylib could not open its window.");
        }
        // Escape is the game's pause key, not a quit key.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(Math.Max(0, options.TargetFps));
        var window = new RaylibWindow(options) { Msaa = q.Msaa };
        if (options.Fullscreen) window.SetFullscreen(true);
        Log.Info($"Window open: {window.Width}x{window.Height}, quality {q.Level}, MSAA {(q.Msaa ? "4x" : "off")}.");
        return window;
    }

    public bool ShouldClose => RL.WindowShouldClose();
    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    public bool IsFocused => RL.IsWindowFocused();
    public bool IsMinimized => RL.IsWindowMinimized();
    public bool IsFullscreen => RL.IsWindowFullscreen();
    /// <summary>Seconds the last frame took, as raylib measured it.</summary>
    public float FrameTime => RL.GetFrameTime();

    public void SetTargetFps(int fps) => RL.SetTargetFPS(Math.Max(0, fps));
    public void SetTitle(string title) => RL.SetWindowTitle(title);

    public void SetSize(int width, int height)
    {
        if (width >= 64 && height >= 64) RL.SetWindowSize(width, height);
    }

    public void SetFullscreen(bool on)
    {
        if (on == RL.IsWindowFullscreen()) return;
        if (on)
        {
            int monitor = RL.GetCurrentMonitor();
            RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        }
        RL.ToggleFullscreen();
        if (!on) RL.SetWindowSize(Options.Width, Options.Height);
    }

    public void BeginFrame()
    {
        RL.BeginDrawing();
        _inFrame = true;
        Input.BeginFrame();
    }

    /// <summary>
    /// Draws and presents one plain frame (a background and a line of text in raylib's built-in font) at once, before
    /// anything is loaded: the window shows the game's colours while the rest of the start runs.
    /// </summary>
    public void PresentPlainFrame(Color4 background, string text, Color4 textColor, int x, int y, int size)
    {
        RL.BeginDrawing();
        RL.ClearBackground(RaylibRenderBackend.ToColor(background));
        RL.DrawText(text, x, y, size, RaylibRenderBackend.ToColor(textColor));
        RL.EndDrawing();
    }

    /// <summary>Presents the frame; a screenshot asked for during it is taken from the finished picture first.</summary>
    public void EndFrame()
    {
        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            Capture(path);
        }
        RL.EndDrawing();
        _inFrame = false;
    }

    /// <summary>
    /// Saves the current frame as a PNG at <paramref name="path"/> (folders are created). Inside a frame it captures
    /// what has been drawn so far; outside one it captures the next frame when it ends. Returns false on a write failure.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (!_inFrame)
        {
            _pendingScreenshot = path;
            return true;
        }
        return Capture(path);
    }

    private static bool Capture(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();
            // Unlike TakeScreenshot, this writes where it is told rather than into the working folder.
            var image = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (!ok) Log.Error($"Cannot write screenshot {full}.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write screenshot {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Input.Dispose();
        RL.CloseWindow();
        Interlocked.Decrement(ref _openCount);
    }
}
