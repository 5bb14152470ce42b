
/*
 * Covers the texts on the main button and the level cards, and the loading panel between the menu
 * and a race. Both tests drive a real menu through its fixture: one with key presses and the
 * stored flags, the other by choosing a level and sampling the progress bar until the new scene is
 * active.
 */
using Sideways.Game.Garage.Components;
using Sideways.Game.Garage.Screens;
using Sideways.Game.Online.Lobby;

namespace Sideways.Game.Tests.Menu;

/// <summary>The way from the showroom into a race: what the main button and the level cards say, and the loading panel.</summary>
public class LoadingAndDriveTests
{
    /// <summary>
    /// The button text depends on whether the car on show is the stored selection. The Raptor is
    /// owned but not yet selected, so it offers selecting. Enter stores it, and after Escape the
    /// same car reads as the way to the levels.
    /// </summary>
    [Fact]
    public void The_main_button_of_the_selected_car_says_it_leads_to_the_levels_and_another_owned_car_says_it_selects()
    {
        using var f = new MenuFixture(h => h.Store.SetInt("RaptorOwned", 1));
        var m = f.Manager;
        var label = m.selectCarButton!.GetComponentInChildren<Engine.Interface.Text>()!;
        var hint = m.sceneSelectMenu!.Transform.FindDeep("Start Hint")!.SceneObject.GetComponent<Engine.Interface.Text>()!;
        Assert.Equal(DriveButtonLabel.DriveText, label.Value);

        f.Tap("<Keyboard>/rightArrow");
        f.Tap("<Keyboard>/rightArrow");
        Assert.True(m.selectCarButton.Shown, "the Raptor is owned");
        Assert.Equal(DriveButtonLabel.SelectText, label.Value);

        f.Tap("<Keyboard>/enter");
        Assert.True(m.sceneSelectMenu.Shown);
        Assert.Equal(DriveButtonLabel.StartHint, hint.Value);
        // The hint follows the stored flag while the panel is open, one frame later, without
        // reopening it.
        f.Host.Store.SetInt(KX_MainMenuManager.MultiplayerKey, 1);
        f.Frame();
        Assert.Equal(DriveButtonLabel.LobbyHint, hint.Value);

        f.Tap("<Keyboard>/escape");
        Assert.Equal(DriveButtonLabel.DriveText, label.Value);
    }

    /// <summary>
    /// Time is measured unscaled, from just before the level is chosen until its scene becomes
    /// active.
    /// </summary>
    [Fact]
    public void The_loading_panel_stays_up_long_enough_to_read_and_its_bar_rises_with_the_build()
    {
        using var f = new MenuFixture();
        var m = f.Manager;
        double start = f.Host.Time.UnscaledTime;
        m.SelectScene(3);
        var bars = new List<float>();
        Assert.True(f.Host.RunUntil(() =>
        {
            // The manager goes away with the menu scene, so its panel and bar may be read only
            // while it is alive.
            if (m.IsAlive)
            {
                Assert.True(m.loadingMenu!.Shown);
                bars.Add(m.loadingBar!.Value);
            }
            return f.Host.Scenes.ActiveScene.BuildIndex == 3;
        }, 5));

        double shown = f.Host.Time.UnscaledTime - start;
        Assert.True(shown >= LoadingReadout.MinimumSeconds, $"the panel was up {shown:F2} s");
        // Only values strictly between 0 and 1 count, so a bar that jumps from empty to full
        // fails.
        Assert.True(bars.Where(b => b > 0 && b < 1).Distinct().Count() >= 3, "the bar moves through the build: " + string.Join(", ", bars.Distinct()));
        // Equal to its own sorted copy means the bar never went backwards.
        Assert.Equal(bars.OrderBy(b => b), bars);
    }
}
