using Hitch.Game.Paths;

namespace Hitch.Game.Tests.Paths;

public class RouteSearchTests
{
    public static TheoryData<string, string, string, string, string, string, float> Cases => new()
    {
        // name, nodes (graph order), connections, start, end, expected route ("" empty), expected length
        { "same node: not baked", "A 0 0 0; B 1 0 0", "A-B", "A", "A", "A", 0f },
        { "equal routes: A listed first wins", "S 0 0 0; A 1 0 0; B 0 0 1; E 1 0 1", "S>A S>B A>E B>E", "S", "E", "S A E", 2f },
        { "equal routes: B listed first wins", "S 0 0 0; B 0 0 1; A 1 0 0; E 1 0 1", "S>A S>B A>E B>E", "S", "E", "S B E", 2f },
        { "equal routes: connection order does not decide", "S 0 0 0; A 1 0 0; B 0 0 1; E 1 0 1", "S>B S>A B>E A>E", "S", "E", "S A E", 2f },
        { "shorter route wins over list order", "S 0 0 0; A 0 0 3; B 1 0 0; E 1 0 1", "S>A A>E S>B B>E", "S", "E", "S B E", 2f },
        { "unreachable end comes alone", "S 0 0 0; A 1 0 0; E 2 0 0", "S>A", "S", "E", "E", 0f },
        { "connections are one-way", "A 0 0 0; B 1 0 0", "B>A", "A", "B", "B", 0f },
        { "one-way, the way it goes", "A 0 0 0; B 1 0 0", "B>A", "B", "A", "B A", 1f },
        { "end outside the graph: empty", "S 0 0 0; A 1 0 0; *E 2 0 0", "S>A", "S", "E", "", 0f },
        { "start outside the graph: end alone", "*S 0 0 0; A 1 0 0; E 2 0 0", "S>A A>E", "S", "E", "E", 0f },
        // Duplicates leave the route alone, but the baked length counts every entry.
        { "duplicate connections", "S 0 0 0; A 1 0 0; E 2 0 0", "S>A S>A A>E A>E S>A", "S", "E", "S A E", 5f },
        { "coincident nodes: zero-length steps", "S 0 0 0; A 0 0 0; E 1 0 0", "S>A A>E S>E", "S", "E", "S E", 1f },
        // X and Y both end up 2 from S; X got there a step earlier, so it is taken first although Y is listed first.
        { "equal distance: reached earlier wins", "S 0 0 0; Y 0 0 2; X 2 0 0; A 0 0 1; E 1 0 1", "S>X S>A A>Y X>E Y>E", "S", "E", "S X E", 3.4142137f },
        // P and Q drop to 2 in the same step; Q was nearer before (via R), so it stays ahead although P is listed first.
        { "equal distance, same step: nearer before wins", "S 0 0 0; R -1 0 0; M 1 0 0; P 2 0 0; Q 1 0 1; E 2 0 1", "S>M S>R R>Q M>P M>Q P>E Q>E", "S", "E", "S M Q E", 3f },
        { "baked length skips connections back", "S 0 0 0; A 0 0 1; E 0 0 2", "S>A A>E E>S E>A", "S", "E", "S A E", 2f },
    };

    private static PathF Search(string which, Graph g, Node s, Node e) =>
        which == "fast" ? g.GetShortestPath(s, e) : PlainRouteSearch.GetShortestPath(g, s, e);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Routes_match_the_table_in_both_searches(string name, string nodes, string edges, string start, string end, string route, float length)
    {
        foreach (var which in new[] { "fast", "plain" })
        {
            var g = TestGraph.Create(nodes, edges);
            var path = Search(which, g.Graph, g[start], g[end]);
            Assert.True(route == TestGraph.Names(path), $"{which}: {name}: got '{TestGraph.Names(path)}'");
            Assert.Equal(length, path.length, 5);
            // Baked routes carry one position per node; the same-node route is not baked.
            int positions = start == end ? 0 : path.m_Nodes.Count;
            Assert.Equal(path.m_Nodes.Select(n => n.Transform.Position).Take(positions), path.nodePositions);
        }
    }

    [Theory]
    [InlineData("-", "A", "start")]
    [InlineData("A", "-", "end")]
    [InlineData("-", "-", "start")]
    public void A_missing_start_or_end_is_an_argument_error(string start, string end, string param)
    {
        var g = TestGraph.Create("A 0 0 0; B 1 0 0", "A-B");
        var ex = Assert.ThrowsAny<ArgumentException>(() => g.Graph.GetShortestPath(g.NodeOrNull(start), g.NodeOrNull(end)));
        Assert.Equal(param, ex.ParamName);
    }

    [Fact]
    public void A_graph_searched_again_after_changes_gives_fresh_routes()
    {
        // The search keeps scratch space between calls; nothing of a former search may leak into the next.
        var g = TestGraph.Create("S 0 0 0; A 1 0 0; B 0 0 1; E 1 0 1", "S>A S>B A>E B>E");
        Assert.Equal("S A E", TestGraph.Names(g.Graph.GetShortestPath(g["S"], g["E"])));
        g.Graph.m_Nodes.Reverse();
        Assert.Equal("S B E", TestGraph.Names(g.Graph.GetShortestPath(g["S"], g["E"])));
        // Left with E and S only: the connections to A and B now leave the graph and are ignored.
        g.Graph.m_Nodes.RemoveRange(1, 2);
        Assert.Equal("E", TestGraph.Names(g.Graph.GetShortestPath(g["S"], g["E"])));
        Assert.Equal("E", TestGraph.Names(g.Graph.GetShortestPath(g["A"], g["E"])));
        g.Graph.m_Nodes = [g["S"], g["A"], g["B"], g["E"]];
        Assert.Equal("S A E", TestGraph.Names(g.Graph.GetShortestPath(g["S"], g["E"])));
    }
}
