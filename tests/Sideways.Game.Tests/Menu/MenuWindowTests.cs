/*
 * Runs the built game as a child process on a virtual X display, lets it save a screenshot after
 * 60 frames and judges the picture by its luminance. The exit code and the scene's log line are
 * checked first, so a failed start is reported with its output and not as a missing image. The
 * picture and the game's data go to a temporary folder, deleted at the end whether the test passes
 * or not.
 */
using System.Diagnostics;
using Sideways.Engine.Tests.Rendering;
using Sideways.Game.Tests.Window;

namespace Sideways.Game.Tests.Menu;

public class MenuWindowTests
{
    [GameWindowFact]
    public async Task The_showroom_renders_in_a_window_with_the_car_and_the_menu()
    {
        string xvfb = GameWindowTests.FindOnPath("xvfb-run")!;
        string folder = Directory.CreateTempSubdirectory("sideways-menu-window-").FullName;
        try
        {
            string png = Path.Combine(folder, "menu.png");
            var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Sideways.Game.dll"),
                         "--screenshot", png, "--frames", "60", "--data-dir", Path.Combine(folder, "data") })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            // Both streams are read while the game runs; a pipe left to fill up would block it
            // before it could exit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            // On timeout the whole tree is killed, because xvfb-run has the display server and the
            // game as children.
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { process.Kill(entireProcessTree: true); throw; }
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{await stdout}\n{await stderr}");
            Assert.Contains("Scene MainMenu loaded", await stdout);

            var image = PngImage.Read(png);
            var (distinct, spread, mean) = image.LuminanceStats();
            // A dark studio, but with a lit car, a lit table and a bright interface.
            Assert.True(mean > 15, $"the frame is nearly black (mean luminance {mean:F1})");
            Assert.True(distinct > 300, $"the frame has only {distinct} colours");
            Assert.True(spread > 15, $"the frame is nearly uniform (luminance deviation {spread:F1})");
        }
        finally { Directory.Delete(folder, true); }
    }
}
