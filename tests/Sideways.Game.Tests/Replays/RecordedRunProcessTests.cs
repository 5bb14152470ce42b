/*
 * Starts the game as a separate headless process with the demo driver and a throwaway data folder,
 * then reads the recording it left there through ReplayLibrary and ReplayLoad. One test lets a
 * sixty-second run end and compares the recording with the JSON report of the same run. The other
 * kills the process while the recording grows and checks what survives. Both use the same data
 * folder path, which Dispose removes once the process has ended.
 */
using System.Diagnostics;
using System.Text.Json;
using Sideways.Game.Replays.Model;
using Sideways.Game.Replays.Storage;
using Sideways.Game.Tests.Faults;

namespace Sideways.Game.Tests.Replays;

/// <summary>The real game process records its run: read back after a timed run, and after being killed outright.</summary>
public sealed class RecordedRunProcessTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "sideways-replay-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private string ReplaysFolder => Path.Combine(_data, ReplayLibrary.FolderName);

    [Fact]
    public async Task A_minute_of_the_demo_driver_is_recorded_and_reads_back_with_the_reports_points()
    {
        string report = Path.Combine(_data, "r.json");
        var run = await GameProcess.RunAsync(["--headless", "--level", "1", "--seconds", "60", "--demo-driver", "--report", report, "--data-dir", _data]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var entry = Assert.Single(new ReplayLibrary(ReplaysFolder).List());
        var load = ReplayLoad.From(entry.Path);
        Assert.True(load.Ok, load.Refusal?.Message);
        var replay = load.Replay!;
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        float reported = json.RootElement.GetProperty("totalDriftPoints").GetSingle();
        Assert.True(reported > 0, "the demo driver scored");
        // The comparison is exact, so the header's points are first rounded to one decimal. The
        // banked events are a second route to the same total, added up from separate values and so
        // allowed half a point.
        Assert.Equal(reported, MathF.Round(replay.Header.FinalPoints, 1));
        Assert.Equal(reported, replay.Events.Where(e => e.Kind == ReplayEventKind.Banked).Sum(e => e.Value), 0.5f);
        Assert.InRange(replay.Duration, 59f, 60.1f);
        // At twenty samples a second this accepts 1180 to 1202 samples, so a run may miss up to
        // its last second but no more.
        Assert.InRange(replay.Frames.Count, 59 * Replay.FrameRate, 60 * Replay.FrameRate + 2);
        Assert.True(entry.Bytes <= 60 * 1024, $"{entry.Bytes} bytes for {replay.Duration:F1} s");
        Assert.Contains("city-day", entry.FileName);
        Assert.Contains(replay.Header.CarName, entry.FileName);
    }

    [Fact]
    public async Task A_run_killed_outright_keeps_every_second_written_before_the_kill()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // An hour of driving outlasts the one-minute wait below, so the game is still recording
        // when it is killed.
        foreach (string a in new[] { GameProcess.GameDll, "--headless", "--level", "1", "--seconds", "3600", "--demo-driver", "--data-dir", _data })
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        // Both pipes are drained in the background; a full pipe would block the game's writes and
        // the recording could stop growing.
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        long seenBytes = 0;
        try
        {
            // Past the header and several seconds of samples, then gone without a chance to finish anything.
            Deadline.Until(() => (seenBytes = Directory.Exists(ReplaysFolder)
                ? Directory.GetFiles(ReplaysFolder, "*" + ReplayFormat.FileExtension).Sum(f => new FileInfo(f).Length) : 0) > 8_000,
                "the run's recording to grow", TimeSpan.FromMinutes(1));
        }
        finally
        {
            // This also runs when the wait times out, so the game does not outlive the test. The
            // exit is awaited before the file is read and the folder deleted.
            game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }

        string file = Assert.Single(Directory.GetFiles(ReplaysFolder, "*" + ReplayFormat.FileExtension));
        var load = ReplayLoad.From(file);
        Assert.True(load.Ok, load.Refusal?.Message);
        var replay = load.Replay!;
        Assert.False(replay.Header.Finished);
        // Each chunk is a whole second, handed to the system as it filled: what was on disk when we looked is all there.
        Assert.Equal(0, replay.Frames.Count % Replay.FrameRate);
        Assert.True(new FileInfo(file).Length >= seenBytes);
        Assert.True(replay.Duration > 2f, $"{replay.Duration:F1} s kept");
        Assert.Equal(replay.Frames[^1].Points, replay.Header.FinalPoints);
    }
}
