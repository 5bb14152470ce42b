using System.Diagnostics;
using System.Globalization;

namespace Sideways.Bench;

/// <summary>
/// Frame time of the probe city through the raylib back end against raylib drawing the same meshes with the same
/// shader and nothing else, both in one window under Xvfb. Raylib must not run in this process (it crashes without
/// a display), so the probe does the drawing as a child process and prints its figures.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    private const double RatioTarget = 1.25;
    private const double FrameTargetMs = 16.7;

    public string Name => "render";
    public string Description => "window frame time of a city (1280x720, medium) vs bare raylib drawing the same meshes";

    public int Run(string[] args)
    {
        var root = FindRoot();
        if (root == null)
        {
            Console.WriteLine("  cannot find Sideways.slnx above the working folder or the bench; run from the repository");
            return 1;
        }
        var build = RunProcess("dotnet", ["build", "-c", "Release", "--nologo", "-v", "q", Path.Combine(root, "tests", "Sideways.RenderProbe")], root, 600);
        if (build.Code != 0)
        {
            Console.WriteLine($"  building the render probe failed:\n{build.Output}");
            return 1;
        }
        string probe = Path.Combine(root, "tests", "Sideways.RenderProbe", "bin", "Release", "net10.0", "Sideways.RenderProbe.dll");
        string[] probeArgs = [probe, "--bench", "--frames", "120", "--quality", "1", "--width", "1280", "--height", "720"];
        (int Code, string Output) run;
        if (Which("xvfb-run") is { } xvfb)
            run = RunProcess(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", .. probeArgs], root, 900);
        else if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            run = RunProcess("dotnet", probeArgs, root, 900);
        else
        {
            Console.WriteLine("  no xvfb-run and no DISPLAY: cannot open a window (apt-get install xvfb xauth)");
            return 1;
        }
        var line = run.Output.Split('\n').FirstOrDefault(l => l.StartsWith("RENDERBENCH ", StringComparison.Ordinal));
        if (run.Code != 0 || line == null)
        {
            Console.WriteLine($"  the probe failed (exit {run.Code}):\n{run.Output}");
            return 1;
        }
        var v = line["RENDERBENCH ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        double Num(string k) => double.Parse(v[k], CultureInfo.InvariantCulture);
        double full = Num("full"), meshes = Num("meshes"), baseline = Num("baseline");
        double ratio = full / baseline, meshRatio = meshes / baseline;
        string threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default";
        // The software renderer shares the cores; a busy machine shows in every figure, less in the ratio.
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {v["width"]}x{v["height"]} quality {v["quality"]}, {v["items"]} draw items ({v["drawn"]} drawn), {v["lights"]} lights, {v["particles"]} particles, LP_NUM_THREADS={threads}, load {load}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare raylib, same meshes and shader : {baseline,7:F2} ms/frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  back end, meshes only               : {meshes,7:F2} ms/frame  ({meshRatio:F2}x)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  back end, full frame (effects, HUD)  : {full,7:F2} ms/frame  ({ratio:F2}x, target <= {RatioTarget:F2}x and <= {FrameTargetMs} ms)"));
        bool ratioOk = ratio <= RatioTarget, frameOk = full <= FrameTargetMs;
        if (!ratioOk)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  MISSED: ratio {ratio:F2}x is above {RatioTarget:F2}x"));
        if (!frameOk)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  MISSED: {full:F2} ms is above {FrameTargetMs} ms (bare raylib alone takes {baseline:F2} ms here: fill-bound on the software renderer)"));
        bool ok = ratioOk && frameOk;
        return ok ? 0 : 1;
    }

    private static string? FindRoot()
    {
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
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, $"timed out after {timeoutSeconds} s\n{stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
