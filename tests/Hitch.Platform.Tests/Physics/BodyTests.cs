/*
 * Drops a unit box from height 5 and checks that it settles with its centre half a unit above the
 * ground's top at y = 0.
 */
using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_box_falls_and_rests_on_the_ground()
    {
        var f = new PhysicsFixture();
        var box = f.DynamicBox("Box", new Vector3(0, 5, 0), Vector3.One, 10);
        f.Seconds(3);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.GetComponent<Rigidbody>()!.Speed < 0.05f);
    }
}
