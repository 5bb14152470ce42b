/*
 * Follows a restart from the HUD through the coin question to the new race. The tests plant banked
 * and pending coins on the player, call the HUD's Restart and look at the prompt. The gameplay
 * manager serves as the witness: the same instance means the run goes on, a different one means
 * the race was loaded afresh.
 */
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Hud;

namespace Sideways.Game.Tests.Hud;

/// <summary>Restart drops the run's coins, so it asks first when there are any.</summary>
public class RestartPromptTests
{
    /// <summary>
    /// Banked and pending coins are added first and the fraction is then dropped: 10 + 1.4 gives
    /// 11. The last row reaches exactly one coin from two fractions and needs the singular.
    /// </summary>
    [Theory]
    [InlineData(18.7f, 0f, "Restart and lose 18 coins?")]
    [InlineData(10f, 1.4f, "Restart and lose 11 coins?")]
    [InlineData(0.4f, 0.6f, "Restart and lose 1 coin?")]
    public void Restart_with_coins_asks_and_only_the_answer_restarts(float banked, float pending, string question)
    {
        using var host = GameFixture.StartRace();
        var hud = KX_UICanvasManager.Instance!;
        var manager = KX_GameplayManager.Instance!;
        var prompt = host.Objects.FindFirst<RestartPrompt>(includeInactive: true)!;
        // Without control the scorer leaves the car alone, so the planted coins stay as set.
        hud.player!.CarController!.CanControl = false;
        hud.player.totalDriftCoins = banked;
        hud.player.currentDriftCoins = pending;
        manager.Pause();

        hud.Restart();
        // Running frames here gives a wrongly started restart time to replace the manager before
        // the check below.
        host.RunFrames(2);
        Assert.True(prompt.Open);
        Assert.Equal(question, prompt.question!.Value);
        Assert.Same(manager, KX_GameplayManager.Instance);

        // "Keep them" leaves the run as it was; asking again and answering restarts.
        prompt.Close();
        Assert.False(prompt.Open);
        hud.Restart();
        prompt.Confirm();
        GameFixture.WaitForRace(host);
        Assert.NotSame(manager, KX_GameplayManager.Instance);
    }

    [Fact]
    public void Restart_without_coins_restarts_at_once_and_resuming_closes_the_question()
    {
        using var host = GameFixture.StartRace();
        var hud = KX_UICanvasManager.Instance!;
        var manager = KX_GameplayManager.Instance!;
        var prompt = host.Objects.FindFirst<RestartPrompt>(includeInactive: true)!;
        hud.player!.CarController!.CanControl = false;

        hud.player.totalDriftCoins = 5;
        manager.Pause();
        hud.Restart();
        Assert.True(prompt.Open);
        // Pause toggles: this second call resumes the race, which must also close the open
        // question.
        manager.Pause();
        Assert.False(prompt.Open);

        // 0.6 is less than one whole coin, so nothing counts as lost and Restart goes ahead
        // without asking.
        hud.player.totalDriftCoins = 0.6f;
        hud.Restart();
        GameFixture.WaitForRace(host);
        Assert.NotSame(manager, KX_GameplayManager.Instance);
    }

    [Fact]
    public void Coins_already_in_the_wallet_are_not_at_stake()
    {
        using var host = GameFixture.StartRace();
        var manager = KX_GameplayManager.Instance!;
        var player = KX_UICanvasManager.Instance!.player!;
        player.totalDriftCoins = 30;
        Assert.Equal(30, RestartPrompt.CoinsAtStake(manager, player));
        // Banking takes the 30 coins out of the stake, since a restart can no longer lose them.
        manager.BankCoinsSoFar();
        Assert.Equal(0, RestartPrompt.CoinsAtStake(manager, player));
    }
}
