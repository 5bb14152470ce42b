using Sideways.Engine.Core;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Race.Hud;

/// <summary>Points the level's name tag at the player's car once it is spawned (and again after a respawn).</summary>
public sealed class NameTagFollower : Component, IFrameCallback
{
    public KX_PlayerNameTag? Tag { get; set; }

    public void OnFrame()
    {
        if (Tag is null || Tag.player is { IsAlive: true }) return;
        if (KX_GameplayManager.Instance?.currentPlayerCar?.GetComponent<KX_PlayerManager>() is { } player) Tag.player = player;
    }
}
