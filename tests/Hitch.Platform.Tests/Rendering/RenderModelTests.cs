/*
 * Covers the rendering code that can be checked without drawing: generated meshes, camera
 * projection, and the bookkeeping of materials and renderers. Mesh tests build a shape and walk
 * its index list three at a time, judging the winding by the cross product of two edges. Camera
 * and renderer tests put components into a HeadlessHost scene and read results from the camera or
 * from the engine's rendering registry, whose contents follow the state of the scene's objects.
 */
using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Hosting;
using Hitch.Platform.Rendering;

namespace Hitch.Platform.Tests.Rendering;

public class MeshKitTests
{
    /// <summary>
    /// The shapes listed here must be convex, because the test that uses them judges "outwards"
    /// from one inner point.
    /// </summary>
    public static TheoryData<string, Mesh> Shapes => new()
    {
        { "box", MeshKit.Box(new Vector3(2, 3, 4)) },
        { "bevel box", MeshKit.BevelBox(new Vector3(2, 1.5f, 4), 0.3f) },
        { "cylinder", MeshKit.Cylinder(0.5f, 2f, 12) },
        { "cone", MeshKit.Cone(1f, 0f, 2f, 8) },
        { "wedge", MeshKit.Wedge(new Vector3(2, 1, 3)) },
        { "sphere", MeshKit.Sphere(1.5f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outwards_with_normals_that_agree(string name, Mesh mesh)
    {
        mesh.Validate();
        // The mean of the corners lies inside every convex shape (the bounds' centre can sit on a wedge's slope).
        var p = mesh.Positions;
        var center = p.Aggregate(Vector3.Zero, (a, v) => a + v) / p.Length;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (p[mesh.Indices[i]], p[mesh.Indices[i + 1]], p[mesh.Indices[i + 2]]);
            // The cross product points to the side from which the corners run counter-clockwise,
            // and that must be the outside.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle collapsed to a line or a point has no direction to judge.
            if (face.LengthSquared() < 1e-12f) continue;
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, mid - center) > 0, $"{name}: triangle {i / 3} faces inwards");
            // Vertex normals lean the same way as the winding (smooth sides lean, flat faces match).
            Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Indices[i]]) > 0, $"{name}: normal of triangle {i / 3} disagrees with its winding");
        }
    }

    /// <summary>
    /// Equal arguments give the very same mesh object, so a caller that edited one would change it
    /// for all its users. The colour is part of the arguments.
    /// </summary>
    [Fact]
    public void Shapes_are_built_once_per_argument_set()
    {
        Assert.Same(MeshKit.Box(new Vector3(1, 2, 3)), MeshKit.Box(new Vector3(1, 2, 3)));
        Assert.NotSame(MeshKit.Box(new Vector3(1, 2, 3)), MeshKit.Box(new Vector3(1, 2, 3), Color.Red));
        Assert.Equal(new Bounds(new Vector3(-0.5f, -1, -1.5f), new Vector3(0.5f, 1, 1.5f)), MeshKit.Box(new Vector3(1, 2, 3)).Bounds);
    }

    [Fact]
    public void Road_along_a_bend_keeps_its_width_faces_up_and_tiles_by_distance()
    {
        var path = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, -20), new Vector3(20, 0, -20) };
        var road = MeshKit.Road(path, 8f, tileMetres: 10f);
        road.Validate();
        Assert.True(road.IsStatic);
        Assert.All(road.Normals, n => Assert.True(n.Y > 0.99f));
        for (int i = 0; i < road.Indices.Length; i += 3)
        {
            var (a, b, c) = (road.Positions[road.Indices[i]], road.Positions[road.Indices[i + 1]], road.Positions[road.Indices[i + 2]]);
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, "road triangles must face up");
        }
        // The two legs are 20 m each, so at 10 m per tile the texture coordinate ends at 4.
        Assert.Equal(40f / 10f, road.Uvs.Max(u => u.Y), 3);
        // Three path points with a left and a right vertex each, in path order; vertices 2 and 3
        // are therefore the corner.
        Assert.Equal(3 * 2, road.VertexCount);
        // At the corner the mitre keeps 4 m to each side of both legs.
        var left = road.Positions[2];
        var right = road.Positions[3];
        // The first leg runs along x = 0 and the second along z = -20. A corner vertex has to be 4
        // m from both lines, so it lies about 5.7 m from the corner point itself.
        Assert.Equal(4f, MathF.Abs(left.X - 0f), 3);
        Assert.Equal(4f, MathF.Abs(right.Z + 20f), 3);
    }

    /// <summary>
    /// A single path point gives no direction and a single profile point gives no width, so neither
    /// can span a surface.
    /// </summary>
    [Fact]
    public void Extrusion_rejects_too_short_paths_and_profiles()
    {
        Assert.Throws<ArgumentException>(() => MeshKit.Extrude([Vector3.Zero], [Vector2.Zero, Vector2.One]));
        Assert.Throws<ArgumentException>(() => MeshKit.Extrude([Vector3.Zero, Vector3.One], [Vector2.Zero]));
    }

    [Fact]
    public void Merge_places_tints_and_keeps_mirrored_parts_facing_out()
    {
        var box = MeshKit.Box(Vector3.One);
        // The second box is mirrored by the negative X scale and then moved. Mirroring reverses
        // the winding, so Merge has to turn those triangles back.
        var merged = MeshKit.Merge("pair", [
            (box, Matrix4x4.CreateTranslation(10, 0, 0), Color.Red),
            (box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0), Color.Blue),
        ]);
        merged.Validate();
        Assert.Equal(2 * box.VertexCount, merged.VertexCount);
        Assert.Equal(new Bounds(new Vector3(-10.5f, -0.5f, -0.5f), new Vector3(10.5f, 0.5f, 0.5f)), merged.Bounds);
        Assert.Equal(Color.Red, merged.Colors![0]);
        Assert.Equal(Color.Blue, merged.Colors![box.VertexCount]);
        var p = merged.Positions;
        // Starts after the first box's indices, as parts are merged in the order given, and
        // measures against the mirrored box's centre at x = -10.
        for (int i = box.Indices.Length; i < merged.Indices.Length; i += 3)
        {
            var (a, b, c) = (p[merged.Indices[i]], p[merged.Indices[i + 1]], p[merged.Indices[i + 2]]);
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mid - new Vector3(-10, 0, 0)) > 0, "the mirrored copy turned inside out");
        }
    }

    /// <summary>
    /// A quarter turn about Y swaps the half sizes 1 and 2, so X reaches 2 to each side of 5, from
    /// 3 to 7, and Z shrinks to 1.
    /// </summary>
    [Fact]
    public void Bounds_of_a_turned_box_grow_to_hold_its_corners()
    {
        var b = new Bounds(new Vector3(-1, -1, -2), new Vector3(1, 1, 2));
        var turned = b.Transform(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 0, 0));
        Assert.Equal(3f, turned.Min.X, 4);
        Assert.Equal(7f, turned.Max.X, 4);
        Assert.Equal(-1f, turned.Min.Z, 4);
    }
}

public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, Action<Camera>? setup = null)
    {
        var host = new HeadlessHost();
        var go = host.Scene.CreateObject("Camera");
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        // Runs once the camera is placed and aimed, so a test can change its lens settings without
        // repeating the placement.
        setup?.Invoke(cam);
        return cam;
    }

    [Fact]
    public void The_point_looked_at_is_the_screen_centre_and_up_is_up_the_screen()
    {
        var cam = MakeCamera(new Vector3(0, 5, 10), Vector3.Zero);
        var size = new Vector2(1280, 720);
        var c = cam.WorldToScreenPoint(Vector3.Zero, size);
        Assert.Equal(640f, c.X, 2);
        Assert.Equal(360f, c.Y, 2);
        // The third component is the depth in front of the camera, here the full distance because
        // the point lies on the view axis.
        Assert.Equal(Vector3.Distance(new Vector3(0, 5, 10), Vector3.Zero), c.Z, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0), size).Y < 360f, "higher in the world is higher on the screen (smaller y)");
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0), size).X > 640f, "+X is to the right for a camera looking down -Z");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 5, 20), size).Z < 0, "behind the camera has negative depth");
    }

    /// <summary>
    /// Goes from pixel to ray and back again, so the two conversions must agree in both
    /// projections. The unit length of the direction makes d a true distance along the ray, and
    /// three distances show that the pixel does not depend on depth.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, 50f)]
    [InlineData(false, 1200f, 700f)]
    [InlineData(true, 100f, 50f)]
    [InlineData(true, 640f, 360f)]
    public void A_ray_through_a_pixel_projects_back_onto_that_pixel(bool orthographic, float x, float y)
    {
        var cam = MakeCamera(new Vector3(3, 40, 7), new Vector3(3, 0, 0), c => { c.Orthographic = orthographic; c.OrthographicSize = 30; c.FieldOfView = 70; });
        var size = new Vector2(1280, 720);
        var ray = cam.ScreenPointToRay(new Vector2(x, y), size);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        foreach (var d in new[] { 1f, 25f, 80f })
        {
            var back = cam.WorldToScreenPoint(ray.GetPoint(d), size);
            Assert.Equal(x, back.X, 1);
            Assert.Equal(y, back.Y, 1);
        }
    }

    /// <summary>
    /// The map camera comes first in the scene but draws into a texture, so it is passed over. An
    /// untagged camera serves until a tagged one appears, and takes over again when that one is
    /// deactivated.
    /// </summary>
    [Fact]
    public void Main_camera_is_the_tagged_one_and_never_a_map_camera()
    {
        var host = new HeadlessHost();
        var map = host.Scene.CreateObject("Map").AddComponent<Camera>();
        map.TargetTexture = new RenderTexture("map", 64, 64);
        var first = host.Scene.CreateObject("First").AddComponent<Camera>();
        Assert.Same(first, host.Engine.Rendering.MainCamera);
        var tagged = host.Scene.CreateObject("Main");
        tagged.Tag = Camera.MainCameraTag;
        var t = tagged.AddComponent<Camera>();
        Assert.Same(t, host.Engine.Rendering.MainCamera);
        tagged.SetActive(false);
        Assert.Same(first, host.Engine.Rendering.MainCamera);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture("bad", 0, 10));
    }
}

public class RendererMaterialTests
{
    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy_once()
    {
        var host = new HeadlessHost();
        var shared = new Material("Marker", Color.White, KitTextures.Arrows);
        var a = host.Scene.CreateObject("A").AddComponent<MeshRenderer>();
        var b = host.Scene.CreateObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // The first read makes the copy and later reads return it. Scrolling the texture on A thus
        // leaves the shared material alone, and B, whose Material is not read, still uses it.
        var own = a.Material;
        own.TextureOffset = new Vector2(0, 0.5f);
        Assert.Same(own, a.Material);
        Assert.NotSame(shared, own);
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(KitTextures.Arrows, own.Texture);
    }

    [Fact]
    public void Renderers_enter_and_leave_the_lists_with_their_objects()
    {
        var host = new HeadlessHost();
        var reg = host.Engine.Rendering;
        var go = host.Scene.CreateObject("House");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshKit.UnitBox;
        Assert.Contains(r, reg.DynamicRenderers);
        // Changing the flag on a live renderer must move it from one list to the other at once.
        r.IsStatic = true;
        Assert.DoesNotContain(r, reg.DynamicRenderers);
        Assert.Contains(r, reg.StaticRenderers);
        int v = reg.StaticVersion;
        go.SetActive(false);
        Assert.DoesNotContain(r, reg.StaticRenderers);
        // The version has to rise when a static renderer leaves, so that a holder of earlier
        // results can tell that the set has changed.
        Assert.True(reg.StaticVersion > v);
        // Activated again first, so that Destroy is what takes the renderer off the list.
        go.SetActive(true);
        go.Destroy();
        Assert.Empty(reg.StaticRenderers);
        Assert.Empty(reg.DynamicRenderers);
    }
}
