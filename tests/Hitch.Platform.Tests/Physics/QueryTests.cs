/*
 * Checks ray casts and sphere overlaps against a known row of boxes, and against a triangle mesh.
 * The row tests share a layout built by Row and, for the most part, query it without stepping, so
 * they also show that new or moved colliders are found at once.
 */
using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Lines up a trigger, Near and Far along -Z with front faces at z = -1.5, -4.5 and -9.5. The
    /// trigger stands first and shares layer 3 with Near, so a ray that reports Near has passed
    /// through the trigger.
    /// </summary>
    private static (PhysicsFixture F, GameObject Near, GameObject Far, GameObject Volume) Row()
    {
        var f = new PhysicsFixture(ground: false);
        var near = f.StaticBox("Near", new Vector3(0, 0, -5), Vector3.One, layer: 3);
        var far = f.StaticBox("Far", new Vector3(0, 0, -10), Vector3.One, layer: 4);
        var volume = f.Trigger("Volume", new Vector3(0, 0, -2), Vector3.One);
        volume.Layer = 3;
        return (f, near, far, volume);
    }

    /// <summary>
    /// -1 sets every bit and so admits all layers. 1 &lt;&lt; 4 looks past Near to Far, and 1
    /// &lt;&lt; 7 matches no object in the row.
    /// </summary>
    [Theory]
    [InlineData(-1, "Near", 4.5f)]
    [InlineData(1 << 4, "Far", 9.5f)]
    [InlineData(1 << 3, "Near", 4.5f)]
    [InlineData(1 << 7, null, 0f)]
    public void Ray_casts_hit_the_nearest_solid_collider_in_the_mask(int mask, string? expected, float distance)
    {
        var (f, _, _, _) = Row();
        bool hit = f.World.Raycast(Vector3.Zero, MathX.Forward, 100, mask, out var h);
        Assert.Equal(expected != null, hit);
        // After a miss there is no hit data to check.
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        // The ray starts at the origin and runs along -Z, so the hit point is the distance
        // negated. The normal points back towards the start.
        Assert.Equal(new Vector3(0, 0, -distance), h.Point);
        Assert.Equal(Vector3.UnitZ, h.Normal);
    }

    [Fact]
    public void Ray_casts_stop_at_their_length_and_skip_ignored_bodies()
    {
        var (f, _, _, _) = Row();
        // A length of 4 ends half a unit short of Near's face at 4.5.
        Assert.False(f.World.Raycast(Vector3.Zero, MathX.Forward, 4f, LayerMask.Everything, out _));
        // Stands in front of Near, with its face at z = -2.5, so it takes the hit until it is
        // passed as the ignored body.
        var body = f.DynamicBox("Body", new Vector3(0, 0, -3), Vector3.One, 1);
        body.GetComponent<Rigidbody>()!.UseGravity = false;
        Assert.True(f.World.Raycast(Vector3.Zero, MathX.Forward, 100, LayerMask.Everything, out var h));
        Assert.Equal("Body", h.Collider.Name);
        Assert.True(f.World.Raycast(Vector3.Zero, MathX.Forward, 100, LayerMask.Everything, body.GetComponent<Rigidbody>(), null, out h));
        Assert.Equal("Near", h.Collider.Name);
    }

    /// <summary>
    /// In the corner case below, the nearest corner of Near is (0.5, 0.5, -4.5). The sphere's
    /// centre is 0.45 away on each axis, which is within its radius of 0.6, but about 0.78 away in
    /// a straight line, so the bounding boxes overlap and the shapes do not.
    /// </summary>
    [Fact]
    public void Sphere_overlaps_respect_masks_include_triggers_and_come_in_creation_order()
    {
        var (f, near, far, volume) = Row();
        // The sphere spans z = 0 to -12 and so touches all three. Near comes first although its
        // centre is further from the sphere's than Volume's: the order is that of creation, except
        // that nothing here sorts by distance.
        Assert.Equal(new[] { "Near", "Far", "Volume" }, f.World.OverlapSphere(new Vector3(0, 0, -6), 6, LayerMask.Everything).Select(c => c.Name));
        Assert.Equal(new[] { "Near", "Volume" }, f.World.OverlapSphere(new Vector3(0, 0, -6), 6, LayerMask.Of(3)).Select(c => c.Name));
        Assert.Equal(new[] { "Far" }, f.World.OverlapSphere(new Vector3(0, 0, -6), 6, LayerMask.Of(4)).Select(c => c.Name));
        // Exact shapes, not boxes: the sphere passes the corner of Near's box without touching it.
        Assert.Empty(f.World.OverlapSphere(new Vector3(0.95f, 0.95f, -4.05f), 0.6f, LayerMask.Everything));
        // A moved volume is found where it now stands, even before a step.
        volume.Transform.Position = new Vector3(50, 0, 0);
        Assert.Equal(new[] { "Volume" }, f.World.OverlapSphere(new Vector3(50, 0, 0), 1, LayerMask.Everything).Select(c => c.Name));
    }

    [Fact]
    public void A_triangle_mesh_is_hit_from_above_and_carries_bodies()
    {
        var f = new PhysicsFixture(ground: false);
        var terrain = new GameObject(f.Scene, "Terrain");
        var (verts, idx) = MeshCollider.HeightGrid(10, 10, 4f, (x, z) => 0.2f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f));
        terrain.AddComponent<MeshCollider>().SetMesh(verts, idx);
        Assert.True(f.World.Raycast(new Vector3(13, 10, -7), MathX.Down, 20, LayerMask.Everything, out var h));
        Assert.Equal("Terrain", h.Collider.Name);
        // Compared to one decimal, because flat triangles between points 4 units apart only
        // approximate the curve.
        Assert.Equal(0.2f * MathF.Sin(13 * 0.3f) * MathF.Cos(-7 * 0.2f), h.Point.Y, 1);
        Assert.True(h.Normal.Y > 0.9f);
        var box = f.DynamicBox("Box", new Vector3(20, 3, -20), Vector3.One, 5);
        f.Seconds(3);
        // The surface stays within 0.2 of zero and the box's half height is 0.5, so a resting
        // centre lies near 0.3 to 0.7; the range leaves room for tilt.
        Assert.InRange(box.Transform.Position.Y, 0.2f, 1.0f);
    }
}
