using System.Diagnostics;
using Sideways.Engine.Logging;

namespace Sideways.Engine.Hosting;

/// <summary>Quit, outside links, focus, quality level, frame rate and window size of the running game.</summary>
public sealed class ApplicationServices
{
    private int _qualityLevel = 1;

    public bool QuitRequested { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool IsHeadless { get; internal set; } = true;
    public int TargetFrameRate { get; set; } = 60;
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool FullScreen { get; set; }
    public string Platform => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : "Desktop";

    /// <summary>0 low, 1 medium, 2 high.</summary>
    public int QualityLevel
    {
        get => _qualityLevel;
        set
        {
            int clamped = Math.Clamp(value, 0, 2);
            if (clamped == _qualityLevel) return;
            _qualityLevel = clamped;
            QualityChanged?.Invoke(clamped);
        }
    }

    public const int MinRenderScale = 50, MaxRenderScale = 100;

    /// <summary>
    /// Share of the window's pixels the 3D scene is drawn at, in percent (50–100); the picture is stretched to the
    /// window and the interface is drawn at full resolution, so a weak GPU keeps its frame rate.
    /// </summary>
    public int RenderScale
    {
        get => _renderScale;
        set
        {
            int clamped = Math.Clamp(value, MinRenderScale, MaxRenderScale);
            if (clamped == _renderScale) return;
            _renderScale = clamped;
            RenderScaleChanged?.Invoke(clamped);
        }
    }

    private int _renderScale = MaxRenderScale;

    public event Action<int>? RenderScaleChanged;

    /// <summary>Whether the window's surface is multisampled (fixed when it opens); none headless.</summary>
    public bool? Multisampling { get; internal set; }

    /// <summary>True when the chosen quality wants multisampling other than the window has: it changes at the next start.</summary>
    public bool MultisamplingNeedsRestart => Multisampling is { } on && on != Rendering.QualitySettings.For(_qualityLevel).Msaa;

    public event Action<int>? QualityChanged;
    /// <summary>True when the game goes to the background (focus lost or minimised), false when it returns.</summary>
    public event Action<bool>? BackgroundChanged;
    public event Action? Quitting;

    /// <summary>Ends the game at the end of the current frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quit requested");
        Quitting?.Invoke();
    }

    /// <summary>Opens an http or https link in the user's browser, without a shell; anything else is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Refused to open '{url}': only http and https links are opened.");
            return false;
        }
        if (IsHeadless)
        {
            Log.Info($"Open URL (headless, not opened): {uri.AbsoluteUri}");
            LastOpenedUrl = uri.AbsoluteUri;
            return true;
        }
        try
        {
            var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
            LastOpenedUrl = uri.AbsoluteUri;
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>The last link handed to the browser (tests read it).</summary>
    public string? LastOpenedUrl { get; private set; }

    /// <summary>Reported by the window host (focus and minimise), or by tests.</summary>
    public void SetFocused(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        BackgroundChanged?.Invoke(!focused);
    }
}
