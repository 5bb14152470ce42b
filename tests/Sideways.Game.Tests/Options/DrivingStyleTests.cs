using Sideways.Engine.Logging;
using Sideways.Engine.Storage;
using Sideways.Game.Options.Components;
using Sideways.Game.Race.Components;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Tests.Options;

/// <summary>The driving style chosen in the options is the one the next start drives with.</summary>
public class DrivingStyleTests
{
    [Fact]
    public void The_chosen_style_is_saved_and_the_next_start_drives_with_it()
    {
        string folder = Path.Combine(Path.GetTempPath(), "sideways-style-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var screen = new OptionsScreen(h => { h.Store.Dispose(); h.Store = new SqliteKeyValueStore(folder); }))
            {
                Assert.Equal(0, screen.Manager.drivingStyle!.Value);
                screen.Manager.drivingStyle.Value = 1;
                Assert.Equal("Drift", VehicleSettings.SelectedBehavior?.Name);
                Assert.Equal(1, screen.Raised);
            }

            // A new start: a fresh host has each car's own tuning until the saved style is read.
            using (var screen = new OptionsScreen(h => { h.Store.Dispose(); h.Store = new SqliteKeyValueStore(folder); }))
            {
                Assert.Null(VehicleSettings.SelectedBehavior);
                Assert.Equal(1, screen.Manager.drivingStyle!.Value);
            }

            using var host = GameFixture.StartRace(h => { h.Store.Dispose(); h.Store = new SqliteKeyValueStore(folder); });
            Assert.Equal("Drift", VehicleSettings.SelectedBehavior?.Name);
            // The style's grip balance is on the car (its aids may follow the car's own chassis settings later).
            var sim = KX_GameplayManager.Instance!.currentPlayerCar!.Simulation;
            Assert.Equal(VehicleSettings.Behaviors[1].RearGrip, sim.RearGripFactor, 0.001f);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_saved_style_outside_the_list_is_logged_and_each_car_drives_its_own(int saved)
    {
        using var capture = new LogCapture();
        using var host = GameFixture.StartRace(h => h.Store.SetInt(KX_OptionsManager.DrivingStyleKey, saved));
        Assert.Null(VehicleSettings.SelectedBehavior);
        Assert.Contains(capture.Errors, e => e.Contains(KX_OptionsManager.DrivingStyleKey));
    }
}
