using System.Globalization;
using System.Numerics;
using Hitch.Game.Paths;
using Hitch.Platform;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Tests.Paths;

/// <summary>
/// Builds way-node graphs in a scene from a short text: nodes "S 0 0 0; A 1 0 0; *X 5 0 0" in graph
/// order (a leading * keeps the node out of the graph's list) and connections "S>A A-B" (one-way,
/// two-way), appended in the order written.
/// </summary>
public sealed class TestGraph
{
    public TestGraph(Scene scene, string nodes, string edges)
    {
        Graph = scene.CreateObject("Graph").AddComponent<Graph>();
        foreach (var entry in nodes.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = entry.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            bool outside = parts[0].StartsWith('*');
            string name = parts[0].TrimStart('*');
            var p = new Vector3(Num(parts[1]), Num(parts[2]), Num(parts[3]));
            var node = AddNode(scene, name, p);
            if (!outside) Graph.m_Nodes.Add(node);
        }
        foreach (var edge in edges.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool twoWay = edge.Contains('-');
            var ends = edge.Split(twoWay ? '-' : '>');
            this[ends[0]].m_Connections.Add(this[ends[1]]);
            if (twoWay) this[ends[1]].m_Connections.Add(this[ends[0]]);
        }
    }

    public Graph Graph { get; }
    public Dictionary<string, Node> Nodes { get; } = new();
    public Node this[string name] => Nodes[name];

    /// <summary>"-" stands for a missing node.</summary>
    public Node NodeOrNull(string name) => name == "-" ? null! : Nodes[name];

    public Node AddNode(Scene scene, string name, Vector3 position)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        var node = obj.AddComponent<Node>();
        Nodes.Add(name, node);
        return node;
    }

    public static TestGraph Create(string nodes, string edges) => new(new Engine().ActiveScene, nodes, edges);

    private static float Num(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    public static string Names(PathF path) => string.Join(" ", path.m_Nodes.Select(n => n.Name));
}
