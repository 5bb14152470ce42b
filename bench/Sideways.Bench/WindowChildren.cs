using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Sideways.Bench;

/// <summary>
/// Window programs for the start and memory benchmarks: one Xvfb display they all share, the game as a child
/// process, and the baseline, a bare Raylib-cs window (this program with --bare-window) that clears and draws text
/// each frame. Both say when their first frame is drawn in the same words, measured the same way from their own
/// process start.
/// </summary>
internal sealed class WindowChildren : IDisposable
{
    public const string FirstFramePrefix = "First frame drawn ", FirstSceneFramePrefix = "First scene frame drawn ";
    private readonly Process? _xvfb;

    private WindowChildren(Process? xvfb, string display, string work)
    {
        _xvfb = xvfb;
        Display = display;
        Work = work;
    }

    public string Display { get; }
    public string Work { get; }
    public static string Game => Path.Combine(AppContext.BaseDirectory, "Sideways.Game");
    public static string Bench => Path.Combine(AppContext.BaseDirectory, "Sideways.Bench");

    /// <summary>Starts Xvfb (or uses $DISPLAY when there is no Xvfb); null with the reason printed when neither is there.</summary>
    public static WindowChildren? Open(string name)
    {
        string work = Path.Combine(Path.GetTempPath(), $"sideways-{name}-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");
        Directory.CreateDirectory(work);
        if (File.Exists("/usr/bin/Xvfb"))
        {
            var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var xvfb = Process.Start(psi)!;
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var line = xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } number)
            {
                xvfb.Kill();
                Console.WriteLine("  Xvfb did not start");
                return null;
            }
            return new WindowChildren(xvfb, ":" + number.Trim(), work);
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) return new WindowChildren(null, display, work);
        Console.WriteLine("  no Xvfb and no DISPLAY: cannot open a window (apt-get install xvfb)");
        return null;
    }

    /// <summary>An ALSA configuration whose default device plays into nothing at real time, so the game has a device.</summary>
    public string SoundHome()
    {
        string home = Path.Combine(Work, "home-sound");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        return home;
    }

    /// <summary>A home with no sound device at all.</summary>
    public string SilentHome()
    {
        string home = Path.Combine(Work, "home-silent");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw; card 99 }\n");
        return home;
    }

    public Process Start(string file, IEnumerable<string> args, string home, IReadOnlyDictionary<string, string>? env = null, Action<string>? line = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is { } d) line?.Invoke(d); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } d) line?.Invoke(d); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Milliseconds after the process start from a line that begins with <paramref name="prefix"/>; null for any other line.</summary>
    public static double? SinceStartMs(string line, string prefix)
    {
        int at = line.IndexOf(prefix, StringComparison.Ordinal);
        if (at < 0) return null;
        var rest = line[(at + prefix.Length)..].Split(' ')[0];
        return double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) ? ms : null;
    }

    /// <summary>VmRSS and VmHWM of a live process in MB; null once it has gone.</summary>
    public static (double Rss, double Peak)? Memory(int pid)
    {
        try
        {
            double rss = 0, peak = 0;
            foreach (var l in File.ReadLines($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/status"))
            {
                if (l.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(l) / 1024.0;
                else if (l.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(l) / 1024.0;
            }
            return rss > 0 ? (rss, peak) : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static double Kb(string l) => double.Parse(l.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>The baseline program: a 1280×720 raylib window drawing a cleared frame with a line of text.</summary>
    public static int BareWindowMain(string[] args)
    {
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        bool first = true;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            Raylib.DrawText("bare window", 20, 20, 20, Color.White);
            Raylib.EndDrawing();
            if (first)
            {
                first = false;
                using var self = Process.GetCurrentProcess();
                Console.WriteLine(FirstFramePrefix + (DateTime.Now - self.StartTime).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms after the process started");
            }
            if (clock.Elapsed.TotalSeconds >= seconds) break;
        }
        Raylib.CloseWindow();
        return 0;
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) _xvfb.Kill();
        _xvfb?.Dispose();
        try { Directory.Delete(Work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
