using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Sideways.Game.Tests.Window;

/// <summary>
/// Runs when emulated pads can be plugged in here: root, /dev/fuse, Xvfb and xdotool, and the shared virtual-pad
/// tool beside the repository. Otherwise the test is skipped and says which of those is missing.
/// </summary>
public sealed class PadWindowFactAttribute : FactAttribute
{
    public PadWindowFactAttribute()
    {
        if (PadSession.WhyNot() is { } reason) Skip = reason;
    }
}

/// <summary>A table of pad window cases, skipped like <see cref="PadWindowFactAttribute"/>.</summary>
public sealed class PadWindowTheoryAttribute : TheoryAttribute
{
    public PadWindowTheoryAttribute()
    {
        if (PadSession.WhyNot() is { } reason) Skip = reason;
    }
}

/// <summary>
/// The game in a window on its own X display, with emulated pads plugged into a private /dev/input: the test plugs,
/// unplugs and moves pads (the virtual-pad tool's pad.sh), types on the display (xdotool) and waits for the game's
/// log lines. Pads are read the way a player's are, through SDL.
/// </summary>
internal sealed class PadSession : IAsyncDisposable
{
    private readonly string _folder;
    private readonly string _padDir;
    private readonly Process _xvfb;
    private readonly Process _game;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly List<string> _all = [];
    private readonly List<string> _everything = [];
    private readonly Task _stdout, _stderr;

    public string Display { get; }
    public string Report => Path.Combine(_folder, "report.json");

    public static string? ToolDir()
    {
        if (Environment.GetEnvironmentVariable("SIDEWAYS_VIRTUAL_PAD") is { Length: > 0 } set && File.Exists(Path.Combine(set, "with-pads.sh"))) return set;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "shared", "tools", "virtual-pad");
            if (File.Exists(Path.Combine(candidate, "with-pads.sh"))) return candidate;
        }
        return null;
    }

    public static string? WhyNot()
    {
        if (ToolDir() is null) return "the virtual-pad tool (../shared/tools/virtual-pad) is not beside this checkout";
        if (!File.Exists("/dev/fuse")) return "this machine has no /dev/fuse, so no emulated pad can be plugged in";
        if (Environment.UserName != "root") return "plugging emulated pads needs root (a private /dev/input mount)";
        if (Sideways.Game.Tests.Faults.GameProcess.FindOnPath("Xvfb") is null) return "Xvfb is missing (apt-get install xvfb)";
        if (Sideways.Game.Tests.Faults.GameProcess.FindOnPath("xdotool") is null) return "xdotool is missing (apt-get install xdotool)";
        return null;
    }

    public PadSession(string plug, params string[] gameArgs) : this(plug, null, gameArgs) { }

    /// <summary><paramref name="prepare"/> gets the game's data folder before the game starts (to seed its store).</summary>
    public PadSession(string plug, Action<string>? prepare, params string[] gameArgs) : this(plug, prepare, null, gameArgs) { }

    /// <summary><paramref name="environment"/> is added to the game's (developer switches).</summary>
    public PadSession(string plug, Action<string>? prepare, IReadOnlyDictionary<string, string>? environment, params string[] gameArgs)
    {
        _folder = Directory.CreateTempSubdirectory("sideways-pads-").FullName;
        prepare?.Invoke(Path.Combine(_folder, "data"));
        _padDir = Path.Combine(_folder, "pads");
        (_xvfb, Display) = StartDisplay();

        var start = new ProcessStartInfo(Path.Combine(ToolDir()!, "with-pads.sh"))
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(_padDir);
        if (plug.Length > 0) { start.ArgumentList.Add("--plug"); start.ArgumentList.Add(plug); }
        start.ArgumentList.Add("--");
        foreach (var a in new[] { "dotnet", Path.Combine(AppContext.BaseDirectory, "Sideways.Game.dll"), "--data-dir", Path.Combine(_folder, "data"), "--report", Report })
            start.ArgumentList.Add(a);
        foreach (var a in gameArgs) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display;
        // No udev daemon in a test's namespace: SDL watches /dev/input itself, which sees the emulated pads come and go.
        start.Environment["SDL_JOYSTICK_DISABLE_UDEV"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        _game = Process.Start(start)!;
        _stdout = Pump(_game.StandardOutput);
        _stderr = Pump(_game.StandardError);
    }

    /// <summary>
    /// An Xvfb on a display no one else holds, once its socket is there. A loaded machine can take seconds to bring it
    /// up, and a display picked at random can be taken by another run meanwhile (that Xvfb then exits): try another.
    /// </summary>
    private static (Process, string) StartDisplay()
    {
        for (int attempt = 1; ; attempt++)
        {
            int display = Random.Shared.Next(200, 30000);
            if (File.Exists($"/tmp/.X{display}-lock") || File.Exists($"/tmp/.X11-unix/X{display}")) continue;
            string name = ":" + display.ToString(CultureInfo.InvariantCulture);
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", [name, "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            var clock = Stopwatch.StartNew();
            while (!xvfb.HasExited && !File.Exists($"/tmp/.X11-unix/X{display}") && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(100);
            if (!xvfb.HasExited && File.Exists($"/tmp/.X11-unix/X{display}")) return (xvfb, name);
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
            if (attempt == 5) throw new InvalidOperationException($"Xvfb did not come up on a free display ({name} was the last tried)");
        }
    }

    private Task Pump(StreamReader reader) => Task.Run(async () =>
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            _lines.Enqueue(line);
            lock (_all) { _all.Add(line); _everything.Add(line); }
        }
    });

    public string Log { get { lock (_all) return string.Join('\n', _all); } }

    /// <summary>Waits for a log line containing <paramref name="text"/> (case-insensitive); fails with the log when it never comes.</summary>
    public async Task<string> WaitFor(string text, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            lock (_all)
                foreach (var line in _all)
                    if (line.Contains(text, StringComparison.OrdinalIgnoreCase)) return line;
            if (_game.HasExited) break;
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException($"no log line with '{text}' within {seconds} s (exit {(_game.HasExited ? _game.ExitCode : -1)})\n{Log}");
    }

    /// <summary>The log lines since the game started that contain <paramref name="text"/>; <see cref="Mark"/> does not forget them.</summary>
    public List<string> LinesWith(string text)
    {
        lock (_all) return [.. _everything.Where(line => line.Contains(text, StringComparison.Ordinal))];
    }

    /// <summary>Forgets the lines seen so far, so the next wait needs a new one.</summary>
    public void Mark() { lock (_all) _all.Clear(); }

    private FileStream? _control;

    /// <summary>
    /// Sends one control line to the pads, through the pad server's control pipe held open for the whole session. The
    /// server reads the pipe until its last writer closes and then opens it again, so a writer per line (pad.sh) could
    /// meet it in between: a line refused, or worse, written into the pipe just before the server closed it and
    /// silently dropped. One writer that never closes gives the server no such moment. Lines are far below the pipe's
    /// atomic write size, so each arrives whole.
    /// </summary>
    public void Pad(params string[] args)
    {
        var line = System.Text.Encoding.ASCII.GetBytes(string.Join(' ', args) + "\n");
        try
        {
            _control ??= OpenControl();
            _control.Write(line);
            _control.Flush();
        }
        catch (IOException e)
        {
            throw new Xunit.Sdk.XunitException($"the pad server took no '{string.Join(' ', args)}' ({e.Message})\n{Log}");
        }
    }

    /// <summary>Opening a pipe for writing waits for its reader, so a pad server that never came up is a timeout, not a hang.</summary>
    private FileStream OpenControl()
    {
        var path = Path.Combine(_padDir, "padctl");
        var open = Task.Run(() => new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));
        if (open.Wait(TimeSpan.FromSeconds(30))) return open.Result;
        throw new Xunit.Sdk.XunitException($"no pad server read {path} within 30 s\n{Log}");
    }

    public void Key(string action, string key) => Run("xdotool", [action, key], Display);

    private static int Run(string file, string[] args, string? display = null)
    {
        var start = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null) start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        return p.WaitForExit(10_000) ? p.ExitCode : -1;
    }

    public async Task<int> Exit(double seconds = 90)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { await _game.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { _game.Kill(entireProcessTree: true); throw new Xunit.Sdk.XunitException("the game did not end\n" + Log); }
        await Task.WhenAll(_stdout, _stderr);
        return _game.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        try { _control?.Dispose(); } catch (IOException) { }
        if (!_game.HasExited) { _game.Kill(entireProcessTree: true); await _game.WaitForExitAsync(); }
        if (!_xvfb.HasExited) { _xvfb.Kill(); await _xvfb.WaitForExitAsync(); }
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
