/*
 * Runs the game as a child process for each configuration and round, and compares the frame times
 * in the JSON reports it writes. Run lists the configurations, each a DLL with extra environment
 * variables, and adds the ReadyToRun ones only when that publish is found. RunOnce starts one
 * process and returns its three figures, or null when there are none to use. The figures are
 * collected in one list per configuration, matched by index, and reduced with Median for the
 * printed lines and the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Sideways.Bench;

/// <summary>
/// The frame time p99 of a fresh game's first 10 s (headless level 1, demo driver) against its settled p99, for the
/// plain build and for the ReadyToRun publish, each with the runtime's tiering settings under trial. Every run is a new
/// process, so each starts with nothing compiled; rounds interleave the configurations and the median is kept.
/// </summary>
public sealed class WarmStartBenchmark : IBenchmark
{
    private const double Target = 1.5, Seconds = 60;
    /// <summary>
    /// An odd count makes the median a measured value as long as no run drops out.
    /// </summary>
    private const int Rounds = 5;

    public string Name => "warmstart";
    public string Description => "frame time p99 of the first 10 s vs settled, plain build vs ReadyToRun publish (target ≤ 1.5×); --r2r DIR names the publish";

    public int Run(string[] args)
    {
        string jit = Path.Combine(AppContext.BaseDirectory, "Sideways.Game.dll");
        // The option wins; without it the publish is looked for in out/r2r under the repository
        // root, or under the current directory when no root is found.
        string r2r = Option(args, "--r2r") ?? Path.Combine(RepoRoot() ?? ".", "out", "r2r");
        var configs = new List<(string Label, string Dll, (string, string)[] Env)>
        {
            ("plain build (JIT), default tiering", jit, []),
            ("plain build (JIT), no tiering", jit, [("DOTNET_TieredCompilation", "0")]),
        };
        if (File.Exists(Path.Combine(r2r, "Sideways.Game.dll")))
        {
            string dll = Path.Combine(r2r, "Sideways.Game.dll");
            configs.Add(("ReadyToRun publish, default tiering", dll, []));
            configs.Add(("ReadyToRun publish, tier-up without delay", dll, [("DOTNET_TC_CallCountingDelayMs", "0")]));
            configs.Add(("ReadyToRun publish, no dynamic PGO", dll, [("DOTNET_TieredPGO", "0")]));
            configs.Add(("ReadyToRun publish, no tiering", dll, [("DOTNET_TieredCompilation", "0")]));
        }
        else
            Console.WriteLine($"  no ReadyToRun publish in {r2r}: make one with `dotnet publish src/Sideways.Game -c Release -r linux-x64 --self-contained false -o out/r2r` (ReadyToRun comes with a runtime identifier)");

        var results = configs.Select(_ => new List<(double Start, double Settled, double Median)>()).ToList();
        // Rounds are the outer loop, so a slow change in the machine's load touches all
        // configurations alike. Six configurations make 30 processes.
        for (int r = 0; r < Rounds; r++)
            for (int k = 0; k < configs.Count; k++)
                if (RunOnce(configs[k].Dll, configs[k].Env) is { } figures) results[k].Add(figures);

        // Stays false when there is no ReadyToRun publish, so the benchmark then returns 1.
        bool met = false;
        for (int k = 0; k < configs.Count; k++)
        {
            if (results[k].Count == 0) { Console.WriteLine($"  {configs[k].Label}: no report"); continue; }
            double start = Median(results[k].Select(x => x.Start)), settled = Median(results[k].Select(x => x.Settled));
            // This is the median of the per-run ratios, not the ratio of the two medians printed
            // beside it. Runs of 2/1, 3/2 and 8/4 ms give 2.0 here, while the medians 3 and 2
            // would give 1.5.
            double ratio = Median(results[k].Select(x => x.Start / x.Settled));
            double median = Median(results[k].Select(x => x.Median));
            // Only the ReadyToRun publish without extra variables can meet the target; the other
            // configurations are printed for comparison.
            met |= ratio <= Target && configs[k].Env.Length == 0 && configs[k].Dll != jit;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {configs[k].Label,-44} p99 first 10 s {start,6:F3} ms, settled {settled,6:F3} ms (median {median:F3}): × {ratio,5:F2}"));
        }
        Console.WriteLine($"  target: the shipped build (ReadyToRun publish, its own settings) ≤ {Target:F1}× settled: {(met ? "met" : "MISSED")}");
        return met ? 0 : 1;
    }

    private static (double Start, double Settled, double Median)? RunOnce(string dll, (string Name, string Value)[] env)
    {
        // The process id keeps two benchmark processes apart. All runs of this one share the
        // folder, which is also the game's data folder.
        string folder = Path.Combine(Path.GetTempPath(), $"sideways-warmstart-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        string report = Path.Combine(folder, "report.json");
        // A report left by the previous run would otherwise be read as the result of a child that
        // wrote none.
        File.Delete(report);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { dll, "--headless", "--level", "1", "--demo-driver", "--seconds", Seconds.ToString(CultureInfo.InvariantCulture),
                     "--report", report, "--data-dir", folder })
            info.ArgumentList.Add(a);
        // These are added to the environment inherited from this process, so runtime settings made
        // in the shell reach every configuration too.
        foreach (var (name, value) in env) info.Environment[name] = value;
        using var process = Process.Start(info)!;
        // The output is read only to empty the pipes: a child that fills a redirected pipe nobody
        // reads would block.
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        // A child still running after three minutes is killed along with its own child processes,
        // and the run is dropped.
        if (!process.WaitForExit(TimeSpan.FromMinutes(3))) { process.Kill(true); return null; }
        if (!File.Exists(report)) return null;
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        // A report without either p99 counts as no result.
        if (!root.TryGetProperty("frameMsP99First10s", out var start) || !root.TryGetProperty("frameMsP99Settled", out var settled)) return null;
        return (start.GetDouble(), settled.GetDouble(), root.GetProperty("frameMsMedianSettled").GetDouble());
    }

    /// <summary>
    /// Returns the argument after the name, or null when the name is absent or comes last.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Climbs from the benchmark's own folder until one holds Sideways.slnx; null once the top is
    /// passed.
    /// </summary>
    internal static string? RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Sideways.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>
    /// Five values give the one at index 2, four the mean of indexes 1 and 2. An empty list is not
    /// allowed, which is why Run skips configurations without results.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
