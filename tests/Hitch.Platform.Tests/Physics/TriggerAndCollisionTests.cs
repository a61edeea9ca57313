/*
 * Checks which trigger and collision callbacks arrive, how often, in what order and on which
 * thread. Recorder components on either side collect the callbacks as lines, while Probe hands the
 * entering collider to a test's own delegate. Enter and exit are counted per body and tag, so the
 * scenes give one body several colliders to show that these do not multiply the reports.
 */
using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Tests.Physics;

public class TriggerAndCollisionTests
{
    /// <summary>A body of two colliders tagged "Trailer" and one tagged "TrailerConnector" slides through a volume.</summary>
    private static (PhysicsFixture F, GameObject Sled, Recorder AtVolume, Recorder AtBody) Passage(bool kinematic)
    {
        var f = new PhysicsFixture();
        // Spans x = -2 to 2 and y = 2 to 4, so the sled's path at y = 3 runs through its middle.
        var volume = f.Trigger("Volume", new Vector3(0, 3, 0), new Vector3(4, 2, 4), "CheckPoint");
        var atVolume = volume.AddComponent<Recorder>();
        var sled = new GameObject(f.Scene, "Sled") { Tag = "Trailer" };
        sled.Transform.Position = new Vector3(-10, 3f, 0);
        sled.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var deck = new GameObject(f.Scene, "Deck", sled.Transform) { Tag = "Trailer" };
        // Puts the deck ahead of the sled's own box in the direction of travel, while the pin
        // below trails behind. This fixes the order in which the tags reach the volume.
        deck.Transform.LocalPosition = new Vector3(0.9f, 0, 0);
        deck.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.4f, 0.8f);
        var pin = new GameObject(f.Scene, "Pin", sled.Transform) { Tag = "TrailerConnector" };
        pin.Transform.LocalPosition = new Vector3(-0.8f, 0, 0);
        pin.AddComponent<SphereCollider>().Radius = 0.2f;
        // Sits on the root, so the colliders of the deck and the pin belong to this one body.
        var rb = sled.AddComponent<Rigidbody>();
        rb.Mass = 100;
        rb.IsKinematic = kinematic;
        rb.UseGravity = false;
        var atBody = sled.AddComponent<Recorder>();
        // With no gravity and no velocity yet, the sled stays outside the volume during these
        // first steps.
        f.Seconds(0.2f);
        rb.Velocity = new Vector3(5, 0, 0);
        return (f, sled, atVolume, atBody);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_enter_and_one_exit_per_body_and_tag_whatever_the_number_of_colliders(bool kinematic)
    {
        var (f, sled, atVolume, atBody) = Passage(kinematic);
        // At 5 units per second the sled goes from x = -10 to about 15, well past the volume's
        // edge at 2.
        f.Seconds(5);
        Assert.True(sled.Transform.Position.X > 5, $"the sled got through ({sled.Transform.Position})");
        // The leading collider of each tag begins the passage and is the one reported at its end too.
        Assert.Equal(new[] { "enter Deck:Trailer", "enter Pin:TrailerConnector", "exit Deck:Trailer", "exit Pin:TrailerConnector" }, atVolume.Lines);
        // The volume is one collider with one tag, so the body's side sees a single pair although
        // two tags passed through.
        Assert.Equal(new[] { "enter Volume:CheckPoint", "exit Volume:CheckPoint" }, atBody.Lines);
    }

    [Fact]
    public void The_reported_collider_carries_its_root_and_body()
    {
        var f = new PhysicsFixture();
        var volume = f.Trigger("Volume", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var seen = new List<Collider>();
        volume.AddComponent<Probe>().Entered = seen.Add;
        var car = f.DynamicBox("Car", new Vector3(0, 3, 0), Vector3.One, 50);
        // The child's tag differs from that of the untagged car. It therefore gets an enter of its
        // own instead of being merged with the car's box.
        var child = new GameObject(f.Scene, "Bumper", car.Transform) { Tag = "Car", Layer = 5 };
        child.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        f.Seconds(1);
        var c = Assert.Single(seen, x => x.Name == "Bumper");
        Assert.Same(car, c.Root);
        Assert.Same(car.GetComponent<Rigidbody>(), c.AttachedRigidbody);
        Assert.Equal(("Car", 5), (c.Tag, c.Layer));
    }

    /// <summary>
    /// Forwards enters to the delegate and ignores exits; with no delegate set, an enter does
    /// nothing.
    /// </summary>
    private sealed class Probe : Component, ITriggerHandler
    {
        public Action<Collider>? Entered;
        public void OnTriggerEnter(Collider other) => Entered?.Invoke(other);
        public void OnTriggerExit(Collider other) { }
    }

    [Fact]
    public void A_moved_volume_reports_the_exit_and_a_body_asleep_inside_stays_inside()
    {
        var f = new PhysicsFixture();
        var volume = f.Trigger("Bay", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var rec = volume.AddComponent<Recorder>();
        var car = f.DynamicBox("Car", new Vector3(0, 0.5f, 0), Vector3.One, 50, "Car");
        // Long enough for the resting box to fall asleep. The single enter line then shows that
        // sleeping caused neither an exit nor a second enter.
        f.Seconds(4);
        Assert.True(car.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Equal(new[] { "enter Car:Car" }, rec.Lines);
        // Moves the volume, not the car, so the exit has to be noticed for a body that was asleep.
        volume.Transform.Position = new Vector3(20, 1, 0);
        f.Seconds(0.1f);
        Assert.Equal(new[] { "enter Car:Car", "exit Car:Car" }, rec.Lines);
    }

    [Fact]
    public void Collisions_report_the_other_party_on_both_sides_once()
    {
        var f = new PhysicsFixture();
        var a = f.DynamicBox("A", new Vector3(0, 0.5f, 0), Vector3.One, 10);
        var aRec = a.AddComponent<Recorder>();
        var b = f.DynamicBox("B", new Vector3(3, 0.5f, 0), Vector3.One, 10, "Pedestrain");
        var extra = new GameObject(f.Scene, "Arm", b.Transform);
        extra.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        // Gives B a second collider whose side is flush with that of its main box. A meets both at
        // once, yet one hit must be reported.
        extra.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        var bRec = b.AddComponent<Recorder>();
        f.Seconds(0.5f);
        // Drops the lines from settling on the ground. Collisions is not cleared, which is why the
        // lookup below filters by B.
        aRec.Lines.Clear();
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(6, 0, 0);
        f.Seconds(0.5f);
        Assert.Equal(1, aRec.Lines.Count(l => l == "hit B"));
        Assert.Equal(1, bRec.Lines.Count(l => l == "hit A"));
        var hit = aRec.Collisions.First(c => c.GameObject == b);
        Assert.Equal("Pedestrain", hit.GameObject.Tag);
        // Seen from A, the velocity is the other party's minus its own: B stands still and A moves
        // towards +X, so X is negative.
        Assert.True(hit.RelativeVelocity.X < -1, $"relative velocity {hit.RelativeVelocity}");
    }

    [Fact]
    public void Callbacks_run_on_the_main_thread_after_the_step_and_may_deactivate_objects()
    {
        var f = new PhysicsFixture();
        var volume = f.Trigger("Volume", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        int main = Environment.CurrentManagedThreadId;
        var probe = volume.AddComponent<Probe>();
        var box = f.DynamicBox("Box", new Vector3(0, 3, 0), Vector3.One, 10);
        // No managed thread has this id, so the later comparison also fails if the callback did
        // not run.
        int thread = -1;
        // Deactivates the box from inside the callback, which must take its body out of the world
        // without upsetting the steps that follow.
        probe.Entered = c => { thread = Environment.CurrentManagedThreadId; c.Root.SetActive(false); };
        f.World.MultiThreaded = true;
        f.Seconds(1);
        Assert.Equal(main, thread);
        Assert.False(box.ActiveInHierarchy);
        Assert.False(box.GetComponent<Rigidbody>()!.IsInWorld);
    }
}
