/*
 * Tests the options from the widget to what the player sees and hears. OptionsScreen builds the
 * panel alone on a headless host and counts OnOptionsChanged, and OptionsScreenTests uses it to
 * check what is shown, stored and announced. OptionsInLevelTests starts scenes with an applier,
 * which takes the stored values to the camera and the listener when the scene starts and again on
 * each announcement. Saved values must be in the store before the screen or scene is built,
 * because they are read as it opens. The controller settings and the change event are static, so
 * the fixture resets and unsubscribes them.
 */
using Sideways.Engine.Audio;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Game.Boot;
using Sideways.Vehicles.Components;
using Sideways.Game.Options.Components;
using Sideways.Game.Options.Screens;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Options;

/// <summary>The options screen built on its own canvas, on the game's headless host.</summary>
internal sealed class OptionsScreen : IDisposable
{
    /// <summary>
    /// The order matters: the static settings are reset first, then the callback may seed or
    /// replace the store, and only then is the panel built, so it opens with the callback's values.
    /// </summary>
    public OptionsScreen(Action<HeadlessHost>? before = null)
    {
        MobileControllerSettings.Reset();
        Host = GameFixture.NewHost(ui: new ScriptedInterfaceInput());
        before?.Invoke(Host);
        Manager = OptionsPanel.Build(Ui.CreateCanvas("Menu").Transform);
        // Subscribed after the build, so Raised counts only what happens once the screen is open.
        KX_OptionsManager.OnOptionsChanged += Count;
    }

    public HeadlessHost Host { get; }
    public KX_OptionsManager Manager { get; }
    public int Raised { get; private set; }

    private void Count() => Raised++;

    /// <summary>Closes and opens the screen again, as the menu does when it shows the panel.</summary>
    public void Reopen()
    {
        // Showing the panel again makes it read the store afresh, without announcing a change.
        Manager.SceneObject.SetShown(false);
        Manager.SceneObject.SetShown(true);
    }

    /// <summary>
    /// The positions are not the stored types: touch is 0, tilt 1 and joystick 3. Type 2, the
    /// steering wheel, has no toggle here.
    /// </summary>
    public Toggle[] Controllers => [Manager.touch!, Manager.tilt!, Manager.joystick!];
    /// <summary>
    /// Here the position is the engine's quality level, from 0 for low to 2 for high.
    /// </summary>
    public Toggle[] Qualities => [Manager.low!, Manager.med!, Manager.high!];
    public static bool[] States(Toggle[] toggles) => [.. toggles.Select(t => t.IsOn)];

    public void Dispose()
    {
        // The event is static, so a handler left on it would outlive this screen and go on
        // counting changes made by later tests.
        KX_OptionsManager.OnOptionsChanged -= Count;
        Host.Dispose();
        MobileControllerSettings.Reset();
    }
}

public class OptionsScreenTests
{
    [Fact]
    public void A_fresh_store_shows_the_defaults_and_the_engine_quality()
    {
        // The quality comes from the engine and not from the store, so it is set on the
        // application.
        using var s = new OptionsScreen(h => h.Application.QualityLevel = 2);
        var m = s.Manager;
        Assert.Equal(300, m.drawDistance!.Value);
        Assert.Equal(1, m.masterVolume!.Value);
        Assert.Equal(1, m.musicVolume!.Value);
        Assert.True(m.cameraOffset!.IsOn);
        Assert.True(m.cameraLookBack!.IsOn);
        Assert.Equal([false, false, true], OptionsScreen.States(s.Qualities));
        // Opening the screen only reads: it announces nothing and does not write the defaults back
        // to the store.
        Assert.Equal(0, s.Raised);
        Assert.False(s.Host.Store.HasKey("DrawDistance"));
    }

    // Mobile controller on, the saved controller type (-1: none), the toggles shown (touch, tilt, joystick), error logged.
    [Theory]
    [InlineData(true, -1, new[] { true, false, false }, false)] // a fresh store shows the touch screen
    [InlineData(true, 0, new[] { true, false, false }, false)]
    [InlineData(true, 1, new[] { false, true, false }, false)]
    [InlineData(true, 3, new[] { false, false, true }, false)]
    [InlineData(true, 9, new[] { true, false, false }, true)] // out of range
    [InlineData(false, 1, new[] { false, false, false }, false)] // with the mobile controller off the toggles are left alone
    public void The_saved_controller_type_sets_the_toggles_when_the_screen_opens(bool mobile, int saved, bool[] shown, bool error)
    {
        // Opened before the screen, because a bad saved type is logged while the panel is being
        // built.
        using var log = new LogCapture();
        using var s = new OptionsScreen(h =>
        {
            MobileControllerSettings.Enabled = mobile;
            // For -1 the key is left out altogether, which is not the same as storing -1.
            if (saved >= 0) h.Store.SetInt("ControllerType", saved);
        });
        Assert.Equal(shown, OptionsScreen.States(s.Controllers));
        Assert.Equal(error, log.Errors.Any(e => e.Contains("ControllerType", StringComparison.Ordinal)));
        // Shown only: the package keeps its own type until the player chooses.
        Assert.Equal(MobileControllerSettings.TouchScreen, MobileControllerSettings.Type);
    }

    /// <summary>
    /// A number outside the range goes to the nearest end, so 3.5 shows as 1 and a draw distance of
    /// 50 as 100. NaN has no nearest end and shows the default of 1.
    /// </summary>
    public static TheoryData<string, object, float, bool> DamagedValues => new()
    {
        // key, stored value, value shown (bool options: 1 on, 0 off), error logged
        { "MasterVolume", 3.5f, 1f, true },
        { "MasterVolume", float.NaN, 1f, true },
        { "MasterVolume", 0.4f, 0.4f, false },
        { "MusicVolume", -2f, 0f, true },
        { "MusicVolume", "loud", 1f, true }, // another kind reads as absent, with an error
        { "DrawDistance", 0, 100f, true }, // the slider's range is the stored range
        { "DrawDistance", -300, 100f, true },
        { "DrawDistance", 50, 100f, true },
        { "DrawDistance", 3000, 1000f, true },
        { "DrawDistance", 999999, 1000f, true },
        { "DrawDistance", 100, 100f, false },
        { "DrawDistance", 650, 650f, false },
        { "DrawDistance", 1000, 1000f, false },
        { "CameraOffset", 2, 0f, false }, // only the int 1 reads as true
        { "CameraOffset", 0, 0f, false },
        { "CameraLookBack", 1, 1f, false },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void Saved_values_are_shown_and_damaged_ones_fall_back_with_an_error(string key, object stored, float shown, bool error)
    {
        using var log = new LogCapture();
        using var s = new OptionsScreen(h =>
        {
            // The runtime type picks the setter, so "loud" is really stored as text under a key
            // that is read as a float.
            switch (stored)
            {
                case float f: h.Store.SetFloat(key, f); break;
                case int i: h.Store.SetInt(key, i); break;
                case string t: h.Store.SetString(key, t); break;
            }
        });
        var m = s.Manager;
        // Brings each widget to a float so one assertion serves all rows; the last arm is
        // CameraLookBack.
        float value = key switch
        {
            "MasterVolume" => m.masterVolume!.Value,
            "MusicVolume" => m.musicVolume!.Value,
            "DrawDistance" => m.drawDistance!.Value,
            "CameraOffset" => m.cameraOffset!.IsOn ? 1 : 0,
            _ => m.cameraLookBack!.IsOn ? 1 : 0,
        };
        Assert.Equal(shown, value, 3);
        Assert.Equal(error, log.Errors.Any(e => e.Contains(key, StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_widget_stores_its_option_under_its_key_and_announces_it()
    {
        using var s = new OptionsScreen();
        var m = s.Manager;
        var store = s.Host.Store;

        m.masterVolume!.Value = 0.25f;
        // Each pair checks the stored value together with the running count, so a change that
        // announces twice or not at all fails here.
        Assert.Equal((0.25f, 1), (store.GetFloat("MasterVolume"), s.Raised));
        m.musicVolume!.Value = 0.6f;
        Assert.Equal((0.6f, 2), (store.GetFloat("MusicVolume"), s.Raised));
        // The fraction is cut off and not rounded: 450.7 is stored as 450, where rounding would
        // give 451.
        m.drawDistance!.Value = 450.7f;
        Assert.Equal((450, 3), (store.GetInt("DrawDistance"), s.Raised));
        m.cameraOffset!.IsOn = false;
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal((0, 4), (store.GetInt("CameraOffset", -1), s.Raised));
        // The toggle is on by default, so it is switched off first to make switching it on a real
        // change; the two changes take the count from 4 to 6.
        m.cameraLookBack!.IsOn = false;
        m.cameraLookBack.IsOn = true;
        Assert.Equal((1, 6), (store.GetInt("CameraLookBack", -1), s.Raised));
        // Announces without any widget having changed.
        m.OnUpdate();
        Assert.Equal(7, s.Raised);

        // The screen opened again shows what was stored.
        m.masterVolume.SetValueWithoutNotify(1);
        m.cameraOffset.SetIsOnWithoutNotify(true);
        s.Reopen();
        Assert.Equal(0.25f, m.masterVolume.Value);
        Assert.Equal(450, m.drawDistance.Value);
        Assert.False(m.cameraOffset.IsOn);
        Assert.Equal(7, s.Raised);
    }

    [Fact]
    public void Choosing_the_joystick_stores_3_and_leaves_only_its_toggle_on_and_an_on_toggle_is_only_switched_off()
    {
        using var s = new OptionsScreen();
        var m = s.Manager;
        int chosen = -1;
        // The listener sits on static state, so it is removed in the finally block even when an
        // assertion fails.
        Vehicles.Components.VehicleSettings.State.MobileControllerType.Changed.Add(Chosen);
        try
        {
            m.SetControllerType(m.joystick!);
            Assert.Equal(3, s.Host.Store.GetInt("ControllerType"));
            Assert.Equal((3, 3), (MobileControllerSettings.Type, chosen));
            Assert.Equal([false, false, true], OptionsScreen.States(s.Controllers));
            Assert.Equal(1, s.Raised);

            // Back to -1, so that a second change notice would show.
            chosen = -1;
            // The joystick's toggle is already on, so this call only switches it off: the count
            // stays at 1 and no type change is reported.
            m.SetControllerType(m.joystick!);
            Assert.Equal([false, false, false], OptionsScreen.States(s.Controllers));
            Assert.Equal((1, -1), (s.Raised, chosen));
        }
        finally { Vehicles.Components.VehicleSettings.State.MobileControllerType.Changed.Remove(Chosen); }

        void Chosen(Vehicles.Components.MobileControllerType type) => chosen = (int)type;
    }

    [Fact]
    public void The_steering_wheel_is_stored_without_touching_the_toggles_even_when_the_screen_reopens()
    {
        using var s = new OptionsScreen(h => h.Store.SetInt("ControllerType", 1));
        // The choice goes by the toggle's name, so a toggle made here is enough to pick the wheel.
        var wheel = Ui.CreateToggle(s.Manager.Transform, "SteeringWheel", "Wheel");
        s.Manager.SetControllerType(wheel);
        Assert.Equal(2, s.Host.Store.GetInt("ControllerType"));
        Assert.Equal(MobileControllerSettings.SteeringWheel, MobileControllerSettings.Type);
        Assert.Equal([false, true, false], OptionsScreen.States(s.Controllers));
        // Type 2 is now stored but matches none of the three toggles, so reopening leaves tilt on
        // from the type 1 saved at the start.
        s.Reopen();
        Assert.Equal([false, true, false], OptionsScreen.States(s.Controllers));
    }

    [Fact]
    public void A_toggle_of_another_name_changes_nothing_but_still_announces()
    {
        using var s = new OptionsScreen();
        var other = Ui.CreateToggle(s.Manager.Transform, "Gyro", "Gyro");
        // Neither method knows the name "Gyro", so type and quality stay as they were, yet each
        // call announces once, which makes two.
        s.Manager.SetControllerType(other);
        s.Manager.SetQuality(other);
        Assert.False(s.Host.Store.HasKey("ControllerType"));
        Assert.Equal(1, s.Host.Application.QualityLevel);
        Assert.Equal(2, s.Raised);
    }

    [Theory]
    [InlineData(0, 2, true, new[] { false, false, true })] // clicking an off toggle chooses it
    [InlineData(2, 2, true, new[] { false, false, true })] // clicking the chosen one keeps it chosen
    [InlineData(2, 0, true, new[] { true, false, false })]
    [InlineData(0, 1, false, new[] { false, true, false })] // chosen by the screen's own call, as a toggle's listener does
    public void Choosing_a_quality_works_like_a_radio_button(int start, int chosen, bool click, bool[] shown)
    {
        using var s = new OptionsScreen(h => h.Application.QualityLevel = start);
        Assert.True(OptionsScreen.States(s.Qualities)[start]);
        var toggle = s.Qualities[chosen];
        // A click goes through the toggle's own listener and the other branch calls the manager
        // directly. Either way one announcement is allowed, though several toggles may change
        // state.
        if (click) toggle.OnClicked(new PointerEvent());
        else s.Manager.SetQuality(toggle);
        Assert.Equal(chosen, s.Host.Application.QualityLevel);
        Assert.Equal(shown, OptionsScreen.States(s.Qualities));
        Assert.Equal(1, s.Raised);
    }

    [Theory]
    [InlineData(0, 1, new[] { false, true, false })]
    [InlineData(3, 3, new[] { false, false, true })]
    [InlineData(1, 0, new[] { true, false, false })]
    public void Clicking_a_controller_toggle_chooses_that_controller(int saved, int clicked, bool[] shown)
    {
        using var s = new OptionsScreen(h => h.Store.SetInt("ControllerType", saved));
        // Lists the stored types in the order of Controllers, so type 3 is found at position 2,
        // the joystick.
        int[] types = [0, 1, 3];
        var toggle = s.Controllers[Array.IndexOf(types, clicked)];
        toggle.OnClicked(new PointerEvent());
        Assert.Equal(clicked, s.Host.Store.GetInt("ControllerType"));
        Assert.Equal(clicked, MobileControllerSettings.Type);
        Assert.Equal(shown, OptionsScreen.States(s.Controllers));
    }

    [Fact]
    public void A_screen_in_a_scene_without_an_applier_applies_the_volumes_itself()
    {
        using var s = new OptionsScreen(h => GameBootstrap.AddSoundtrack(h));
        // One frame lets the soundtrack start before its instance is used.
        s.Host.RunFrames(1);
        s.Manager.musicVolume!.Value = 0.6f;
        s.Manager.masterVolume!.Value = 0.7f;
        // Music plays at half its setting, so 0.6 gives 0.3. The master volume of 0.7 goes to the
        // listener and does not scale the source.
        Assert.Equal(0.3f, KX_SoundtrackManager.Instance!.audioSource!.Volume, 4);
        Assert.Equal(0.7f, s.Host.Audio.Mixer.Listener.Volume, 4);
    }

    [Fact]
    public void Quit_asks_the_engine_to_quit_and_the_instance_is_found_on_a_closed_screen()
    {
        using var s = new OptionsScreen();
        // Hidden first, because the lookup has to find the manager on an inactive object too.
        s.Manager.SceneObject.SetShown(false);
        Assert.Same(s.Manager, KX_OptionsManager.Instance);
        s.Manager.QuitGame();
        Assert.True(s.Host.Application.QuitRequested);
    }
}

/// <summary>The options applied to a running level through the applier on the vehicle camera.</summary>
public class OptionsInLevelTests
{
    /// <summary>
    /// The callback runs before the soundtrack is added and the race starts, so the values it saves
    /// are there when they are first read.
    /// </summary>
    private static HeadlessHost Level(Action<HeadlessHost>? before = null)
    {
        MobileControllerSettings.Reset();
        return GameFixture.StartRace(h =>
        {
            before?.Invoke(h);
            GameBootstrap.AddSoundtrack(h);
        }, new ScriptedInterfaceInput());
    }

    // Saved (null: not saved): draw distance, master volume, music volume, camera offset, look back; then what the level applies.
    [Theory]
    [InlineData(650, 0.5f, 0.8f, 0, 0, 650f, 0.5f, 0.4f, false, false)]
    [InlineData(null, null, null, null, null, 300f, 1f, 0.5f, true, true)] // a fresh store applies the defaults
    [InlineData(null, 0.5f, null, 1, null, 300f, 0.5f, 0.5f, true, true)] // what is not saved takes its default
    public void The_level_starts_with_the_saved_options_applied(int? drawDistance, float? master, float? music, int? offset, int? lookBack,
        float farClip, float listener, float soundtrack, bool dynamicOffset, bool lookBackWhenReversing)
    {
        using var host = Level(h =>
        {
            // A null leaves the key out of the store, so the level has to fall back to its
            // default.
            if (drawDistance is { } d) h.Store.SetInt("DrawDistance", d);
            if (master is { } mv) h.Store.SetFloat("MasterVolume", mv);
            if (music is { } mu) h.Store.SetFloat("MusicVolume", mu);
            if (offset is { } o) h.Store.SetInt("CameraOffset", o);
            if (lookBack is { } l) h.Store.SetInt("CameraLookBack", l);
        });
        // The applier and the vehicle camera sit on the same object, so one is reached through the
        // other.
        var vehicleCamera = KX_QualitySettingsApplier.Instance!.GetComponent<VehicleCamera>()!;
        Assert.Equal(farClip, Camera.Main(host)!.FarClip);
        Assert.Equal(listener, host.Audio.Mixer.Listener.Volume, 4);
        Assert.Equal(soundtrack, KX_SoundtrackManager.Instance!.audioSource!.Volume, 4);
        Assert.Equal(dynamicOffset, vehicleCamera.DynamicOffset);
        Assert.Equal(lookBackWhenReversing, vehicleCamera.LookBackWhenReversing);
    }

    [Fact]
    public void Changes_on_the_pause_screen_reach_the_running_scene_at_once()
    {
        using var host = Level();
        var options = KX_OptionsManager.Instance!;
        var vehicleCamera = KX_QualitySettingsApplier.Instance!.GetComponent<VehicleCamera>()!;
        var music = KX_SoundtrackManager.Instance!.audioSource!;

        // Pause works as a switch: this call opens the pause menu, and the one at the end of the
        // test resumes the race.
        KX_GameplayManager.Instance!.Pause();
        host.Objects.FindByName("Options Button")!.GetComponent<Button>()!.Clicked.Invoke();
        Assert.True(options.SceneObject.ShownInHierarchy);

        // No frame runs between a change and its check, so the applier has to act within the
        // announcement itself.
        options.musicVolume!.Value = 0.6f;
        Assert.Equal(0.3f, music.Volume, 4);
        options.drawDistance!.Value = 450.7f;
        Assert.Equal(450, Camera.Main(host)!.FarClip);
        options.masterVolume!.Value = 0.2f;
        Assert.Equal(0.2f, host.Audio.Mixer.Listener.Volume, 4);
        options.cameraOffset!.IsOn = false;
        Assert.False(vehicleCamera.DynamicOffset);
        options.cameraLookBack!.IsOn = false;
        Assert.False(vehicleCamera.LookBackWhenReversing);
        options.SetQuality(options.low!);
        Assert.Equal(0, host.Application.QualityLevel);

        // Resuming the race closes the screen.
        KX_GameplayManager.Instance.Pause();
        Assert.False(options.SceneObject.ShownInHierarchy);
    }

    [Fact]
    public void A_disabled_applier_no_longer_follows_the_screen()
    {
        using var host = Level();
        // Inactive objects are searched too, so this also proves that the level holds exactly one
        // applier.
        var applier = Assert.Single(host.Objects.FindAll<KX_QualitySettingsApplier>(includeInactive: true));
        Assert.NotNull(applier.GetComponent<VehicleCamera>());
        applier.Enabled = false;
        var options = KX_OptionsManager.Instance!;
        options.SceneObject.SetShown(true);
        options.drawDistance!.Value = 800;
        // The screen still saves the value, while the camera keeps the default of 300 it got at
        // the start.
        Assert.Equal(800, host.Store.GetInt("DrawDistance"));
        Assert.Equal(300, Camera.Main(host)!.FarClip);
        applier.Enabled = true;
        // Announces again with no new change, so the 800 that reaches the camera is the one stored
        // while the applier was off.
        options.OnUpdate();
        Assert.Equal(800, Camera.Main(host)!.FarClip);
    }

    [Fact]
    public void Without_a_soundtrack_or_a_vehicle_camera_the_rest_is_still_applied()
    {
        using var host = GameFixture.NewHost();
        host.Store.SetInt("DrawDistance", 700);
        // The tag is what lets Camera.Main find this camera; the object carries no VehicleCamera.
        new Engine.Core.SceneObject(host, "Camera") { Tag = Camera.MainTag }.AddComponent<Camera>();
        var applier = new Engine.Core.SceneObject(host, "Applier").AddComponent<KX_QualitySettingsApplier>();
        host.RunFrames(1);
        Assert.Equal(700, Camera.Main(host)!.FarClip);
        // Nothing is asserted after this call: the test passes if it does not throw with the
        // soundtrack and the vehicle camera missing.
        applier.Check();
    }

    /// <summary>
    /// NaN and infinity are heard as the default of 1, while 3.5 and -2 go to the nearest end, 1
    /// and 0. Only 0.25 is in range and kept.
    /// </summary>
    public static TheoryData<int, float, float> DamagedVolumesAtStart => new()
    {
        // scene, stored master and music volume, listener volume (music plays at half of its volume)
        { 0, float.NaN, 1f }, { 1, float.NaN, 1f }, { 0, float.PositiveInfinity, 1f },
        { 1, 3.5f, 1f }, { 0, -2f, 0f }, { 1, 0.25f, 0.25f },
    };

    /// <summary>Every reader of the volumes goes through the options screen's checks: a damaged value is never silence.</summary>
    [Theory, MemberData(nameof(DamagedVolumesAtStart))]
    public void A_scene_starts_with_the_volumes_the_options_screen_would_show(int scene, float stored, float heard)
    {
        using var log = new LogCapture();
        var host = GameFixture.NewHost(ui: new ScriptedInterfaceInput());
        using var _ = host;
        // Both volumes get the same value, so one expected number covers the listener and, halved,
        // the music.
        host.Store.SetFloat("MasterVolume", stored);
        host.Store.SetFloat("MusicVolume", stored);
        GameBootstrap.AddSoundtrack(host);
        host.Scenes.LoadScene(scene);
        host.RunFrames(5);
        Assert.Equal(heard, host.Audio.Mixer.Listener.Volume, 4);
        Assert.Equal(heard, KX_OptionsManager.ReadMasterVolume(host.Store), 4);
        // The stored 0.25, for example, leaves the music source at 0.125.
        Assert.Equal(heard * 0.5f, KX_SoundtrackManager.Instance!.audioSource!.Volume, 4);
        // An error is expected exactly when the value lies outside 0 to 1. Comparisons with NaN
        // are false, so the pattern counts it as outside.
        Assert.Equal(stored is >= 0f and <= 1f, !log.Errors.Any(e => e.Contains("MasterVolume", StringComparison.Ordinal)));
    }
}
