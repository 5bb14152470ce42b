using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Race.Hud;

/// <summary>
/// The results' and pause panel's way on in an online race: the host gets RACE AGAIN once every player has finished,
/// the others read who they wait for, and Restart (a local reload that would leave the player racing alone) is not
/// offered. Offline only Restart shows.
/// </summary>
public sealed class RaceAgainPrompt : Component, IFrameCallback
{
    public const string WaitingForHost = "Waiting for the host";
    public const string WaitingForPlayers = "Waiting for every player to finish";

    public SceneObject[] restartButtons = [];
    public Button? raceAgainButton;
    public Text? waitingText;

    public void OnFrame()
    {
        var race = KX_GameplayManager.Instance;
        bool online = race is { offlineMode: false };
        foreach (var restart in restartButtons) Show(restart, !online);
        bool host = online && Online.NetworkSession.Of(Host) is { Client.IsMasterClient: true };
        bool finished = race is { RaceFinished: true };
        Show(raceAgainButton?.SceneObject, host && finished);
        if (raceAgainButton is not null) raceAgainButton.Interactable = race is { CanRaceAgain: true };
        if (waitingText is null) return;
        string text = !online || !finished ? "" : !race!.FinalRankingComplete ? WaitingForPlayers : host ? "" : WaitingForHost;
        if (waitingText.Value != text) waitingText.Value = text;
        Show(waitingText.SceneObject, text.Length > 0);
    }

    private static void Show(SceneObject? obj, bool shown)
    {
        if (obj is not null && obj.Shown != shown) obj.SetShown(shown);
    }
}
