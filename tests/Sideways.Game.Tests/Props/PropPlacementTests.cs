/*
 * For each of three levels the test loads the scene, takes its layout and builds the road graph
 * from it. Every prop, police car and door becomes a flat point with a radius, and its distance to
 * each graph edge is checked against the clearance that edge needs.
 */
using System.Numerics;
using Sideways.Game.Demos.Driver;
using Sideways.Game.Race.Levels;
using Sideways.Game.Race.Screens;

namespace Sideways.Game.Tests.Props;

/// <summary>Every level's props stay off the roads and well away from the plaza loop the demo driver drifts round.</summary>
public class PropPlacementTests
{
    /// <summary>
    /// Measured in metres from the line to the edge of the object, not to its centre.
    /// </summary>
    private const float PlazaClearance = 15f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Props_police_cars_and_doors_keep_clear_of_the_driving_lines(int level)
    {
        using var host = GameFixture.NewHost();
        host.Scenes.LoadScene(level);
        host.RunFrames(1);
        var layout = ((CityLevelScene)host.Scenes.ActiveScene).Layout;
        var graph = RoadGraph.FromLayout(layout);
        // Without these three checks an empty layout would pass, as the loops below would have
        // nothing to test.
        Assert.NotEmpty(layout.Props);
        Assert.NotEmpty(layout.PoliceCars);
        Assert.NotEmpty(layout.Doors);

        var things = layout.Props.Select(p => (What: $"{p.Kind} at {p.Position}", At: Flat(p.Position), Radius: p.Kind == PropKind.Barrier ? 1f : 0.35f))
            .Concat(layout.PoliceCars.Select(p => (What: $"police car at {p.Position}", At: Flat(p.Position), Radius: 1f)))
            .Concat(layout.Doors.Select(d => (What: $"door at {d.Position}", At: Flat(d.Position), Radius: 0.5f)));
        foreach (var (what, at, radius) in things)
        {
            for (int a = 0; a < graph.Nodes.Count; a++)
            {
                foreach (int b in graph.Neighbours(a))
                {
                    // Nodes numbered from CrossingCount up belong to the plaza, so an edge with
                    // even one end there needs the wide clearance.
                    bool plaza = a >= graph.CrossingCount || b >= graph.CrossingCount;
                    float need = plaza ? PlazaClearance : layout.RoadWidth / 2;
                    float d = SegmentDistance(at, graph.Nodes[a], graph.Nodes[b]) - radius;
                    Assert.True(d >= need, $"{what} is {d:F1} m from the line {graph.Nodes[a]}–{graph.Nodes[b]}, needs {need}");
                }
            }
        }
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point on the segment: from (0,0) to (10,0), the point (13,4)
        // gives t = 1.3, cut to 1, and distance 5. A segment of almost no length uses its start,
        // which avoids dividing by zero.
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }
}
