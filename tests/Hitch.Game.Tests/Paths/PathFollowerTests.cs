/*
 * Checks the guide that leads a truck to a goal node, using a small graph, trigger volumes and
 * real physics. GuideScene builds everything but leaves the guide's set-up to the first host step,
 * so a test can still change node layers after construction. In that step the guide picks the
 * nearest node on the controller's layers, computes the path to m_End and moves the marker to the
 * start. DriveThroughMarkers then chases the marker, and each hit sends it to the next node until
 * it is hidden.
 */
using System.Numerics;
using Hitch.Game.Mission;
using Hitch.Game.Paths;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Tests.Paths;

public class PathFollowerTests
{
    private const int NodeLayer = 9;

    /// <summary>
    /// Way nodes with trigger spheres on the controller's node layer, the checkpoint marker, and a
    /// kinematic "truck" carrying the guide, with real physics.
    /// </summary>
    private sealed class GuideScene
    {
        /// <summary>
        /// The goal is given by node name and must exist in the graph text; it is assigned before
        /// any step, because the path is computed during the first one.
        /// </summary>
        public GuideScene(string nodes, string edges, Vector3 truckAt, string goal)
        {
            Host = new HeadlessHost(e => e.Scenes.Register("Guide", _ => { }));
            Host.Load("Guide");
            PhysicsWorld.Install(Host.Engine).Deterministic = true;
            // Only the guide's lines: the controller here holds the node layers and sets up no missions.
            var controller = Scene.CreateObject("GameHandler").AddComponent<GameHandler>();
            // The guide looks for its start node through this mask, so a node moved to another
            // layer can no longer be chosen.
            controller.ignoreLayerMask = LayerMask.Of(NodeLayer);
            Host.Engine.LogWriter = Log.Add;

            Graph = new TestGraph(Scene, nodes, edges);
            foreach (var node in Graph.Nodes.Values)
            {
                node.GameObject.Layer = NodeLayer;
                var sphere = node.GameObject.AddComponent<SphereCollider>();
                sphere.Radius = 0.5f;
                sphere.IsTrigger = true;
            }

            Marker = new GameObject(Scene, "Marker") { Tag = "CheckPoint" };
            // Parked far from every node, so a marker still standing here proves that the guide
            // never placed it.
            Marker.Transform.Position = new Vector3(0, 0, -500);
            var markerVolume = Marker.AddComponent<SphereCollider>();
            markerVolume.Radius = 1.5f;
            markerVolume.IsTrigger = true;

            Truck = Scene.CreateObject("Truck");
            Truck.Transform.Position = truckAt;
            Truck.AddComponent<SphereCollider>().Radius = 0.5f;
            var body = Truck.AddComponent<Rigidbody>();
            // A kinematic body moves only by the velocity the test sets, so contacts and gravity
            // cannot push it off its line.
            body.IsKinematic = true;
            body.UseGravity = false;
            Guide = Truck.AddComponent<PathFollower>();
            Guide.m_End = Graph[goal];
        }

        public HeadlessHost Host { get; }
        public Scene Scene => Host.Scene;
        public TestGraph Graph { get; }
        public GameObject Marker { get; }
        public GameObject Truck { get; }
        public PathFollower Guide { get; }
        public List<string> Log { get; } = new();

        /// <summary>Drives the truck at the marker until it is hidden; returns where the marker stood on the way.</summary>
        public List<Vector3> DriveThroughMarkers(int maxFrames = 3000)
        {
            // Call this after the first step; otherwise the list would begin with the parked
            // position rather than the first node.
            var body = Truck.GetComponent<Rigidbody>()!;
            var stops = new List<Vector3> { Marker.Transform.Position };
            for (int i = 0; i < maxFrames && Marker.ActiveSelf; i++)
            {
                var to = Marker.Transform.Position - Truck.Transform.Position;
                // The heading is taken anew each frame because the marker jumps on a hit.
                // Normalizing a zero vector would give NaN, so the truck stands still when it is
                // practically on the marker.
                body.Velocity = to.Length() > 1e-3f ? Vector3.Normalize(to) * 8f : Vector3.Zero;
                Host.Step();
                if (Marker.ActiveSelf && Marker.Transform.Position != stops[^1]) stops.Add(Marker.Transform.Position);
            }
            return stops;
        }
    }

    // A chain b>c>d 10 units apart with a branch; a is nearer the truck but on a layer the guide ignores.
    private const string Chain = "a 2 0 0; b 6 0 0; c 16 0 0; d 16 0 10; e 30 0 30";
    /// <summary>
    /// Towards e, c&gt;e measures about 33.1 while c&gt;d&gt;e measures 10 + 24.4 = 34.4, so the
    /// direct edge wins although d is closer to c.
    /// </summary>
    private const string ChainEdges = "a>b b>c c>d c>e d>e";

    [Fact]
    public void Set_up_starts_at_the_nearest_node_on_the_node_layers_and_puts_the_marker_there()
    {
        var s = new GuideScene(Chain, ChainEdges, new Vector3(0, 0, 0), "d");
        // Node a is only 2 units from the truck and would win over b at 6, so it leaves the node
        // layer before the step that searches.
        s.Graph["a"].GameObject.Layer = 0;
        s.Host.Step();

        var guide = s.Guide;
        Assert.Same(s.Scene.FindFirst<Graph>(), guide.m_Graph);
        Assert.Same(s.Marker, guide.checkPoint);
        Assert.Same(s.Scene.FindFirst<GameHandler>(), guide.gameHandler);
        Assert.Same(s.Graph["b"], guide.m_Start);
        Assert.Same(s.Graph["b"].Transform, guide.newCheckPointPosition);
        Assert.Equal(new Vector3(6, 0, 0), s.Marker.Transform.Position);
        // The logged length further down is the number of nodes on this path, 3, not its distance
        // of 20.
        Assert.Equal("b c d", TestGraph.Names(guide.m_Path));
        // Nodes b, c, d within 100 units (e is 42 away and counts too); nearer ones are logged as found.
        Assert.Equal(["4", "6", "b", "Length\t3"], s.Log.Take(4));
    }

    [Fact]
    public void Driving_through_the_marker_walks_it_along_the_route_and_hides_it_after_the_last_node()
    {
        var s = new GuideScene(Chain, ChainEdges, new Vector3(0, 0, 0), "e");
        s.Graph["a"].GameObject.Layer = 0;
        s.Host.Step();
        Assert.Equal("b c e", TestGraph.Names(s.Guide.m_Path));

        var stops = s.DriveThroughMarkers();

        Assert.False(s.Marker.ActiveSelf);
        // The first stop is the start node itself, so the stops match the path's positions one for
        // one, with none skipped or repeated.
        Assert.Equal(s.Guide.m_Path.nodePositions, stops);
        Assert.Equal(3, s.Guide.visitedCheckPoints);
        // Passing the node volumes (untagged) is logged and moves nothing.
        Assert.Contains("Untagged", s.Log);
        Assert.Equal(3, s.Log.Count(l => l == "CheckPoint"));
    }

    [Fact]
    public void When_the_start_is_the_goal_the_first_drive_through_hides_the_marker()
    {
        // Here a keeps its node layer, so it is both the nearest node and the goal.
        var s = new GuideScene(Chain, ChainEdges, new Vector3(0, 0, 0), "a");
        s.Host.Step();
        Assert.Same(s.Graph["a"], s.Guide.m_Start);
        // The path holds no positions, yet the marker still stands at the start node and needs one
        // hit to disappear.
        Assert.Empty(s.Guide.m_Path.nodePositions);

        var stops = s.DriveThroughMarkers();

        Assert.False(s.Marker.ActiveSelf);
        Assert.Equal([new Vector3(2, 0, 0)], stops);
        Assert.Equal(1, s.Guide.visitedCheckPoints);
    }

    [Fact]
    public void No_node_within_reach_is_reported_and_leaves_the_marker_alone()
    {
        // The closest node, e at (30, 0, 30), is about 371 units away, well past the reach of 100.
        var s = new GuideScene(Chain, ChainEdges, new Vector3(0, 0, 400), "d");
        // Several steps show that the marker is not moved in a later frame either.
        s.Host.Step(3);
        Assert.Null(s.Guide.m_Start);
        Assert.Equal(new Vector3(0, 0, -500), s.Marker.Transform.Position);
        Assert.Contains(s.Log, l => l.Contains("found no way node within 100 units"));
    }
}
