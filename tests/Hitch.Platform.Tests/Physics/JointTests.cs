/*
 * Joins a light trailer box to a far heavier truck box through a ConfigurableJoint and watches the
 * trailer's pose while the host steps. Pair sets up the two bodies and leaves the joint
 * unconnected; each test sets what it needs and then assigns ConnectedBody, which starts the
 * joining. One test pushes the trailer against both yaw stops, the other follows it frame by frame
 * as it is drawn onto the anchor point.
 */
using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Tests.Physics;

/// <summary>The fifth-wheel joint between two floating boxes (no gravity): the yaw limit and the drawn-on anchor.</summary>
public class JointTests
{
    /// <summary>
    /// Gravity is off for both bodies and there is no ground, so nothing but the joint and the
    /// test's own pushes moves them. The truck gets 80000 against the trailer's 2000, which keeps
    /// it nearly still. With a zero pinOffset the trailer sits exactly 4 m along the truck's Z
    /// axis.
    /// </summary>
    private static (PhysicsFixture F, Rigidbody Truck, Rigidbody Trailer, ConfigurableJoint Joint) Pair(float trailerYaw, Vector3 pinOffset)
    {
        var f = new PhysicsFixture(ground: false);
        var truck = f.DynamicBox("Truck", new Vector3(0, 5, 0), new Vector3(2, 1, 6), 80000).GetComponent<Rigidbody>()!;
        truck.UseGravity = false;
        var trailer = f.DynamicBox("Trailer", new Vector3(0, 5, 4) + pinOffset, new Vector3(1, 1, 1), 2000);
        trailer.Transform.Rotation = MathX.Euler(0, trailerYaw, 0);
        var rb = trailer.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        var joint = trailer.AddComponent<ConfigurableJoint>();
        joint.YawLimit = 85f;
        f.Seconds(0.1f);
        return (f, truck, rb, joint);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-40f)]
    public void The_yaw_limit_counts_from_facing_the_same_way_whatever_the_angle_joined_at(float joinedAt)
    {
        var (f, truck, trailer, joint) = Pair(joinedAt, Vector3.Zero);
        joint.ConnectedBody = truck;
        f.Seconds(0.1f);
        Assert.True(joint.IsJoined);
        // Swung hard to the left, then to the right, against the stop.
        foreach (float sign in new[] { 1f, -1f })
        {
            // Torque is applied before every step so that the trailer is still held against the
            // stop when the angle is read. Joined at 30 degrees it must stop at 85 and not at 30 +
            // 85 = 115; the second pass then swings it about 170 degrees to the other stop.
            for (int i = 0; i < 150; i++)
            {
                trailer.AddTorque(new Vector3(0, 3000f * sign, 0));
                f.Host.Step();
            }
            Assert.Equal(85f * sign, ConfigurableJoint.RelativeYaw(truck.Transform, trailer.Transform), 2f);
        }
    }

    [Fact]
    public void An_anchor_off_its_point_is_drawn_onto_it_smoothly_over_the_align_time()
    {
        var (f, truck, trailer, joint) = Pair(0f, new Vector3(0.3f, -0.25f, 0.1f));
        var target = new Vector3(0, 0, 4);
        // The anchor and the align time are set before ConnectedBody, because the alignment begins
        // from that assignment.
        joint.ConnectedAnchor = target;
        joint.AlignSeconds = 0.3f;
        joint.ConnectedBody = truck;
        float largestStep = 0f, seconds = 0f;
        // Taken before the first step, so that a jump in the very first frame would count towards
        // the largest step.
        var last = trailer.Transform.Position;
        f.Host.StepUntil(() =>
        {
            largestStep = MathF.Max(largestStep, Vector3.Distance(last, trailer.Transform.Position));
            last = trailer.Transform.Position;
            seconds += f.Host.FrameSeconds;
            // Twice the align time, which leaves room for the joint to finish and settle.
            return seconds > 0.6f;
        });
        Assert.False(joint.IsAligning);
        Assert.True(Vector3.Distance(trailer.Transform.Position, truck.Transform.TransformPoint(target)) < 0.005f, $"on its point ({trailer.Transform.Position})");
        // 0.4 m in 0.3 s, smoothstepped: at most about 4 cm a frame, never the whole way at once.
        Assert.InRange(largestStep, 0.01f, 0.05f);
    }
}
