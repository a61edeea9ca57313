/*
 * Pins down PathF's length, positions and text form, and how a Node drops repeated connections.
 * Small graphs come from TestGraph's text notation, with lengths that can be added up by hand. The
 * Bake tests fill m_Nodes themselves, while the text test takes its filled paths from
 * GetShortestPath.
 */
using System.Globalization;
using System.Numerics;
using Hitch.Game.Paths;

namespace Hitch.Game.Tests.Paths;

public class PathFTests
{
    [Fact]
    public void Bake_counts_shortcuts_and_appends_positions_on_every_call()
    {
        // a>b>c along x with a shortcut a>c and a way back c>a that must not count.
        var g = TestGraph.Create("a 0 0 0; b 3 0 0; c 3 0 4", "a>b b>c a>c c>a");
        var path = new PathF { m_Nodes = { g["a"], g["b"], g["c"] } };

        path.Bake();
        Assert.Equal(3f + 4f + 5f, path.length);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 0, 4)], path.nodePositions);

        path.Bake();
        // The length starts again from zero, but the three positions are added to those already
        // there.
        Assert.Equal(12f, path.length);
        Assert.Equal(6, path.nodePositions.Count);

        PlainRouteSearch.Bake(path);
        Assert.Equal(12f, path.length);
    }

    [Fact]
    public void Bake_counts_a_connection_to_the_node_itself_but_once_per_entry()
    {
        var g = TestGraph.Create("a 0 0 0; b 2 0 0", "a>b a>b a>a");
        var path = new PathF { m_Nodes = { g["a"], g["b"] } };
        path.Bake();
        // Each a>b entry adds 2 and a>a adds 0, so 2 + 2 + 0 = 4.
        Assert.Equal(4f, path.length);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void Text_form_lists_names_and_length_alike_in_every_culture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var g = TestGraph.Create("N1 0 0 0; N2 3 0 4; N3 3 0 6.5", "N1>N2 N2>N3");

            var five = g.Graph.GetShortestPath(g["N1"], g["N2"]);
            Assert.Equal("Nodes: N1, N2\nLength: 5", five.ToString());

            // 5 for N1 to N2 plus 2.5 for N2 to N3; German and French formatting would write a
            // decimal comma.
            var longer = g.Graph.GetShortestPath(g["N1"], g["N3"]);
            Assert.Equal("Nodes: N1, N2, N3\nLength: 7.5", longer.ToString());

            Assert.Equal("Nodes: \nLength: 0", new PathF().ToString());
        }
        finally
        {
            // The culture would otherwise outlive this test and could change how later ones format
            // numbers.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Removing_duplicate_connections_keeps_first_occurrences_in_order()
    {
        var g = TestGraph.Create("a 0 0 0; b 1 0 0; c 2 0 0", "a>c a>b a>c a>a a>b");
        g["a"].RemoveDuplicateConnections();
        // The list c, b, c, a, b shrinks to c, b, a: a single connection to the node itself is no
        // duplicate.
        Assert.Equal([g["c"], g["b"], g["a"]], g["a"].connections);
        Assert.Same(g["b"], g["a"][1]);
    }
}
