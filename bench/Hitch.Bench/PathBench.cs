using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hitch.Game.Paths;
using Hitch.Game.Tests.Paths;
using Hitch.Platform;

namespace Hitch.Bench;

/// <summary>
/// Route search on square-ish grids of way nodes, 10 units apart, with random one-way and two-way
/// links between neighbours, corner to far corner: the plain list-sorting search against the heap.
/// </summary>
[MemoryDiagnoser]
public class PathBench
{
    private Graph graph = null!;
    private Node start = null!, end = null!;

    [Params(100, 1_000, 10_000)]
    public int Nodes;

    [GlobalSetup]
    public void Setup()
    {
        (int rows, int cols) = Nodes switch { 100 => (10, 10), 1_000 => (25, 40), _ => (100, 100) };
        for (int seed = 1; ; seed++)
        {
            Build(rows, cols, new Random(seed));
            var route = graph.GetShortestPath(start, end);
            if (route.m_Nodes.Count > 1) break;   // the far corner must be reachable
        }
        if (Nodes <= 1_000 && PlainRouteSearch.GetShortestPath(graph, start, end).ToString() != graph.GetShortestPath(start, end).ToString())
            throw new InvalidOperationException("The two searches disagree");
    }

    private void Build(int rows, int cols, Random random)
    {
        var scene = new Engine().ActiveScene;
        graph = scene.CreateObject("Graph").AddComponent<Graph>();
        var grid = new Node[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var obj = scene.CreateObject($"n{r}_{c}");
                obj.Transform.Position = new Vector3(c * 10, 0, r * 10);
                grid[r, c] = obj.AddComponent<Node>();
                graph.m_Nodes.Add(grid[r, c]);
            }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                if (c + 1 < cols) Link(grid[r, c], grid[r, c + 1], random);
                if (r + 1 < rows) Link(grid[r, c], grid[r + 1, c], random);
            }
        start = grid[0, 0];
        end = grid[rows - 1, cols - 1];
    }

    // Six in ten two-way, three in ten one-way (either direction), one in ten missing.
    private static void Link(Node a, Node b, Random random)
    {
        int roll = random.Next(10);
        if (roll < 8) a.m_Connections.Add(b);
        if (roll < 6 || roll == 8) b.m_Connections.Add(a);
    }

    [Benchmark(Baseline = true)]
    public PathF Plain() => PlainRouteSearch.GetShortestPath(graph, start, end);

    [Benchmark]
    public PathF Heap() => graph.GetShortestPath(start, end);
}
