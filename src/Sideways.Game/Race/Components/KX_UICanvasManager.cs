/*
 * Turns race signals and the player's drift state into HUD texts and panel visibility. OnCreated
 * binds the handlers: a spawn sets `player`, race start, pause and finish switch the panels, and a
 * banked drift raises the banner. OnAfterFrame then copies figures from `player` and does nothing
 * until one is set. OnFrame adds a live scoreboard line for each networked car that has none,
 * while the final board is filled when the race finishes. The button methods pass restart, quit
 * and pause on to KX_GameplayManager.
 */
using Sideways.Engine.Animation;
using Sideways.Engine.Assets;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Text;
using Sideways.Game.Common.Components;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Race.Components;

/// <summary>
/// The driving screen: the drift in progress (points, multiplier, combo bar), banked coins, the race timer, the banner
/// when a drift is banked, the pause and results panels, and the live and final scoreboards. It only reads game state.
/// </summary>
public sealed class KX_UICanvasManager : Component, IFrameCallback, IAfterFrameCallback
{

    public KX_PlayerManager? player;
    public SceneObject? gamePlayPanel;
    public SceneObject? gameOverPanel;
    public SceneObject? optionsPanel;
    public SceneObject? currentPointsPanel;
    public SceneObject? totalPointsPanel;
    public SceneObject? multiplayerPanel;
    public Text? currentPoints;
    public Text? currentCoins;
    public Text? currentMP;
    /// <summary>
    /// Written both when a drift is banked and when the race finishes, so the banner and the
    /// results can share these labels.
    /// </summary>
    public Text[] totalPointsText = [];
    /// <summary>The banner's figure: the drift just banked, so a player sees what that one drift was worth.</summary>
    public Text? bankedDriftText;
    public Text[] totalAwardText = [];
    public Text[] totalDriftDistanceText = [];
    public Slider? comboSlider;
    public Text? countDown;
    public bool deactiveGameplayPanelAtStart = true;
    public Template? networkPlayerScoreTemplate;
    public Transform? networkPlayerScoreContent;
    /// <summary>
    /// Holds one line per car. CheckNetworkPlayers searches it by `player` to decide whether a car
    /// still needs a line, so a line taken out while its car is still listed is created again on
    /// the next frame.
    /// </summary>
    public List<KX_UI_NetworkPlayerScore> allNetworkPlayerScores = [];
    public Template? networkPlayerEndScoreTemplate;
    public Transform? networkPlayerEndScoreContent;
    public List<KX_UI_NetworkPlayerEndScore> allNetworkPlayerEndScores = [];

    /// <summary>
    /// Looked up again on each access through the current host, and null when there is no host.
    /// </summary>
    public static KX_UICanvasManager? Instance => Engine.Hosting.Host.CurrentOrNull?.FindSingle<KX_UICanvasManager>();

    // Heard while the HUD is enabled.
    protected override void OnCreated()
    {
        var race = Host.Services.Get<KX_GameplayManager.Signals>();
        race.PlayerSpawned.Bind(this, GameplayManager_OnPlayerSpawned);
        race.RaceStarted.Bind(this, GameplayManager_OnRaceStarted);
        race.RaceFinished.Bind(this, GameplayManager_OnRaceFinished);
        race.RacePaused.Bind(this, GameplayManager_OnRacePaused);
        Host.Services.Get<KX_PlayerManager.Signals>().DriftScoreAchieved.Bind(this, PlayerManager_OnScoreAchieved);
    }

    protected override void OnStart()
    {
        // The panel stays hidden until GameplayManager_OnRaceStarted shows it.
        if (deactiveGameplayPanelAtStart) gamePlayPanel?.SetShown(false);
    }

    public void GameplayManager_OnPlayerSpawned(KX_PlayerManager Player) => player = Player;

    public void GameplayManager_OnRaceStarted()
    {
        gamePlayPanel?.SetShown(true);
        gameOverPanel?.SetShown(false);
    }

    public void GameplayManager_OnRacePaused(bool state)
    {
        optionsPanel?.SetShown(state);
        // The banner would show through the pause panel; a drift banked before the pause has had its moment.
        if (state) totalPointsPanel?.SetShown(false);
    }

    public void PlayerManager_OnScoreAchieved(KX_PlayerManager Player)
    {
        if (totalPointsPanel is not null)
        {
            totalPointsPanel.SetShown(true);
            // Replays the animation from the panel's Animator, so a second drift banked while the
            // banner is still up is announced again.
            totalPointsPanel.GetComponent<Animator>()?.PlayCurrentAgain();
        }
        if (bankedDriftText is not null) bankedDriftText.Value = "+" + Fmt.F0(Player.LastBankedPoints);
        // This is the run's sum, unlike the single drift above: 1200 total points with 300 in the
        // current drift are written as 1500.
        foreach (var t in totalPointsText) t.Value = Fmt.F0(Player.totalDriftPoints + Player.currentDriftPoints);
    }

    public void GameplayManager_OnRaceFinished(KX_PlayerManager Player)
    {
        gamePlayPanel?.SetShown(false);
        gameOverPanel?.SetShown(true);
        // Points of a drift still in progress are added, so the result does not leave out a slide
        // that was under way at the finish.
        foreach (var t in totalPointsText) t.Value = Fmt.F0(Player.totalDriftPoints + Player.currentDriftPoints);
        foreach (var t in totalAwardText) t.Value = Fmt.Int(KX_GameplayManager.CoinsOf(Player)) + " $";
        foreach (var t in totalDriftDistanceText) t.Value = Fmt.F0(Player.totalDriftDistance) + " M";
        if (gameOverPanel is not null)
        {
            // These methods are found by name, so renaming "Animate" or "GetNumber" on a component
            // under the panel breaks the call with no compile error. The panel is shown and its
            // texts are written first, so whatever the calls start finds the final figures in
            // place.
            gameOverPanel.CallByNameInTree("Animate");
            gameOverPanel.CallByNameInTree("GetNumber");
        }
        ListNetworkPlayersEndRace();
    }

    /// <summary>What the restart buttons do when set: ask before a restart drops coins the run has earned.</summary>
    public Action? askBeforeRestart;

    /// <summary>
    /// A set hook replaces the restart instead of preceding it, so the hook has to start the
    /// restart itself. It must do so through KX_GameplayManager, because calling this method again
    /// would only run the hook once more.
    /// </summary>
    public void Restart()
    {
        if (askBeforeRestart is not null) askBeforeRestart();
        else KX_GameplayManager.Instance?.Restart();
    }
    public void Quit() => KX_GameplayManager.Instance?.Quit();
    /// <summary>The pause button and the pause panel's resume button.</summary>
    public void Pause() => KX_GameplayManager.Instance?.Pause();

    public void OnFrame() => CheckNetworkPlayers();

    /// <summary>
    /// Polled each frame, so a car that enters allNetworkPlayers in the middle of a race gets its
    /// line without a signal. It does nothing until the manager, the template and the content
    /// parent all exist.
    /// </summary>
    public void CheckNetworkPlayers()
    {
        var manager = KX_GameplayManager.Instance;
        if (manager is null || networkPlayerScoreTemplate is null || networkPlayerScoreContent is null) return;
        foreach (var car in manager.allNetworkPlayers.Values)
        {
            // Without this check each frame would create another line for the same car.
            if (allNetworkPlayerScores.Any(l => l.player == car)) continue;
            var line = networkPlayerScoreTemplate.Instantiate(Host, default, System.Numerics.Quaternion.Identity, networkPlayerScoreContent).GetComponent<KX_UI_NetworkPlayerScore>();
            if (line is null) continue;
            line.player = car;
            allNetworkPlayerScores.Add(line);
        }
    }

    /// <summary>
    /// Works like CheckNetworkPlayers but for the final board, and runs on the finish signal
    /// instead of each frame. If the signal comes again, only cars without a line are added.
    /// </summary>
    public void ListNetworkPlayersEndRace()
    {
        var manager = KX_GameplayManager.Instance;
        if (manager is null || networkPlayerEndScoreTemplate is null || networkPlayerEndScoreContent is null) return;
        foreach (var car in manager.allNetworkPlayers.Values)
        {
            if (allNetworkPlayerEndScores.Any(l => l.player == car)) continue;
            var line = networkPlayerEndScoreTemplate.Instantiate(Host, default, System.Numerics.Quaternion.Identity, networkPlayerEndScoreContent).GetComponent<KX_UI_NetworkPlayerEndScore>();
            if (line is null) continue;
            // The duplicate check above compares `player`, so it depends on this call leaving the
            // car there.
            line.Bind(car);
            allNetworkPlayerEndScores.Add(line);
        }
    }

    public void OnAfterFrame()
    {
        if (player is null) return;
        // The settings must exist by the time a player is set, since their driftTime is read below
        // without a null check.
        var settings = KX_Settings.Instance!;
        if (currentPoints is not null) currentPoints.Value = Fmt.F0(player.currentDriftPoints);
        if (currentCoins is not null) currentCoins.Value = Fmt.F0(player.totalDriftCoins);
        if (currentMP is not null) currentMP.Value = Fmt.Int(player.currentMP) + " X";
        // The bar shows how much of driftTime has been reached: with a driftTime of 2, a drift
        // time of 1.5 fills it to 0.75, and anything past 2 stays at 1.
        comboSlider?.SetValueWithoutNotify(Math.Clamp(player.totalDriftTime / settings.driftTime, 0f, 1f));
        // The comparison is strict: at exactly driftTime the bar is full but the panel is still
        // hidden.
        bool showCurrent = player.totalDriftTime > settings.driftTime;
        if (currentPointsPanel is not null && currentPointsPanel.Shown != showCurrent) currentPointsPanel.SetShown(showCurrent);
        if (countDown is not null && KX_GameplayManager.Instance is { } manager) countDown.Value = FormatTime(manager.currentTimer);
    }

    /// <summary>Minutes, seconds and hundredths as "mm:ss:hh"; −1 (a free ride) shows nothing.</summary>
    public static string FormatTime(float t)
    {
        // Only exactly −1 counts as the free ride mark; other values are formatted.
        if (t == -1f) return "";
        // Each part is cut off, not rounded: 83.5 gives 1 minute, 23 seconds and 50 hundredths,
        // "01:23:50", and 59.999 gives "00:59:99" instead of jumping to the next minute.
        int minutes = (int)(t / 60f);
        int seconds = (int)(t % 60f);
        int hundredths = (int)(t * 100f % 100f);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", minutes, seconds, hundredths);
    }
}
