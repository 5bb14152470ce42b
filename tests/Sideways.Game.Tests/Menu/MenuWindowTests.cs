/*
 * Launches the built game in a window, has it save a screenshot after 60 frames, and judges that
 * picture by its luminance statistics, not against a reference image, so small rendering changes
 * do not fail it. The exit code and the scene's log line are checked first, because the picture
 * proves little if the run itself failed.
 */
using Sideways.Engine.Tests.Rendering;
using Sideways.Game.Tests.Faults;
using Sideways.Game.Tests.Window;

namespace Sideways.Game.Tests.Menu;

public class MenuWindowTests
{
    [GameWindowFact]
    public async Task The_showroom_renders_in_a_window_with_the_car_and_the_menu()
    {
        string folder = Directory.CreateTempSubdirectory("sideways-menu-window-").FullName;
        try
        {
            string png = Path.Combine(folder, "menu.png");
            var run = await GameProcess.RunInWindowAsync(["--screenshot", png, "--frames", "60", "--data-dir", Path.Combine(folder, "data")]);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("Scene MainMenu loaded", run.Output);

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
