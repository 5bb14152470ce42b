/*
 * Runs the Replays screen inside a headless host and works it as a player would, then reads the
 * player, cameras, HUD, telemetry and run list behind it. Input takes two routes: pointer moves,
 * clicks and menu navigation go through the scripted interface input, while keyboard and gamepad
 * controls go through the host's scripted devices. Neither has an effect until frames are run, so
 * the helpers pair each input with a frame. The last tests reach the screen from a real race
 * instead of the catalog, with a temporary library in place so that the runs found are their own.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Text;
using Sideways.Game.Boot.Screens;
using Sideways.Game.Replays.Playback;
using Sideways.Game.Replays.Screens;
using Sideways.Testing;

namespace Sideways.Game.Tests.Replays;

/// <summary>The Replays screen as <c>--screen replays</c> opens it (three made-up runs), driven by pointer, keys and pad.</summary>
public sealed class ReplaysScreenTests : IDisposable
{
    private readonly ScriptedInterfaceInput _ui = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// The test framework builds a new instance for each test, so every test has its own host, and
    /// both devices exist before a screen is opened.
    /// </summary>
    public ReplaysScreenTests()
    {
        _host = GameFixture.NewHost(ui: _ui);
        _host.Input.Scripted.AddKeyboard();
        _host.Input.Scripted.AddGamepad();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Opens the screen through the catalog with the view as its choice, waits until the entry
    /// reports itself shown, then runs two more frames before handing it over.
    /// </summary>
    private ReplayScreen Open(string view = "chase")
    {
        var (entry, choice, _) = ScreenCatalog.Find("replays:" + view);
        ScreenCatalog.Open(_host, entry!, choice, null);
        _host.WaitUntil(() => entry!.IsShown(_host), 3, "the Replays screen");
        _host.RunFrames(2);
        return Screen!;
    }

    /// <summary>
    /// A screen that is found but no longer alive counts as none, so a wait on this property cannot
    /// end on one that has been destroyed.
    /// </summary>
    private ReplayScreen? Screen => _host.Objects.FindFirst<ReplayScreen>() is { IsAlive: true } s ? s : null;

    /// <summary>
    /// The pointer gets a frame at its new place before the click, and the click gets a frame to be
    /// handled.
    /// </summary>
    private void ClickAt(Vector2 window)
    {
        _ui.MoveTo(window.X, window.Y);
        _host.RunFrames(1);
        _ui.Click();
        _host.RunFrames(1);
    }

    private void Click(string name)
    {
        // Single throws unless exactly one shown and enabled button has the name, so a hidden
        // namesake is ignored and an ambiguous name fails the test.
        var button = _host.Objects.FindAll<Button>().Single(b => b.Name == name && b.IsShownAndEnabled);
        ClickAt(button.ElementRect.WindowRect.Center);
    }

    /// <summary>
    /// Press and release get a frame each, so the host sees the control go down and come up again
    /// before the next press.
    /// </summary>
    private void Key(string path)
    {
        _host.Input.Scripted.Press(path);
        _host.RunFrames(1);
        _host.Input.Scripted.Release(path);
        _host.RunFrames(1);
    }

    [Fact]
    public void The_transport_buttons_play_pause_step_change_speed_and_jump_between_drifts()
    {
        var s = Open();
        var player = s.Player;
        Assert.True(player.Playing);
        Click("Play");
        Assert.False(player.Playing);
        float at = player.Time, frame = player.Timeline.FrameInterval;
        Click("Step");
        float stepped = player.Time;
        // Playback may have paused between two frames, so the first step covers anything up to one
        // whole frame interval.
        Assert.InRange(stepped - at, 1e-4f, frame + 1e-4f);
        // A remainder near zero means that the time is now a multiple of the interval, which lets
        // the two steps back be checked as exactly two intervals.
        Assert.Equal(0f, MathF.IEEERemainder(stepped, frame), 3);
        Click("Step Back");
        Click("Step Back");
        Assert.Equal(stepped - 2 * frame, player.Time, 3);
        Click("Faster");
        Click("Faster");
        Assert.Equal(4f, player.Speed);
        Click("Slower");
        Assert.Equal(2f, player.Speed);

        Click("Next Drift");
        // Works out the expected drift independently: the first one whose lead-in begins after the
        // time at which the replay was paused.
        int next = player.Timeline.Drifts.Select((d, i) => (d, i)).First(x => x.d.Start - ReplayPlayer.DriftLeadIn > at).i;
        Assert.True(player.Playing);
        // The jump also resumes playback, so the frame run after the click may carry the time a
        // little past the target.
        Assert.InRange(player.Time - (player.Timeline.Drifts[next].Start - ReplayPlayer.DriftLeadIn), 0f, 0.2f);
    }

    [Fact]
    public void Keys_and_pad_buttons_work_the_transport_and_the_cameras()
    {
        var s = Open();
        var player = s.Player;
        Key("<Keyboard>/space");
        Assert.False(player.Playing);
        Key("<Gamepad>/buttonWest");
        Assert.True(player.Playing);
        Key("<Keyboard>/period");
        Assert.False(player.Playing);
        float at = player.Time;
        Key("<Gamepad>/leftShoulder");
        Key("<Keyboard>/comma");
        // The period key had already stepped onto a recorded frame and paused, so the shoulder
        // button and the comma key take off one whole interval each.
        Assert.Equal(at - 2 * player.Timeline.FrameInterval, player.Time, 3);
        Key("<Keyboard>/equals");
        Key("<Gamepad>/rightTriggerButton");
        // One press on each device takes the speed from 1 to 2 and then to 4.
        Assert.Equal(4f, player.Speed);

        var modes = new List<ReplayCameraMode>();
        for (int i = 0; i < 4; i++)
        {
            Key(i % 2 == 0 ? "<Keyboard>/c" : "<Gamepad>/buttonNorth");
            modes.Add(s.Camera.Mode);
        }
        // The screen opened on the chase camera, so four presses go once round the modes and end
        // where they began. Alternating key and pad shows that both advance the same cycle.
        Assert.Equal([ReplayCameraMode.Orbit, ReplayCameraMode.Hood, ReplayCameraMode.Trackside, ReplayCameraMode.Chase], modes);
    }

    [Fact]
    public void A_click_on_a_drift_band_jumps_to_that_drift_and_a_click_on_a_plot_seeks_there()
    {
        var s = Open("telemetry");
        var run = s.Player.Timeline;
        var lane = s.Telemetry.DriftLane.ElementRect.WindowRect;
        // Turns a run time into a window x by its share of the lane's width. It is used for the
        // speed plot as well, so it relies on lane and plots spanning the same width.
        float X(float time) => lane.X + (time - run.Start) / run.Duration * lane.Width;

        var lost = run.Drifts[3];
        ClickAt(new Vector2(X((lost.Start + lost.End) / 2), lane.Center.Y));
        Assert.InRange(s.Player.Time - (lost.Start - ReplayPlayer.DriftLeadIn), 0f, 0.1f);

        var speed = s.Telemetry.Plots[0].ElementRect.WindowRect;
        float between = (run.Drifts[0].End + run.Drifts[1].Start) / 2;
        // Without the pause, the frames run by the click would carry the time away from the point
        // that was picked.
        s.Player.Pause();
        ClickAt(new Vector2(X(between), speed.Center.Y));
        // One decimal is enough here, since a click can only be as fine as the plot's width allows
        // for the whole run.
        Assert.Equal(between, s.Player.Time, 1);
        Assert.Equal(Fmt.F0(run.At(s.Player.Time).SpeedKmh) + " km/h", s.Telemetry.Readout.First().Value);
    }

    [Fact]
    public void The_runs_HUD_reads_as_it_was_at_the_moment_shown()
    {
        var s = Open("telemetry");
        var run = s.Player.Timeline;
        var banked = run.Marks.First(m => m.Kind == ReplayMarkKind.Banked);
        var lost = run.Marks.First(m => m.Kind == ReplayMarkKind.Lost);

        // Seeking changes only the player, so a frame must run before the HUD shows the new
        // moment.
        void At(float time) { s.Player.Seek(time); _host.RunFrames(1); }

        At(banked.Time - 0.5f);
        Assert.True(s.Hud.DriftShown);
        Assert.False(s.Hud.BankedShown);
        At(banked.Time + 1f);
        Assert.True(s.Hud.BankedShown);
        Assert.Equal(Fmt.F0(run.At(banked.Time + 1f).RunPoints), s.Hud.RunPoints);
        // Just past BannerSeconds the banner must be gone, although the replay was moved there by
        // a seek and did not play through the time between.
        At(banked.Time + ReplayHud.BannerSeconds + 0.2f);
        Assert.False(s.Hud.BankedShown);
        At(lost.Time + 0.5f);
        Assert.True(s.Hud.LostShown);
        // The two banners exclude each other: half a second after the loss only the lost one may
        // show.
        Assert.False(s.Hud.BankedShown);

        // Between two frames of a drift the points climb fast: the panel under the picture reads what the HUD reads.
        var drift = run.Drifts[1];
        At((drift.Start + drift.End) / 2 + 0.02f);
        Assert.Equal(s.Hud.RunPoints, s.Telemetry.Readout.Single(r => r.Lane == "POINTS").Value);
    }

    [Fact]
    public void Dragging_the_picture_turns_the_orbit_camera()
    {
        var s = Open();
        float yaw = s.Camera.OrbitYaw;
        _ui.MoveTo(640, 200);
        _host.RunFrames(1);
        _ui.Press();
        _host.RunFrames(1);
        _ui.MoveTo(760, 200);
        _host.RunFrames(3);
        _ui.Release();
        _host.RunFrames(1);
        // The screen opened on the chase camera and no camera control was pressed, so the drag
        // itself must have switched to orbit.
        Assert.Equal(ReplayCameraMode.Orbit, s.Camera.Mode);
        Assert.NotEqual(yaw, s.Camera.OrbitYaw);
    }

    [Fact]
    public void The_list_opens_another_run_on_its_own_level_and_back_returns_to_the_menu()
    {
        var s = Open("list");
        Assert.True(s.RunList.Shown);
        Assert.Equal(3, s.Runs.Count);
        Click("Run fixture-night");
        // Opening another run replaces the screen object, so the wait asks for a different
        // instance as well as the new id.
        _host.WaitUntil(() => Screen is { } next && next != s && next.Player.Timeline.Info.Id == "fixture-night", 3, "the night run");
        // The night run needs its own level, so the active scene has to change along with the
        // timeline.
        Assert.Equal(2, _host.Scenes.ActiveScene.BuildIndex);

        _ui.PressButton(InterfaceBindings.Cancel);
        _host.RunFrames(1);
        _ui.ReleaseButton(InterfaceBindings.Cancel);
        _host.WaitUntil(() => _host.Scenes.ActiveScene.BuildIndex == 0, 3, "the menu");
    }

    [Fact]
    public void On_a_pad_the_ring_starts_on_play_and_moves_along_the_transport()
    {
        var s = Open();
        void Press(string button)
        {
            _ui.PressButton(button);
            _host.RunFrames(1);
            _ui.ReleaseButton(button);
            _host.RunFrames(1);
        }
        // The first direction press only brings up the ring, on Play. It takes a second one to
        // move to Step.
        Press(InterfaceBindings.Right);
        var ring = _host.Interface!.FocusRing;
        Assert.True(ring.Visible);
        Assert.Equal("Play", ring.Focused?.Name);
        Press(InterfaceBindings.Submit);
        Assert.False(s.Player.Playing);
        Press(InterfaceBindings.Right);
        Assert.Equal("Step", ring.Focused?.Name);
        float at = s.Player.Time;
        Press(InterfaceBindings.Submit);
        // Submitting on Play has paused the replay, so only the step can have moved the time.
        Assert.True(s.Player.Time > at);
    }

    [Fact]
    public void The_replay_key_in_a_race_opens_the_last_kept_run_after_banking_the_race()
    {
        var service = Game.Replays.Recording.ReplayService.Of(_host);
        service.Library = Game.Replays.Storage.ReplayLibrary.InTemporaryFolder();
        service.RequestOpenLast();   // nothing kept yet: nothing opens
        _host.Scenes.LoadScene(1);
        GameFixture.WaitForRace(_host);
        _host.RunSeconds(1.5f);
        var race = Game.Race.Components.KX_GameplayManager.Instance!;
        race.raceStarted = false;
        race.FinishRace();
        _host.RunFrames(2);
        // Taken before the next load, because a later search would look among the new race's
        // objects.
        var kept = _host.Objects.FindFirst<Game.Replays.Recording.RunRecorder>()!.KeptRun!;

        _host.Scenes.LoadScene(1);
        GameFixture.WaitForRace(_host);
        var player = Game.Race.Components.KX_GameplayManager.Instance!.currentPlayerCar!.GetComponent<Game.Race.Components.KX_PlayerManager>()!;
        // These coins are still with the race and not in the wallet. The wallet is read before the
        // request, so the difference shows whether leaving paid them in.
        player.totalDriftCoins = 40;
        int wallet = Game.Common.Components.KX_API.GetCurrency();
        service.RequestOpenLast();
        _host.WaitUntil(() => Screen is not null, 3, "the Replays screen");
        // A library run's timeline carries the entry's path as its id. It must be the run kept
        // from the first race, not that of the race being left.
        Assert.Equal(kept.Path, Screen!.Player.Timeline.Info.Id);
        Assert.Equal(wallet + 40, Game.Common.Components.KX_API.GetCurrency());
    }

    [Fact]
    public void Watch_replay_on_the_results_opens_the_run_that_just_ended()
    {
        Game.Replays.Recording.ReplayService.Of(_host).Library = Game.Replays.Storage.ReplayLibrary.InTemporaryFolder();
        _host.Scenes.LoadScene(1);
        GameFixture.WaitForRace(_host);
        _host.RunSeconds(2);
        var race = Game.Race.Components.KX_GameplayManager.Instance!;
        race.raceStarted = false;
        race.FinishRace();
        _host.RunSeconds(1);   // the results slide in
        var watch = _host.Objects.FindAll<Button>().Single(b => b.Name == "Watch Replay Button");
        Assert.True(watch.Interactable);
        var kept = _host.Objects.FindFirst<Game.Replays.Recording.RunRecorder>()!.KeptRun!;
        Click("Watch Replay Button");
        _host.WaitUntil(() => Screen is not null, 3, "the Replays screen");
        Assert.Equal(kept.Path, Screen!.Player.Timeline.Info.Id);
        // Two seconds were driven before the finish. The second spent waiting for the results must
        // not lengthen the run.
        Assert.InRange(Screen.Player.Timeline.Duration, 1.8f, 2.2f);
    }

    [Fact]
    public void After_an_online_race_watch_runs_leaves_the_room_and_lists_every_players_run_first()
    {
        // A run of this game, kept, stands in for another player's run of the race that came over the network.
        var library = Game.Replays.Storage.ReplayLibrary.InTemporaryFolder();
        Game.Replays.Recording.ReplayService.Of(_host).Library = library;
        _host.Scenes.LoadScene(1);
        GameFixture.WaitForRace(_host);
        _host.RunSeconds(1.5f);
        var race = Game.Race.Components.KX_GameplayManager.Instance!;
        race.raceStarted = false;
        race.FinishRace();
        _host.RunFrames(2);
        var theirs = library.Load(_host.Objects.FindFirst<Game.Replays.Recording.RunRecorder>()!.KeptRun!).Replay!;
        Game.Online.RaceReplays.Of(_host).Add(new Game.Online.RaceReplay(2, "Ayla", false, theirs));
        // The own run is added as well, so that the list can be seen to leave it out. Both entries
        // share one replay, and only the number and the own-run flag tell them apart.
        Game.Online.RaceReplays.Of(_host).Add(new Game.Online.RaceReplay(1, "Me", true, theirs));
        // The race was driven offline, and switching this afterwards makes the results treat it as
        // an online one. The second that follows lets the button take its new label.
        race.offlineMode = false;
        _host.RunSeconds(1);

        var label = _host.Objects.FindAll<Button>().Single(b => b.Name == "Watch Replay Button").SceneObject.GetComponentInChildren<Text>()!;
        Assert.Equal("WATCH RUNS", label.Value);
        Click("Watch Replay Button");
        _host.WaitUntil(() => Screen is not null, 5, "the Replays screen after the menu");
        Assert.True(Screen!.RunList.Shown);
        // Runs from the race get the id "race:" plus the player's number, and come ahead of the
        // library's.
        Assert.Equal("race:2", Screen.Runs[0].Id);
        Assert.Equal("Ayla", Screen.Runs[0].Player);
        Assert.DoesNotContain(Screen.Runs, r => r.Id == "race:1");   // the own run is the library's
        Assert.Equal("race:2", Screen.Player.Timeline.Info.Id);
        // Equal counts show that no frame was dropped between the received replay and the
        // timeline.
        Assert.Equal(theirs.Frames.Count, Screen.Player.Timeline.Samples.Count);
    }
}
