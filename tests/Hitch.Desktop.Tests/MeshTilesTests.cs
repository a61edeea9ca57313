using System.Numerics;
using Hitch.Desktop.Rendering;
using Hitch.Platform;
using Hitch.Platform.Rendering;

namespace Hitch.Desktop.Tests;

public class MeshTilesTests
{
    /// <summary>A little town block: a lawn, a road strip on it, a building, a row of thin posts and a railing, merged as the town merges them.</summary>
    private static Mesh Block(int posts = 60)
    {
        var b = new MeshBuilder();
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
                b.Append(MeshKit.Plane(new Vector2(10, 10)), Matrix4x4.CreateTranslation(-95 + x * 10, 0, -95 + z * 10), Color.White);
        b.Append(MeshKit.Plane(new Vector2(200, 8)), Matrix4x4.CreateTranslation(0, 0.02f, 0), Color.White);
        b.Append(MeshKit.Box(new Vector3(20, 15, 12)), Matrix4x4.CreateTranslation(40, 7.5f, 30), Color.White);
        for (int i = 0; i < posts; i++)
            b.Append(MeshKit.Box(new Vector3(0.1f, 1.1f, 0.1f)), Matrix4x4.CreateTranslation(-90 + i * 3f, 0.55f, -20), Color.White);
        b.Append(MeshKit.Box(new Vector3(180f, 0.08f, 0.08f)), Matrix4x4.CreateTranslation(0, 1.05f, -20), Color.White);
        return b.ToMesh("Block", isStatic: true);
    }

    /// <summary>Every triangle as its three corner positions, so pieces can be compared with the whole.</summary>
    private static List<(Vector3, Vector3, Vector3)> Triangles(Mesh m)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < m.Indices.Length; i += 3)
            list.Add((m.Positions[m.Indices[i]], m.Positions[m.Indices[i + 1]], m.Positions[m.Indices[i + 2]]));
        return list;
    }

    private static void SameTriangles(Mesh whole, IEnumerable<Mesh?> pieces)
    {
        var expected = Triangles(whole).Select(t => t.ToString()).Order().ToList();
        var actual = pieces.Where(p => p != null).SelectMany(p => Triangles(p!)).Select(t => t.ToString()).Order().ToList();
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(400, 10f)]
    [InlineData(1000, 40f)]
    [InlineData(100_000, 40f)]
    public void Tiles_keep_every_triangle_and_stay_under_the_vertex_limit(int maxVertices, float minSize)
    {
        var block = Block();
        var tiles = MeshTiles.Split(block, maxVertices, minSize);
        SameTriangles(block, tiles);
        if (block.VertexCount <= maxVertices) Assert.Same(block, Assert.Single(tiles));
        foreach (var t in tiles)
        {
            t.Validate();
            Assert.True(t.VertexCount <= maxVertices, $"{t} is over the limit");
        }
        // Each tile's bounds are its own: most tiles cover a corner, not the whole block.
        if (block.VertexCount > maxVertices) Assert.True(tiles.Count(t => t.Bounds.Size.X < block.Bounds.Size.X / 2 + 10f) > tiles.Count / 2);
    }

    [Fact]
    public void Posts_and_rails_are_detail_while_lawns_and_buildings_are_not()
    {
        var block = Block();
        var (bulk, detail) = MeshTiles.SplitDetail(block, StaticBatches.DetailThickness, StaticBatches.DetailSize);
        SameTriangles(block, [bulk, detail]);
        // 60 posts and one railing of 24 vertices each; the lawn, the road and the building stay.
        Assert.Equal(61 * 24, detail!.VertexCount);
        Assert.Equal(block.VertexCount - 61 * 24, bulk!.VertexCount);
        Assert.True(bulk.Bounds.Max.Y >= 15f, "the building went into the detail");

        var (onlyBulk, none) = MeshTiles.SplitDetail(Block(posts: 0), StaticBatches.DetailThickness, StaticBatches.DetailSize);
        Assert.NotNull(onlyBulk);
        Assert.Equal(24, none!.VertexCount); // the railing alone
    }

    [Fact]
    public void Ground_takes_the_level_upward_faces_near_the_ground_and_leaves_walls_roofs_and_undersides()
    {
        var block = Block(posts: 0);
        var (standing, ground) = MeshTiles.SplitGround(block, StaticBatches.GroundLevel);
        SameTriangles(block, [standing, ground]);
        // The lawn (20x20 cells) and the road strip, two triangles a cell.
        Assert.Equal(2 * 400 + 2, ground!.TriangleCount);
        Assert.All(ground.Positions, p => Assert.True(p.Y <= StaticBatches.GroundLevel));
        // The building's floor faces down and its roof is high: both stand.
        Assert.Equal(12 + 12, standing!.TriangleCount);
        Assert.Null(MeshTiles.SplitGround(MeshKit.Box(new Vector3(1, 2, 1)), 0.5f).Ground);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(25f)]
    public void Blocks_cut_the_triangle_list_into_runs_by_square_and_each_run_keeps_its_triangles_inside_its_bounds(float blockSize)
    {
        var block = Block();
        var before = Triangles(block).Select(t => t.ToString()).Order().ToList();
        var blocks = MeshTiles.OrderInBlocks(block, blockSize);
        // The same triangles, only in another order.
        Assert.Equal(before, Triangles(block).Select(t => t.ToString()).Order().ToList());
        // Runs follow each other and cover the list.
        int next = 0;
        foreach (var b in blocks)
        {
            Assert.Equal(next, b.FirstIndex);
            Assert.True(b.IndexCount > 0 && b.IndexCount % 3 == 0);
            next += b.IndexCount;
            var used = new HashSet<int>();
            var squares = new HashSet<(int, int)>();
            for (int i = b.FirstIndex; i < b.FirstIndex + b.IndexCount; i++)
            {
                var p = block.Positions[block.Indices[i]];
                Assert.True(Vector3.Min(p, b.Bounds.Min) == b.Bounds.Min && Vector3.Max(p, b.Bounds.Max) == b.Bounds.Max, $"{p} is outside {b.Bounds}");
                used.Add(block.Indices[i]);
                if (i % 3 == 2)
                {
                    var c = (block.Positions[block.Indices[i - 2]] + block.Positions[block.Indices[i - 1]] + p) / 3f;
                    squares.Add(((int)MathF.Floor(c.X / blockSize), (int)MathF.Floor(c.Z / blockSize)));
                }
            }
            Assert.Single(squares);
            Assert.Equal(used.Count, b.VertexCount);
        }
        Assert.Equal(block.Indices.Length, next);
        // 200 m across in squares of the block size: many runs, so a view of a corner draws a fraction.
        Assert.True(blocks.Length >= (int)(200f / blockSize) * (int)(200f / blockSize), $"{blocks.Length} blocks");
    }
}
