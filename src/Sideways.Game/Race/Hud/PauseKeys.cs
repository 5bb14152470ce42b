using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Engine.Text;
using Sideways.Engine.Interface;
using Sideways.Vehicles.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Race.Hud;

/// <summary>
/// What pauses a race and what resumes it: Escape or the pad's Start pause and resume; on the pause panel the pad's
/// east button (back) resumes too, but while driving it stays the car's. A controller unplugged mid-race pauses with
/// a word saying so, and an offline race pauses when the window loses focus. While paused the car takes no input.
/// </summary>
public sealed class PauseKeys : Component, IFrameCallback
{
    public const string DisconnectedText = "Controller disconnected: reconnect it or press a key";
    public const string BackgroundText = "Paused while the game was in the background";

    public KX_UICanvasManager? hud;
    /// <summary>The line on the pause panel that says why the race paused by itself.</summary>
    public Text? reason;
    public RestartPrompt? restartPrompt;

    private VehicleInputManager? _vehicleInput;
    private bool _waitingForKey;
    private readonly HashSet<string> _heldKeys = [];
    private static readonly string[] AnyKey = [.. Sideways.Input.KeyTables.RaylibKeyMap.Keys.Keys.Select(k => "<Keyboard>/" + k)];

    protected override void OnEnabled() => Host.Application.BackgroundChanged += OnBackground;
    protected override void OnDisabled()
    {
        Host.Application.BackgroundChanged -= OnBackground;
        if (Host.Interface?.FocusRing is { } ring) ring.Driving = false;
    }

    public void OnFrame()
    {
        var manager = KX_GameplayManager.Instance;
        bool racing = manager is { raceStarted: true } && hud?.gameOverPanel is not { Shown: true };
        if (manager is null || !racing)
        {
            Suspend(false);
            if (Host.Interface?.FocusRing is { } free) free.Driving = false;
            return;
        }
        // Driving, the pad's stick and buttons are the car's; paused, they move the ring over the pause panel.
        if (Host.Interface?.FocusRing is { } ring) ring.Driving = !manager.paused;
        var input = Host.Interface?.Input;
        if (manager.paused && Sideways.Game.Controls.Screens.ControlsScreen.AnyOpen(Host))
        {
            Suspend(true);
            return;
        }
        if (restartPrompt is { Open: true } prompt && input?.WasButtonPressed(InterfaceBindings.Cancel) == true)
        {
            // Back on the restart question keeps the coins and stays where the player was.
            prompt.Close();
            Suspend(manager.paused);
            return;
        }
        if (manager.paused && input?.WasButtonPressed(InterfaceBindings.Cancel) == true && OptionsOverlay() is { Shown: true } options)
        {
            // Back on the options over the pause panel goes back to the pause panel.
            options.SetShown(false);
            Suspend(true);
            return;
        }
        if (manager.paused && _waitingForKey && KeyWentDown())
        {
            // "…or press a key": the player carries on with the keyboard (or a pad plugged back in) at once.
            _waitingForKey = false;
            manager.Pause();
            ShowReason(null);
            Suspend(false);
            return;
        }
        if (!manager.paused && Host.Input.RemovedThisFrame.Count > 0)
        {
            PauseFor(manager, DisconnectedText);
            _waitingForKey = true;
            NoteHeldKeys();
            return;
        }
        else if (input is not null && (input.WasButtonPressed(InterfaceBindings.Pause) || manager.paused && input.WasButtonPressed(InterfaceBindings.Cancel)))
        {
            manager.Pause();
            _waitingForKey = false;
            if (!manager.paused) ShowReason(null);
            else LogRun("by the player");
        }
        Suspend(manager.paused);
    }

    private void NoteHeldKeys()
    {
        _heldKeys.Clear();
        foreach (var key in AnyKey) if (Host.Input.IsDown(key)) _heldKeys.Add(key);
    }

    /// <summary>A key, or the south button of any pad, went down since the last frame (held ones must be let go first).</summary>
    private bool KeyWentDown()
    {
        bool any = false;
        foreach (var key in AnyKey.Append("<Gamepad>/buttonSouth"))
        {
            if (!Host.Input.IsDown(key)) { _heldKeys.Remove(key); continue; }
            any |= _heldKeys.Add(key);
        }
        return any;
    }

    private SceneObject? OptionsOverlay() => hud?.Transform.Find("Options Overlay")?.SceneObject;

    private void OnBackground(bool background)
    {
        if (!background) return;
        // Online the room's clock runs on: there is nothing to pause.
        if (KX_GameplayManager.Instance is { raceStarted: true, paused: false, offlineMode: true } manager && hud?.gameOverPanel is not { Shown: true })
            PauseFor(manager, BackgroundText);
    }

    private void PauseFor(KX_GameplayManager manager, string why)
    {
        manager.Pause();
        LogRun(why);
        ShowReason(why);
        Suspend(true);
    }

    /// <summary>Where the run stands when it pauses: the log then tells what a player had done before stopping.</summary>
    private void LogRun(string why)
    {
        var manager = KX_GameplayManager.Instance;
        var car = manager?.currentPlayerCar;
        if (manager is null || car is null) return;
        var player = car.GetComponent<KX_PlayerManager>();
        float metres = manager.GetComponent<Race.RaceStats>()?.Distance ?? 0;
        float kmh = car.HasSimulation ? car.Simulation.Velocity.Length() * 3.6f : 0;
        Log.Info($"Race paused ({why}): {Fmt.F1(metres)} m driven, {Fmt.F0(kmh)} km/h, {Fmt.F0(player?.totalDriftPoints ?? 0)} drift points banked, {player?.BankedDrifts ?? 0} drifts");
    }

    private void ShowReason(string? why)
    {
        if (reason is null) return;
        reason.Value = why ?? "";
        reason.SceneObject.SetShown(why is not null);
    }

    private void Suspend(bool suspended)
    {
        if (_vehicleInput is not { IsAlive: true }) _vehicleInput = Host.Objects.FindFirst<VehicleInputManager>();
        if (_vehicleInput is not null) _vehicleInput.Suspended = suspended;
    }
}
