using System.Globalization;
using System.Numerics;
using Hitch.Game.Mission;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Paths;

/// <summary>
/// Guides the player with the checkpoint marker: on its first frame it finds the way node nearest to its
/// object (a collider within 100 units on the mission controller's node layers), routes from there to
/// <see cref="m_End"/> and puts the marker on the first node; each time its object drives into the marker,
/// the marker moves on to the next route position, and after the last one it is hidden.
/// Belongs on the object whose body drives through the marker.
/// </summary>
public class PathFollower : Component, ITriggerHandler
{
    public const string CheckPointTag = "CheckPoint";
    /// <summary>How far from the object a start node may be, in world units.</summary>
    private const float NodeSearchRadius = 100f;
    private const float FarAway = 1000f;

    public Graph? m_Graph;
    public Node? m_Start;
    public Node? m_End;
    public float m_Speed = 0.01f;
    public PathF m_Path = new();
    public Node? m_Current;
    public LineRenderer? lineRenderer;
    public GameObject? checkPoint;
    public Transform? newCheckPointPosition;
    public LayerMask ignoreMask;
    /// <summary>Index of the route position where the marker stands.</summary>
    public int visitedCheckPoints;
    public GameHandler? gameHandler;

    protected override void Start()
    {
        m_Graph = Scene.FindFirst<Graph>();
        checkPoint = Scene.FindWithTag(CheckPointTag);
        gameHandler = Scene.FindFirst<GameHandler>();
        lineRenderer = GetComponent<LineRenderer>();
        if (m_Graph is null || checkPoint is null || gameHandler is null)
        {
            Log($"PathFollower on '{Name}' needs a graph, a \"{CheckPointTag}\" marker and the mission controller in the scene");
            return;
        }

        var here = Transform.Position;
        var colliders = Physics.OverlapSphere(here, NodeSearchRadius, gameHandler.ignoreLayerMask);
        Log(colliders.Count.ToString(CultureInfo.InvariantCulture));
        float best = FarAway;
        foreach (var collider in colliders)
        {
            float d = Vector3.Distance(here, collider.Transform.Position);
            if (d < best)
            {
                Log(d.ToString(CultureInfo.InvariantCulture));
                Log(collider.GameObject.Name);
                newCheckPointPosition = collider.Transform;
                best = d;
            }
        }
        if (newCheckPointPosition is null)
        {
            Log($"PathFollower on '{Name}' found no way node within {NodeSearchRadius} units on the node layers");
            return;
        }

        m_Start = newCheckPointPosition.GameObject.GetComponent<Node>();
        checkPoint.Transform.Position = newCheckPointPosition.Position;
        m_Path = m_Graph.GetShortestPath(m_Start!, m_End!);
        Log("Length\t" + m_Path.nodes.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The marker advance: a drive through the marker sends it to the next route position.</summary>
    public void OnTriggerEnter(Collider other)
    {
        Log(other.Tag);
        Log(m_Path.nodePositions.Count.ToString(CultureInfo.InvariantCulture));
        if (!other.CompareTag(CheckPointTag)) return;
        visitedCheckPoints++;
        if (visitedCheckPoints >= m_Path.nodePositions.Count)
        {
            other.GameObject.SetActive(false);
            return;
        }
        if (checkPoint is not null) checkPoint.Transform.Position = m_Path.nodePositions[visitedCheckPoints];
    }

    void ITriggerHandler.OnTriggerExit(Collider other) { }
}
