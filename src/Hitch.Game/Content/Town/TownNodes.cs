using Hitch.Game.Paths;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Content.Town;

/// <summary>Puts the town's way-node graph into a scene as the route finder's <see cref="Graph"/> and <see cref="Node"/>s.</summary>
public static class TownNodes
{
    /// <summary>
    /// One object per way node under a "Way nodes" object carrying the <see cref="Graph"/>, linked both ways as the
    /// layout links them, in the layout's node order. With <paramref name="triggerRadius"/> above 0 each node also
    /// gets a trigger sphere on <paramref name="layer"/>, so a guide can find the nearest node by an overlap query.
    /// </summary>
    public static Graph Create(Scene scene, WayGraph ways, int layer = 0, float triggerRadius = 0f)
    {
        var root = scene.CreateObject("Way nodes");
        var graph = root.AddComponent<Graph>();
        var nodes = new Node[ways.Nodes.Count];
        foreach (var w in ways.Nodes)
        {
            var go = scene.CreateObject(w.Place ?? $"Way node {w.Id}", root.Transform);
            go.Layer = layer;
            go.Transform.Position = new System.Numerics.Vector3(w.Position.X, w.Kind is WayNodeKind.Gate or WayNodeKind.Yard ? TownLayout.KerbHeight : 0f, w.Position.Y);
            nodes[w.Id] = go.AddComponent<Node>();
            graph.m_Nodes.Add(nodes[w.Id]);
            if (triggerRadius > 0f)
            {
                var sphere = go.AddComponent<SphereCollider>();
                sphere.Radius = triggerRadius;
                sphere.IsTrigger = true;
            }
        }
        foreach (var w in ways.Nodes)
            foreach (var n in ways.Neighbours(w.Id))
                nodes[w.Id].m_Connections.Add(nodes[n]);
        return graph;
    }
}
