/*
 * Feeds two HUD texts: each frame it prints the followed player's running points and the best
 * drift, and when that player banks a drift larger than the best, it raises the best and saves it
 * at once.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Text;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Race.Hud;

/// <summary>
/// This run's banked points and the best single drift ever, which is kept in the saved store under the game's own key.
/// </summary>
public sealed class RunTotals : Component, IAfterFrameCallback
{
    public const string BestDriftKey = "SidewaysBestDrift";

    public KX_UICanvasManager? hud;
    public Text? runText;
    public Text? bestText;

    public float BestDrift { get; private set; }

    protected override void OnEnabled()
    {
        BestDrift = MathF.Max(0, Host.Store.GetFloat(BestDriftKey, 0f));
        // MathF.Max lets NaN through, and a stored infinity could never be beaten, so either one
        // restarts the record at 0.
        if (!float.IsFinite(BestDrift)) BestDrift = 0;
    }

    protected override void OnCreated() => Host.Services.Get<KX_PlayerManager.Signals>().DriftScoreAchieved.Bind(this, OnBanked);

    private void OnBanked(KX_PlayerManager player)
    {
        // Only the player this HUD follows can set the record; without a HUD the drift is ignored.
        if (hud?.player != player) return;
        float drift = player.LastBankedPoints;
        if (drift <= BestDrift) return;
        BestDrift = drift;
        Host.Store.SetFloat(BestDriftKey, drift);
    }

    public void OnAfterFrame()
    {
        var player = hud?.player;
        if (runText is not null) runText.Value = Fmt.F0(player?.totalDriftPoints ?? 0);
        if (bestText is not null) bestText.Value = Fmt.F0(BestDrift);
    }
}
