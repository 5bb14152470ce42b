/*
 * Build lays out three panels under the driving panel: a red banner for a lost drift, the run and
 * best-drift figures, and the hint for resetting the car. It sets no values later on; each panel
 * is driven by a component added to the HUD's own object, which is handed the panel or the texts
 * it works on. The controllers therefore do not sit on the objects that get hidden. RaceHud.Build
 * calls this near its end, when the play panel already exists.
 */
using System.Numerics;
using Sideways.Engine.Animation;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Race.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Race.Hud;

/// <summary>The driving screen's feedback beyond the race's own panels: the lost-drift banner, run totals and the reset hint.</summary>
public static class HudFeedbackPanels
{
    /// <summary>The reset hint naming the keys bound to Reset Car.</summary>
    public static string ResetHintText => Sideways.Game.Controls.ControlHints.ResetHint();

    public static void Build(KX_UICanvasManager hud, Transform playPanel)
    {
        // In the banked banner's place and size, in red.
        var lost = Ui.CreatePanel(playPanel, "Drift Lost Panel", new Color4(0.75f, 0.13f, 0.12f, 0.88f), 14);
        lost.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -RaceHud.BannerTop), RaceHud.BannerSize);
        var lostCaption = Label(lost.Transform, "Caption", "DRIFT LOST", 20, bold: true);
        lostCaption.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -4), new Vector2(400, 26));
        var lostPoints = Label(lost.Transform, "Lost Points", "0", 40, bold: true);
        lostPoints.ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 4), new Vector2(400, 48));
        var group = lost.SceneObject.AddComponent<ElementGroup>();
        group.BlocksRaycasts = false;
        // Fades in over 0.1 s, holds to 1.8 s and is gone at 2.2 s. The last key equals the clip's
        // length, so change the two together or the fade no longer ends with the clip.
        lost.SceneObject.AddComponent<Animator>().AddState(new AnimationClip("Show", 2.2f) { Unscaled = true }
            .Track(a => group.Alpha = a, (0f, 0f), (0.1f, 1f), (1.8f, 1f), (2.2f, 0f)));
        lost.SceneObject.SetShown(false);
        hud.SceneObject.AddComponent(new DriftLostBanner { hud = hud, banner = lost.SceneObject, lostPoints = lostPoints, caption = lostCaption });

        var totals = Ui.CreatePanel(playPanel, "Run Totals", Palette.HudPanel, 10);
        // Top right, under the pause button: the online scoreboard takes the left, under the coins.
        totals.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-20, -92), new Vector2(220, 70));
        // Two rows share the panel's 70 units: the run figure covers 4 to 34 from the top and the
        // best drift 4 to 34 from the bottom, which leaves 2 between them.
        Label(totals.Transform, "Run Caption", "RUN", 16, color: Palette.Muted, align: TextAlignment.MiddleLeft).ElementRect.Place(AnchorPreset.TopLeft, new Vector2(14, -6), new Vector2(90, 28));
        var run = Label(totals.Transform, "Run Points", "0", 24, bold: true, align: TextAlignment.MiddleRight);
        run.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-14, -4), new Vector2(120, 30));
        Label(totals.Transform, "Best Caption", "BEST DRIFT", 16, color: Palette.Muted, align: TextAlignment.MiddleLeft).ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(14, 6), new Vector2(100, 28));
        var best = Label(totals.Transform, "Best Drift", "0", 24, bold: true, color: Palette.Gold, align: TextAlignment.MiddleRight);
        best.ElementRect.Place(AnchorPreset.BottomRight, new Vector2(-14, 4), new Vector2(110, 30));
        hud.SceneObject.AddComponent(new RunTotals { hud = hud, runText = run, bestText = best });

        var hint = Ui.CreatePanel(playPanel, "Reset Hint", new Color4(0.95f, 0.55f, 0.1f, 0.9f), 12);
        hint.ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 70), new Vector2(720, 50));
        // The property is evaluated on each read, but the label takes its string once, at build
        // time; ResetHint is handed the panel and not the label.
        Label(hint.Transform, "Text", ResetHintText, 22, bold: true);
        hint.SceneObject.SetShown(false);
        hud.SceneObject.AddComponent(new ResetHint { hint = hint.SceneObject });
    }
}
