/*
 * Checks the screens that the --screen option can open, together with the options that go with it.
 * In-process tests look a name up in ScreenCatalog, open it on a headless host and run frames
 * until its state can be judged. One test starts the game as a separate process, to prove that a
 * screen run leaves the save on disk alone. The others compare the README with the catalog and
 * check the camera held by --view.
 */
using System.Numerics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using Sideways.Engine.Storage;
using Sideways.Game.Boot;
using Sideways.Game.Boot.Screens;
using Sideways.Game.Tests.Faults;
using Sideways.Game.Tests.Online;

namespace Sideways.Game.Tests.Boot;

/// <summary>Every screen of --screen, opened headless with a renderer and an interface, as the command line opens it.</summary>
public class ScreenTests
{
    /// <summary>
    /// An entry without choices gives one case, its bare name; an entry with choices gives one case
    /// per choice as name:choice and none for the bare name. A screen added to the catalog is
    /// therefore tested without a change here.
    /// </summary>
    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var entry in ScreenCatalog.All)
        {
            if (entry.Choices.Count == 0) data.Add(entry.Name);
            foreach (var choice in entry.Choices) data.Add(entry.Name + ":" + choice);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_opens_headless_and_draws_without_an_error(string screen)
    {
        var (entry, choice, problem) = ScreenCatalog.Find(screen);
        Assert.True(entry is not null, problem);
        var renderer = new NullRenderBackend();
        using var host = new HeadlessHost(1f / 60f, new HostSystems { Renderer = renderer, Interface = Engine.Interface.NullInterfaceInput.Instance });
        // A fresh GUID makes a path that does not exist, so no data overrides from the machine can
        // reach the screen.
        host.Resources.DataFolder = Path.Combine(Path.GetTempPath(), "sideways-no-data-" + Guid.NewGuid().ToString("N"));
        // Kept only to be compared at the end: by then the host must be using another store, so
        // that what a screen writes does not land in the player's.
        var saved = new MemoryKeyValueStore();
        host.Store = saved;
        using var log = new LogCapture();
        GameBootstrap.Configure(host);
        ScreenCatalog.Open(host, entry!, choice, level: null);

        // The online screen plays on the game's own server, so frames keep to the wall clock.
        Assert.True(OnlineFixture.Until(host, () => entry!.IsShown(host), 15), $"{screen} is not showing");
        // Ten further frames catch a screen that shows for a moment and then closes itself, and
        // give the renderer text to report.
        host.RunFrames(10);
        Assert.True(entry!.IsShown(host), $"{screen} closed again");
        Assert.True(renderer.LastTextLines.Count > 0, $"{screen} drew no text");
        Assert.Empty(log.Errors);
        Assert.NotSame(saved, host.Store);
    }

    /// <summary>
    /// Without a level, hud falls back to scene 1. The customize screen belongs to the menu, so the
    /// level 2 passed with it is ignored and scene 0 opens.
    /// </summary>
    [Theory]
    // screen, level given → scene it opens
    [InlineData("hud", null, 1)]
    [InlineData("hud", 3, 3)]
    [InlineData("results", 2, 2)]
    [InlineData("customize:5", 2, 0)]
    public void A_level_screen_opens_on_the_level_asked_for_and_a_menu_screen_on_the_menu(string screen, int? level, int scene)
    {
        var (entry, choice, _) = ScreenCatalog.Find(screen);
        using var host = GameFixture.NewHost();
        ScreenCatalog.Open(host, entry!, choice, level);
        host.RunFrames(2);
        Assert.Equal(scene, host.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public async Task A_screen_run_banks_its_fixture_coins_in_memory_and_leaves_the_saved_game_as_it_was()
    {
        string folder = Directory.CreateTempSubdirectory("sideways-screen-").FullName;
        try
        {
            // The save starts at 777 coins. The run must reach the results screen, proved by its
            // printed title, and exit cleanly before the unchanged balance means anything.
            GameProcess.WriteSave(folder, 777);
            string report = Path.Combine(folder, "r.json");
            var run = await GameProcess.RunAsync(["--headless", "--screen", "results", "--frames", "200", "--report", report, "--data-dir", folder], TimeSpan.FromSeconds(90));
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("Race Completed", run.Output);
            Assert.Equal(777, GameProcess.SavedCurrency(folder));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_command_line_table_of_the_readme_names_every_screen()
    {
        string readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        var row = readme.Split('\n').FirstOrDefault(l => l.StartsWith("| `--screen ", StringComparison.Ordinal));
        Assert.True(row is not null, "the README's command-line table has no --screen row");
        // A name counts when it stands alone in backticks or is followed by an opening bracket
        // that lists its choices, so a longer name that merely starts the same way does not match.
        foreach (var entry in ScreenCatalog.All)
            Assert.True(row.Contains($"`{entry.Name}`") || row.Contains($"`{entry.Name}["), $"the README's --screen row does not name \"{entry.Name}\"");
    }

    [Fact]
    public void A_view_holds_the_level_camera_where_it_was_asked_to()
    {
        var (options, code) = CommandLine.Parse(["--view", "10,40,-20,0,0,0", "--level", "1"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        using var host = GameFixture.NewHost();
        // The view is registered before the scene loads, so it has to take hold of a camera that
        // the level creates later and keep it there through 60 frames of racing.
        LevelView.Keep(host, options!.View!.Value.Eye, options.View.Value.Target);
        host.Scenes.LoadScene(1);
        GameFixture.WaitForRace(host);
        host.RunFrames(60);
        var camera = host.Objects.FindAllWithTag(Engine.Graphics.Camera.MainTag).Single();
        Assert.Equal(new Vector3(10, 40, -20), camera.Transform.Position);
        // The target is the origin, so the direction to it is the negated eye position. A dot
        // product above 0.999 allows about 2.5 degrees of error.
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.Normalize(-new Vector3(10, 40, -20))) > 0.999f, "the camera looks at the target");
    }

    private static string RepoRoot()
    {
        // The test runs from a build output folder, so the search climbs until it finds the
        // solution file. Past the drive's root, Parent is null and the method throws instead of
        // returning a wrong path.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sideways.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root is not above the test's folder");
    }
}
