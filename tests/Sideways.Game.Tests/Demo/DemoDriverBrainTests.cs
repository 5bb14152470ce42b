using System.Numerics;
using Sideways.Game.Demos.Driver;

namespace Sideways.Game.Tests.Demo;

public class DemoDriverBrainTests
{
    private static readonly RoadGraph Graph = RoadGraph.FromLayout(Sideways.Game.Content.GameContent.BuiltIn().Level("city-day"));

    private static DemoDriverBrain Brain(Vector2 start, Vector2 forward) =>
        new(Graph, start, forward, (angle, _) => -angle / 0.6f, _ => 0.6f);

    [Fact]
    public void Phases_that_keep_handing_over_end_the_frame_coasting()
    {
        // On a crossing, nose towards the next one, sliding sideways: Approach calls that a spin and hands over to
        // Recover, which sees the nose on its way and hands straight back. This once recursed until the stack overflowed.
        var node = Graph.Nodes[0];
        var ahead = Graph.Nodes[Graph.Neighbours(0)[0]];
        var forward = Vector2.Normalize(ahead - node);
        var sideways = new Vector2(forward.Y, -forward.X) * 5f;
        var brain = Brain(node, forward);
        var view = new DriverView(node, forward, sideways, sideways, 0f, 0.8f);

        for (int frame = 0; frame < 3; frame++)
            Assert.Equal(default, brain.Step(view, 1f / 60f));
        Assert.Equal(3, brain.UnsettledFrames);
    }

    [Fact]
    public void A_car_rolling_along_a_road_gets_a_command_in_one_frame()
    {
        var node = Graph.Nodes[0];
        var ahead = Graph.Nodes[Graph.Neighbours(0)[0]];
        var forward = Vector2.Normalize(ahead - node);
        var brain = Brain(node + forward * 10f, forward);
        var command = brain.Step(new DriverView(node + forward * 10f, forward, forward * 5f, forward * 5f, 0f, 0f), 1f / 60f);
        Assert.True(command.Throttle > 0, $"throttle {command.Throttle}");
        Assert.Equal(0, brain.UnsettledFrames);
    }
}
