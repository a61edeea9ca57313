/*
 * Checks that a mesh parented to a rigid body is drawn from the body's interpolated pose and not
 * from its last simulated one. The test moves and spins a body, steps frame by frame and works out
 * the expected position by hand, then stops the body and expects both poses to agree.
 */
using System.Numerics;
using Hitch.Desktop.Rendering;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;

namespace Hitch.Desktop.Tests;

public class DrawPoseTests
{
    [Fact]
    public void Meshes_on_a_moving_body_are_drawn_at_the_bodys_interpolated_pose_between_steps()
    {
        var host = new HeadlessHost(e => e.Scenes.Register("Empty", _ => { }));
        host.Load("Empty");
        PhysicsWorld.For(host.Engine).Gravity = Vector3.Zero;
        var body = host.Scene.CreateObject("Body");
        body.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = body.AddComponent<Rigidbody>();
        var child = host.Scene.CreateObject("Mesh", body.Transform);
        // The offset from the body's centre makes the rotation count: a pose that ignored it would
        // put the mesh elsewhere.
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        host.Step(1);
        rb.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 1.5f, 0);

        int differing = 0;
        for (int i = 0; i < 12; i++)
        {
            host.Step(1);
            var drawn = DrawPose.World(child.Transform).Translation;
            var expected = rb.InterpolatedPosition + Vector3.Transform(new Vector3(0, 0, 2), rb.InterpolatedRotation);
            Assert.True(Vector3.Distance(drawn, expected) < 1e-3f, $"frame {i}: drawn at {drawn}, interpolated pose puts it at {expected}");
            // Counts the frames where the two poses really differ, since without them the check
            // above would prove nothing about interpolation.
            if (Vector3.Distance(drawn, child.Transform.Position) > 0.01f) differing++;
        }
        Assert.True(differing > 3, "between steps the drawn pose trails the last simulated one");

        // A body at rest is drawn where it is.
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        // Several steps at rest let the interpolation catch up, so the positions can be compared
        // without a tolerance.
        host.Step(3);
        Assert.Equal(child.Transform.Position, DrawPose.World(child.Transform).Translation);
    }
}
