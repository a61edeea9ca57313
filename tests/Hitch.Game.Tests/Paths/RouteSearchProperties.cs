using System.Numerics;
using System.Text;
using CsCheck;
using Hitch.Game.Paths;
using Hitch.Platform;

namespace Hitch.Game.Tests.Paths;

/// <summary>
/// The fast search must give the plain search's route on every graph, ties included: same nodes in the
/// same order, same positions, the same length to the bit.
/// </summary>
public class RouteSearchProperties
{
    /// <summary>
    /// A random graph dense with ties: nodes on a tiny integer lattice (many equal edge lengths and
    /// coincident nodes), connections mostly between lattice neighbours, one-way and two-way, repeated
    /// connections, repeated list entries, and nodes kept out of the list that may serve as start or
    /// end. Listed nodes only connect to listed nodes.
    /// </summary>
    public sealed class GraphCase
    {
        private GraphCase(int listed, int[] coords, int[] order, (int From, int Pick, int Kind)[] raw, int start, int end)
        {
            Listed = listed;
            Coords = coords;
            Order = order;
            Start = start;
            End = end;
            Edges = raw.Select(Resolve).ToArray();
        }

        public int Listed { get; }
        public int[] Coords { get; }
        /// <summary>The graph's list: listed node numbers, a few of them repeated.</summary>
        public int[] Order { get; }
        public (int From, int To, bool TwoWay)[] Edges { get; }
        public int Start { get; }
        public int End { get; }
        public int Total => Coords.Length / 3;

        public static readonly Gen<GraphCase> Gen =
            from listed in CsCheck.Gen.Int[1, 30]
            from outside in CsCheck.Gen.Int[0, 2]
            from side in CsCheck.Gen.Int[1, 3]
            from hilly in CsCheck.Gen.Bool
            from coords in CsCheck.Gen.Int[0, side].Array[3 * (listed + outside)]
            from order in CsCheck.Gen.Shuffle(Enumerable.Range(0, listed).ToArray())
            from repeats in CsCheck.Gen.Int[0, listed - 1].Array[0, 2]
            from edges in CsCheck.Gen.Select(CsCheck.Gen.Int[0, listed + outside - 1], CsCheck.Gen.Int[0, 99], CsCheck.Gen.Int[0, 7])
                .Array[listed, 6 * listed]
            from start in CsCheck.Gen.Int[0, listed + outside - 1]
            from sameEnd in CsCheck.Gen.Int[0, 9]
            from end in CsCheck.Gen.Int[0, listed + outside - 1]
            select new GraphCase(listed, Heights(coords, hilly), [.. order, .. repeats], edges, start, sameEnd == 0 ? start : end);

        // Flat, or with heights 0 and 1 only: more equal lengths than a full cube.
        private static int[] Heights(int[] coords, bool hilly)
        {
            for (int i = 1; i < coords.Length; i += 3) coords[i] = hilly ? coords[i] & 1 : 0;
            return coords;
        }

        private Vector3 At(int i) => new(Coords[3 * i], Coords[3 * i + 1], Coords[3 * i + 2]);

        /// <summary>Kinds 0-5 go to a listed node within one unit, 6-7 to any listed node; even kinds are two-way.</summary>
        private (int, int, bool) Resolve((int From, int Pick, int Kind) e)
        {
            int to = e.Pick % Listed;
            if (e.Kind < 6)
            {
                var near = Enumerable.Range(0, Listed).Where(j => Vector3.Distance(At(e.From), At(j)) <= 1f).ToArray();
                if (near.Length > 0) to = near[e.Pick % near.Length];
            }
            // A way back only from a listed node: listed nodes never lead out of the list.
            return (e.From, to, e.Kind % 2 == 0 && e.From < Listed);
        }

        /// <summary>In the table's notation, to paste a failure into the examples.</summary>
        public override string ToString()
        {
            var nodes = new StringBuilder();
            var inList = Order.ToHashSet();
            foreach (int i in Order.Concat(Enumerable.Range(0, Total).Where(i => !inList.Contains(i))))
                nodes.Append($"{(i < Listed ? "" : "*")}n{i} {Coords[3 * i]} {Coords[3 * i + 1]} {Coords[3 * i + 2]}; ");
            var edges = string.Join(" ", Edges.Select(e => $"n{e.From}{(e.TwoWay ? "-" : ">")}n{e.To}"));
            return $"nodes \"{nodes.ToString().TrimEnd(' ', ';')}\" (repeated entries listed twice) edges \"{edges}\" from n{Start} to n{End}";
        }

        public (Graph Graph, Node[] Nodes) Build()
        {
            var scene = new Engine().ActiveScene;
            var graph = scene.CreateObject("Graph").AddComponent<Graph>();
            var nodes = new Node[Total];
            for (int i = 0; i < Total; i++)
            {
                var obj = scene.CreateObject($"n{i}");
                obj.Transform.Position = At(i);
                nodes[i] = obj.AddComponent<Node>();
            }
            foreach (int i in Order) graph.m_Nodes.Add(nodes[i]);
            foreach (var (from, to, twoWay) in Edges)
            {
                nodes[from].m_Connections.Add(nodes[to]);
                if (twoWay) nodes[to].m_Connections.Add(nodes[from]);
            }
            return (graph, nodes);
        }
    }

    [Fact]
    public void Fast_search_gives_the_plain_search_route_on_tie_heavy_graphs()
    {
        GraphCase.Gen.Sample(c =>
        {
            var (graph, nodes) = c.Build();
            var expected = PlainRouteSearch.GetShortestPath(graph, nodes[c.Start], nodes[c.End]);
            var actual = graph.GetShortestPath(nodes[c.Start], nodes[c.End]);
            Assert.Equal(TestGraph.Names(expected), TestGraph.Names(actual));
            Assert.Equal(expected.m_Nodes, actual.m_Nodes);
            Assert.Equal(expected.nodePositions, actual.nodePositions);
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.m_Length), BitConverter.SingleToInt32Bits(actual.m_Length));
        }, iter: 20_000);
    }

    [Fact]
    public void Generated_graphs_catch_the_obvious_heap_searches()
    {
        // Guards the generator: the two tie rules a heap search most likely gets wrong (equal distances
        // by list position, or by the order they were lowered in) must each give another route often
        // enough, and every special end must occur, or the property above proves little.
        int byIndexDiffers = 0, byLoweringDiffers = 0, unreachable = 0, outsideEnd = 0, sameNode = 0, runs = 0;
        GraphCase.Gen.Sample(c =>
        {
            var (graph, nodes) = c.Build();
            var plain = TestGraph.Names(PlainRouteSearch.GetShortestPath(graph, nodes[c.Start], nodes[c.End]));
            Interlocked.Increment(ref runs);
            if (c.Start == c.End) { Interlocked.Increment(ref sameNode); return; }
            if (plain.Length == 0) Interlocked.Increment(ref outsideEnd);
            else if (!plain.Contains(' ')) Interlocked.Increment(ref unreachable);
            if (NaiveHeapRoute(graph, nodes[c.Start], nodes[c.End], byIndex: true) != plain) Interlocked.Increment(ref byIndexDiffers);
            if (NaiveHeapRoute(graph, nodes[c.Start], nodes[c.End], byIndex: false) != plain) Interlocked.Increment(ref byLoweringDiffers);
        }, iter: 4_000);
        string summary = $"by index {byIndexDiffers}, by lowering {byLoweringDiffers}, unreachable {unreachable}, " +
                         $"end outside {outsideEnd}, same node {sameNode} of {runs}";
        Assert.True(byIndexDiffers > runs / 100 && byLoweringDiffers > runs / 100, summary);
        Assert.True(unreachable > runs / 20 && outsideEnd > runs / 50 && sameNode > runs / 20, summary);
    }

    /// <summary>Dijkstra with a priority queue that breaks equal distances by list index or by lowering order.</summary>
    private static string NaiveHeapRoute(Graph graph, Node start, Node end, bool byIndex)
    {
        var index = new Dictionary<Node, int>();
        foreach (var n in graph.m_Nodes) index.TryAdd(n, index.Count);
        var dist = index.Keys.ToDictionary(n => n, _ => float.MaxValue);
        var pred = new Dictionary<Node, Node>();
        var done = new HashSet<Node>();
        var queue = new PriorityQueue<Node, (float, long)>();
        long lowered = 0;
        if (index.ContainsKey(start))
        {
            dist[start] = 0f;
            queue.Enqueue(start, (0f, 0));
        }
        while (queue.TryDequeue(out var cur, out var key))
        {
            if (!done.Add(cur) || key.Item1 != dist[cur]) continue;
            if (cur == end) break;
            foreach (var nb in cur.connections)
            {
                float alt = dist[cur] + Vector3.Distance(cur.Transform.Position, nb.Transform.Position);
                if (!(alt < dist[nb])) continue;
                dist[nb] = alt;
                pred[nb] = cur;
                queue.Enqueue(nb, (alt, byIndex ? index[nb] : ++lowered));
            }
        }
        if (!index.ContainsKey(end)) return "";
        var route = new List<Node> { end };
        for (var n = end; pred.TryGetValue(n, out var p); n = p) route.Insert(0, p);
        return string.Join(" ", route.Select(n => n.Name));
    }
}
