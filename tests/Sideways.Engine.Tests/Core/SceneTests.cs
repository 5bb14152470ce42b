/*
 * Checks scene loading, both at once and spread over frames, and the waking of template instances
 * and calls by method name. HostWithScenes registers a one-slice menu and a five-slice city, built
 * by SlicedScene, whose probes report to the test's journal. An asynchronous load builds the scene
 * slice by slice, holds back its OnCreated calls, and makes it active only when it is complete and
 * AllowActivation permits.
 */
using System.Collections;
using System.Numerics;
using Sideways.Engine.Assets;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Scenes;

namespace Sideways.Engine.Tests.Core;

public class SceneTests
{
    private sealed class SlicedScene(string marker, int slices, List<string> journal) : Scene
    {
        /// <summary>
        /// Equals the number of yields in Build, so the estimate is exact here.
        /// </summary>
        public override int EstimatedSlices => slices;

        public override IEnumerable Build()
        {
            for (int i = 0; i < slices; i++)
            {
                new SceneObject($"{marker}{i}").AddComponent(new Probe { Journal = journal, Label = $"{marker}{i}" });
                // Ends a slice: an asynchronous load can stop here and go on in a later frame.
                yield return null;
            }
        }
    }

    /// <summary>
    /// The caller owns the host and has to dispose it. Scenes can be loaded by index or by the bare
    /// file name, such as "CityDay" for the second path.
    /// </summary>
    private static HeadlessHost HostWithScenes(List<string> journal)
    {
        var host = new HeadlessHost();
        host.Scenes.Register(0, "Scenes/Menu.scene", () => new SlicedScene("menu", 1, journal));
        host.Scenes.Register(1, "Scenes/CityDay.scene", () => new SlicedScene("day", 5, journal));
        return host;
    }

    [Fact]
    public void Loading_replaces_the_scene_keeps_surviving_objects_and_raises_the_change_event()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        var changes = new List<(string, string)>();
        // A scene named "Untitled" is active before the first load, so that load raises the event
        // too.
        host.Scenes.ActiveSceneChanged += (a, b) => changes.Add((a.Name, b.Name));

        host.Scenes.LoadScene(0);
        var keeper = new SceneObject("music");
        // Made after the menu was loaded, so without this call it would go the way of "menu0" at
        // the next load.
        keeper.KeepAcrossLoads();
        host.RunFrames(1);
        host.Scenes.LoadScene("CityDay");
        host.RunFrames(1);

        Assert.Equal("CityDay", host.Scenes.ActiveScene.Name);
        Assert.Equal(1, host.Scenes.ActiveScene.BuildIndex);
        Assert.Null(host.Objects.FindByName("menu0"));
        Assert.NotNull(host.Objects.FindByName("day4"));
        Assert.True(keeper.IsAlive);
        Assert.Contains("menu0.destroyed", journal);
        Assert.Equal([("Untitled", "Menu"), ("Menu", "CityDay")], changes);
    }

    [Fact]
    public void An_asynchronous_load_reports_rising_progress_and_wakes_the_scene_up_at_the_end()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        host.Scenes.LoadScene(0);
        var op = host.Scenes.LoadSceneAsync(1)!;
        var progress = new List<float>();
        // The cap of 50 frames ends the loop if the load never finishes; the IsDone check below
        // then fails instead of the test hanging.
        while (!op.IsDone && progress.Count < 50)
        {
            host.RunFrames(1);
            progress.Add(op.Progress);
            // The first slices are already built in these frames, but their components must not
            // wake before the whole scene is there.
            if (!op.IsDone) Assert.DoesNotContain("day0.created", journal);
        }

        Assert.True(op.IsDone);
        Assert.Equal(1f, progress[^1]);
        Assert.True(progress.Count >= 5, "the build is spread over frames");
        // Equal to its own sorted copy means that progress never falls; repeated values are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal("CityDay", host.Scenes.ActiveScene.Name);
        Assert.Contains("day0.created", journal);
    }

    [Fact]
    public void A_load_held_back_builds_its_scene_then_waits_at_full_progress_until_allowed()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        host.Scenes.LoadScene(0);
        var op = host.Scenes.LoadSceneAsync(1)!;
        // Set before the first frame runs, so the load cannot activate its scene ahead of it.
        op.AllowActivation = false;
        // Far more frames than five slices need, so by now only AllowActivation holds the load
        // back.
        host.RunFrames(30);

        Assert.False(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Menu", host.Scenes.ActiveScene.Name);
        Assert.DoesNotContain("day0.created", journal);

        op.AllowActivation = true;
        host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal("CityDay", host.Scenes.ActiveScene.Name);
        Assert.Contains("day0.created", journal);
    }

    [Fact]
    public void Unknown_scenes_are_logged_and_change_nothing()
    {
        using var host = HostWithScenes([]);
        using var log = new Logging.LogCapture();
        host.Scenes.LoadScene(0);
        host.Scenes.LoadScene(7);
        Assert.Null(host.Scenes.LoadSceneAsync("Nowhere"));
        Assert.Equal("Menu", host.Scenes.ActiveScene.Name);
        // One error for the unknown index and one for the unknown name.
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void A_template_instance_keeps_the_exact_name_and_wakes_up_with_its_final_pose()
    {
        using var host = new HeadlessHost();
        Vector3 seenAtCreation = default;
        bool sawChild = false;
        var template = host.Resources.RegisterTemplate("Player Cars/Falcon", () =>
        {
            var root = new SceneObject("built");
            SceneObject.Create("Wheel", root.Transform);
            root.AddComponent(new Probe
            {
                OnCreatedAction = p =>
                {
                    // OnCreated must already see the position given to Instantiate, so waking has
                    // to wait until the factory has returned and the pose is set.
                    seenAtCreation = p.Transform.Position;
                    sawChild = p.Transform.Find("Wheel") is not null;
                },
            });
            return root;
        });

        var car = host.Resources.LoadTemplate("Player Cars/Falcon")!.Instantiate(new Vector3(5, 1, 2), Quaternion.Identity);
        Assert.Same(template, host.Resources.LoadTemplate("Player Cars/Falcon"));
        // The factory called its root "built"; the instance takes the last part of the template's
        // path, with no suffix.
        Assert.Equal("Falcon", car.Name);
        Assert.Equal(new Vector3(5, 1, 2), seenAtCreation);
        Assert.True(sawChild);
        Assert.Null(host.Resources.LoadTemplate("Player Cars/Nope"));
    }

    [Fact]
    public void Messages_by_name_reach_every_component_below_that_has_the_method()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("results");
        var a = SceneObject.Create("a", root.Transform).AddComponent(new Animated());
        // Placed below "a", two levels under the root, to show that the call goes down the whole
        // tree.
        var b = SceneObject.Create("b", a.Transform).AddComponent(new Animated());
        // A probe has neither method, and the calls pass over it without failing.
        SceneObject.Create("c", root.Transform).AddComponent(new Probe());
        root.CallByNameInTree("Animate");
        root.CallByNameInTree("GetNumber", 42);
        Assert.Equal(1, a.Animations);
        Assert.Equal(1, b.Animations);
        Assert.Equal(42, b.Number);
    }

    private sealed class Animated : Component
    {
        public int Animations;
        public int Number;
        public void Animate() => Animations++;
        /// <summary>
        /// The argument arrives as a boxed object, and unboxing needs exactly an int: a boxed long
        /// would throw.
        /// </summary>
        public void GetNumber(object? n) => Number = (int)n!;
    }
}
