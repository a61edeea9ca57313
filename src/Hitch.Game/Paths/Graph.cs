using Hitch.Platform.Scenes;

namespace Hitch.Game.Paths;

/// <summary>The way nodes of one network. Their list order breaks ties between equally long routes.</summary>
public class Graph : Component
{
    public List<Node> m_Nodes = new();

    private RouteSearch? search;

    public virtual List<Node> nodes => m_Nodes;

    /// <summary>
    /// The shortest route from <paramref name="start"/> to <paramref name="end"/>, both included, baked.
    /// Among equally long routes the one the node order finds first wins. The same node twice gives a
    /// one-node route that is not baked; an end that cannot be reached gives the end alone; an end
    /// outside the graph gives an empty route. Connections to nodes outside the graph are ignored.
    /// </summary>
    /// <exception cref="ArgumentNullException">start or end is missing.</exception>
    public virtual PathF GetShortestPath(Node start, Node end)
    {
        if (start is null) throw new ArgumentNullException(nameof(start), "The route has no start node");
        if (end is null) throw new ArgumentNullException(nameof(end), "The route has no end node");

        var path = new PathF();
        if (start == end)
        {
            path.m_Nodes.Add(start);
            return path;
        }
        search ??= new RouteSearch();
        search.Run(m_Nodes, start, end, path.m_Nodes);
        path.Bake();
        return path;
    }
}
