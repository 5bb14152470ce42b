using System.Numerics;
using Sideways.Game.Common.Components;
using Sideways.Game.Options.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Hud;

namespace Sideways.Game.Tests.Hud;

/// <summary>
/// A hit wipes a drift's points but keeps its coins pending: they reach the wallet with the next drift or at the end of
/// the run. The HUD must say so, or the wallet gets coins the counter never showed.
/// </summary>
public class WipedDriftCoinsTests
{
    [Fact]
    public void A_drift_wiped_on_the_ports_police_car_says_lost_shows_its_kept_coins_and_the_wallet_gets_what_the_hud_said()
    {
        // The port in the Drift style, a slide along the quay into the parked police car.
        using var host = GameFixture.NewHost();
        host.Store.SetInt(KX_OptionsManager.DrivingStyleKey, 1);
        host.Scenes.LoadScene(3);
        GameFixture.WaitForRace(host);
        var hud = KX_UICanvasManager.Instance!;
        var car = KX_GameplayManager.Instance!.currentPlayerCar!;
        var player = hud.player!;
        var lost = host.Objects.FindFirst<DriftLostBanner>()!;
        var pending = host.Objects.FindFirst<PendingCoins>()!;
        var police = host.Objects.FindFirst<KX_PoliceSiren>()!.Transform.Position;
        player.totalDriftCoins = 36.6f;
        int wallet = KX_API.GetCurrency();

        car.Transport(police + new Vector3(40, 0.8f, 0.5f), Quaternion.Identity);
        host.RunFrames(2);
        float wiped = 0;
        host.Services.Get<KX_PlayerManager.Signals>().DriftWiped.Add((_, points) => wiped = points);
        for (int i = 0; i < 300 && wiped == 0; i++)
        {
            // Sliding sideways at 58 km/h until the drift scores, then it carries on by itself.
            if (i < 90) car.Rigid.Velocity = new Vector3(-16, car.Rigid.Velocity.Y, 0);
            host.RunFrames(1);
        }
        Assert.True(wiped > 100, $"the slide scored and the hit wiped it (wiped {wiped})");
        host.RunFrames(1);

        Assert.True(lost.banner!.Shown);
        int kept = PendingCoins.Count(player);
        Assert.True(kept > 0);
        Assert.Equal("+" + kept, pending.text!.Value);
        Assert.Equal($"DRIFT LOST  ·  {kept} COINS KEPT", lost.caption!.Value);
        Assert.Equal("37", hud.currentCoins!.Value);
        int shown = 37 + int.Parse(pending.text!.Value.TrimStart('+'));

        KX_GameplayManager.Instance!.Quit();
        Assert.Equal(wallet + shown, KX_API.GetCurrency());
    }

    [Theory]
    [InlineData(36.6f, 0f, "")]
    [InlineData(36.4f, 26.3f, "+26")]
    [InlineData(36.6f, 26.3f, "+25")]
    [InlineData(0f, 0.9f, "")]
    [InlineData(0f, 1.2f, "+1")]
    public void The_pending_figure_and_the_counter_add_up_to_the_wallets_whole_coins(float banked, float pendingCoins, string shown)
    {
        using var host = GameFixture.StartRace();
        var player = KX_UICanvasManager.Instance!.player!;
        player.totalDriftCoins = banked;
        player.currentDriftCoins = pendingCoins;
        Assert.Equal(shown, PendingCoins.For(player));
    }
}
