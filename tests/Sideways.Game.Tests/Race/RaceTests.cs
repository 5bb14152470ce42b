/*
 * Runs whole races in a headless host and checks start, pause, finish, ranking, coin banking, real
 * collisions and the saved car choice. GameFixture.StartRace takes a callback that runs before the
 * level starts, which is where tests swap the store, subscribe to an event or write a saved value.
 * After that a test reaches the race through the static KX_GameplayManager.Instance, changes
 * fields directly and runs frames to let the game react. A restart replaces the race's objects, so
 * the manager and car are fetched again afterwards, and listeners on static events are removed in
 * finally blocks.
 */
using System.Numerics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Storage;
using Sideways.Game.Boot;
using Sideways.Vehicles.Components;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Race;

/// <summary>An offline race in the real day city, driven headless.</summary>
public class RaceTests
{
    private static HeadlessHost StartRace(IKeyValueStore? store = null, bool demo = false)
    {
        return GameFixture.StartRace(host =>
        {
            if (store is not null)
            {
                // The store the host came with is disposed before the swap, as the host's Store no
                // longer refers to it afterwards.
                host.Store.Dispose();
                host.Store = store;
            }
            if (demo) GameBootstrap.AddDemoDriver(host);
        });
    }

    [Fact]
    public void An_offline_race_is_a_free_ride_from_spawn_point_zero_that_starts_one_physics_step_in()
    {
        int started = 0;
        onRaceStarted onStarted = () => started++;
        // The race's events belong to its host: listen once it exists, before the level starts.
        using var host = GameFixture.StartRace(_ => KX_GameplayManager.OnRaceStarted += onStarted);
        try
        {
            var manager = KX_GameplayManager.Instance!;
            Assert.True(manager.offlineMode);
            Assert.Equal(GameType.FreeRide, manager.gameType);
            Assert.Equal(1, started);
            var car = manager.currentPlayerCar!;
            Assert.Same(car, VehiclePackage.ActivePlayerVehicle);
            Assert.True(car.CanControl);
            Assert.True(Vector3.Distance(manager.spawnPoints[0].Position, car.Transform.Position) < 1.5f);

            host.RunSeconds(3);
            Assert.Equal(-1f, manager.currentTimer);
            Assert.True(manager.raceStarted);
            Assert.All(car.AllWheels, w => Assert.Equal(0.1f, w.WheelCollider.ForceApplicationPointDistance));
        }
        finally { KX_GameplayManager.OnRaceStarted -= onStarted; }
    }

    [Fact]
    public void Quitting_a_free_ride_banks_the_truncated_coins_and_restarting_banks_nothing()
    {
        using var host = StartRace();
        var player = KX_GameplayManager.Instance!.currentPlayerCar!.GetComponent<KX_PlayerManager>()!;
        // Restart must leave these 12.9 coins unbanked, so the Currency key stays absent.
        player.totalDriftCoins = 12.9f;
        KX_GameplayManager.Instance.Restart();
        host.RunFrames(2);
        Assert.False(host.Store.HasKey("Currency"));

        GameFixture.WaitForRace(host);
        KX_GameplayManager.Instance!.currentPlayerCar!.GetComponent<KX_PlayerManager>()!.totalDriftCoins = 12.9f;
        KX_GameplayManager.Instance.Quit();
        host.RunFrames(2);
        // 12.9 is cut to 12, not rounded to 13, and added to a starting balance of 10000.
        Assert.Equal(10012, host.Store.GetInt("Currency"));
        Assert.Equal(0, host.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Pausing_offline_stops_time_and_resuming_restores_the_time_scale()
    {
        using var host = StartRace();
        var states = new List<bool>();
        onRacePaused listener = states.Add;
        KX_GameplayManager.OnRacePaused += listener;
        try
        {
            var manager = KX_GameplayManager.Instance!;
            manager.Pause();
            Assert.Equal(0f, host.Time.TimeScale);
            // With the time scale at 0, 30 more frames must add no physics step: frames go on, the
            // simulation does not.
            long steps = host.Time.PhysicsStepCount;
            host.RunFrames(30);
            Assert.Equal(steps, host.Time.PhysicsStepCount);
            // Pause is a toggle: the second call resumes, and the listener gets true, then false.
            manager.Pause();
            Assert.Equal(KX_Settings.Instance!.timeScale, host.Time.TimeScale);
            Assert.Equal([true, false], states);
        }
        finally { KX_GameplayManager.OnRacePaused -= listener; }
    }

    [Fact]
    public void A_count_down_race_finishes_once_in_the_frame_its_time_runs_out()
    {
        using var host = StartRace();
        var manager = KX_GameplayManager.Instance!;
        var player = manager.currentPlayerCar!.GetComponent<KX_PlayerManager>()!;
        player.currentDriftCoins = 3.5f;
        // The race began as a free ride, so both the mode and the timer are set by hand. The 0.1
        // seconds run out early in the one-second run below, leaving many frames in which a second
        // finish would be counted.
        manager.gameType = GameType.CountDown;
        manager.currentTimer = 0.1f;
        int finished = 0;
        onRaceFinished listener = _ => finished++;
        KX_GameplayManager.OnRaceFinished += listener;
        try
        {
            host.RunSeconds(1);
            Assert.Equal(1, finished);
            Assert.False(manager.raceStarted);
            Assert.False(player.canScore);
            Assert.False(manager.currentPlayerCar.CanControl);
            // The 3.5 coins were still pending in the current drift, yet the finish banks them:
            // 10000 + 3 after truncation.
            Assert.Equal(10003, host.Store.GetInt("Currency"));
        }
        finally { KX_GameplayManager.OnRaceFinished -= listener; }
    }

    [Fact]
    public void Cars_register_once_for_the_ranking_and_sort_by_points()
    {
        using var host = StartRace();
        var manager = KX_GameplayManager.Instance!;
        var mine = manager.currentPlayerCar!.GetComponent<KX_PlayerManager>()!;
        var other = new Engine.Core.SceneObject("Other").AddComponent(new KX_PlayerManager { useDriftAssister = false });
        manager.NetworkPlayerSpawned(1001, mine);
        // The same id with the same scorer a second time must not add a second entry, or the car
        // would be ranked twice.
        manager.NetworkPlayerSpawned(1001, mine);
        Assert.Single(manager.allNetworkPlayers);
        host.RunFrames(1);
        Assert.Equal([mine], manager.allNetworkPlayersInOrder);

        manager.NetworkPlayerSpawned(2001, other);
        mine.totalDriftPoints = 500;
        other.totalDriftPoints = 900;
        // The ordered list is brought up to date as a frame runs, so one is needed before reading
        // it; 900 points go ahead of 500.
        host.RunFrames(1);
        Assert.Equal([other, mine], manager.allNetworkPlayersInOrder);
    }

    [Fact]
    public void The_demo_driver_banks_drifts_and_quitting_stores_the_coins_in_the_saved_file()
    {
        string folder = Directory.CreateTempSubdirectory("sideways-race-").FullName;
        try
        {
            int coins;
            using (var host = StartRace(new SqliteKeyValueStore(folder), demo: true))
            {
                var player = KX_GameplayManager.Instance!.currentPlayerCar!.GetComponent<KX_PlayerManager>()!;
                host.WaitUntil(() => player.BankedDrifts >= 1 && player.totalDriftPoints > 0 && player.totalDriftCoins > 0, 60,
                    "the demo driver to bank a drift");
                // Pending and banked coins are summed before the cut: 3.6 + 2.7 gives 6, where
                // cutting each first would give 5. The sum is read straight before Quit, with no
                // frame between in which more could be earned.
                coins = (int)(player.currentDriftCoins + player.totalDriftCoins);
                KX_GameplayManager.Instance.Quit();
                host.RunFrames(1);
            }
            // Opened after the host's block has ended, so the balance comes from the saved file
            // and not from the first store's memory.
            using var second = new SqliteKeyValueStore(folder);
            Assert.Equal(10000 + coins, second.GetInt("Currency"));
        }
        finally { Directory.Delete(folder, true); }
    }
}

/// <summary>Real contacts in the city: a car driven into a building.</summary>
public class CollisionTests
{
    [Fact]
    public void Driving_into_a_building_counts_a_hit_and_wipes_the_drift_with_a_crash_sound()
    {
        using var host = GameFixture.StartRace();
        var manager = KX_GameplayManager.Instance!;
        var car = manager.currentPlayerCar!;
        var scorer = car.GetComponent<KX_PlayerManager>()!;
        var layout = ((Sideways.Game.Race.Screens.CityLevelScene)host.Scenes.ActiveScene).Layout;
        // Face the first building of the block north-east of the first crossing, on its sidewalk's edge.
        var building = layout.Boxes.First(b => b.Piece == Sideways.Game.Race.Levels.LevelPiece.Building);
        var start = new Vector3(building.Center.X, 0.6f, building.Center.Z - building.Size.Z / 2 - 10f);
        car.Transport(start, Quaternion.Identity);
        host.RunFrames(5);
        // Rolling at 40 km/h with a drift on the timer that would not be banked before the hit.
        car.Rigid.Velocity = new Vector3(0, 0, 11f);
        // 50 points are enough for the crash sound; a drift of 10 is wiped silently.
        scorer.currentDriftPoints = 50f;
        scorer.totalDriftTime = 2.5f;
        host.Input.Scripted.Press("<Keyboard>/w");
        // The property pattern also covers a car without a ContactCounter: null does not match, so
        // the wait goes on.
        host.WaitUntil(() => car.GetComponent<Game.Race.ContactCounter>() is { Count: > 0 }, 4, "the car to reach the building");
        host.RunFrames(2);
        Assert.Equal(0f, scorer.currentDriftPoints);
        Assert.NotNull(host.Objects.FindByName("Crashed SFX"));
        Assert.Contains(car.GetComponent<Game.Race.ContactCounter>()!.Hits, h => h.StartsWith("Building", StringComparison.Ordinal));
    }
}

/// <summary>
/// Covers an index past the end of the car list (9) and one before its start (−1); both fall back
/// to entry 0.
/// </summary>
public class SavedChoiceTests
{
    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_saved_car_index_outside_the_list_drives_the_first_car_with_an_error(int saved)
    {
        // Capturing begins before the host exists, since the error is logged while the race
        // starts.
        using var log = new Engine.Logging.LogCapture();
        using var host = GameFixture.StartRace(h => h.Store.SetInt("SelectedPlayerCarIndex", saved));
        Assert.Equal(KX_PlayerCars.Instance!.playerCars[0].car!.Name, KX_GameplayManager.Instance!.currentPlayerCar!.Name);
        Assert.Contains(log.Errors, e => e.Contains($"Saved car index {saved}"));
    }
}
