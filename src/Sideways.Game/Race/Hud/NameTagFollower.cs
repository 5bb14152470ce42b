using Sideways.Engine.Core;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Race.Hud;

/// <summary>
/// Points the level's name tag at the player's car once it is spawned (and again after a respawn), and takes the tag
/// away while the pause or results panel is up: it floats over the car, right where those panels stand.
/// </summary>
public sealed class NameTagFollower : Component, IFrameCallback
{
    public KX_PlayerNameTag? Tag { get; set; }
    public SceneObject? Label { get; set; }

    public void OnFrame()
    {
        bool show = KX_GameplayManager.Instance is not { paused: true } && KX_UICanvasManager.Instance?.gameOverPanel is not { Shown: true };
        if (Label is not null && Label.Shown != show) Label.SetShown(show);
        if (Tag is null || Tag.player is { IsAlive: true }) return;
        if (KX_GameplayManager.Instance?.currentPlayerCar?.GetComponent<KX_PlayerManager>() is { } player) Tag.player = player;
    }
}
