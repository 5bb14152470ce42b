/*
 * Checks that content files edited while the game runs take effect at the right moment. The
 * constructor copies the shipped content to a temporary folder, starts a race on it and attaches a
 * ContentWatcher; each test then edits a copy and calls LookNow, which returns the files it
 * accepted. Cars change at a physics step, a level waits for the next reset, and the showroom
 * changes at once.
 */
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Game.Boot;
using Sideways.Game.Content;
using Sideways.Game.Race;
using Sideways.Vehicles.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Screens;

namespace Sideways.Game.Tests.Content;

/// <summary>--watch-content on a headless host: a saved car drives at the next physics step, a saved level is built at the next reset.</summary>
public sealed class ContentWatcherTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sideways-watch-").FullName;
    private readonly HeadlessHost _host;
    private readonly ContentWatcher _watcher;

    public ContentWatcherTests()
    {
        // The tests edit these copies, so the shipped files that other tests read stay as they
        // are.
        foreach (string file in Directory.EnumerateFiles(GameContent.DefaultFolder, "*.json", SearchOption.AllDirectories))
        {
            string to = Path.Combine(_folder, Path.GetRelativePath(GameContent.DefaultFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        _host = new HeadlessHost(1f / 60f, new HostSystems());
        // The folder is never created, so no data overrides sit on top of the edited files.
        _host.Resources.DataFolder = Path.Combine(_folder, "no-data");
        var content = GameContent.Load(_folder, _host.Resources.DataFolder);
        // The watcher is given the same content object that is registered with the host's
        // resources, so what it reloads is what the game reads. Both are in place before the level
        // loads.
        content.RegisterIn(_host.Resources);
        _watcher = new Engine.Core.SceneObject(_host, "Content Watcher").AddComponent(new ContentWatcher { Content = content });
        GameBootstrap.Configure(_host);
        _host.Scenes.LoadScene(1);
        GameFixture.WaitForRace(_host);
    }

    public void Dispose()
    {
        // The host goes first, so the watcher and the game have stopped using the folder when it
        // is deleted.
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Looked up on every use, as rebuilding the level can put another car in place.
    /// </summary>
    private CarController Car => KX_GameplayManager.Instance!.currentPlayerCar!;

    private void Edit(string file, string find, string replace)
    {
        string path = Path.Combine(_folder, file);
        string text = File.ReadAllText(path);
        // Fails early if the shipped value has changed; otherwise the edit would do nothing and
        // the watcher would have nothing to report.
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));
        // The file system's clock may not move between two quick saves; the size does here.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
    }

    [Fact]
    public void A_saved_car_file_drives_at_the_next_physics_step_keeping_the_car_where_and_as_fast_as_it_was()
    {
        _host.Input.Scripted.Press("<Keyboard>/w");
        _host.RunSeconds(2);
        var car = Car;
        float speed = car.Speed;
        var place = car.Transform.Position;
        Assert.Equal(1350f, car.Simulation.Definition.Chassis.Mass);

        Edit("cars/Sparrow.json", "\"Mass\": 1350,", "\"Mass\": 1500,");
        Assert.Equal(["cars/Sparrow.json"], _watcher.LookNow());
        // LookNow accepts the file but leaves the running car alone; the new mass arrives only
        // once frames, and with them a physics step, have run.
        Assert.Equal(1350f, car.Definition.Chassis.Mass);
        _host.RunFrames(2);

        Assert.Same(car, Car);
        Assert.Equal(1500f, car.Simulation.Definition.Chassis.Mass);
        // The throttle is still held, so the speed may rise a little; what must not happen is a
        // restart from standstill.
        Assert.InRange(car.Speed, speed * 0.9f, speed * 1.3f);
        // Speed is divided by 3.6 to get metres per second. At 72 km/h the car may have moved 20 *
        // 0.2 + 0.5 = 4.5 m, which leaves no room for a respawn elsewhere.
        Assert.InRange(Vector3Distance(car.Transform.Position, place), 0, speed / 3.6f * 0.2f + 0.5f);
        // The next car spawned from the template gets the new tuning too.
        var template = _host.Resources.LoadTemplate(Game.Content.Cars.CarCatalog.TemplateFolder + "Sparrow")!;
        var spawned = template.Instantiate(_host, new System.Numerics.Vector3(0, 5, 0), System.Numerics.Quaternion.Identity);
        Assert.Equal(1500f, spawned.GetComponent<CarController>()!.Definition.Chassis.Mass);
    }

    [Fact]
    public void A_refused_car_file_leaves_the_running_tuning_and_the_log_says_where()
    {
        using var log = new LogCapture();
        Edit("cars/Sparrow.json", "\"Mass\": 1350,", "\"Mass\": -1,");
        // A refused file is not among the returned names, and the mass stays at 1350 even after
        // frames in which a change would have been applied.
        Assert.Empty(_watcher.LookNow());
        _host.RunFrames(2);
        Assert.Equal(1350f, Car.Simulation.Definition.Chassis.Mass);
        var error = Assert.Single(log.Errors);
        Assert.Contains("Sparrow.json, line 51, field 'Tuning.Chassis.Mass'", error);
        Assert.Contains("running content is kept", error);
    }

    [Fact]
    public void A_saved_level_file_is_built_at_the_next_reset_and_not_before()
    {
        var before = (CityLevelScene)_host.Scenes.ActiveScene;
        // No shipped lamp stands at X 1.5, so finding one there later proves that the edited file
        // was used.
        Assert.DoesNotContain(before.Layout.LampPositions, p => p.X == 1.5f);
        Edit("levels/city-day.json", "\"LampPositions\": [\n", "\"LampPositions\": [\n    [1.5, 6.2, 2.5],\n");
        Assert.Equal(["levels/city-day.json"], _watcher.LookNow());
        Assert.True(_watcher.LevelPending);
        // Half a second of driving must not swap the scene: the level only stays pending, so a
        // race is not interrupted by a save.
        _host.RunFrames(30);
        Assert.Same(before, _host.Scenes.ActiveScene);

        _host.Objects.FindFirst<CarReset>()!.ResetCar(Car);
        // The reset starts the rebuild, which takes some frames. The race has to be running again
        // before the new scene is inspected.
        _host.WaitUntil(() => _host.Scenes.ActiveScene != before, 2, "the level to be built again");
        GameFixture.WaitForRace(_host);
        var rebuilt = Assert.IsType<CityLevelScene>(_host.Scenes.ActiveScene);
        Assert.NotSame(before, rebuilt);
        Assert.Contains(rebuilt.Layout.LampPositions, p => p.X == 1.5f);
        Assert.False(_watcher.LevelPending);
    }

    [Fact]
    public void A_saved_showroom_list_is_what_the_menu_reads_next()
    {
        Assert.Equal(13500, KX_PlayerCars.Instance!.playerCars[1].price);
        Edit("showroom.json", "\"Price\": 13500", "\"Price\": 1500");
        Assert.Equal(["showroom.json"], _watcher.LookNow());
        // The instance is read again without running a frame, so the new price must be in place as
        // soon as LookNow returns.
        Assert.Equal(1500, KX_PlayerCars.Instance!.playerCars[1].price);
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
}
