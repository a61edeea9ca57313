/*
 * Computes a reference route and its length for the path tests. GetShortestPath settles nodes in
 * order of distance, notes each one's predecessor, walks these back from the end and hands the
 * route to Bake, which fills in length and positions. An end outside the graph's list gives an
 * empty route, while a listed end that cannot be reached gives a route of the end alone.
 */
using System.Numerics;
using Hitch.Game.Paths;

namespace Hitch.Game.Tests.Paths;

/// <summary>
/// The route search written the plain way: re-sort the whole unvisited list by distance (stable) before
/// every pick. Quadratic and slow, but obviously the documented behaviour; the fast search is checked
/// against it, and the benchmark measures both.
/// </summary>
public static class PlainRouteSearch
{
    public static PathF GetShortestPath(Graph graph, Node start, Node end)
    {
        if (start == null) throw new ArgumentNullException(nameof(start));
        if (end == null) throw new ArgumentNullException(nameof(end));

        var path = new PathF();
        if (start == end)
        {
            // Returned without Bake, so nodePositions stays empty.
            path.m_Nodes.Add(start);
            return path;
        }

        var unvisited = new List<Node>();
        var previous = new Dictionary<Node, Node>();
        var distances = new Dictionary<Node, float>();
        foreach (var node in graph.m_Nodes)
        {
            unvisited.Add(node);
            distances[node] = float.MaxValue;
        }
        distances[start] = 0f;

        while (unvisited.Count != 0)
        {
            // The sorted list replaces the old one, so equal distances keep the order of the
            // previous sort, not that of the graph's list; a faster search has to match this.
            unvisited = unvisited.OrderBy(node => distances[node]).ToList();
            var current = unvisited[0];
            unvisited.RemoveAt(0);

            if (current == end)
            {
                while (previous.ContainsKey(current))
                {
                    path.m_Nodes.Insert(0, current);
                    current = previous[current];
                }
                path.m_Nodes.Insert(0, current);
                break;
            }

            foreach (var neighbour in current.connections)
            {
                float length = Vector3.Distance(current.Transform.Position, neighbour.Transform.Position);
                // Adding an ordinary length to float.MaxValue rounds back to it, so an unreached
                // node lowers no distance.
                float alt = distances[current] + length;
                // Strictly less, so among equally long ways the predecessor found first stays. The
                // lookup throws for a neighbour outside the graph's list, unless it is the start.
                if (alt < distances[neighbour])
                {
                    distances[neighbour] = alt;
                    previous[neighbour] = current;
                }
            }
        }

        Bake(path);
        return path;
    }

    public static void Bake(PathF path)
    {
        var done = new List<Node>();
        path.m_Length = 0f;
        foreach (var node in path.m_Nodes)
        {
            foreach (var connection in node.connections)
            {
                // A node joins done only after its own connections are read, so links back to
                // earlier nodes do not count: on the route a, b, c a link a>c adds to the length
                // and c>a does not.
                if (path.m_Nodes.Contains(connection) && !done.Contains(connection))
                    path.m_Length += Vector3.Distance(node.Transform.Position, connection.Transform.Position);
            }
            path.nodePositions.Add(node.Transform.Position);
            done.Add(node);
        }
    }
}
