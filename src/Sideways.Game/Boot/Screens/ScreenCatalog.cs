/*
 * Maps the text after a screen flag to code that brings the game into one state and a test that
 * the state has been reached. A caller passes the text to Find, hands the entry and choice it
 * returns to Open, then polls the entry's IsShown. Open swaps the host's store before anything
 * loads, and the entry's own action loads a scene. Steps that need a running menu or race are
 * queued through ScreenFixtures.Once, so they happen in a later frame and IsShown can be false for
 * a while after Open returns.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Storage;
using Sideways.Game.Controls.Screens;
using Sideways.Game.Garage.Components;
using Sideways.Game.Garage.Screens.Customize;
using Sideways.Game.Online.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Boot.Screens;

/// <summary>
/// The screens <c>--screen NAME[:CHOICE]</c> opens, one line each: the scene it needs, what it does once that scene has
/// started, and how a test tells it is showing. Every screen plays on a store in memory, so the saved game is never
/// touched, and opens whether in a window or headless.
/// </summary>
public static class ScreenCatalog
{
    /// <summary>
    /// Names are matched exactly and must hold no colon, because Find cuts the text at the first
    /// one. The order of the choices matters: the first is the default. The last lambda of an entry
    /// may be polled before its scene exists, hence the null-tolerant patterns. A one-parameter
    /// opening lambda binds to the shorter ScreenEntry constructor, a two-parameter one receives
    /// the choice and level.
    /// </summary>
    public static readonly IReadOnlyList<ScreenEntry> All =
    [
        new("menu", "the showroom", [], h => Menu(h), h => KX_MainMenuManager.Instance is { MenuStarted: true }),
        new("hud", "the race HUD on a level (--level, 1 unless given)", [], (h, c) => Level(h, c), h => Race(h) is not null && KX_UICanvasManager.Instance?.gamePlayPanel is { ShownInHierarchy: true }),
        new("pause", "the paused race", [], (h, c) => Level(h, c, m => m.Pause()), h => Race(h) is { paused: true } && KX_UICanvasManager.Instance?.optionsPanel is { ShownInHierarchy: true }),
        new("options", "the options screen over the race", [], (h, c) => Level(h, c, _ => OptionsOverlay()?.SetShown(true)), h => OptionsOverlay() is { ShownInHierarchy: true }),
        new("controls", "the Controls screen of the options over the race", [], (h, c) => Level(h, c, _ => OpenControls(h, calibrate: false)), h => h.Objects.FindFirst<ControlsScreen>() is { IsShownAndEnabled: true }),
        new("calibration", "the wheel and joystick calibration wizard over the Controls screen", [], (h, c) => Level(h, c, _ => OpenControls(h, calibrate: true)), h => h.Objects.FindFirst<CalibrationScreen>() is { IsShownAndEnabled: true }),
        new("restart", "the paused race asking before a restart drops the run's coins", [], (h, c) => Level(h, c, ScreenFixtures.AskToRestart), h => h.Objects.FindFirst<Sideways.Game.Race.Hud.RestartPrompt>(includeInactive: true) is { Open: true }),
        new("results", "the end of a free ride with a fixture score", [], (h, c) => Level(h, c, ScreenFixtures.FinishWithScore), h => KX_UICanvasManager.Instance?.gameOverPanel is { ShownInHierarchy: true }),
        new("onscreen-controls", "the on-screen controls in one layout", ["touch", "tilt", "wheel", "joystick"], (h, c) => Level(h, c, _ => ShowControls(h, c.Choice)), h => h.Objects.FindFirst<OnScreenControlsView>() is { Shown: true }),
        new("customize", "customization on one of its eight tabs", ["1", "2", "3", "4", "5", "6", "7", "8"], (h, c) => Menu(h, m => OpenCustomize(m, c.Choice)), h => KX_ModHandler.Instance is { SceneObject.ShownInHierarchy: true }),
        new("lobby", "the online lobby", [], h => Menu(h, m => m.OpenMenu(m.onlineMenu)), h => KX_MainMenuManager.Instance?.onlineMenu is { ShownInHierarchy: true }),
        new("room", "a room of the lobby with a second player in it, on this machine's own server", [], h => { Menu(h); ScreenFixtures.RoomWithRival(h); }, h => KX_NetLobbyManager.Instance is { playerListPanel.ShownInHierarchy: true, playerListEntries.Count: >= 2 }) { OnNetwork = true },
        new("publisher", "a panel of the publisher layer over the showroom", ScreenFixtures.PublisherPanels, (h, c) => ScreenFixtures.PublisherPanel(h, c.Choice!), h => ScreenFixtures.PublisherPanelShown(h)),
        new("online", "an online race against a scripted rival on this machine's own server (final: a short race, to its final ranking)", ["live", "final"], (h, c) => ShowcaseRace.Start(h, c.Level, c.Choice == "final"), h => Race(h) is { offlineMode: false }) { OnNetwork = true },
        new("brakes", "a car on a level with its wheels turned, a camera beside the front wheel's brake (--level, 1 unless given)", [], PartViews.Brakes, h => h.Objects.FindFirst<PartViews.PartCloseUp>() is not null),
        new("dashboard", "a car on a level seen from its bonnet camera, the dashboard's dials and gear in view (--level, 1 unless given)", [], PartViews.Dashboard, h => h.Objects.FindFirst<PartViews.PartCloseUp>() is not null),
        new("dented", "the damage demo's car after it hit the wall", [], PartViews.Dented, h => h.Objects.FindFirst<Vehicles.Components.VehicleDamage>() is { Hits: > 0 }),
        new("replays", "the Replays screen on made-up runs (list: the kept runs; trackside: a trackside camera; telemetry: paused in a drift)", Replays.Screens.ReplayScreenFixtures.Views, (h, c) => Replays.Screens.ReplayScreenFixtures.Open(h, c.Choice), h => h.Objects.FindFirst<Replays.Screens.ReplayScreen>() is { IsShownAndEnabled: true }),
        new("ghost", "a race on the day city against a made-up best run as its ghost, with the points against it", [], (h, c) => { Replays.Screens.ReplayScreenFixtures.ServeGhost(h); Level(h, c with { Level = 1 }, Replays.Screens.ReplayScreenFixtures.LeadTheGhost); }, h => h.Objects.FindFirst<Replays.Screens.GhostLine>() is { LineShown: true }),
        new("exhaust", "a car on a level from behind, its exhausts popping flames (--level, 1 unless given)", [], PartViews.Exhaust, h => h.Objects.FindFirst<PartViews.PartCloseUp>() is not null),
    ];

    /// <summary>The screen named by a <c>--screen</c> value, and its choice (the first when none is given); an error in words when there is none such.</summary>
    public static (ScreenEntry? Entry, string? Choice, string? Error) Find(string text)
    {
        // Only the first colon splits: "customize:3" gives the name "customize" and the choice
        // "3", while "menu" gives no choice at all.
        int colon = text.IndexOf(':');
        string name = colon < 0 ? text : text[..colon];
        string? choice = colon < 0 ? null : text[(colon + 1)..];
        var entry = All.FirstOrDefault(e => e.Name == name);
        // The error is a phrase naming what would have been accepted, not a full sentence; the
        // other two errors below have the same form.
        if (entry is null) return (null, null, $"a screen: {string.Join(", ", All.Select(e => e.Name))}");
        if (entry.Choices.Count == 0)
            return choice is null ? (entry, null, null) : (null, null, $"\"{name}\" with no choice after it");
        // A bare name takes the default, so "onscreen-controls" opens as "touch".
        if (choice is null) return (entry, entry.Choices[0], null);
        // The comparison is exact and case-sensitive. "customize:9" ends here with an error, which
        // is what lets OpenCustomize parse its tab as a number without a check.
        return entry.Choices.Contains(choice) ? (entry, choice, null) : (null, null, $"\"{name}\" or \"{name}:CHOICE\" with CHOICE one of {string.Join(", ", entry.Choices)}");
    }

    /// <summary>Opens <paramref name="entry"/> on <paramref name="host"/>, on a store in memory, at <paramref name="level"/> where it needs one.</summary>
    public static void Open(Host host, ScreenEntry entry, string? choice, int? level)
    {
        // The swap comes before the entry's action because that action may write to the store, as
        // the publisher panels do with their consent keys; done later, those writes would land in
        // the player's save.
        host.Store.Dispose();
        host.Store = new MemoryKeyValueStore();
        // A missing level, or one outside 1 to BuildList.LastLevel, becomes 1. Scene 0 is the one
        // Menu loads, so a level of 0 must not get through.
        entry.Open(host, new ScreenContext(choice, level is { } l && l >= 1 && l <= BuildList.LastLevel ? l : 1));
    }

    private static void Menu(Host host, Action<KX_MainMenuManager>? then = null)
    {
        host.Scenes.LoadScene(0);
        // Once tests the condition and runs the step in the same call, so the instance just seen
        // is still there when the step uses it.
        if (then is not null) ScreenFixtures.Once(host, () => KX_MainMenuManager.Instance is { MenuStarted: true }, () => then(KX_MainMenuManager.Instance!));
    }

    private static void Level(Host host, ScreenContext context, Action<KX_GameplayManager>? then = null)
    {
        host.Scenes.LoadScene(context.Level);
        // Waits for a started, unpaused race; the step itself may then pause it, which is harmless
        // to the wait because it fires only once.
        if (then is not null) ScreenFixtures.Once(host, () => Race(host) is { paused: false }, () => then(KX_GameplayManager.Instance!));
    }

    /// <summary>
    /// The instance is static, so it is checked against this host and for being alive before use.
    /// The result is null until the race starts and again once raceStarted is cleared, as
    /// FinishWithScore does; the "results" entry therefore tests the game-over panel instead.
    /// </summary>
    private static KX_GameplayManager? Race(Host host) => KX_GameplayManager.Instance is { raceStarted: true } m && m.IsAlive && m.Host == host ? m : null;

    /// <summary>
    /// Looked up by object name, so renaming that object makes this null and the callers quietly do
    /// nothing.
    /// </summary>
    private static SceneObject? OptionsOverlay() => KX_UICanvasManager.Instance?.Transform.Find("Options Overlay")?.SceneObject;

    private static void OpenControls(Host host, bool calibrate)
    {
        OptionsOverlay()?.SetShown(true);
        // The screen may still be hidden, and a search without includeInactive would miss it.
        host.Objects.FindFirst<ControlsScreen>(includeInactive: true)?.SceneObject.SetShown(true);
        if (calibrate) host.Objects.FindFirst<CalibrationScreen>(includeInactive: true)?.Open();
    }

    /// <summary>
    /// The position in this array is the layout number passed on: "tilt" gives 1, and a null or
    /// unknown layout gives -1. Keep it in step with the choices of the "onscreen-controls" entry.
    /// </summary>
    private static void ShowControls(Host host, string? layout) =>
        host.Objects.FindFirst<OnScreenControlsView>(includeInactive: true)?.ShowLayout(Array.IndexOf(["touch", "tilt", "wheel", "joystick"], layout));

    private static void OpenCustomize(KX_MainMenuManager menu, string? tab)
    {
        // Checked first, so without a handler the menu is left as it was.
        if (menu.Host.Objects.FindFirst<KX_ModHandler>(includeInactive: true) is not { } handler) return;
        menu.OpenMenu(null);
        // Choices count from 1 and tabs from 0: "3" opens index 2, and null counts as "1", index
        // 0.
        CustomizeScreen.Open(handler, int.Parse(tab ?? "1", System.Globalization.CultureInfo.InvariantCulture) - 1);
    }
}

/// <summary>One screen of <see cref="ScreenCatalog"/>: its name, what it shows (for --help and the README), the choices after a colon (the first is the default).</summary>
public sealed record ScreenEntry(string Name, string Shows, IReadOnlyList<string> Choices, Action<Host, ScreenContext> Open, Func<Host, bool> IsShown)
{
    /// <summary>
    /// For screens that need neither choice nor level: the context is dropped, so a level given
    /// with such a screen has no effect.
    /// </summary>
    public ScreenEntry(string name, string shows, IReadOnlyList<string> choices, Action<Host> open, Func<Host, bool> isShown)
        : this(name, shows, choices, (h, _) => open(h), isShown)
    {
    }

    /// <summary>It plays on a server, so a headless run keeps to the wall clock as an online player does.</summary>
    public bool OnNetwork { get; init; }
}

/// <param name="Choice">What came after the colon, or the screen's first choice.</param>
/// <param name="Level">The level a screen that needs one opens on.</param>
public sealed record ScreenContext(string? Choice, int Level);
