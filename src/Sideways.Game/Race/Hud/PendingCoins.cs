using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Text;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Race.Hud;

/// <summary>
/// "+26" beside the coin counter: the whole coins the run has earned that are not banked yet. A hit wipes a drift's
/// points but keeps its coins, which go to the wallet with the next drift or when the run ends; without this they came
/// as a surprise (the counter said 37, the wallet got 63).
/// </summary>
public sealed class PendingCoins : Component, IAfterFrameCallback
{
    public KX_UICanvasManager? hud;
    public Text? text;

    /// <summary>The figure shown for a player: the wallet's share of the run beyond the counter's whole coins, or "" for none.</summary>
    public static string For(KX_PlayerManager player) => Count(player) is > 0 and var n ? "+" + Fmt.Int(n) : "";

    /// <summary>
    /// The whole coins on their way. The counter rounds the banked coins; measured from what it shows, the two add up
    /// to the wallet's whole coins.
    /// </summary>
    public static int Count(KX_PlayerManager player) =>
        KX_GameplayManager.CoinsOf(player) - (int)MathF.Round(player.totalDriftCoins, MidpointRounding.AwayFromZero);

    public void OnAfterFrame()
    {
        if (hud?.player is { } player && text is not null) text.Value = For(player);
    }
}
