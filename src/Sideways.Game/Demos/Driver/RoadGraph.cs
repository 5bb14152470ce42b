using System.Numerics;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Demos.Driver;

/// <summary>
/// The drivable network of a city as nodes (crossings and plaza corners) and straight links between them,
/// so the demo driver can pick where to go next.
/// </summary>
public sealed class RoadGraph
{
    private readonly List<Vector2> _nodes = [];
    private readonly List<List<int>> _links = [];

    public IReadOnlyList<Vector2> Nodes => _nodes;
    public IReadOnlyList<int> Neighbours(int node) => _links[node];
    /// <summary>Nodes that are road crossings (the rest are plaza corners or the drift line's joins).</summary>
    public int CrossingCount { get; private set; }

    public static RoadGraph FromLayout(CityLayout layout) => Build(layout, toDriftLine: false);

    /// <summary>
    /// The streets and, where the level has a drift line, a way onto it from each of its entries (a node where the
    /// entry's road joins the line) in place of the plaza's corners, whose loop would cross the line's islands.
    /// </summary>
    public static RoadGraph ToDriftLine(CityLayout layout) => Build(layout, toDriftLine: layout.DriftLine is not null);

    private static RoadGraph Build(CityLayout layout, bool toDriftLine)
    {
        var graph = new RoadGraph();
        int cols = layout.GridX.Length, rows = layout.GridZ.Length;
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < rows; j++)
                graph.Add(new Vector2(layout.GridX[i], layout.GridZ[j]));
        graph.CrossingCount = graph._nodes.Count;
        for (int i = 0; i < cols; i++)
        {
            for (int j = 0; j < rows; j++)
            {
                int n = i * rows + j;
                if (i + 1 < cols) graph.Link(n, (i + 1) * rows + j);
                if (j + 1 < rows) graph.Link(n, i * rows + j + 1);
            }
        }

        if (toDriftLine)
        {
            foreach (var entry in layout.DriftLine!.Entries)
            {
                var join = layout.DriftLine.JoinOf(entry).Position;
                graph.Link(graph.Nearest(entry.At), graph.Add(join));
            }
            return graph;
        }

        // The plaza: a loop of four corners, joined to the east road's crossings that face it.
        var c = layout.PlazaCenter;
        float inset = 38f;
        float west = layout.PlazaMin.X + inset, east = layout.PlazaMax.X - inset;
        int eastColumn = cols - 1;
        var facing = Enumerable.Range(0, rows).Where(j => layout.GridZ[j] > layout.PlazaMin.Y + 10 && layout.GridZ[j] < layout.PlazaMax.Y - 10).ToList();
        if (facing.Count >= 2 && east - west > 30)
        {
            float zSouth = layout.GridZ[facing[0]], zNorth = layout.GridZ[facing[^1]];
            int sw = graph.Add(new Vector2(west, zSouth)), se = graph.Add(new Vector2(east, zSouth));
            int ne = graph.Add(new Vector2(east, zNorth)), nw = graph.Add(new Vector2(west, zNorth));
            graph.Link(sw, se); graph.Link(se, ne); graph.Link(ne, nw); graph.Link(nw, sw);
            graph.Link(eastColumn * rows + facing[0], sw);
            graph.Link(eastColumn * rows + facing[^1], nw);
        }
        _ = c;
        return graph;
    }

    /// <summary>Links between each node and <paramref name="node"/> (int.MaxValue where there is no way).</summary>
    public int[] HopsTo(int node)
    {
        var hops = Enumerable.Repeat(int.MaxValue, _nodes.Count).ToArray();
        var queue = new Queue<int>();
        hops[node] = 0;
        queue.Enqueue(node);
        while (queue.TryDequeue(out int n))
            foreach (int m in _links[n])
                if (hops[m] == int.MaxValue)
                {
                    hops[m] = hops[n] + 1;
                    queue.Enqueue(m);
                }
        return hops;
    }

    /// <summary>The plaza's corner (or the drift line's join) nearest <paramref name="p"/>, or null when the graph has neither.</summary>
    public int? NearestPlazaCorner(Vector2 p)
    {
        int? best = null;
        for (int i = CrossingCount; i < _nodes.Count; i++)
            if (best is not int b || Vector2.DistanceSquared(_nodes[i], p) < Vector2.DistanceSquared(_nodes[b], p)) best = i;
        return best;
    }

    public int Nearest(Vector2 p)
    {
        int best = 0;
        for (int i = 1; i < _nodes.Count; i++)
            if (Vector2.DistanceSquared(_nodes[i], p) < Vector2.DistanceSquared(_nodes[best], p)) best = i;
        return best;
    }

    private int Add(Vector2 p)
    {
        _nodes.Add(p);
        _links.Add([]);
        return _nodes.Count - 1;
    }

    private void Link(int a, int b)
    {
        _links[a].Add(b);
        _links[b].Add(a);
    }
}
