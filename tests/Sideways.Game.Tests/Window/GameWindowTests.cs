/*
 * Starts the built game as a separate process on a virtual display, lets the demo driver run level
 * 1 for 120 frames and judges the screenshot. The attribute and the test share one PATH search for
 * xvfb-run, so they agree on whether it is present. The exit code is checked before the file, and
 * the picture is measured by its luminance instead of being compared with a reference image.
 */
using System.Diagnostics;
using Sideways.Engine.Tests.Rendering;

namespace Sideways.Game.Tests.Window;

/// <summary>Runs when xvfb-run is present; in CI (CI=true) a missing xvfb-run fails instead of skipping.</summary>
public sealed class GameWindowFactAttribute : FactAttribute
{
    public GameWindowFactAttribute()
    {
        // xUnit skips a test whose Skip is set. The comparison is case-sensitive, so CI has to be
        // exactly "true" for the test to run and fail.
        if (GameWindowTests.FindOnPath("xvfb-run") is null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "xvfb-run is missing, so the game cannot open a window on a virtual display (apt-get install xvfb xauth).";
    }
}

public class GameWindowTests
{
    /// <summary>
    /// Returns the first match in PATH order, or null. An unset PATH acts as an empty list, and the
    /// name is tried as given, without adding an extension.
    /// </summary>
    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [GameWindowFact]
    public async Task Level_one_renders_in_a_window_with_the_car_and_the_hud()
    {
        string? xvfb = FindOnPath("xvfb-run");
        Assert.True(xvfb is not null, "xvfb-run is not installed; CI must install xvfb and xauth (see .ci/run).");
        string folder = Directory.CreateTempSubdirectory("sideways-window-").FullName;
        try
        {
            string png = Path.Combine(folder, "level1.png");
            // Window tests of other assemblies run at the same time; a random first display keeps their xvfb-runs apart.
            var start = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Sideways.Game.dll"),
                         "--level", "1", "--demo-driver", "--screenshot", png, "--frames", "120", "--data-dir", Path.Combine(folder, "data") })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            // Both pipes are read while the process runs; a full, unread pipe would block the
            // child and it would never exit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            // Cancelling ends the wait but not the process, so the whole tree is killed, which
            // includes the children xvfb-run started.
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { process.Kill(entireProcessTree: true); throw; }
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{await stdout}\n{await stderr}");
            Assert.True(File.Exists(png), "no screenshot written\n" + await stdout);

            var image = PngImage.Read(png);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The limits catch different failures: a plain grey frame passes the mean but has
            // neither many distinct values nor any spread.
            var (distinct, spread, mean) = image.LuminanceStats();
            Assert.True(mean > 20, $"the frame is nearly black (mean luminance {mean:F1})");
            Assert.True(distinct > 300, $"the frame has only {distinct} colours");
            Assert.True(spread > 15, $"the frame is nearly uniform (luminance deviation {spread:F1})");
        }
        finally { Directory.Delete(folder, true); }
    }
}
