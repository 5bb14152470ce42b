/*
 * Checks how a car's exhaust pipes are found and how they behave. The first test covers the search
 * and its cache; the second revs the engine to a share of its limiter, lifts off, and watches
 * smoke, pops and flame over the following frames.
 */
using Sideways.Engine.Core;
using Sideways.Game.Tests.Customize;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Simulation;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Tests.Cars;

public class ExhaustTests
{
    [Fact]
    public void Exhaust_finds_every_pipe_under_the_car_once_and_keeps_them()
    {
        using var f = new CustomizeFixture();
        var car = f.Spawn();
        // From a part deep in the car, the search goes up to the car first; a hidden pipe counts.
        var finder = SceneObject.Create("Finder", car.AllWheels[0].Visual).AddComponent<ZORV_Exhausts>();
        var pipes = car.SceneObject.GetComponentsInChildren<ExhaustPipe>();
        pipes[0].SceneObject.SetShown(false);
        var found = finder.Exhaust;
        Assert.Equal(2, found.Length);
        // Both sides are sorted by name, so the order in which pipes are found is not part of the
        // rule.
        Assert.Equal(pipes.OrderBy(p => p.Name), found.OrderBy(p => p.Name));

        // A pipe added after the first search is not seen: the same array comes back until the
        // cache is emptied, and then all three are found.
        SceneObject.Create("Third Pipe", car.Transform).AddComponent<ExhaustPipe>();
        Assert.Same(found, finder.Exhaust);
        // An empty cache is filled again.
        finder._exhausts = [];
        Assert.Equal(3, finder.Exhaust.Length);

        var loose = new SceneObject(f.Host, "No Car").AddComponent<ZORV_Exhausts>();
        Assert.Empty(loose.Exhaust);
    }

    /// <summary>
    /// Share of the limiter at which the throttle is released, and whether a pop follows; the
    /// threshold lies somewhere between 0.35 and 0.8.
    /// </summary>
    public static TheoryData<float, bool> LiftOffs => new() { { 0.8f, true }, { 0.35f, false } };

    [Theory]
    [MemberData(nameof(LiftOffs))]
    public void Lifting_off_pops_a_flame_only_at_high_revs_and_the_pipes_smoke_more_under_load(float revShare, bool pops)
    {
        using var f = new CustomizeFixture();
        var car = f.Spawn();
        var pipe = car.GetComponent<ZORV_Exhausts>()!.Exhaust[0];
        // Read before the throttle opens, as the baseline that the smoke under load must more than
        // double.
        float idleSmoke = pipe.smoke!.Rate;
        car.OverrideInputs = true;
        car.Simulation.Input = new VehicleInputs(1f, 0, 0, 0);
        float limiter = car.Definition.Engine.LimiterRpm;
        f.Host.WaitUntil(() => car.EngineRpm > revShare * limiter, 10, $"the engine passes {revShare:P0} of its limiter");
        f.Host.RunFrames(1);
        Assert.True(pipe.smoke.Rate > idleSmoke * 2, $"smoke {pipe.smoke.Rate} under load, {idleSmoke} idling");
        Assert.Equal(0, pipe.Pops);

        car.Simulation.Input = VehicleInputs.None;
        f.Host.RunFrames(2);
        Assert.Equal(pops ? 1 : 0, pipe.Pops);
        Assert.Equal(pops, pipe.flame!.Shown);
        // Half a second at 60 frames a second: the flame has gone out by then, and staying off the
        // throttle has not caused a second pop.
        f.Host.RunFrames(30);
        Assert.False(pipe.flame.Shown);
        Assert.Equal(pops ? 1 : 0, pipe.Pops);
    }
}
