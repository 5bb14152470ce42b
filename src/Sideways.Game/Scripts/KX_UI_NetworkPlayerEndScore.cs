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
        if (playerScore is not null) playerScore.Value = Fmt.F0(player.totalDriftPoints + player.currentDriftPoints);
        if (KX_GameplayManager.Instance is { } manager)
        {
            int place = manager.allNetworkPlayersInOrder.LastIndexOf(player);
            if (place >= 0) Transform.SiblingIndex = place;
            if (playerPlace is not null) playerPlace.Value = Fmt.Int(place + 1);
        }
    }
}
