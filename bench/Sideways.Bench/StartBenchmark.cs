using System.Globalization;

namespace Sideways.Bench;

/// <summary>
/// Start to the first drawn frame of the game's window (the menu), each start a new process on a fresh data folder,
/// against a bare Raylib-cs window program started the same way on the same display; rounds interleave the two and
/// medians are kept. The game starts with an audio device (one that plays into nothing) and without one.
/// </summary>
public sealed class StartBenchmark : IBenchmark
{
    private const double Target = 2.0;

    public string Name => "start";
    public string Description => "process start to the first drawn frame: the game's window vs a bare Raylib-cs window (target ≤ 2×)";

    public int Run(string[] args)
    {
        // What is measured is what the player sees: the window drawn (the start frame, before loading) and the menu.
        int rounds = Bench.IntOption(args, "--start-rounds", 7);
        // The build players get is the ReadyToRun publish (the same one the warm start bench reads).
        string r2rFolder = Bench.StringOption(args, "--r2r") ?? Path.Combine(WarmStartBenchmark.RepoRoot() ?? ".", "out", "r2r");
        string? shipped = File.Exists(Path.Combine(r2rFolder, "Sideways.Game")) ? Path.Combine(r2rFolder, "Sideways.Game") : null;
        if (shipped is null) Console.WriteLine($"  no ReadyToRun publish in {r2rFolder}: the shipped build's rows are left out (`dotnet publish src/Sideways.Game -c Release -r linux-x64 --self-contained false -o out/r2r`)");
        using var children = WindowChildren.Open(Name);
        if (children is null) return 1;
        string loadBefore = Bench.LoadAverage();
        string sound = children.SoundHome(), silent = children.SilentHome();
        var bare = new List<double>();
        var runs = new List<(string Label, List<(double, double)> Times)>
        {
            ("game, audio device, fresh data folder", []),
            ("game, audio device, sounds cached", []),
            ("game, no audio device", []),
        };
        if (shipped is not null)
        {
            runs.Add(("shipped build, audio device, fresh data", []));
            runs.Add(("shipped build, audio device, sounds cached", []));
        }
        for (int r = 0; r < rounds; r++)
        {
            string data = Path.Combine(children.Work, "data-" + r.ToString(CultureInfo.InvariantCulture));
            if (Once(children, WindowChildren.Bench, ["--bare-window", "0"], silent) is { } b) bare.Add(b.First);
            if (Once(children, WindowChildren.Game, ["--frames", "3", "--data-dir", data], sound) is { } s) runs[0].Times.Add(s);
            // The second start on the same folder reads the sounds the first one made.
            if (Once(children, WindowChildren.Game, ["--frames", "3", "--data-dir", data], sound) is { } a) runs[1].Times.Add(a);
            if (Once(children, WindowChildren.Game, ["--frames", "3", "--data-dir", data + "-silent"], silent) is { } n) runs[2].Times.Add(n);
            if (shipped is null) continue;
            if (Once(children, shipped, ["--frames", "3", "--data-dir", data + "-shipped"], sound) is { } p) runs[3].Times.Add(p);
            if (Once(children, shipped, ["--frames", "3", "--data-dir", data + "-shipped"], sound) is { } q) runs[4].Times.Add(q);
        }
        if (bare.Count == 0 || runs.Any(r => r.Times.Count == 0))
        {
            Console.WriteLine("  a window program never drew its first frame");
            return 1;
        }
        double baseline = Median(bare);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  load {loadBefore} at the start, {Bench.LoadAverage()} at the end; medians of {rounds} rounds; bare Raylib-cs window {baseline:F0} ms (spread {bare.Min():F0}–{bare.Max():F0})"));
        int missed = 0;
        foreach (var (label, times) in runs)
        {
            var first = times.Select(r => r.Item1).ToList();
            var menu = times.Select(r => r.Item2).ToList();
            double ratio = Median(first) / baseline;
            bool ok = ratio <= Target;
            if (!ok) missed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {label,-42} first frame {Median(first),5:F0} ms (spread {first.Min():F0}–{first.Max():F0}) × {ratio:F2} (target ≤ {Target:F1}: {(ok ? "met" : "MISSED")}); " +
                $"menu drawn {Median(menu),5:F0} ms (spread {menu.Min():F0}–{menu.Max():F0}) × {Median(menu) / baseline:F2}"));
        }
        return missed == 0 ? 0 : 1;
    }

    // Milliseconds from the process start to its first drawn frame and to its first frame of a scene (the same for the bare window).
    private static (double First, double Scene)? Once(WindowChildren children, string file, string[] args, string home)
    {
        double? first = null, scene = null;
        var output = new List<string>();
        using var p = children.Start(file, args, home, line: l =>
        {
            lock (output) output.Add(l);
            if (WindowChildren.SinceStartMs(l, WindowChildren.FirstFramePrefix) is { } ms) first = ms;
            if (WindowChildren.SinceStartMs(l, WindowChildren.FirstSceneFramePrefix) is { } s) scene = s;
        });
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        if (first is null) lock (output) Console.WriteLine($"  {Path.GetFileName(file)} {string.Join(' ', args)}: no first frame (exit {p.ExitCode}):\n    " + string.Join("\n    ", output.TakeLast(15)));
        return first is { } f ? (f, scene ?? f) : null;
    }

    internal static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
