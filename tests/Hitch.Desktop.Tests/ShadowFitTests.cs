/*
 * Checks the matrix that ShadowFit.Around builds for a sun direction, a centre, a radius of 42 and
 * a 1024-texel map. One test moves the centre and watches a fixed world point through Texel; the
 * other projects points around the region and checks their clip coordinates. Both share one
 * normalised Sun vector.
 */
using System.Numerics;
using Hitch.Desktop.Rendering;

namespace Hitch.Desktop.Tests;

public class ShadowFitTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.4f, -0.8f, -0.3f));

    /// <summary>
    /// Clip coordinates from -1 to 1 become 0 to size, so clip 0 lands on texel 512 of 1024.
    /// </summary>
    private static Vector2 Texel(ShadowFit fit, Vector3 world, int size)
    {
        var p = Vector4.Transform(new Vector4(world, 1), fit.ViewProjection);
        return new Vector2((p.X / p.W * 0.5f + 0.5f) * size, (p.Y / p.W * 0.5f + 0.5f) * size);
    }

    [Fact]
    public void A_fixed_point_moves_by_whole_texels_as_the_camera_drifts_so_edges_do_not_shimmer()
    {
        var point = new Vector3(3.3f, 0.2f, -7.9f);
        var first = Texel(ShadowFit.Around(Sun, new Vector3(0, 1, 0), 42f, 1024), point, 1024);
        for (int i = 1; i < 40; i++)
        {
            // Each step drifts about 0.066 units, less than one texel of 84 / 1024 = 0.082, so an
            // unsnapped fit would show fractions.
            var center = new Vector3(i * 0.037f, 1 + i * 0.011f, -i * 0.053f);
            var t = Texel(ShadowFit.Around(Sun, center, 42f, 1024), point, 1024);
            var shift = t - first;
            Assert.True(MathF.Abs(shift.X - MathF.Round(shift.X)) < 0.02f && MathF.Abs(shift.Y - MathF.Round(shift.Y)) < 0.02f,
                $"step {i}: the point moved by {shift} texels");
        }
    }

    [Fact]
    public void The_region_and_tall_casters_towards_the_sun_fit_inside_the_depth_range()
    {
        var center = new Vector3(120, 2, -60);
        var fit = ShadowFit.Around(Sun, center, 42f, 1024);
        Assert.Equal(84f / 1024, fit.TexelWorld, 4);
        // The sphere's rim on every axis, and a roof 50 m up the sun's ray from the centre.
        foreach (var p in new[] { center, center + Vector3.UnitX * 40, center - Vector3.UnitY * 40, center + Vector3.UnitZ * 40, center - Sun * 90 })
        {
            // The last point lies 90 units against the light, beyond the radius of 42, so the
            // depth range must reach past the sphere.
            var c = Vector4.Transform(new Vector4(p, 1), fit.ViewProjection);
            Assert.InRange(c.X / c.W, -1f, 1f);
            Assert.InRange(c.Y / c.W, -1f, 1f);
            Assert.InRange(c.Z / c.W, 0f, 1f);
        }
    }
}
