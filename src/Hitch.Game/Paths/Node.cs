using Hitch.Platform.Scenes;

namespace Hitch.Game.Paths;

/// <summary>
/// A way node: a point in the world (its object's position) with one-way connections to other nodes.
/// </summary>
public class Node : Component
{
    /// <summary>The nodes reachable directly from this one, in the order the search tries them.</summary>
    public List<Node> m_Connections = new();

    public virtual List<Node> connections => m_Connections;

    public virtual Node this[int index] => m_Connections[index];

    /// <summary>
    /// Drops repeated entries, keeping each node's first occurrence and the order. Scene-building code
    /// calls it after filling the list, as an editor would on each edit.
    /// </summary>
    public void RemoveDuplicateConnections()
    {
        var seen = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        m_Connections.RemoveAll(c => !seen.Add(c));
    }
}
