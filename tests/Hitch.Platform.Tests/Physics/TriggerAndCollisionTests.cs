/*
 * Runs small physics scenes and checks which trigger and collision callbacks components receive,
 * how often, and with what data. Each test builds its scene on a PhysicsFixture, attaches a
 * Recorder or a small probe component, lets simulated time pass and then reads what was noted.
 * Where bodies rest on the ground, they are given time to settle and the notes are cleared before
 * the movement under test, so that ground contacts do not mix in. The scenes depend on their
 * distances and speeds: moving a box can make a passage or an impact miss its time window.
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
        // The volume spans x from -2 to 2. The sled starts at -10 and travels towards +X with the
        // deck in front, reaching 1.3 ahead of the sled's centre, and the pin behind, so the order
        // in which colliders arrive is fixed.
        var volume = f.Trigger("Volume", new Vector3(0, 3, 0), new Vector3(4, 2, 4), "CheckPoint");
        var atVolume = volume.AddComponent<Recorder>();
        var sled = new GameObject(f.Scene, "Sled") { Tag = "Trailer" };
        sled.Transform.Position = new Vector3(-10, 3f, 0);
        sled.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var deck = new GameObject(f.Scene, "Deck", sled.Transform) { Tag = "Trailer" };
        deck.Transform.LocalPosition = new Vector3(0.9f, 0, 0);
        deck.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.4f, 0.8f);
        var pin = new GameObject(f.Scene, "Pin", sled.Transform) { Tag = "TrailerConnector" };
        pin.Transform.LocalPosition = new Vector3(-0.8f, 0, 0);
        pin.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = sled.AddComponent<Rigidbody>();
        rb.Mass = 100;
        rb.IsKinematic = kinematic;
        rb.UseGravity = false;
        var atBody = sled.AddComponent<Recorder>();
        f.Seconds(0.2f);
        // The velocity is given after the first steps, and to the kinematic sled as well, which
        // must travel by it just like the dynamic one.
        rb.Velocity = new Vector3(5, 0, 0);
        return (f, sled, atVolume, atBody);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_enter_and_one_exit_per_body_and_tag_whatever_the_number_of_colliders(bool kinematic)
    {
        var (f, sled, atVolume, atBody) = Passage(kinematic);
        // Five seconds at 5 m/s is about 25 m, enough to carry the sled from -10 well past the
        // volume.
        f.Seconds(5);
        // Without this check, a sled stuck inside the volume would look like a missing exit
        // callback.
        Assert.True(sled.Transform.Position.X > 5, $"the sled got through ({sled.Transform.Position})");
        // The leading collider of each tag begins the passage and is the one reported at its end too.
        Assert.Equal(new[] { "enter Deck:Trailer", "enter Pin:TrailerConnector", "exit Deck:Trailer", "exit Pin:TrailerConnector" }, atVolume.Lines);
        // The sled carries two tags but the volume is one collider, so the body's side hears of a
        // single passage.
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
        var child = new GameObject(f.Scene, "Bumper", car.Transform) { Tag = "Car", Layer = 5 };
        child.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        f.Seconds(1);
        // The bumper has no Rigidbody of its own: the collider must lead to the car for root and
        // body, while tag and layer are those set on the bumper itself.
        var c = Assert.Single(seen, x => x.Name == "Bumper");
        Assert.Same(car, c.Root);
        Assert.Same(car.GetComponent<Rigidbody>(), c.AttachedRigidbody);
        Assert.Equal(("Car", 5), (c.Tag, c.Layer));
    }

    /// <summary>
    /// Passes enters to a delegate, which each test sets before stepping; without one, enters are
    /// ignored, as exits are.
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
        // Four seconds let the car come to rest and fall asleep. A sleeping body must not be taken
        // for one that has left, hence still a single enter and no exit.
        f.Seconds(4);
        Assert.True(car.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Equal(new[] { "enter Car:Car" }, rec.Lines);
        // The volume moves, not the car, so the exit has to be found although the body inside is
        // asleep.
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
        // The arm lies inside B's box, between 0.8 and 1 m above the ground, so A's flat side
        // meets two colliders of one body at once; the hit must still be counted once.
        var extra = new GameObject(f.Scene, "Arm", b.Transform);
        extra.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        extra.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        var bRec = b.AddComponent<Recorder>();
        f.Seconds(0.5f);
        // Removes the ground contact from settling. B's notes can stay, because only "hit A" is
        // counted there.
        aRec.Lines.Clear();
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(6, 0, 0);
        f.Seconds(0.5f);
        Assert.Equal(1, aRec.Lines.Count(l => l == "hit B"));
        Assert.Equal(1, bRec.Lines.Count(l => l == "hit A"));
        var hit = aRec.Collisions.First(c => c.GameObject == b);
        Assert.Equal("Pedestrain", hit.GameObject.Tag);
        // The velocity is the other party's relative to the receiver: B at rest minus A at up to 6
        // m/s is negative along X.
        Assert.True(hit.RelativeVelocity.X < -1, $"relative velocity {hit.RelativeVelocity}");
    }

    /// <summary>Notes each enter with the body's own velocity as read inside the callback.</summary>
    private sealed class ImpactProbe : Component, ICollisionHandler
    {
        /// <summary>
        /// Holds both velocities from before the impact, so that the same hit can be compared as
        /// seen from either side.
        /// </summary>
        public readonly List<(string Other, Vector3 Before, Vector3 OtherBefore, Vector3 InCallback, Vector3 Normal)> Hits = new();
        public void OnCollisionEnter(Collision c) =>
            Hits.Add((c.GameObject.Name, c.PreImpactVelocity, c.OtherPreImpactVelocity, GetComponent<Rigidbody>()!.Velocity, c.Normal));
        public void OnCollisionExit(Collision c) { }
    }

    [Fact]
    public void A_collision_carries_the_speeds_from_before_the_impact_and_a_normal_towards_the_other_party()
    {
        var f = new PhysicsFixture();
        var heavy = f.DynamicBox("Heavy", new Vector3(0, 0.75f, 0), new Vector3(2, 1.5f, 4), 8000);
        var light = f.DynamicBox("Light", new Vector3(0, 0.75f, -15), new Vector3(1.8f, 1.5f, 4), 1200);
        var atHeavy = heavy.AddComponent<ImpactProbe>();
        var atLight = light.AddComponent<ImpactProbe>();
        f.Seconds(0.5f);
        // Both boxes touched the ground while settling; the loop below takes an empty list to mean
        // that the car has not been hit yet.
        atHeavy.Hits.Clear();
        atLight.Hits.Clear();
        // 80 km/h into a parked car, and shoving it along.
        var rb = heavy.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(0, 0, -22.2f);
        var approach = Vector3.Zero;
        for (int i = 0; i < 300; i++)
        {
            // Keeps the last velocity read before the step that brings the impact, and stays fixed
            // from then on.
            if (atHeavy.Hits.Count == 0) approach = rb.Velocity;
            // Pushing starts when the centres are within 8 m, shortly before contact at 4 m, and
            // goes on through the 300 steps. Assert.Single below thus also shows that shoving the
            // car along gives no second enter.
            if (light.Transform.Position.Z > heavy.Transform.Position.Z - 8f) rb.AddForce(new Vector3(0, 0, -80000));
            f.Host.Step();
        }
        var hit = Assert.Single(atHeavy.Hits, h => h.Other == "Light");
        Assert.True(approach.Z < -18f, $"hit at speed ({approach.Z:F1})");
        Assert.Equal(approach.Z, hit.Before.Z, 0.3f);
        // If both moved on together, momentum would leave about 8000 * 22.2 / 9200 = 19.3 m/s, so
        // -21 separates the speed after the impact from the one before it.
        Assert.True(hit.InCallback.Z > -21f, $"the body's own velocity in the callback is after the impact ({hit.InCallback.Z:F1})");
        Assert.Equal(0f, hit.OtherBefore.Length(), 0.1f);
        Assert.True(hit.Normal.Z < -0.9f, $"the normal points at the other party ({hit.Normal})");
        // The same impact from the light car's side: own and other velocities change places and
        // the normal turns round.
        var seen = Assert.Single(atLight.Hits, h => h.Other == "Heavy");
        Assert.Equal(approach.Z, seen.OtherBefore.Z, 0.3f);
        Assert.Equal(0f, seen.Before.Length(), 0.1f);
        Assert.True(seen.Normal.Z > 0.9f, $"the normal points at the other party ({seen.Normal})");
    }

    [Fact]
    public void A_body_that_bounces_clear_enters_again_and_exits_in_between()
    {
        var f = new PhysicsFixture();
        var ball = new GameObject(f.Scene, "Ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = 5;
        // Both the ball and the ground are made bouncy, so that neither side's setting damps the
        // rebound.
        rb.Restitution = 0.8f;
        f.Ground!.GetComponent<BoxCollider>()!.Restitution = 0.8f;
        var rec = ball.AddComponent<Recorder>();
        f.Seconds(3f);
        // Checked first so that a ball that bounced too little fails with its full list of notes.
        Assert.True(rec.Lines.Count >= 4, string.Join("; ", rec.Lines));
        Assert.Equal(new[] { "hit Ground", "part Ground", "hit Ground", "part Ground" }, rec.Lines.Take(4));
    }

    [Fact]
    public void Callbacks_run_on_the_main_thread_after_the_step_and_may_deactivate_objects()
    {
        var f = new PhysicsFixture();
        var volume = f.Trigger("Volume", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        int main = Environment.CurrentManagedThreadId;
        var probe = volume.AddComponent<Probe>();
        var box = f.DynamicBox("Box", new Vector3(0, 3, 0), Vector3.One, 10);
        // -1 is no thread's id, so the test also fails if the callback never runs.
        int thread = -1;
        // Deactivates the falling box from inside its own enter callback, which has to take its
        // body out of the physics world without upsetting the stepping.
        probe.Entered = c => { thread = Environment.CurrentManagedThreadId; c.Root.SetActive(false); };
        // With worker threads in the simulation, a callback raised straight from the step could
        // arrive on one of them.
        f.World.MultiThreaded = true;
        f.Seconds(1);
        Assert.Equal(main, thread);
        Assert.False(box.ActiveInHierarchy);
        Assert.False(box.GetComponent<Rigidbody>()!.IsInWorld);
    }
}
