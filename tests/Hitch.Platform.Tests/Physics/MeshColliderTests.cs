/*
 * Builds a flat triangle grid, optionally with its winding reversed, and drops a box on it. The
 * normal grid must hold the box without a warning; the reversed one must let it through and log
 * that it faces down.
 */
using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Tests.Physics;

public class MeshColliderTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ground_wound_the_wrong_way_is_reported_because_bodies_fall_through_it(bool flipped)
    {
        var f = new PhysicsFixture(ground: false);
        var log = new List<string>();
        // Attached before the mesh is set, so that the warning is caught whenever it is written.
        f.Host.Engine.LogWriter = log.Add;
        var (v, i) = MeshCollider.HeightGrid(4, 4, 5f, (_, _) => 0f);
        // Swapping two corners of each triangle reverses its winding: (0, 1, 2) becomes (0, 2, 1).
        if (flipped)
            for (int t = 0; t < i.Length; t += 3) (i[t + 1], i[t + 2]) = (i[t + 2], i[t + 1]);
        var ground = new GameObject(f.Scene, "Ground");
        // Shifts the grid so that it lies under the box at x = z = 0.
        ground.Transform.Position = new Vector3(-10, 0, 10);
        ground.AddComponent<MeshCollider>().SetMesh(v, i);
        var box = f.DynamicBox("Box", new Vector3(0, 1, 0), Vector3.One, 10);
        f.Seconds(2f);

        Assert.Equal(flipped, log.Any(l => l.Contains("faces down")));
        if (flipped) Assert.True(box.Transform.Position.Y < -5f, "a flipped ground holds nothing up, hence the warning");
        else Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
    }
}
