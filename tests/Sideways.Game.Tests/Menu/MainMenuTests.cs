/*
 * Exercises the garage menu from the first car on show to the start of a race. Each test builds a
 * menu fixture, often after writing saved values that the menu reads while it starts, then acts
 * through method calls, clicks, keys or a gamepad. Results are checked in the manager's fields, in
 * the visible panels and in the saved store, which carries the chosen car, level and online flag
 * between screens. Values meant to be present at start must go in through the fixture's setup
 * callback, since the manager has already read them once the fixture exists.
 */
using System.Numerics;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Components.Customization;
using Sideways.Vehicles.Definitions;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Garage.Screens;
using Sideways.Game.Online.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Menu;

public class MainMenuTests
{
    /// <summary>
    /// The missing amount follows directly, so the trailing space is part of the text.
    /// </summary>
    private const string NotEnoughPrefix = "Not Enough Coins! You have to earn ";

    /// <summary>
    /// Inactive children are included because the buy button is hidden for an owned car, and its
    /// label must still be readable then.
    /// </summary>
    private static string Label(KX_MainMenuManager m) => m.buyCarButton!.GetComponentInChildren<Text>(includeInactive: true)!.Value;

    /// <summary>
    /// The spawned list keeps a fixed order, and the stored index points into it: 2 is the Raptor.
    /// The car on show is also the active player vehicle, but it has no control and its engine is
    /// off, so menu input cannot drive it away.
    /// </summary>
    [Fact]
    public void The_showroom_spawns_every_car_once_and_shows_only_the_selected_one_resting_on_the_turntable()
    {
        using var f = new MenuFixture(h => h.Store.SetInt("SelectedPlayerCarIndex", 2));
        var m = f.Manager;
        Assert.Equal(["Sparrow", "Falcon", "Raptor", "Bison"], m.instantiatedPlayerCars.Select(c => c.Name));
        Assert.Equal(2, m.selectedPlayerCarIndex);
        Assert.Equal([false, false, true, false], m.instantiatedPlayerCars.Select(c => c.Shown));
        var shown = m.instantiatedPlayerCars[2].GetComponent<CarController>()!;
        Assert.Same(shown, VehiclePackage.ActivePlayerVehicle);
        Assert.Same(shown.GetComponent<KX_PlayerManager>(), m.currentCar);
        Assert.False(shown.CanControl);
        Assert.False(shown.EngineRunning);
        // Single throws unless exactly one panel is shown, so this checks both which panel is open
        // and that no other one is.
        Assert.Same(m.carSelectMenu, new[] { m.carSelectMenu, m.sceneSelectMenu, m.onlineMenu, m.creditsMenu, m.optionsMenu, m.loadingMenu }.Single(p => p!.Shown));

        // Paging only switches cars on and off: nothing is spawned, and every car shown settles on the table.
        int vehicles = VehiclePackage.Vehicles.Count;
        // Four steps from index 2 visit 3, 0, 1 and 2, so each car is checked and the paging ends
        // where it began.
        for (int k = 0; k < 4; k++)
        {
            m.SelectNext();
            // A car that has just been switched on needs time to settle on its suspension before
            // its position and speed mean anything.
            f.Host.RunSeconds(2);
            var car = m.instantiatedPlayerCars[m.selectedPlayerCarIndex].GetComponent<CarController>()!;
            // Only the horizontal distance counts as drift; the height has its own range, measured
            // from the table top.
            var flat = new Vector2(car.Transform.Position.X - m.spawnPoint!.Position.X, car.Transform.Position.Z - m.spawnPoint.Position.Z);
            Assert.True(flat.Length() < 0.1f, $"{car.Name} drifted {flat.Length():F2} m off the spawn point");
            Assert.True(car.Rigid.Velocity.Length() < 0.05f, $"{car.Name} still moves at {car.Rigid.Velocity.Length():F2} m/s");
            Assert.InRange(car.Transform.Position.Y, ShowroomStage.TableHeight + 0.2f, ShowroomStage.TableHeight + 0.9f);
        }
        Assert.Equal(vehicles, VehiclePackage.Vehicles.Count);
    }

    /// <summary>
    /// With four cars, one step back from 0 gives 3 and one step on from 3 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, 3)]
    [InlineData(3, true, 0)]
    [InlineData(1, true, 2)]
    [InlineData(2, false, 1)]
    public void Paging_wraps_round_and_the_arrow_keys_and_the_pad_page_too(int start, bool next, int expected)
    {
        // Each input route gets a fresh menu, so every one starts from the stored index and not
        // from where the last route stopped.
        foreach (string by in new[] { "call", "key", "pad" })
        {
            using var f = new MenuFixture(h => h.Store.SetInt("SelectedPlayerCarIndex", start));
            if (by == "call") { if (next) f.Manager.SelectNext(); else f.Manager.SelectPrevious(); }
            else if (by == "key") f.Tap(next ? "<Keyboard>/rightArrow" : "<Keyboard>/leftArrow");
            else
            {
                f.Host.Input.Scripted.AddGamepad();
                f.Frame();
                // The pad is held for one frame and then centred, which must turn exactly one
                // page.
                f.Host.Input.Scripted.Set("<Gamepad>/dpad", new Vector2(next ? 1 : -1, 0));
                f.Frame();
                f.Host.Input.Scripted.Set("<Gamepad>/dpad", Vector2.Zero);
                f.Frame();
            }
            Assert.Equal(expected, f.Manager.selectedPlayerCarIndex);
            Assert.True(f.Manager.instantiatedPlayerCars[expected].Shown);
            Assert.Equal(1, f.Manager.instantiatedPlayerCars.Count(c => c.Shown));
            // Paging changes only what is shown.
            Assert.Equal(start, f.Host.Store.GetInt("SelectedPlayerCarIndex", 0));
        }
    }

    /// <summary>
    /// Showing a free car is enough to write its ownership key. A priced car must not get that key
    /// by being looked at.
    /// </summary>
    [Fact]
    public void A_free_car_is_owned_when_shown_and_a_priced_one_offers_its_price_on_two_lines()
    {
        using var f = new MenuFixture();
        var m = f.Manager;
        Assert.Equal(1, f.Host.Store.GetInt("SparrowOwned", 0));
        // The order is buy, select, modify: an owned car offers the last two, an unowned one only
        // the first.
        Assert.Equal((false, true, true), (m.buyCarButton!.Shown, m.selectCarButton!.Shown, m.modCarPanel!.Shown));
        Assert.Equal("", Label(m));

        m.SelectNext();
        Assert.False(f.Host.Store.HasKey("FalconOwned"));
        Assert.Equal((true, false, false), (m.buyCarButton.Shown, m.selectCarButton.Shown, m.modCarPanel.Shown));
        Assert.Equal("BUY FOR\n13500", Label(m));
    }

    /// <summary>
    /// The Falcon costs 13500. A balance of exactly that buys it and leaves 0, 20000 leaves 6500,
    /// and 13000 is refused with 500 missing and nothing taken.
    /// </summary>
    [Theory]
    [InlineData(13000, false, 13000, "500")]
    [InlineData(13500, true, 0, null)]
    [InlineData(20000, true, 6500, null)]
    public void Buying_the_falcon(int balance, bool bought, int balanceAfter, string? missing)
    {
        using var f = new MenuFixture(h => h.Store.SetInt("Currency", balance));
        var m = f.Manager;
        m.SelectNext();
        using var log = new LogCapture();
        f.Click(m.buyCarButton!);

        Assert.Equal(bought, f.Host.Store.GetInt("FalconOwned", 0) == 1);
        Assert.Equal(balanceAfter, KX_API.GetCurrency());
        // The balance lives in the store, in this field and in the label. The first two must agree
        // straight after the click, while the label is read after a frame.
        Assert.Equal(balanceAfter, m.playerCoins);
        f.Frame();
        Assert.Equal(balanceAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), m.currencyText!.Value);
        Assert.Equal((!bought, bought), (m.buyCarButton!.Shown, m.selectCarButton!.Shown));
        var banner = KX_UIInformer.Instance!.infoText!.Value;
        if (missing is null) Assert.Equal("", banner);
        else Assert.Equal(NotEnoughPrefix + missing + " more coins to buy this vehicle", banner);
    }

    /// <summary>
    /// Paging to a car does not select it. The stored index stays at 0 until Enter, which writes 1
    /// and swaps the car panel for the level panel.
    /// </summary>
    [Fact]
    public void Selecting_stores_the_car_on_show_and_opens_the_level_choice()
    {
        using var f = new MenuFixture();
        var m = f.Manager;
        // Ownership is read when the car is shown, so writing the key after the menu started still
        // works as long as it comes before the paging.
        f.Host.Store.SetInt("FalconOwned", 1);
        f.Tap("<Keyboard>/rightArrow");
        Assert.Equal(0, f.Host.Store.GetInt("SelectedPlayerCarIndex", 0));
        f.Tap("<Keyboard>/enter");
        Assert.Equal(1, f.Host.Store.GetInt("SelectedPlayerCarIndex", -1));
        Assert.True(m.sceneSelectMenu!.Shown);
        Assert.False(m.carSelectMenu!.Shown);
    }

    /// <summary>
    /// A missing flag counts as offline, just like 0. The level is stored in all three cases, and
    /// only the flag value 1 leads to the lobby in place of a load.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData(0, 3)]
    [InlineData(1, 1)]
    public void Choosing_a_level_stores_it_and_loads_it_unless_online_play_is_on(int? multiplayer, int level)
    {
        // The key is written only for a given value, so null tests a store without it.
        using var f = new MenuFixture(h => { if (multiplayer is { } v) h.Store.SetInt("Multiplayer", v); });
        var m = f.Manager;
        m.SelectScene(level);
        Assert.Equal(level, f.Host.Store.GetInt("SelectedLevelIndex", -1));
        if (multiplayer == 1)
        {
            Assert.Null(m.async);
            Assert.True(m.onlineMenu!.Shown);
            f.Frame();
            // Not connected yet: the lobby asks for a nickname first.
            Assert.True(KX_NetLobbyManager.Instance!.loginPanel!.ShownInHierarchy);
            // A second later the menu scene, index 0, must still be active, which rules out a load
            // that merely began late.
            f.Host.RunSeconds(1);
            Assert.Equal(0, f.Host.Scenes.ActiveScene.BuildIndex);
        }
        else
        {
            Assert.Equal(level, m.async!.Scene.BuildIndex);
            Assert.True(m.loadingMenu!.Shown);
        }
    }

    [Fact]
    public void Open_scene_without_a_stored_level_loads_level_one()
    {
        using var f = new MenuFixture();
        f.Manager.OpenScene();
        Assert.Equal(1, f.Manager.async!.Scene.BuildIndex);
    }

    /// <summary>
    /// Only a stored 1 shows as on; 2 counts as off.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_mode_toggle_shows_the_stored_flag_and_stores_its_state_as_one_or_zero(int? stored, bool shown)
    {
        using var f = new MenuFixture(h => { if (stored is { } v) h.Store.SetInt("Multiplayer", v); });
        var m = f.Manager;
        m.OpenMenu(m.sceneSelectMenu);
        f.Frame();
        var toggle = m.sceneSelectMenu!.GetComponentInChildren<Toggle>()!;
        Assert.Equal(shown, toggle.IsOn);
        // Opening the panel must not write the flag: a missing key stays missing, and 2 stays 2
        // until the toggle is clicked.
        Assert.Equal(stored, f.Host.Store.HasKey("Multiplayer") ? f.Host.Store.GetInt("Multiplayer") : null);

        // Each click writes the new state. Starting from 2, the first click stores 1 and the
        // second stores 0, so the old value does not come back.
        f.Click(toggle.SceneObject);
        Assert.Equal(!shown ? 1 : 0, f.Host.Store.GetInt("Multiplayer", -1));
        f.Click(toggle.SceneObject);
        Assert.Equal(shown ? 1 : 0, f.Host.Store.GetInt("Multiplayer", -1));

        var orvel = m.GetComponent<OrvelManager>()!;
        orvel.MultiplayerOn();
        Assert.Equal(1, f.Host.Store.GetInt("Multiplayer", -1));
        orvel.MultiplayerOff();
        Assert.Equal(0, f.Host.Store.GetInt("Multiplayer", -1));
    }

    /// <summary>
    /// The reset clears the store at once and then reloads the menu scene, which builds a new
    /// manager.
    /// </summary>
    [Fact]
    public void Reset_deletes_every_key_and_reloads_the_menu_with_only_the_free_car_owned()
    {
        using var f = new MenuFixture();
        var store = f.Host.Store;
        foreach (var (key, value) in new[] { ("Currency", 123), ("FalconOwned", 1), ("SelectedPlayerCarIndex", 1), ("SelectedLevelIndex", 3), ("Multiplayer", 1) })
            store.SetInt(key, value);
        store.SetString("userName", "drifter");
        var before = f.Manager;
        before.DeleteAllSavedData();
        // Checked before any frame runs, because the reloaded menu writes SparrowOwned again when
        // it shows the free car.
        Assert.False(store.HasKey("Currency") || store.HasKey("userName") || store.HasKey("SparrowOwned"));
        f.Frame(2);

        // The manager has to be fetched again, since the old one is destroyed with its scene.
        var after = f.Manager;
        Assert.NotSame(before, after);
        Assert.False(before.IsAlive);
        // The starting 10000 coins come from a default: the Currency key itself is still absent,
        // as checked below.
        Assert.Equal(10000, after.playerCoins);
        Assert.Equal(0, after.selectedPlayerCarIndex);
        Assert.Equal(["SparrowOwned"], KX_API.GetUnlockedVehicles());
        foreach (var key in new[] { "Currency", "SelectedPlayerCarIndex", "SelectedLevelIndex", "Multiplayer", "userName" })
            Assert.False(store.HasKey(key), key);
        // The reloaded menu's panels wake with the scene; that is no reason to talk about online play.
        Assert.Equal("", KX_UIInformer.Instance!.infoText!.Value);
    }

    [Fact]
    public void A_saved_car_index_beyond_the_list_selects_the_first_car()
    {
        // The capture must be in place before the fixture, because the warning is logged while the
        // menu starts.
        using var log = new LogCapture();
        using var f = new MenuFixture(h => h.Store.SetInt("SelectedPlayerCarIndex", 9));
        Assert.Equal(0, f.Manager.selectedPlayerCarIndex);
        Assert.True(f.Manager.instantiatedPlayerCars[0].Shown);
        Assert.True(log.Contains("Saved car index 9"));
        // The corrected index is written back, so later readers of the store do not meet 9 again.
        Assert.Equal(0, f.Host.Store.GetInt("SelectedPlayerCarIndex", -1));
    }

    /// <summary>
    /// The bar is 0.1 + 0.9 x peak torque / 800, with the fraction held between 0 and 1. A peak of
    /// 400 gives 0.1 + 0.45 = 0.55, 1200 stays at 1, and an engine without torque still shows 0.1.
    /// </summary>
    [Theory]
    [InlineData(400f, 0.55f)]
    [InlineData(800f, 1f)]
    [InlineData(1200f, 1f)]
    [InlineData(0f, 0.1f)]
    public void The_speed_bar_follows_the_shown_cars_engine(float torque, float bar)
    {
        using var f = new MenuFixture();
        var car = f.Manager.instantiatedPlayerCars[0].GetComponent<CarController>()!;
        var tuning = car.Definition;
        // The curve peaks at its second point, so a bar taken from the first point would fail.
        // Only the engine is replaced, which is why the brake and handling bars can be checked
        // against the earlier tuning.
        car.Definition = tuning with { Engine = tuning.Engine with { TorqueCurve = [new TorquePoint(1000, torque / 2), new TorquePoint(4000, torque)] } };
        f.Frame();
        Assert.Equal(bar, f.Manager.speed!.Value, 4);
        Assert.Equal(0.1f + 0.9f * Math.Clamp(tuning.Brakes.FrontTorque / 6000f, 0, 1), f.Manager.brake!.Value, 4);
        Assert.Equal(0.1f + 0.9f * Math.Clamp(tuning.Aids.TractionAssist * 2f, 0, 1), f.Manager.handling!.Value, 4);
    }

    /// <summary>
    /// The bars read the car as it stands after upgrades, not its base values. Each must rise by
    /// more than 0.05, so that the gain is visible.
    /// </summary>
    [Fact]
    public void The_bars_show_the_car_with_its_bought_upgrades()
    {
        using var f = new MenuFixture();
        f.Frame();
        var before = (f.Manager.speed!.Value, f.Manager.handling!.Value, f.Manager.brake!.Value);
        var upgrades = f.Manager.instantiatedPlayerCars[0].GetComponentInChildren<UpgradeManager>()!;
        foreach (var kind in new[] { UpgradeKind.Engine, UpgradeKind.Handling, UpgradeKind.Brake }) upgrades.SetLevel(kind, UpgradeManager.MaxLevel);
        f.Frame();
        Assert.True(f.Manager.speed!.Value > before.Item1 + 0.05f, $"speed bar {before.Item1} -> {f.Manager.speed.Value}");
        Assert.True(f.Manager.handling!.Value > before.Item2 + 0.05f, $"handling bar {before.Item2} -> {f.Manager.handling.Value}");
        Assert.True(f.Manager.brake!.Value > before.Item3 + 0.05f, $"brake bar {before.Item3} -> {f.Manager.brake.Value}");
    }

    /// <summary>
    /// The full path by keyboard: page twice to the Raptor, buy it, select it, page once to level 2
    /// and start. The Raptor costs 20000 of the 40000 coins. The same Enter key does a different
    /// job at each stage, so the order of the taps matters.
    /// </summary>
    [Fact]
    public void Starting_loads_the_chosen_level_behind_the_progress_bar_and_the_race_starts_with_the_selected_car()
    {
        using var f = new MenuFixture(h => { h.Store.SetInt("Currency", 40000); });
        var m = f.Manager;
        f.Tap("<Keyboard>/rightArrow");
        f.Tap("<Keyboard>/rightArrow");
        f.Tap("<Keyboard>/enter");          // buys the Raptor
        Assert.Equal(1, f.Host.Store.GetInt("RaptorOwned", 0));
        Assert.Equal(20000, KX_API.GetCurrency());
        f.Tap("<Keyboard>/enter");          // selects it
        f.Tap("<Keyboard>/rightArrow");     // City Night
        Assert.True(m.sceneSelectMenu!.Shown);
        f.Host.Input.Scripted.Press("<Keyboard>/enter");
        f.Frame();
        f.Host.Input.Scripted.Release("<Keyboard>/enter");
        // The panel must be up after the single frame in which the key went down.
        Assert.True(m.loadingMenu!.Shown);
        Assert.Equal(2, f.Host.Store.GetInt("SelectedLevelIndex", -1));

        var progress = new List<float>();
        f.Host.WaitUntil(() =>
        {
            // The menu dies when the level takes over, while the wait goes on until the race has
            // started, so the bar is sampled only as long as its manager lives.
            if (m.IsAlive) progress.Add(m.loadingBar!.Value);
            return KX_GameplayManager.Instance is { raceStarted: true };
        }, 10, "the chosen level's race to start");
        Assert.Equal(2, f.Host.Scenes.ActiveScene.BuildIndex);
        Assert.Contains(progress, p => p > 0f && p < 1f);
        Assert.Equal(progress.OrderBy(p => p), progress);
        var car = KX_GameplayManager.Instance!.currentPlayerCar!;
        Assert.Equal("Raptor", car.Name);
        Assert.Same(car, VehiclePackage.ActivePlayerVehicle);
        Assert.True(car.CanControl);
        // The four showroom cars must have left the list of vehicles, leaving the race car alone.
        Assert.Single(VehiclePackage.Vehicles);
    }

    /// <summary>
    /// One full turn is added or removed before clamping: -400 becomes -40, which clamps to 5 in
    /// the range 5 to 35 but stays -40 in the range -90 to 90. 370 becomes 10 and passes.
    /// </summary>
    [Theory]
    [InlineData(-400f, 5f, 35f, 5f)]
    [InlineData(370f, 5f, 35f, 10f)]
    [InlineData(20f, 5f, 35f, 20f)]
    [InlineData(-400f, -90f, 90f, -40f)]
    public void Clamp_angle_wraps_once_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, KX_ShowroomCamera.ClampAngle(angle, min, max), 4);

    [Fact]
    public void Dragging_turns_the_camera_within_its_pitch_limits_and_a_camera_without_target_stops_once()
    {
        using var f = new MenuFixture();
        var camera = Engine.Graphics.Camera.Main(f.Host)!.GetComponent<KX_ShowroomCamera>()!;
        float yaw = camera.orbitX;
        // Drag right and down across the empty middle of the screen.
        f.Pointer.MoveTo(640, 300);
        // The pointer arrives one frame before the press, so the jump to this spot is not part of
        // the drag.
        f.Frame();
        f.Pointer.Press();
        f.Frame();
        // The drag adds up to 100 pixels sideways and 200 down, enough to push the pitch against
        // its upper limit.
        for (int i = 1; i <= 10; i++) { f.Pointer.MoveTo(640 + 10 * i, 300 + 20 * i); f.Frame(); }
        f.Pointer.Release();
        f.Frame();
        Assert.True(camera.orbitX > yaw + 15, $"yaw went from {yaw} to {camera.orbitX}");
        Assert.Equal(camera.maxY, camera.orbitY, 3);
        // The vertical sign is opposite to the pointer's: moving the pointer down raised the
        // pitch, while a positive y passed here lowers it to the minimum.
        camera.OnDrag(new Vector2(0, 5000));
        f.Frame();
        Assert.Equal(camera.minY, camera.orbitY, 3);

        using var log = new LogCapture();
        camera.target = null;
        // Three frames but one message: the camera disables itself on the first frame without a
        // target, which keeps the log from filling up.
        f.Frame(3);
        Assert.False(camera.Enabled);
        Assert.Single(log.Messages, msg => msg == "Camera target not found!");
    }
}
