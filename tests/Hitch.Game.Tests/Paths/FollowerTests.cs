/*
 * Checks how a Follower walks a route through a node graph, one host frame at a time. Scene builds
 * host, graph and walker from a text description and sets the follower's fields before any step,
 * because the set-up runs in the first Step. The tests then step the host and compare position,
 * m_Current and path exactly. Two of them also call Follow directly to change the route after the
 * walk has begun.
 */
using System.Numerics;
using Hitch.Game.Paths;
using Hitch.Platform.Hosting;

namespace Hitch.Game.Tests.Paths;

public class FollowerTests
{
    private static (HeadlessHost Host, TestGraph Graph, Follower Follower) Scene(string nodes, string edges, string start, string end, float speed)
    {
        var host = new HeadlessHost();
        var graph = new TestGraph(host.Scene, nodes, edges);
        var obj = host.Scene.CreateObject("Walker");
        // Away from the nodes used here, so that being placed on the start, or left alone, shows
        // in the position.
        obj.Transform.Position = new Vector3(50, 0, 50);
        var follower = obj.AddComponent<Follower>();
        follower.m_Graph = graph.Graph;
        follower.m_Start = graph.NodeOrNull(start);
        follower.m_End = graph.NodeOrNull(end);
        follower.m_Speed = speed;
        return (host, graph, follower);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.5f)]
    public void Moves_its_speed_per_frame_whatever_the_frame_time_and_stops_at_the_end(float frameSeconds)
    {
        var (host, g, f) = Scene("a 0 0 0; b 1 0 0; c 1 0 1", "a>b b>c", "a", "c", 0.25f);
        var seen = new List<(float X, float Z, string? Current)>();
        for (int frame = 0; frame < 10; frame++)
        {
            host.Step(1, frameSeconds);
            var p = f.Transform.Position;
            seen.Add((p.X, p.Z, f.m_Current?.Name));
        }
        Assert.Equal("a b c", TestGraph.Names(f.m_Path));
        // Placed on a, then 0.25 a frame; each node's wait ends in the frame after arrival.
        (float, float, string?)[] expected =
        [
            (0.25f, 0, "b"), (0.5f, 0, "b"), (0.75f, 0, "b"), (1, 0, "b"),
            (1, 0.25f, "c"), (1, 0.5f, "c"), (1, 0.75f, "c"), (1, 1, "c"),
            (1, 1, null), (1, 1, null),
        ];
        // 0.25 and its multiples are exact in binary, so the tuples can be compared without a
        // tolerance.
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_one_node_route_places_the_object_and_leaves_it_idle()
    {
        var (host, g, f) = Scene("a 3 0 4; b 0 0 0", "a-b", "a", "a", 0.25f);
        host.Step(5);
        Assert.Equal(new Vector3(3, 0, 4), f.Transform.Position);
        Assert.Null(f.m_Current);
        Assert.Single(f.m_Path.nodes);
    }

    [Fact]
    public void Following_another_route_jumps_to_its_start_and_drops_the_old_one()
    {
        var (host, g, f) = Scene("a 0 0 0; b 10 0 0; c 0 0 5; d 0 0 6", "a>b c>d", "a", "b", 0.5f);
        host.Step(4);
        // Four frames at 0.5 units each: the walker is still 8 units short of b.
        Assert.Equal(new Vector3(2, 0, 0), f.Transform.Position);

        f.Follow(g.Graph.GetShortestPath(g["c"], g["d"]));
        // No step lies between, so Follow itself does the placing.
        Assert.Equal(new Vector3(0, 0, 5), f.Transform.Position);
        Assert.True(host.StepUntil(() => f.m_Current == null, 10));
        Assert.Equal(new Vector3(0, 0, 6), f.Transform.Position);
        // The extra frames would reveal the old walk towards b if it were still running.
        host.Step(30);
        Assert.Equal(new Vector3(0, 0, 6), f.Transform.Position);
        Assert.False(f.IsRoutineRunning("FollowPath"));
    }

    [Fact]
    public void A_missing_end_stops_the_set_up_with_an_argument_error()
    {
        // The end name "-" matches no node, so m_End is null and the error surfaces in the first
        // frame.
        var (host, _, f) = Scene("a 0 0 0; b 1 0 0", "a>b", "a", "-", 0.25f);
        Assert.ThrowsAny<ArgumentException>(() => host.Step());
        host.Step(3);
        Assert.Equal(new Vector3(50, 0, 50), f.Transform.Position);
    }

    [Fact]
    public void An_empty_route_is_refused_with_a_message_and_nothing_moves()
    {
        var (host, g, f) = Scene("a 0 0 0; b 1 0 0; *x 5 0 0", "a>b", "a", "b", 0.25f);
        var log = new List<string>();
        host.Engine.LogWriter = log.Add;
        host.Step(2);
        var before = f.Transform.Position;

        // x is neither connected nor in the graph's list, so the search returns a path without
        // nodes. The walker is 0.5 along a>b by now, and the refusal ends that walk too.
        f.Follow(g.Graph.GetShortestPath(g["a"], g["x"]));
        host.Step(3);
        Assert.Equal(before, f.Transform.Position);
        Assert.Null(f.m_Current);
        Assert.Contains(log, l => l.Contains("route without nodes"));
    }
}
