using Sideways.Engine.Animation;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Text;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Race.Hud;

/// <summary>
/// Shows "DRIFT LOST" with the points lost in the banked banner's place when a hit or a reset wipes the player's drift,
/// so a player learns why the points vanished, and the coins it keeps. A banked drift takes the place back.
/// </summary>
public sealed class DriftLostBanner : Component
{
    public KX_UICanvasManager? hud;
    public SceneObject? banner;
    public Text? lostPoints;
    public Text? caption;

    /// <summary>The points of the last wiped drift, as shown.</summary>
    public float LastLost { get; private set; }

    protected override void OnCreated()
    {
        var scoring = Host.Services.Get<KX_PlayerManager.Signals>();
        scoring.DriftWiped.Bind(this, OnDriftWiped);
        scoring.DriftScoreAchieved.Bind(this, OnBanked);
        Host.Services.Get<KX_GameplayManager.Signals>().RacePaused.Bind(this, paused => { if (paused) banner?.SetShown(false); });
    }

    private void OnDriftWiped(KX_PlayerManager player, float lost)
    {
        if (hud?.player != player || banner is null) return;
        LastLost = lost;
        if (lostPoints is not null) lostPoints.Value = "-" + Fmt.F0(lost);
        // A hit takes the points, not the coins: they go to the wallet with the next drift or at the end of the run.
        // The same figure as the one beside the coin counter, so the two never disagree by a rounding.
        int kept = PendingCoins.Count(player);
        if (caption is not null) caption.Value = kept > 0 ? "DRIFT LOST  ·  " + Fmt.Int(kept) + (kept == 1 ? " COIN KEPT" : " COINS KEPT") : "DRIFT LOST";
        hud.totalPointsPanel?.SetShown(false);
        banner.SetShown(true);
        banner.GetComponent<Animator>()?.PlayCurrentAgain();
    }

    private void OnBanked(KX_PlayerManager player)
    {
        if (hud?.player == player) banner?.SetShown(false);
    }
}
