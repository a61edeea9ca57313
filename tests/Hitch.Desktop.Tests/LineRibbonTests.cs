using System.Numerics;
using Hitch.Desktop.Rendering;
using Hitch.Platform.Hosting;
using Hitch.Platform.Rendering;

namespace Hitch.Desktop.Tests;

public class LineRibbonTests
{
    [Fact]
    public void A_bent_route_becomes_an_upward_ribbon_of_its_width_with_a_mitred_corner()
    {
        // Forward 10 m, a repeated point, then a right-angle turn to the right; the ground is 2 m up.
        var points = new List<Vector3> { new(0, 2, 0), new(0, 2, -10), new(0, 2, -10), new(10, 2, -10) };
        var mesh = new Mesh();
        LineRibbon.Build(points, 0.5f, 0.06f, mesh);
        mesh.Validate();

        Assert.Equal(6, mesh.VertexCount); // the repeat is dropped
        Assert.All(mesh.Positions, p => Assert.Equal(2.06f, p.Y, 4));
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var p = mesh.Positions;
            var face = Vector3.Cross(p[mesh.Indices[i + 1]] - p[mesh.Indices[i]], p[mesh.Indices[i + 2]] - p[mesh.Indices[i]]);
            Assert.True(face.Y > 0, $"triangle {i / 3} faces down and would be culled");
        }
        // Straight ends are the line's width across; the corner's mitre is wider by 1/cos(45°), so the bend has no gap.
        Assert.Equal(0.5f, Vector3.Distance(mesh.Positions[0], mesh.Positions[1]), 4);
        Assert.Equal(0.5f * MathF.Sqrt(2f), Vector3.Distance(mesh.Positions[2], mesh.Positions[3]), 4);
        Assert.Equal(0.5f, Vector3.Distance(mesh.Positions[4], mesh.Positions[5]), 4);
        // The left edge (first of each pair) lies on the outside of a right turn.
        Assert.True(mesh.Positions[2].X < 0 && mesh.Positions[2].Z < -10);
    }

    [Theory]
    [InlineData(1, 0.3f)]
    [InlineData(3, 0f)]
    public void Too_few_points_or_no_width_leave_the_ribbon_empty(int count, float width)
    {
        var points = Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 0)).ToList();
        var mesh = new Mesh();
        LineRibbon.Build(points, width, 0.06f, mesh);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Indices);
    }

    [Fact]
    public void A_hairpin_is_cut_at_the_mitre_limit_and_bad_points_are_skipped()
    {
        var points = new List<Vector3> { new(0, 0, 0), new(0, 0, -10), new(float.NaN, 0, 0), new(0.2f, 0, 0) };
        var mesh = new Mesh();
        LineRibbon.Build(points, 1f, 0f, mesh);
        Assert.Equal(6, mesh.VertexCount);
        Assert.True(Vector3.Distance(mesh.Positions[2], mesh.Positions[3]) <= LineRibbon.MitreLimit + 1e-3f);
    }

    [Fact]
    public void Strokes_become_separate_ribbons_in_one_mesh_and_a_stroke_of_one_point_adds_nothing()
    {
        // A route of two points, an arrow of three, a lone point, and a last stroke of two.
        var points = new List<Vector3> { new(0, 0, 0), new(0, 0, -10), new(-1, 0, -4), new(0, 0, -5), new(1, 0, -4), new(5, 0, 5), new(9, 0, 0), new(9, 0, -3) };
        var mesh = new Mesh();
        LineRibbon.Build(points, [2, 5, 6], 0.4f, 0.05f, mesh);
        mesh.Validate();
        Assert.Equal(2 * (2 + 3 + 2), mesh.VertexCount);
        Assert.Equal(6 * (1 + 2 + 1), mesh.Indices.Length);
        // No quad joins one stroke's end to the next one's start: every triangle spans one stroke's vertices.
        int[] strokeOf = [0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 2, 2, 2, 2];
        for (int i = 0; i < mesh.Indices.Length; i += 3)
            Assert.True(strokeOf[mesh.Indices[i]] == strokeOf[mesh.Indices[i + 1]] && strokeOf[mesh.Indices[i]] == strokeOf[mesh.Indices[i + 2]], $"triangle {i / 3} bridges strokes");
        Assert.All(mesh.Positions, p => Assert.Equal(0.05f, p.Y, 4));
    }

    [Fact]
    public void Lines_are_listed_for_the_renderer_while_enabled_and_their_changes_show_in_the_fingerprint()
    {
        var host = new HeadlessHost(e => e.Scenes.Register("s", _ => { }));
        host.Load("s");
        var line = host.Scene.CreateObject("Route").AddComponent<LineRenderer>();
        line.Points.AddRange([Vector3.Zero, new Vector3(0, 0, -5)]);
        host.Step(1);
        Assert.Same(line, Assert.Single(host.Engine.Rendering.Lines));
        int before = LineRibbon.Fingerprint(line);
        line.Points[1] = new Vector3(1, 0, -5);
        Assert.NotEqual(before, LineRibbon.Fingerprint(line));
        int unbroken = LineRibbon.Fingerprint(line);
        line.StrokeStarts.Add(1);
        Assert.NotEqual(unbroken, LineRibbon.Fingerprint(line));
        line.Enabled = false;
        Assert.Empty(host.Engine.Rendering.Lines);
    }
}
