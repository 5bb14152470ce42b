using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Text;
using Sideways.Game.Race.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Race.Hud;

/// <summary>
/// Restart drops the run's coins (only quitting banks them), so a run that has earned some asks first. The question
/// sits over the pause and results panels; Back or "KEEP THEM" closes it.
/// </summary>
public sealed class RestartPrompt : Component
{
    public KX_UICanvasManager? hud;
    public SceneObject? panel;
    public Text? question;

    public bool Open => panel is { Shown: true };

    // Resuming answers the question: the run goes on with its coins.
    protected override void OnCreated() =>
        Host.Services.Get<KX_GameplayManager.Signals>().RacePaused.Bind(this, paused => { if (!paused) Close(); });

    /// <summary>What the question says for <paramref name="coins"/> coins.</summary>
    public static string QuestionFor(int coins) => "Restart and lose " + Fmt.Int(coins) + (coins == 1 ? " coin?" : " coins?");

    /// <summary>The coins a restart would throw away now: the run's, unless they already went into the wallet.</summary>
    public static int CoinsAtStake(KX_GameplayManager? manager, KX_PlayerManager? player) =>
        manager is { offlineMode: true, CoinsBanked: false } && player is not null ? KX_GameplayManager.CoinsOf(player) : 0;

    /// <summary>Restarts at once when nothing would be lost; otherwise asks.</summary>
    public void Request()
    {
        var manager = KX_GameplayManager.Instance;
        int coins = CoinsAtStake(manager, hud?.player);
        if (coins <= 0 || panel is null)
        {
            manager?.Restart();
            return;
        }
        if (question is not null) question.Value = QuestionFor(coins);
        panel.SetShown(true);
    }

    public void Confirm()
    {
        Close();
        KX_GameplayManager.Instance?.Restart();
    }

    public void Close() => panel?.SetShown(false);

    public static RestartPrompt Build(KX_UICanvasManager hud, Transform root)
    {
        var shade = Ui.CreatePanel(root, "Restart Prompt", new Color4(0.02f, 0.02f, 0.03f, 0.6f));
        var box = Ui.CreatePanel(shade.Transform, "Box", Palette.OptionsBox with { A = 0.97f }, 16);
        box.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(520, 220));
        var question = Label(box.Transform, "Question", QuestionFor(0), 30, bold: true, color: Palette.Gold);
        question.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -24), new Vector2(480, 44));
        Label(box.Transform, "Why", "Only QUIT puts a run's coins in the wallet.", 18, color: Palette.Muted)
            .ElementRect.Place(AnchorPreset.Top, new Vector2(0, -72), new Vector2(480, 28));
        var prompt = shade.SceneObject.AddComponent(new RestartPrompt { hud = hud, panel = shade.SceneObject, question = question });
        var restart = Ui.CreateButton(box.Transform, "Confirm Restart Button", "RESTART", prompt.Confirm, 24, Palette.Danger);
        restart.Rect().Place(AnchorPreset.Bottom, new Vector2(-120, 28), new Vector2(210, 56));
        var keep = Ui.CreateButton(box.Transform, "Keep Coins Button", "KEEP THEM", prompt.Close, 24);
        keep.Rect().Place(AnchorPreset.Bottom, new Vector2(120, 28), new Vector2(210, 56));
        keep.FocusFirst = true;
        shade.SceneObject.SetShown(false);
        return prompt;
    }
}
