using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Text;

namespace Sideways.Game.Scripts;

/// <summary>A line of the final ranking: place, driver and total points of one car.</summary>
public sealed class KX_UI_NetworkPlayerEndScore : Component, IFrameCallback
{
    public KX_PlayerManager? player;
    public Text? playerPlace;
    public Text? playerName;
    public Text? playerScore;

    public void OnFrame()
    {
        if (player is null || !player.IsAlive)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (playerName is not null) playerName.Value = KX_UI_NetworkPlayerScore.Owner(player).Name;
        var manager = KX_GameplayManager.Instance;
        // Once every player has posted its final points, the line shows the ranking every client agrees on, not the
        // streamed values (a crash after the finish can still wipe a drift in progress on a car).
        if (manager is { FinalRankingComplete: true } && manager.FinalEntryOf(player) is var (entry, rank))
        {
            if (playerScore is not null) playerScore.Value = Fmt.F0(entry.Points);
            Transform.SiblingIndex = rank;
            if (playerPlace is not null) playerPlace.Value = Fmt.Int(rank + 1);
            return;
        }
        if (playerScore is not null) playerScore.Value = Fmt.F0(player.totalDriftPoints + player.currentDriftPoints);
        if (manager is not null)
        {
            int place = manager.allNetworkPlayersInOrder.LastIndexOf(player);
            if (place >= 0) Transform.SiblingIndex = place;
            if (playerPlace is not null) playerPlace.Value = Fmt.Int(place + 1);
        }
    }
}
