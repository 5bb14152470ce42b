/*
 * Finds the repository root, builds the render probe once, then starts it as a child process for
 * each level and quality pair and once more for the probe city. Each child reports its timings as
 * key=value pairs on one marked output line, which Probe turns into a dictionary and Run compares
 * with the limits. Run adds up missed limits and failed probes, carries on after either, and
 * returns 0 only when the sum is zero. A missing root or a failed build ends it at once with 1.
 */
using System.Diagnostics;
using System.Globalization;

namespace Sideways.Bench;

/// <summary>
/// Window frame time (1280×720 under Xvfb) of the real levels at each quality, drawn by the game's render system, against
/// raylib's default material (unlit: what the lighting costs against) on the same drawn triangles in the same process:
/// the back end with the frame's meshes and lights alone, and the full frame with effects and HUD; plus the probe city
/// against bare raylib with the same shader.
/// Raylib must not run in this process (it crashes without a display), so the probe draws in a child process.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    /// <summary>
    /// Upper limits on ratios, not times: the two lighting limits apply to meshes / plain, the
    /// probe limit to full / baseline.
    /// </summary>
    private const double LightingTarget = 1.35, LightingTargetHigh = 1.5, ProbeTarget = 1.25;
    private const double FrameTargetMs = 16.7;
    private static readonly (int Level, int Quality)[] Cases = [(1, 0), (1, 1), (1, 2), (2, 0), (2, 1), (2, 2), (3, 0), (3, 1), (3, 2)];

    public string Name => "render";
    public string Description => "window frame time of levels 1–3 at each quality (≤ 16.7 ms; and at 75 % and 50 % render scale) vs raylib's default material on the same triangles (target ≤ 1.35× Low/Medium, ≤ 1.5× High), and the probe city vs bare raylib";

    public int Run(string[] args)
    {
        var root = FindRoot();
        if (root == null)
        {
            Console.WriteLine("  cannot find Sideways.slnx above the working folder or the bench; run from the repository");
            return 1;
        }
        // Built here so that the DLL run below matches the current sources; the configuration must
        // stay the same as in the path below.
        var build = RunProcess("dotnet", ["build", "-c", "Release", "--nologo", "-v", "q", Path.Combine(root, "tests", "Sideways.RenderProbe")], root, 600);
        if (build.Code != 0)
        {
            Console.WriteLine($"  building the render probe failed:\n{build.Output}");
            return 1;
        }
        // The framework folder is part of this path, so it has to change together with the probe
        // project's target framework.
        string probe = Path.Combine(root, "tests", "Sideways.RenderProbe", "bin", "Release", "net10.0", "Sideways.RenderProbe.dll");
        string threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default";
        // The software renderer shares the cores; a busy machine shows in every figure, less in the ratio.
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        Console.WriteLine($"  1280x720, LP_NUM_THREADS={threads}, load {load}; medians of 5 rounds; ratios against the same run's floors");
        int missed = 0;

        foreach (var (level, quality) in Cases)
        {
            // A probe that gives no result counts as one miss, while a case that ran can add two,
            // one for lighting and one for frame time.
            if (Probe(root, probe, ["--level", level.ToString(CultureInfo.InvariantCulture), "--quality", quality.ToString(CultureInfo.InvariantCulture), "--frames", "40"]) is not { } v)
            {
                missed++;
                continue;
            }
            double full = Num(v, "full"), meshes = Num(v, "meshes"), plain = Num(v, "plain");
            // Only the lighting ratio is held to a target; the full-frame ratio is just printed.
            // With meshes 14 ms and plain 10 ms the ratio is 1.40, a miss at quality 0 or 1 but
            // met at quality 2.
            double lighting = meshes / plain, ratio = full / plain;
            double target = quality == 2 ? LightingTargetHigh : LightingTarget;
            bool ok = lighting <= target;
            if (!ok) missed++;
            bool frameOk = full <= FrameTargetMs;
            if (!frameOk) missed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  level {level} quality {quality} (MSAA {(v["msaa"] == "1" ? "4x" : "off")}, {v["triangles"]} triangles in {v["drawn"]} draws, {v["lights"]} lights): " +
                $"raylib default material {plain,6:F2} ms; back end, meshes and lights {meshes,6:F2} ms (× {lighting:F2}, target ≤ {target:F2}: {(ok ? "met" : "MISSED")}); " +
                $"full frame with effects and HUD {full,6:F2} ms (× {ratio:F2}; ≤ {FrameTargetMs} ms: {(frameOk ? "met" : "MISSED")}), at 75 % {Num(v, "full75"),6:F2} ms, at 50 % {Num(v, "full50"),6:F2} ms"));
        }

        if (Probe(root, probe, ["--bench", "--frames", "120", "--quality", "1", "--width", "1280", "--height", "720"]) is { } p)
        {
            double full = Num(p, "full"), meshes = Num(p, "meshes"), baseline = Num(p, "baseline");
            double ratio = full / baseline;
            // Both limits share one flag here, so breaking both still adds a single miss.
            bool ok = ratio <= ProbeTarget && full <= FrameTargetMs;
            if (!ok) missed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  probe city quality {p["quality"]}: bare raylib same meshes and shader {baseline:F2} ms, back end meshes only {meshes:F2} ms (× {meshes / baseline:F2}), " +
                $"full frame {full:F2} ms (× {ratio:F2}, target ≤ {ProbeTarget:F2}× and ≤ {FrameTargetMs} ms): {(ok ? "met" : "MISSED")}"));
        }
        else missed++;
        return missed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Throws when the probe left the key out or its value is not a number. The invariant culture
    /// keeps "12.5" readable where the decimal separator is a comma.
    /// </summary>
    private static double Num(Dictionary<string, string> v, string k) => double.Parse(v[k], CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns null, after printing the reason, when there is no display, the child exits with a
    /// nonzero code or the marked line is absent.
    /// </summary>
    private static Dictionary<string, string>? Probe(string root, string probe, string[] probeArgs)
    {
        (int Code, string Output) run;
        // Xvfb is preferred even when DISPLAY is set; -a lets xvfb-run pick a free display number.
        if (Which("xvfb-run") is { } xvfb)
            run = RunProcess(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", probe, .. probeArgs], root, 900);
        else if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            run = RunProcess("dotnet", [probe, .. probeArgs], root, 900);
        else
        {
            Console.WriteLine("  no xvfb-run and no DISPLAY: cannot open a window (apt-get install xvfb xauth)");
            return null;
        }
        var line = run.Output.Split('\n').FirstOrDefault(l => l.StartsWith("RENDERBENCH ", StringComparison.Ordinal));
        if (run.Code != 0 || line == null)
        {
            Console.WriteLine($"  the probe ({string.Join(' ', probeArgs)}) failed (exit {run.Code}):\n{run.Output}");
            return null;
        }
        // "RENDERBENCH full=12.5 msaa=1" becomes full → "12.5" and msaa → "1". Tokens without "="
        // are dropped, a second "=" stays in the value, and a repeated key throws.
        return line["RENDERBENCH ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
    }

    private static string? FindRoot()
    {
        // Climbs from the working folder first, then from the bench's own binaries, so the nearest
        // solution above the working folder wins.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Sideways.slnx"))) return d.FullName;
        return null;
    }

    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static (int Code, string Output) RunProcess(string file, string[] args, string cwd, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs; otherwise a child that fills one of them would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // The whole tree has to go because dotnet and xvfb-run start children that inherit the
            // pipes, and the reads below finish only once those close. The -1 makes callers treat
            // a timeout as a failure.
            p.Kill(entireProcessTree: true);
            return (-1, $"timed out after {timeoutSeconds} s\n{stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
