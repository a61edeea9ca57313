/*
 * Each test changes a transform, the hierarchy or an object's lifetime, steps the world and then
 * checks what physics made of it. After a re-parenting or a destruction the tests step before
 * reading attachment or body counts. The determinism test instead runs one scripted drive twice
 * and compares the resulting strings.
 */
using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Tests.Vehicles;
using Hitch.Platform.Vehicles;

namespace Hitch.Platform.Tests.Physics;

/// <summary>How transforms and bodies stay in line: teleports, re-parenting, destruction, determinism.</summary>
public class ConsistencyTests
{
    [Fact]
    public void Setting_a_transform_teleports_the_body_and_keeps_its_velocity()
    {
        var f = new PhysicsFixture();
        var box = f.DynamicBox("Box", new Vector3(0, 0.5f, 0), Vector3.One, 10);
        var rb = box.GetComponent<Rigidbody>()!;
        // Without gravity the height must stay exactly where the teleport puts it.
        rb.UseGravity = false;
        f.Seconds(0.2f);
        rb.Velocity = new Vector3(1, 0, 0);
        box.Transform.Position = new Vector3(50, 5, 0);
        f.Seconds(0.5f);
        // The velocity of 1 set before the teleport still acts: 50 + 1 × 0.5 s = 50.5.
        Assert.InRange(box.Transform.Position.X, 50.4f, 50.6f);
        Assert.Equal(5f, box.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_body_parented_under_another_body_keeps_its_own_simulated_pose_and_leaves_with_its_parent()
    {
        var f = new PhysicsFixture();
        var carrier = f.DynamicBox("Carrier", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), 100);
        var rider = f.DynamicBox("Rider", new Vector3(10, 0.5f, 0), Vector3.One, 10);
        f.Seconds(0.5f);
        rider.Transform.SetParent(carrier.Transform);
        var crb = carrier.GetComponent<Rigidbody>()!;
        // Moves the parent along -Z; a rider carried by the hierarchy would leave the 0.1 band
        // around z = 0.
        crb.Velocity = new Vector3(0, 0, -3);
        f.Seconds(1f);
        // The rider was not dragged along by the hierarchy: it stayed where physics has it.
        Assert.InRange(rider.Transform.Position.X, 9.9f, 10.1f);
        Assert.InRange(rider.Transform.Position.Z, -0.1f, 0.1f);
        // The rider's own Rigidbody wins over the one on its new parent.
        Assert.Same(rider.GetComponent<Rigidbody>(), rider.GetComponent<Collider>()!.AttachedRigidbody);
        // Destroying the parent takes the child's body along. The count then reaches zero although
        // the ground is still there, because a collider without a Rigidbody is not counted as a
        // body.
        carrier.Destroy();
        f.Seconds(0.1f);
        Assert.False(rider.GetComponent<Rigidbody>()!.IsInWorld);
        Assert.Equal(0, f.World.BodyCount);
    }

    [Fact]
    public void A_collider_moved_under_a_body_becomes_part_of_it_and_static_again_when_taken_off()
    {
        var f = new PhysicsFixture();
        var body = f.DynamicBox("Body", new Vector3(0, 0.5f, 0), Vector3.One, 10);
        var part = f.StaticBox("Part", new Vector3(3, 0.5f, 0), Vector3.One);
        f.Seconds(0.1f);
        Assert.Null(part.GetComponent<Collider>()!.AttachedRigidbody);
        part.Transform.SetParent(body.Transform);
        f.Seconds(0.1f);
        Assert.Same(body.GetComponent<Rigidbody>(), part.GetComponent<Collider>()!.AttachedRigidbody);
        part.Transform.SetParent(null);
        f.Seconds(0.1f);
        Assert.Null(part.GetComponent<Collider>()!.AttachedRigidbody);
        // The ray starts above where the part was left. It must meet the part before the ground,
        // which shows that the collider is back in the world as a static one.
        Assert.True(f.World.Raycast(new Vector3(3, 5, 0), MathX.Down, 10, LayerMask.Everything, out var hit));
        Assert.Equal("Part", hit.Collider.Name);
    }

    [Fact]
    public void A_destroyed_object_inside_a_volume_leaves_silently_and_its_callbacks_stop()
    {
        var f = new PhysicsFixture();
        var volume = f.Trigger("Volume", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var rec = volume.AddComponent<Recorder>();
        var box = f.DynamicBox("Box", new Vector3(0, 0.5f, 0), Vector3.One, 10);
        f.Seconds(0.5f);
        box.Destroy();
        f.Seconds(0.5f);
        // The enter line is the sole one: destroying the box inside the volume sends no exit.
        Assert.Equal(new[] { "enter Box:Untagged" }, rec.Lines);
        Assert.Equal(0, f.World.BodyCount);
    }

    /// <summary>
    /// Drives a coupled truck and trailer for 600 steps and reduces the final poses of both, and of
    /// five loose boxes, to one string. Everything fed in depends on the frame number alone, so two
    /// runs can differ just through the simulation.
    /// </summary>
    private static string DriveAndHash()
    {
        var f = new VehicleFixture(meshGround: true);
        var truck = f.Truck(new Vector3(0, 0.05f, 0));
        var trailer = f.Trailer(new Vector3(0, VehicleFactory.CouplingHeight, VehicleFactory.CouplingBehind));
        f.Seconds(0.3f);
        f.Couple(truck, trailer);
        var boxes = new List<GameObject>();
        // Places the boxes at x = -4, -2, 0, 2 and 4.
        for (int i = 0; i < 5; i++) boxes.Add(f.Physics.DynamicBox($"Box{i}", new Vector3(2 * i - 4, 0.5f, -40), Vector3.One, 50));
        int frame = 0;
        truck.InputOverride = new VehicleInput(0, 1, 0, false);
        for (; frame < 600; frame++)
        {
            float s = MathF.Sin(frame * 0.02f);
            // Set before each step so that the step uses it. The first input swings between -0.6
            // and 0.6, and the third is 1 on frames 171 to 199 of every 200.
            truck.InputOverride = new VehicleInput(s * 0.6f, 0.8f, frame % 200 > 170 ? 1f : 0f, false);
            f.Physics.Host.Step();
        }
        var h = new HashCode();
        foreach (var o in boxes.Append(truck.GameObject).Append(trailer.GameObject))
        {
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            // Hashing the raw bits lets a difference in the last bit show, with no tolerance or
            // rounding to hide it.
            foreach (var v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) h.Add(BitConverter.SingleToInt32Bits(v));
        }
        // HashCode is seeded per process, so this string can be compared within one process but
        // not across two. The position is added to make a mismatch readable.
        return $"{h.ToHashCode():X8} {truck.Transform.Position}";
    }

    [Fact]
    public void The_same_inputs_give_bitwise_the_same_positions_in_deterministic_mode()
    {
        var a = DriveAndHash();
        var b = DriveAndHash();
        Assert.Equal(a, b);
    }
}
