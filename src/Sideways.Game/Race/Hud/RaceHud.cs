/*
 * Creates the HUD canvas and its three screens (driving, paused, results), and fills one
 * KX_UICanvasManager with the objects and texts it is to drive. Building runs once, from top to
 * bottom, and the order matters: the manager component comes first because the buttons bind to its
 * methods, and the feedback panels and minimap come last because they use what was stored before.
 * Banners, pause and results start hidden. What happens later is left to the attached components,
 * such as PauseKeys, RankingSection and RaceAgainPrompt.
 */
using System.Numerics;
using Sideways.Engine.Animation;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Common.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Race.Hud;

/// <summary>Builds the driving screen: drift panel, coins, timer, banner, speedometer, pause and results panels.</summary>
public static class RaceHud
{
    /// <summary>
    /// Height of the results box without a ranking. It sets the box's first size and
    /// RankingSection's heightWithout, which must agree.
    /// </summary>
    private const float ResultsHeight = 350f;
    /// <summary>
    /// Gap between ranking lines, used by the layout group, the list's height and RankingSection's
    /// height per line; a different value in one of them would misjudge the room needed.
    /// </summary>
    private const float FinalSpacing = 4f;

    /// <summary>
    /// The manager may be null: it is needed only at the end, for the timer. The HUD is returned
    /// with its fields filled.
    /// </summary>
    public static KX_UICanvasManager Build(KX_GameplayManager? manager)
    {
        var canvas = Ui.CreateCanvas("HUD", InterfaceLayers.Screens);
        var root = canvas.Transform;
        // Starts empty and is filled in as the panels are made. It has to exist before any button,
        // since their handlers are its methods.
        var hud = canvas.SceneObject.AddComponent(new KX_UICanvasManager());

        // --- while driving ---
        var play = Ui.CreateRect(root, "Gameplay Panel");
        hud.gamePlayPanel = play.SceneObject;

        var drift = Ui.CreatePanel(play.Transform, "Current Points Panel", Palette.HudPanel, 12);
        drift.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -90), new Vector2(360, 120));
        hud.currentPointsPanel = drift.SceneObject;
        hud.currentPoints = Label(drift.Transform, "Current Points", "0", 54, bold: true, color: Palette.Gold);
        hud.currentPoints.ElementRect.Place(AnchorPreset.Top, new Vector2(-30, -8), new Vector2(260, 64));
        hud.currentMP = Label(drift.Transform, "Multiplier", "1 X", 34, bold: true);
        hud.currentMP.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-14, -14), new Vector2(90, 50));
        var combo = Ui.CreateSlider(drift.Transform, "Combo");
        combo.ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 16), new Vector2(320, 14));
        // The slider serves as a gauge: it takes no input and its handle, if it has one, is
        // hidden.
        combo.Interactable = false;
        combo.HandleRect?.SceneObject.SetShown(false);
        hud.comboSlider = combo;

        var coins = Ui.CreatePanel(play.Transform, "Coins Panel", Palette.HudPanel, 10);
        coins.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(20, -20), new Vector2(220, 60));
        Label(coins.Transform, "Coin Sign", "$", 34, bold: true, color: Palette.Gold).ElementRect.Place(AnchorPreset.Left, new Vector2(14, 0), new Vector2(30, 50));
        hud.currentCoins = Label(coins.Transform, "Current Coins", "0", 34, bold: true, align: TextAlignment.MiddleLeft);
        hud.currentCoins.ElementRect.Place(AnchorPreset.Left, new Vector2(52, 0), new Vector2(160, 50));

        var timer = Ui.CreatePanel(play.Transform, "Timer", Palette.HudPanel, 10);
        timer.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -14), new Vector2(200, 52));
        hud.countDown = Label(timer.Transform, "Count Down", "", 34, bold: true);
        // The whole panel, not just its text, is what the race manager receives as TimerLabel at
        // the end.
        var timerLabel = timer.SceneObject;

        var banner = Ui.CreatePanel(play.Transform, "Total Points Panel", new Color4(0.95f, 0.55f, 0.1f, 0.85f), 14);
        banner.ElementRect.Place(AnchorPreset.Center, new Vector2(0, 150), new Vector2(420, 90));
        Label(banner.Transform, "Caption", "DRIFT BANKED", 22, bold: true).ElementRect.Place(AnchorPreset.Top, new Vector2(0, -6), new Vector2(400, 30));
        var bannerPoints = Label(banner.Transform, "Total Points", "0", 44, bold: true);
        bannerPoints.ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 6), new Vector2(400, 54));
        var bannerGroup = banner.SceneObject.AddComponent<ElementGroup>();
        bannerGroup.BlocksRaycasts = false;
        var bannerAnimator = banner.SceneObject.AddComponent<Animator>();
        // Fades in by 0.15 s, holds to 1.7 s and is gone at 2.2 s, the clip's length. The group's
        // alpha carries caption and points together.
        bannerAnimator.AddState(new AnimationClip("Show", 2.2f) { Unscaled = true }
            .Track(a => bannerGroup.Alpha = a, (0f, 0f), (0.15f, 1f), (1.7f, 1f), (2.2f, 0f)));
        banner.SceneObject.SetShown(false);
        hud.totalPointsPanel = banner.SceneObject;

        DriveReadout.Build(play.Transform);

        // Bound to the same handler as Resume on the pause panel.
        var pauseButton = Ui.CreateButton(play.Transform, "Pause Button", "II", hud.Pause, 26);
        pauseButton.Rect().Place(AnchorPreset.TopRight, new Vector2(-20, -20), new Vector2(60, 60));

        var help = Label(play.Transform, "Keys", Sideways.Game.Controls.ControlHints.RaceLine(), 16,
            align: TextAlignment.MiddleLeft, color: new Color4(1, 1, 1, 0.75f));
        help.ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(20, 14), new Vector2(960, 24));

        var scores = Ui.CreateRect(play.Transform, "Network Scores");
        // Room for four lines, each with the 6 units of spacing that the layout group below also
        // uses. It starts at 96, clear of the coins panel, which ends at 20 + 60 = 80.
        scores.Place(AnchorPreset.TopLeft, new Vector2(20, -96), new Vector2(300, 4 * (ScoreLines.LiveHeight + 6)));
        scores.SceneObject.AddComponent(new VerticalLayoutGroup { Spacing = 6 });
        hud.networkPlayerScoreContent = scores.Transform;
        hud.networkPlayerScoreTemplate = ScoreLines.Live;

        // --- paused ---
        var pause = Ui.CreatePanel(root, "Pause Panel", new Color4(0.03f, 0.04f, 0.06f, 0.55f));
        var pauseBox = Ui.CreatePanel(pause.Transform, "Box", Palette.HudPanel, 16);
        pauseBox.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(380, 400));
        Label(pauseBox.Transform, "Title", "PAUSED", 46, bold: true, color: Palette.Gold).ElementRect.Place(AnchorPreset.Top, new Vector2(0, -20), new Vector2(360, 60));
        // The three buttons sit 70 apart (65, -5, -75) and are 56 high, which leaves 14 between
        // them.
        Button(pauseBox.Transform, "Resume", hud.Pause, new Vector2(0, 65)).FocusFirst = true;
        // Kept in a variable because RaceAgainPrompt is given it along with the results' own
        // Restart.
        var pauseRestart = Button(pauseBox.Transform, "Restart", hud.Restart, new Vector2(0, -5));
        Button(pauseBox.Transform, "Quit", hud.Quit, new Vector2(0, -75));
        var reason = Label(pause.Transform, "Pause Reason", "", 24, bold: true, color: Palette.Gold);
        // The box reaches 200 below the centre and this line covers 220 to 260, so it stands 20
        // under the box. PauseKeys shows it only when it has a reason to give.
        reason.ElementRect.Place(AnchorPreset.Center, new Vector2(0, -240), new Vector2(900, 40));
        reason.SceneObject.SetShown(false);
        pause.SceneObject.SetShown(false);
        // On the canvas rather than the pause panel, because it must read the pause key while that
        // panel is hidden.
        canvas.SceneObject.AddComponent(new PauseKeys { hud = hud, reason = reason });
        canvas.SceneObject.AddComponent<Sideways.Game.Race.CarRumble>();
        // The field called optionsPanel holds the pause panel; Minimap reads it to stop drawing
        // while the race is paused.
        hud.optionsPanel = pause.SceneObject;

        // --- results ---
        var over = Ui.CreatePanel(root, "Game Over Panel", new Color4(0.03f, 0.04f, 0.06f, 0.6f));
        var results = Ui.CreatePanel(over.Transform, "Results", Palette.HudPanel, 16);
        results.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(560, ResultsHeight));
        Label(results.Transform, "Title", "RACE OVER", 46, bold: true, color: Palette.Gold).ElementRect.Place(AnchorPreset.Top, new Vector2(0, -20), new Vector2(500, 60));
        // The rows slide in one after another; the points count up once their row has arrived. Coins and distance
        // carry their units, so they show as they are.
        var (pointsRow, totalPoints) = Row(results.Transform, "Points", -100, null);
        // Each row is given the slide of the row before it, so Points leads, Coins follows and
        // Drift distance comes last; its own slide is dropped because no row waits for it.
        var (coinsRow, totalCoins) = Row(results.Transform, "Coins", -150, pointsRow);
        var (_, distance) = Row(results.Transform, "Drift distance", -200, coinsRow);
        totalPoints.SceneObject.AddComponent(new KX_CountAnimation { text = totalPoints });
        // The banner's figure and the results' figure are handed over as one set of total-points
        // texts.
        hud.totalPointsText = [bannerPoints, totalPoints];
        hud.totalAwardText = [totalCoins];
        hud.totalDriftDistanceText = [distance];
        var finalsCaption = Label(results.Transform, "Final Ranking Caption", "FINAL RANKING", 22, bold: true, color: new Color4(1, 1, 1, 0.7f));
        finalsCaption.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -252), new Vector2(480, 30));
        finalsCaption.SceneObject.SetShown(false);
        var finals = Ui.CreateRect(results.Transform, "Final Scores");
        finals.Place(AnchorPreset.Top, new Vector2(0, -286), new Vector2(480, 4 * (ScoreLines.FinalHeight + FinalSpacing)));
        finals.SceneObject.AddComponent(new VerticalLayoutGroup { Spacing = FinalSpacing });
        hud.networkPlayerEndScoreContent = finals.Transform;
        hud.networkPlayerEndScoreTemplate = ScoreLines.Final;
        // In the 350-high box the buttons begin 350 - 30 - 56 = 264 from the top, and the caption
        // at 252 would run into them. The box therefore has to grow when a ranking is shown; the
        // buttons hang from its bottom edge and move down with it.
        results.SceneObject.AddComponent(new RankingSection
        {
            caption = finalsCaption.SceneObject,
            list = finals.Transform,
            box = results.ElementRect,
            heightWithout = ResultsHeight,
            heightPerLine = ScoreLines.FinalHeight + FinalSpacing,
            heightOfCaption = 60,
        });
        var resultsRestart = ResultButton(results.Transform, "Restart", hud.Restart, new Vector2(-130, 30));
        ResultButton(results.Transform, "Quit", hud.Quit, new Vector2(130, 30));
        // Online the host's RACE AGAIN takes Restart's place; the others read what they wait for there.
        var raceAgain = Ui.CreateButton(results.Transform, "Race Again Button", "RACE AGAIN", () => KX_GameplayManager.Instance?.RaceAgain(), 26);
        // The same slot and size as Restart. RaceAgainPrompt shows Restart offline, and this one
        // online to the host once the race has finished.
        raceAgain.Rect().Place(AnchorPreset.Bottom, new Vector2(-130, 30), new Vector2(240, 56));
        raceAgain.SceneObject.SetShown(false);
        var waiting = Label(results.Transform, "Waiting Text", "", 20, color: new Color4(1, 1, 1, 0.8f));
        waiting.ElementRect.Place(AnchorPreset.Bottom, new Vector2(-130, 30), new Vector2(250, 56));
        waiting.SceneObject.SetShown(false);
        results.SceneObject.AddComponent(new RaceAgainPrompt
        {
            restartButtons = [resultsRestart.SceneObject, pauseRestart.SceneObject],
            raceAgainButton = raceAgain,
            waitingText = waiting,
        });
        over.SceneObject.SetShown(false);
        // PauseKeys, NameTagFollower and Minimap take this panel being shown as the sign that the
        // race is over.
        hud.gameOverPanel = over.SceneObject;

        HudFeedbackPanels.Build(hud, play.Transform);
        // Copies hud.gamePlayPanel at this moment, so the field must already be set; with null
        // there the map would skip its check that the driving screen is shown.
        Minimap.Build(hud);
        if (manager is not null) manager.TimerLabel = timerLabel;
        return hud;
    }

    /// <summary>
    /// Pause panel button, placed from the centre of its parent. The label is both the visible text
    /// and the object's name, so "Resume" gives "Resume Button".
    /// </summary>
    private static Button Button(Transform parent, string label, Action onClick, Vector2 position)
    {
        var button = Ui.CreateButton(parent, label + " Button", label, onClick, 26);
        button.Rect().Place(AnchorPreset.Center, position, new Vector2(240, 56));
        return button;
    }

    /// <summary>
    /// Differs from Button only in hanging from the parent's bottom edge, which keeps it at the
    /// foot of the results box when the height changes.
    /// </summary>
    private static Button ResultButton(Transform parent, string label, Action onClick, Vector2 position)
    {
        var button = Ui.CreateButton(parent, label + " Button", label, onClick, 26);
        button.Rect().Place(AnchorPreset.Bottom, position, new Vector2(240, 56));
        return button;
    }

    /// <summary>
    /// One results line: caption on the left, value on the right, 240 + 220 of the 480 width, so 20
    /// stays free between them. It returns the slide, for the next row to wait on, and the value
    /// text, for the HUD to fill.
    /// </summary>
    private static (KX_ButtonSlideAnimation Slide, Text Value) Row(Transform parent, string caption, float y, KX_ButtonSlideAnimation? after)
    {
        var row = Ui.CreateRect(parent, caption + " Row");
        row.Place(AnchorPreset.Top, new Vector2(0, y), new Vector2(480, 44));
        Label(row.Transform, caption + " Caption", caption, 26, align: TextAlignment.MiddleLeft).ElementRect.Place(AnchorPreset.Left, Vector2.Zero, new Vector2(240, 44));
        var value = Label(row.Transform, caption + " Value", "0", 30, bold: true, align: TextAlignment.MiddleRight, color: Palette.Gold);
        value.ElementRect.Place(AnchorPreset.Right, Vector2.Zero, new Vector2(220, 44));
        // A null predecessor means the row waits for no other, as with the first one.
        var slide = row.SceneObject.AddComponent(new KX_ButtonSlideAnimation { slideFrom = SlideFrom.Left, playWhenThisEnds = after });
        return (slide, value);
    }
}
