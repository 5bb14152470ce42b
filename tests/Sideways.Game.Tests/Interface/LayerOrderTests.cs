/*
 * Reads the interface's draw list to see what reaches the screen when panels overlap, in the menu
 * and in a paused race. The tests open a panel, run frames so the list is rebuilt, then look for
 * texts that belong to the covered and the covering panel. Commands earlier in the list are
 * painted first and so lie underneath.
 */
using Sideways.Engine.Interface;
using Sideways.Game.Tests.Menu;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Interface;

/// <summary>What the interface draws where panels stack: nothing of a covered panel, world labels under everything.</summary>
public class LayerOrderTests
{
    /// <summary>
    /// Searches inactive objects too, then keeps the first button of that name whose whole parent
    /// chain is shown. First throws when there is none, so open the panel before calling this.
    /// </summary>
    private static Button Find(Engine.Hosting.HeadlessHost host, string name) =>
        host.Objects.FindAll<Button>(includeInactive: true).First(b => b.Name == name && b.SceneObject.ShownInHierarchy);

    /// <summary>
    /// Copies the texts of the last drawn frame; run a frame after a change or the result is out of
    /// date.
    /// </summary>
    private static string[] Texts(Engine.Hosting.HeadlessHost host) => [.. host.GetSystem<InterfaceSystem>()!.DrawList.Texts];

    [Fact]
    public void The_menus_game_settings_hide_the_options_panel_beneath_until_closed()
    {
        using var f = new MenuFixture();
        f.Manager.OpenMenu(f.Manager.optionsMenu);
        f.Frame();
        Assert.Contains("GAME SETTINGS", Texts(f.Host));
        f.Click(Find(f.Host, "Settings Button").SceneObject);
        f.Frame();
        var shown = Texts(f.Host);
        Assert.Contains("Master volume", shown);
        Assert.DoesNotContain("GAME SETTINGS", shown);
        Assert.DoesNotContain("RESET SAVED DATA", shown);
        // The name alone isn't enough to pick this button, so the search is limited to descendants
        // of the Options Panel.
        f.Click(f.Host.Objects.FindAll<Button>().First(b => b.Name == "Back Button" && b.SceneObject.Transform.IsChildOf(f.Host.Objects.FindByName("Options Panel")!.Transform)).SceneObject);
        f.Frame();
        Assert.Contains("GAME SETTINGS", Texts(f.Host));
    }

    [Fact]
    public void In_a_race_the_options_hide_the_pause_panel_and_the_name_tag_lies_under_every_panel()
    {
        using var host = GameFixture.NewHost(ui: new ScriptedInterfaceInput());
        var ui = host.Interface!;
        host.Scenes.LoadScene(1);
        Assert.True(host.RunUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 2));
        host.RunFrames(5);
        var driving = ui.DrawList.Commands.ToList();
        int tag = driving.FindIndex(c => c.Text == "Sparrow");
        int hudText = driving.FindIndex(c => c.Text == "BEST DRIFT");
        // FindIndex gives -1 for a text that isn't drawn, so the range check fails on a missing
        // tag as well as on one painted above the HUD.
        Assert.InRange(tag, 0, hudText);
        KX_GameplayManager.Instance!.Pause();
        host.RunFrames(2);
        // Paused, the tag over the car steps aside: it would stand in the pause panel.
        var list = ui.DrawList.Commands.ToList();
        Assert.DoesNotContain(list, c => c.Text == "Sparrow");
        Assert.Contains(list, c => c.Text == "PAUSED");

        Find(host, "Options Button").Clicked.Invoke();
        host.RunFrames(2);
        var shown = Texts(host);
        Assert.Contains("Master volume", shown);
        Assert.DoesNotContain("PAUSED", shown);
        Assert.DoesNotContain("Resume", shown);
        // The tag isn't drawn while paused, so the layering is checked on the canvases themselves:
        // Name Tags must come before HUD.
        Assert.Equal(["Name Tags", "HUD"], ui.Canvases.Select(c => c.Name).Where(n => n is "Name Tags" or "HUD"));
    }
}
