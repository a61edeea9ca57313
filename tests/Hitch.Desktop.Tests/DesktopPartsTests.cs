/*
 * Checks parts of the desktop program that can be tested without opening a window: display
 * detection, merging of static meshes, view culling, generated textures and font sizes. The
 * classes share no state. The batching test depends on order: it syncs one set of batches three
 * times against one headless scene and compares each result with what the earlier sync left. The
 * others pass values straight to the code under test, so their cases can be changed one by one.
 */
using System.Numerics;
using Hitch.Desktop.Rendering;
using Hitch.Desktop.Settings;
using Hitch.Desktop.UiDrawing;
using Hitch.Platform;
using Hitch.Platform.Hosting;
using Hitch.Platform.Rendering;

namespace Hitch.Desktop.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "wayland-0", "Only a Wayland display")]
    [InlineData(":4711", null, "Cannot connect")]
    public void Missing_or_dead_displays_are_told_apart(string? display, string? wayland, string expected)
    {
        // On other systems the cases pass without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // The lookup stands in for the environment, so the result does not hang on the variables
        // of the machine running the test.
        var problem = DisplayCheck.Problem(name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null });
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }

    /// <summary>
    /// The expected value is whether the socket file exists here, so the test holds with or without
    /// an X server. In ":12.1" the screen suffix ".1" plays no part in the path.
    /// </summary>
    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0")]
    [InlineData(":12.1", "/tmp/.X11-unix/X12")]
    public void Local_display_names_map_to_their_socket(string display, string socket) =>
        Assert.Equal(File.Exists(socket), DisplayCheck.SocketExists(display));
}

public class StaticBatchTests
{
    private static MeshRenderer House(HeadlessHost host, Vector3 at, Material m)
    {
        var go = host.Scene.CreateObject("House");
        // Two-metre boxes standing clear of the ground layer and too big to count as detail.
        go.Transform.Position = at + new Vector3(0, 1, 0);
        // Scaled to 2 and raised by 1, a box spans y 0 to 2, which gives the bounds checked below.
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshKit.UnitBox;
        r.SharedMaterial = m;
        r.IsStatic = true;
        return r;
    }

    [Fact]
    public void Static_renderers_merge_per_area_and_material_and_only_touched_areas_rebuild()
    {
        var host = new HeadlessHost();
        var brick = new Material("Brick");
        var glass = new Material("Glass");
        var near = Enumerable.Range(0, 50).Select(i => House(host, new Vector3(i, 0, 5), brick)).ToList();
        House(host, new Vector3(3, 0, 9), glass);
        var far = House(host, new Vector3(500, 0, 5), brick);
        // With cells of 100, the houses at x 0 to 49 share an area and the one at 500 falls in
        // another.
        var batches = new StaticBatches(cellSize: 100f);
        batches.Sync(host.Engine.Rendering);
        // Near brick, near glass and far brick: a different material or a different area each
        // makes its own batch.
        Assert.Equal(3, batches.All.Count);
        var nearBrick = batches.All.Single(b => b.Material == brick && b.Bounds.Center.X < 100);
        Assert.Equal(50 * MeshKit.UnitBox.VertexCount, nearBrick.Mesh.VertexCount);
        // The first house is centred on (0, 1, 5) and reaches 1 each way, so the corner is (-1, 0,
        // 4).
        Assert.Equal(new Vector3(-1f, 0f, 4f), nearBrick.Bounds.Min);

        var farBatch = batches.All.Single(b => b.Bounds.Center.X > 100);
        near[0].GameObject.SetActive(false);
        batches.Sync(host.Engine.Rendering);
        // The far area was not touched, so its earlier batch must still be listed after the sync.
        Assert.Contains(farBatch, batches.All);
        Assert.Equal(49 * MeshKit.UnitBox.VertexCount, batches.All.Single(b => b.Material == brick && b.Bounds.Center.X < 100).Mesh.VertexCount);
        // nearBrick was taken before the rebuild, so this is the replaced mesh, handed over
        // through Retired.
        Assert.Contains(nearBrick.Mesh, batches.Retired);

        // This was the sole renderer of its area, so its batch goes and two remain.
        far.GameObject.Destroy();
        batches.Sync(host.Engine.Rendering);
        Assert.Equal(2, batches.All.Count);
    }
}

public class FrustumTests
{
    [Fact]
    public void Boxes_behind_beside_or_beyond_the_camera_are_culled()
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.3f, 500f);
        // System.Numerics uses row vectors, so the view comes first in the product.
        var f = Frustum.From(view * proj);
        Bounds At(float x, float y, float z) => new(new Vector3(x - 1, y - 1, z - 1), new Vector3(x + 1, y + 1, z + 1));
        Assert.True(f.Intersects(At(0, 0, -50)));
        // The box spans z -498.5 to -500.5 and so straddles the far plane at 500.
        Assert.True(f.Intersects(At(0, 0, -499.5f)), "just inside the far plane");
        Assert.False(f.Intersects(At(0, 0, 20)), "behind");
        Assert.False(f.Intersects(At(0, 0, -600)), "beyond the far plane");
        // At depth 50 the view reaches about 51 to the side and 29 up or down, so x 199 and, in
        // the next case, y -99 are well outside.
        Assert.False(f.Intersects(At(200, 0, -50)), "far to the right");
        Assert.False(f.Intersects(At(0, -100, -50)), "far below");
        // All eight corners are outside the view, behind the camera or beyond the far plane, so a
        // test of corners alone would wrongly cull it.
        Assert.True(f.Intersects(new Bounds(new Vector3(-1000, -1, -1000), new Vector3(1000, 1, 1000))), "a ground plane around the camera");
    }
}

public class TextureKitTests
{
    [Fact]
    public void Every_kit_texture_is_painted_and_tiles_without_a_seam()
    {
        foreach (var name in KitTextures.All)
        {
            var t = TextureKit.Generate(name);
            Assert.NotNull(t);
            // These three must exist but are exempt from the seam check.
            if (name is KitTextures.Blob or KitTextures.Arrows or KitTextures.BuildingFront) continue;
            // Wrapping from the last column to the first should look like any step between neighbours.
            double seam = 0, inside = 0;
            for (int y = 0; y < t!.Height; y++)
            {
                seam += Diff(t.Get(t.Width - 1, y), t.Get(0, y));
                // The step between the two middle columns is the measure of what is normal for
                // this texture.
                inside += Diff(t.Get(t.Width / 2 - 1, y), t.Get(t.Width / 2, y));
            }
            // The 8 per row is slack for nearly flat textures, where the inside sum is close to
            // zero and three times it would allow nothing.
            Assert.True(seam <= inside * 3 + t.Height * 8, $"{name}: the left and right edges do not meet ({seam} vs {inside})");
        }
        Assert.Null(TextureKit.Generate("no/such"));
    }

    /// <summary>
    /// Sums the red, green and blue differences, 0 to 765; alpha is ignored.
    /// </summary>
    private static double Diff((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void Font_sizes_snap_to_a_short_ladder()
    {
        Assert.Equal(10, FontCache.SnapSize(10f));
        // Asks for 300 sizes from 8 to 82.75 in quarter steps and counts how many different ones
        // come back.
        var sizes = Enumerable.Range(0, 300).Select(i => FontCache.SnapSize(8f + i * 0.25f)).Distinct().Count();
        Assert.InRange(sizes, 10, 40);
        // A snapped size may be off by 4 percent at most: 20 may become 19.2 to 20.8.
        foreach (var px in new[] { 13f, 20f, 37.5f, 64f, 140f })
            Assert.InRange(FontCache.SnapSize(px) / px, 0.96f, 1.04f);
        Assert.Contains(0x0141, FontCache.Codepoints); // Ł
        Assert.Contains(0x00E9, FontCache.Codepoints); // é
    }
}
