using System.Diagnostics;
using System.Globalization;

namespace Sideways.Bench;

/// <summary>
/// Resident memory of the game's window after minutes of play (level 1, the demo driver, an audio device that plays
/// into nothing), against a bare Raylib-cs window running as long on the same display. The variants run side by side,
/// so they share one machine state: the game as built, and the game under other garbage collector settings. Memory is
/// read from /proc every second (VmRSS at the end, VmHWM for the peak), never by the processes themselves.
/// </summary>
public sealed class MemoryBenchmark : IBenchmark
{
    private const double EndTarget = 1.5, PeakTarget = 1.8;

    public string Name => "memory";
    public string Description => "resident memory after 5 minutes of play vs a bare window (targets ≤ 1.5×, peak ≤ 1.8×), with garbage collector variants; --memory-seconds N";

    public int Run(string[] args)
    {
        int seconds = Bench.IntOption(args, "--memory-seconds", 300);
        using var children = WindowChildren.Open(Name);
        if (children is null) return 1;
        string sound = children.SoundHome(), silent = children.SilentHome();
        string secs = seconds.ToString(CultureInfo.InvariantCulture);
        var runs = new List<(string Label, string File, string[] Args, string Home, Dictionary<string, string> Env)>
        {
            ("bare Raylib-cs window", WindowChildren.Bench, ["--bare-window", secs], silent, []),
            ("game as built", WindowChildren.Game, [], sound, []),
            ("game, no audio device", WindowChildren.Game, [], silent, []),
            ("game, workstation GC without concurrent", WindowChildren.Game, [], sound, new() { ["DOTNET_gcConcurrent"] = "0" }),
            ("game, conserve memory 0 (the runtime's default)", WindowChildren.Game, [], sound, new() { ["DOTNET_GCConserveMemory"] = "0" }),
        };
        var started = new List<(string Label, Process Process, List<(double Rss, double Peak)> Samples, List<string> Output)>();
        for (int i = 0; i < runs.Count; i++)
        {
            var (label, file, extra, home, env) = runs[i];
            string[] a = file == WindowChildren.Game
                ? ["--level", "1", "--demo-driver", "--seconds", secs, "--data-dir", Path.Combine(children.Work, "data-" + i.ToString(CultureInfo.InvariantCulture))]
                : extra;
            var output = new List<string>();
            var p = children.Start(file, a, home, env, l => { lock (output) { if (output.Count < 400) output.Add(l); } });
            started.Add((label, p, [], output));
        }
        var deadline = Stopwatch.StartNew();
        while (started.Any(s => !s.Process.HasExited) && deadline.Elapsed.TotalSeconds < seconds + 180)
        {
            foreach (var s in started)
                if (!s.Process.HasExited && WindowChildren.Memory(s.Process.Id) is { } m) s.Samples.Add(m);
            Thread.Sleep(1000);
        }
        foreach (var s in started) if (!s.Process.HasExited) s.Process.Kill(entireProcessTree: true);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {seconds} s each, side by side; load {Bench.LoadAverage()}"));
        var baseline = started[0].Samples;
        if (baseline.Count == 0)
        {
            Console.WriteLine("  the bare window gave no memory samples");
            return 1;
        }
        // The last sample of a process still playing: the exit path frees and touches memory of its own.
        double baseEnd = End(baseline).Rss, basePeak = baseline.Max(x => x.Peak);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {started[0].Label,-48} RSS at the end {baseEnd,6:F0} MB, peak {basePeak,6:F0} MB"));
        int missed = 0;
        for (int i = 1; i < started.Count; i++)
        {
            var (label, p, samples, output) = started[i];
            if (samples.Count < seconds / 2)
            {
                Console.WriteLine($"  {label}: ended early (exit {p.ExitCode}):\n    " + string.Join("\n    ", output.TakeLast(12)));
                missed++;
                continue;
            }
            double end = End(samples).Rss, peak = samples.Max(x => x.Peak);
            bool ok = end / baseEnd <= EndTarget && peak / basePeak <= PeakTarget;
            if (i == 1 && !ok) missed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {label,-48} RSS at the end {end,6:F0} MB × {end / baseEnd:F2} (≤ {EndTarget}), peak {peak,6:F0} MB × {peak / basePeak:F2} (≤ {PeakTarget}){(i == 1 ? ok ? ": met" : ": MISSED" : "")}"));
        }
        return missed == 0 ? 0 : 1;
    }

    private static (double Rss, double Peak) End(List<(double Rss, double Peak)> samples) => samples[Math.Max(0, samples.Count - 3)];
}
