/*
 * Starts the real game as a separate process on a virtual display, lets the demo driver run level
 * one for 120 frames, and judges the screenshot it writes. The attribute decides at discovery
 * whether the test can run. The picture is checked by size and luminance statistics, not against a
 * reference image.
 */
using Sideways.Engine.Tests.Rendering;
using Sideways.Game.Tests.Faults;

namespace Sideways.Game.Tests.Window;

/// <summary>Runs when xvfb-run is present; in CI (CI=true) a missing xvfb-run fails instead of skipping.</summary>
public sealed class GameWindowFactAttribute : FactAttribute
{
    public GameWindowFactAttribute()
    {
        if (GameProcess.FindOnPath("xvfb-run") is null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "xvfb-run is missing, so the game cannot open a window on a virtual display (apt-get install xvfb xauth).";
    }
}

public class GameWindowTests
{
    [GameWindowFact]
    public async Task Level_one_renders_in_a_window_with_the_car_and_the_hud()
    {
        string folder = Directory.CreateTempSubdirectory("sideways-window-").FullName;
        try
        {
            string png = Path.Combine(folder, "level1.png");
            // Screenshot and game data both live in the temporary folder, so the finally block
            // removes them together even when an assertion fails.
            var run = await GameProcess.RunInWindowAsync(["--level", "1", "--demo-driver", "--screenshot", png, "--frames", "120", "--data-dir", Path.Combine(folder, "data")]);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.True(File.Exists(png), "no screenshot written\n" + run.Output);

            var image = PngImage.Read(png);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var (distinct, spread, mean) = image.LuminanceStats();
            // The limits complement each other: a flat mid-grey frame passes the brightness check
            // but fails on colours and spread.
            Assert.True(mean > 20, $"the frame is nearly black (mean luminance {mean:F1})");
            Assert.True(distinct > 300, $"the frame has only {distinct} colours");
            Assert.True(spread > 15, $"the frame is nearly uniform (luminance deviation {spread:F1})");
        }
        finally { Directory.Delete(folder, true); }
    }
}
