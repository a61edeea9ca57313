using System.Collections;
using Hitch.Platform;
using Hitch.Platform.Scenes;
using Hitch.Platform.Timing;

namespace Hitch.Game.Paths;

/// <summary>
/// Moves its object along the shortest route from <see cref="m_Start"/> to <see cref="m_End"/>,
/// <see cref="m_Speed"/> world units per frame (per frame, not per second: the speed follows the frame rate).
/// </summary>
public class Follower : Component
{
    /// <summary>Two positions count as the same below this squared distance.</summary>
    private const float ArrivedSquared = 1e-10f;

    public Graph? m_Graph;
    public Node? m_Start;
    public Node? m_End;
    public float m_Speed = 0.01f;
    public PathF m_Path = new();
    /// <summary>The node being approached; null when idle.</summary>
    public Node? m_Current;

    protected override void Start()
    {
        if (m_Graph is null)
        {
            Log($"Follower on '{Name}' has no graph to follow");
            return;
        }
        m_Path = m_Graph.GetShortestPath(m_Start!, m_End!);
        Follow(m_Path);
    }

    /// <summary>Switches to <paramref name="path"/>: jumps to its first node and follows it from there.</summary>
    public void Follow(PathF path)
    {
        StopRoutine(nameof(FollowPath));
        m_Current = null;
        m_Path = path;
        if (path is null || path.nodes.Count == 0)
        {
            Log($"Follower on '{Name}' was given a route without nodes and stays where it is");
            return;
        }
        Transform.Position = path.nodes[0].Transform.Position;
        StartRoutine(nameof(FollowPath));
    }

    private IEnumerator FollowPath()
    {
        var route = m_Path.nodes;
        for (int i = 0; i < route.Count; i++)
        {
            var node = route[i];
            m_Current = node;
            yield return new WaitUntil(() => (Transform.Position - node.Transform.Position).LengthSquared() < ArrivedSquared);
        }
        m_Current = null;
    }

    protected override void Update()
    {
        if (m_Current is null) return;
        Transform.Position = MathX.MoveTowards(Transform.Position, m_Current.Transform.Position, m_Speed);
    }
}
