using System.Numerics;
using Sideways.Game.Boot;
using Sideways.Game.Demos.Driver;
using Sideways.Game.Race;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;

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

public class SessionRingTests
{
    public static TheoryData<float, float, float, float, float> Lines => new()
    {
        // first arc's turn, second arc's turn (degrees, from a start at the origin heading north) -> ring centre x, z, side
        { 90f, -300f, 25f, 50f, -1f },
        { -300f, 90f, -25f, 0f, -1f },
        { 300f, -90f, 25f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_session_circles_the_drift_lines_longest_sweep_round_its_own_centre(float first, float second, float x, float z, float side)
    {
        var line = new DriftLine { Start = Vector2.Zero, Heading = 0, Width = 24, Loop = false };
        line.Segments.Add(new DriftSegment(Radius: 25, Turn: first));
        line.Segments.Add(new DriftSegment(Radius: 25, Turn: second));

        var ring = DemoDriver.LongestSweep(line)!.Value;
        Assert.True(Vector2.Distance(ring.Centre, new Vector2(x, z)) < 0.5f, $"centre {ring.Centre}");
        Assert.Equal(25f, ring.Radius);
        Assert.Equal(side, ring.Side);
    }
}
