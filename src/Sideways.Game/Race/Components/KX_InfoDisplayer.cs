/*
 * Shows a message on one of three panels and takes it down by timer. ShowInfo picks the panel and
 * text field by InfoType, fills them through Show, then starts the CloseInfoDelayed routine, which
 * waits and hides the panels. The panel and text references may be null, and a null one is
 * skipped.
 */
using System.Collections;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Routines;

namespace Sideways.Game.Race.Components;

public enum InfoType { NotEnoughMoney = 0, Rewarded = 1, Info = 2 }

/// <summary>A message panel of three kinds that closes itself after a few seconds.</summary>
public class KX_InfoDisplayer : Component
{
    public const float CloseSeconds = 3f;


    /// <summary>
    /// Looked up again on every access, with nothing cached here; null without a current host, so
    /// callers must check.
    /// </summary>
    public static KX_InfoDisplayer? Instance => Engine.Hosting.Host.CurrentOrNull?.FindSingle<KX_InfoDisplayer>();

    public InfoType infoType = InfoType.NotEnoughMoney;
    public SceneObject? notEnoughMoney;
    public SceneObject? reward;
    public SceneObject? info;
    public Text? notEnoughMoneyDescText;
    public Text? rewardDescText;
    public Text? infoDescText;
    public Button? close;

    /// <summary>Shows the panel of <paramref name="type"/> with <paramref name="description"/>; the title is not shown.</summary>
    public void ShowInfo(string title, string description, InfoType type)
    {
        switch (type)
        {
            case InfoType.NotEnoughMoney: Show(notEnoughMoney, notEnoughMoneyDescText, description); break;
            case InfoType.Rewarded: Show(reward, rewardDescText, description); break;
            case InfoType.Info: Show(info, infoDescText, description); break;
            // An undefined type leaves before the timer starts, so no panel changes.
            default: return;
        }
        StartRoutine(CloseInfoDelayed());
    }

    private static void Show(SceneObject? panel, Text? text, string description)
    {
        panel?.SetShown(true);
        if (text is not null) text.Value = description;
    }

    /// <summary>Hides the not-enough-money panel only.</summary>
    public void CloseInfo() => notEnoughMoney?.SetShown(false);

    public IEnumerator CloseInfoDelayed()
    {
        yield return new Delay(CloseSeconds);
        // The routine isn't told which panel was shown, so it hides all three.
        notEnoughMoney?.SetShown(false);
        reward?.SetShown(false);
        info?.SetShown(false);
    }
}
