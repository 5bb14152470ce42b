using System.Diagnostics;
using System.Globalization;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Boot;
using Sideways.Game.Race.Components;
using Sideways.Game.Replays.Model;
using Sideways.Game.Replays.Recording;
using Sideways.Game.Replays.Storage;
using Sideways.Vehicles.Recording;

namespace Sideways.Bench;

/// <summary>
/// What recording a run costs a frame: level 1 with the demo driver on two hosts, the run recorded on one and not on
/// the other, in alternating rounds of the same run; and the recorder's own work (a sample of the car and the scorer,
/// its packing and the once-a-second write) timed alone, as a share of the same frame. Target: at most 2 % of a frame.
/// </summary>
public sealed class RecordingBenchmark : IBenchmark
{
    private const int RoundFrames = 300, Rounds = 24, WarmRounds = 6;
    private const double Target = 0.02;

    public string Name => "recording";
    public string Description => "frame time of level 1 with the run recorded vs not, same run, and the recorder's own work per frame (target ≤ 2 %)";

    public int Run(string[] args)
    {
        Engine.Logging.Log.ToConsole = false;
        var library = ReplayLibrary.InTemporaryFolder();
        try
        {
            using var off = Level(library, record: false);
            using var on = Level(library, record: true);
            for (int i = 0; i < WarmRounds; i++) { Round(off); Round(on); }
            var offTimes = new List<double>();
            var onTimes = new List<double>();
            for (int i = 0; i < Rounds; i++)
            {
                // Alternating, and each pair in turned order, so a slower stretch of the machine falls on both.
                if (i % 2 == 0) { offTimes.Add(Round(off)); onTimes.Add(Round(on)); }
                else { onTimes.Add(Round(on)); offTimes.Add(Round(off)); }
            }
            double offMs = Median(offTimes), onMs = Median(onTimes);
            double work = RecorderWorkPerFrame(on, offMs);
            var writer = on.Objects.FindFirst<RunRecorder>()?.Run;
            double seconds = writer?.Totals.Duration ?? 0;
            long bytes = writer?.BytesWritten ?? 0;
            Console.WriteLine(F($"  frame, run not recorded: {offMs:F4} ms (median of {Rounds} rounds of {RoundFrames} frames)"));
            Console.WriteLine(F($"  frame, run recorded:     {onMs:F4} ms, {onMs / offMs:F3}× ({(onMs - offMs) / offMs * 100:+0.0;-0.0} % of a frame; the rounds' own spread is {Spread(offTimes) * 100:F1} %)"));
            Console.WriteLine(F($"  the recorder's own work: {work * 1000:F2} µs a frame, {work / offMs * 100:F2} % of a frame"));
            if (seconds > 0) Console.WriteLine(F($"  recording: {bytes} bytes for {seconds:F1} s, {bytes / seconds * 60 / 1024:F1} KiB per minute"));
            bool met = work / offMs <= Target;
            Console.WriteLine(met ? "  within the 2 % target" : "  OVER the 2 % target");
            return met ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(library.Folder)) Directory.Delete(library.Folder, recursive: true);
        }
    }

    /// <summary>
    /// Times what the recorder adds for a frame on its own: at 60 frames a second one frame in three takes a sample of the
    /// car and the scorer and packs it, and every twentieth sample writes a chunk.
    /// </summary>
    private static double RecorderWorkPerFrame(HeadlessHost host, double frameMs)
    {
        var car = KX_GameplayManager.Instance is { } m ? m.currentPlayerCar : null;
        var scorer = car?.GetComponent<KX_PlayerManager>();
        if (car is null || scorer is null) return double.NaN;
        string path = Path.Combine(Path.GetTempPath(), "sideways-bench-recording-" + Guid.NewGuid().ToString("N") + ReplayFormat.FileExtension);
        try
        {
            using var writer = ReplayWriter.Create(path, new ReplayHeader { GameVersion = "bench" });
            var recorder = new CarRecorder(car, Replay.FrameRate);
            const int frames = 60_000;
            float dt = 1f / 60f;
            for (int i = 0; i < 3000; i++) Sample(recorder, scorer, writer, dt);
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Sample(recorder, scorer, writer, dt);
            return clock.Elapsed.TotalMilliseconds / frames;
        }
        finally { File.Delete(path); }
    }

    private static void Sample(CarRecorder recorder, KX_PlayerManager s, ReplayWriter writer, float dt)
    {
        if (!recorder.Advance(dt, out var car)) return;
        writer.Add(new ReplayFrame(car, new ScoreFrame(s.totalDriftPoints, s.currentDriftPoints, s.currentMP, s.totalDriftTime)));
    }

    private static HeadlessHost Level(ReplayLibrary library, bool record)
    {
        var host = new HeadlessHost(systems: new HostSystems { Renderer = new NullRenderBackend(), Interface = NullInterfaceInput.Instance });
        host.Resources.DataFolder = Path.Combine(Path.GetTempPath(), "sideways-bench-none");
        GameBootstrap.Configure(host);
        GameBootstrap.AddDemoDriver(host);
        var replays = ReplayService.Of(host);
        replays.Library = library;
        replays.RecordRuns = record;
        host.Scenes.LoadScene(1);
        if (!host.RunUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 2))
            throw new InvalidOperationException("The race did not start within 2 s; nothing to measure.");
        return host;
    }

    private static double Round(HeadlessHost host)
    {
        var clock = Stopwatch.StartNew();
        host.RunFrames(RoundFrames);
        return clock.Elapsed.TotalMilliseconds / RoundFrames;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static double Spread(List<double> values)
    {
        var sorted = values.Order().ToList();
        return (sorted[sorted.Count * 3 / 4] - sorted[sorted.Count / 4]) / Median(values);
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
