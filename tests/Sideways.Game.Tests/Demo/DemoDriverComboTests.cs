using Sideways.Game.Boot;
using Sideways.Game.Race;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Demo;

/// <summary>The demo driver in the real levels with the real car, through the scripted pad.</summary>
public class DemoDriverComboTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_demo_driver_banks_a_drift_of_x3_within_two_minutes(int level)
    {
        using var host = GameFixture.NewHost();
        GameBootstrap.AddDemoDriver(host);
        host.Scenes.LoadScene(level);
        GameFixture.WaitForRace(host);
        var stats = KX_GameplayManager.Instance!.GetComponent<RaceStats>()!;
        // x3 takes 3000 points in one drift; banked, it is the run's best drift.
        host.WaitUntil(() => stats.BestMultiplier >= 3 && stats.BestDriftPoints >= 3000, 120,
            $"a banked x3 drift on level {level}");
    }
}
