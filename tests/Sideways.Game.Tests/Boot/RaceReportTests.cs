using Sideways.Engine.Hosting;
using Sideways.Game.Boot;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Boot;

/// <summary>The race's figures in the run report: the best banked drift and the highest multiplier.</summary>
public class RaceReportTests
{
    // One scorer step a frame, at the host's frame time, so the race clock and the drift agree.
    private const float Step = 1f / 60f;

    /// <summary>Slides for <paramref name="seconds"/> at 60 km/h, one scorer step per frame.</summary>
    private static void Slide(HeadlessHost host, KX_PlayerManager player, float seconds)
    {
        for (int frame = 0; frame < (int)MathF.Round(seconds / Step); frame++)
        {
            player.Score(Step, 0.5f, 60f, player.Transform.Position);
            host.RunFrames(1);
        }
    }

    /// <summary>Stops sliding until the drift is banked and its timer has run out, so the next drift starts afresh.</summary>
    private static void Straighten(HeadlessHost host, KX_PlayerManager player)
    {
        for (int i = 0; i < 240 && (player.currentDriftPoints > 0 || player.totalDriftTime > 0); i++)
        {
            player.Score(Step, 0f, 60f, player.Transform.Position);
            host.RunFrames(1);
        }
        Assert.Equal(0, player.currentDriftPoints);
    }

    private static GameReport Report(HeadlessHost host)
    {
        var report = new GameReport();
        RaceFigures.Capture(host)!.AddTo(report);
        return report;
    }

    [Fact]
    public void The_report_keeps_the_best_banked_drift_and_the_highest_multiplier_even_of_a_wiped_drift()
    {
        using var host = GameFixture.StartRace();
        double raceStart = host.Time.Time;
        var car = KX_GameplayManager.Instance!.currentPlayerCar!;
        // The test does the sliding: the car's own wheels would score nothing at rest.
        car.CanControl = false;
        var player = car.GetComponent<KX_PlayerManager>()!;
        Assert.Equal(0f, Report(host)["bestDriftPoints"]);
        Assert.Equal(1, Report(host)["bestMultiplier"]);

        // A long drift that reaches x3, then a short one: the best is the first, not the last.
        Slide(host, player, 12.5f);
        Assert.Equal(3, player.currentMP);
        Straighten(host, player);
        float first = player.totalDriftPoints;
        Slide(host, player, 4f);
        Straighten(host, player);
        float second = player.totalDriftPoints - first;
        Assert.True(second is > 0 && second < first, $"drifts of {first} and {second}");

        // The longest drift reaches x4 and is wiped by a hit: it banks nothing, but its multiplier counts.
        double x4From = host.Time.Time;
        Slide(host, player, 15f);
        Assert.Equal(4, player.currentMP);
        player.WipeDrift();
        host.RunFrames(2);

        var report = Report(host);
        Assert.Equal(MathF.Round(first, 1), report["bestDriftPoints"]);
        Assert.Equal(4, report["bestMultiplier"]);
        // x4 came 14.3 s into that drift: 1 s building, 5 s to 1000 points, 5 s to 3000, 3.3 s to 5000.
        float x4At = (float)report["bestMultiplierAtSeconds"]!, expected = (float)(x4From - raceStart) + 14.33f;
        Assert.True(MathF.Abs(x4At - expected) < 0.3f, $"x4 at {x4At} s into the race, not {expected:F1}");
        Assert.Equal(2, report["drifts"]);
        Assert.Contains("\"bestMultiplier\": 4", report.ToJson(), StringComparison.Ordinal);
    }
}
