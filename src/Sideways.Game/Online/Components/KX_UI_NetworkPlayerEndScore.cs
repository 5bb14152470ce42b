using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Text;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Online.Components;

/// <summary>A line of the final ranking: place, driver and total points of one car.</summary>
public sealed class KX_UI_NetworkPlayerEndScore : Component, IFrameCallback
{
    public KX_PlayerManager? player;
    public Text? playerPlace;
    public Text? playerName;
    public Text? playerScore;

    // The car goes when its owner leaves the room, which can be before this line's first frame: the line still needs
    // to know whose place it shows.
    private int? _actor;

    /// <summary>Makes this the line of <paramref name="car"/> and its owner.</summary>
    public void Bind(KX_PlayerManager car)
    {
        player = car;
        _actor = car.IsAlive ? KX_GameplayManager.OwnerActorOf(car) : null;
    }

    public void OnFrame()
    {
        var manager = KX_GameplayManager.Instance;
        bool carAlive = player is not null && player.IsAlive;
        if (carAlive && KX_GameplayManager.OwnerActorOf(player!) is { } actor) _actor = actor;
        // Once every player has posted its final points, the line shows the ranking every client agrees on, not the
        // streamed values (a crash after the finish can still wipe a drift in progress on a car), and keeps showing it
        // for a player who has left the room since.
        if (manager is { FinalRankingComplete: true } && _actor is { } owner && manager.FinalEntryOf(owner) is var (entry, rank))
        {
            if (playerName is not null) playerName.Value = carAlive ? KX_UI_NetworkPlayerScore.Owner(player!).Name : entry.Nickname;
            if (playerScore is not null) playerScore.Value = Fmt.F0(entry.Points);
            Transform.SiblingIndex = rank;
            if (playerPlace is not null) playerPlace.Value = Fmt.Int(rank + 1);
            return;
        }
        if (!carAlive)
        {
            // A known player whose final points have not all arrived yet keeps its line (an inactive line would never
            // run again to show them); a stranger's line, or one the finished ranking does not name, goes.
            if (_actor is null || manager is { FinalRankingComplete: true }) SceneObject.SetShown(false);
            return;
        }
        if (playerName is not null) playerName.Value = KX_UI_NetworkPlayerScore.Owner(player!).Name;
        if (playerScore is not null) playerScore.Value = Fmt.F0(player!.totalDriftPoints + player.currentDriftPoints);
        if (manager is not null)
        {
            int place = manager.allNetworkPlayersInOrder.LastIndexOf(player!);
            if (place >= 0) Transform.SiblingIndex = place;
            if (playerPlace is not null) playerPlace.Value = Fmt.Int(place + 1);
        }
    }
}
