using System.Globalization;
using System.Numerics;

namespace Hitch.Game.Paths;

/// <summary>A route: its nodes first to last, and after <see cref="Bake"/> their positions and a length (world units).</summary>
public class PathF
{
    public List<Node> m_Nodes = new();
    public List<Vector3> nodePositions = new();
    public float m_Length;

    /// <summary>"Nodes: a, b\nLength: 5"; the length is written the same on every machine, whatever its culture.</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Nodes: {0}\nLength: {1}",
            string.Join(", ", nodes.Select(n => n?.Name)), length);

    public virtual List<Node> nodes => m_Nodes;

    public virtual float length => m_Length;

    /// <summary>
    /// Recomputes the length and appends every node's position (a second call appends them again).
    /// The length adds each connection from a route node to itself or to a later route node, so a
    /// shortcut along the route counts as well as the steps, and a connection back does not.
    /// </summary>
    public virtual void Bake()
    {
        // Sets instead of list searches: same membership, but linear in the route's connections.
        var onRoute = new HashSet<Node>(m_Nodes, ReferenceEqualityComparer.Instance);
        var done = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        m_Length = 0f;
        foreach (var n in m_Nodes)
        {
            var from = n.Transform.Position;
            foreach (var c in n.connections)
            {
                if (c is not null && onRoute.Contains(c) && !done.Contains(c))
                    m_Length += Vector3.Distance(from, c.Transform.Position);
            }
            nodePositions.Add(from);
            done.Add(n);
        }
    }
}
