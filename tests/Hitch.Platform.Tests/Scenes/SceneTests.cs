/*
 * Tests scene behaviour through a headless host: searching for objects, cloning templates,
 * changing scenes, loading over several frames, and transform arithmetic. Most tests get their
 * host from Host, which registers scene "s" with the test's own builder and an empty scene "t",
 * then loads "s", so the objects exist when it returns. The loader test builds its own host
 * because its scene builder yields progress values. Positions and directions are compared by
 * distance within a tolerance, since rotations leave rounding errors.
 */
using System.Numerics;
using Hitch.Platform.Hosting;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Tests.Scenes;

public class SceneTests
{
    private sealed class Marker : Component { public int Value; }
    private sealed class Other : Component { }

    /// <summary>
    /// The extra setup runs while the engine is being configured, before "s" is loaded, so
    /// templates registered there are ready for the scene.
    /// </summary>
    private static HeadlessHost Host(Action<Scene>? build = null, Action<Engine>? more = null)
    {
        var host = new HeadlessHost(e =>
        {
            e.Scenes.Register("s", s => build?.Invoke(s));
            e.Scenes.Register("t", _ => { });
            more?.Invoke(e);
        });
        host.Load("s");
        return host;
    }

    [Fact]
    public void Finding_skips_inactive_objects_but_children_by_name_do_not()
    {
        var host = Host(s =>
        {
            // Two objects share the name and the tag, and the inactive one comes first with value
            // 1. Reading 2 below therefore proves that the search passed over it.
            var a = s.CreateObject("A");
            a.Tag = "T";
            a.AddComponent<Marker>().Value = 1;
            a.SetActive(false);
            var b = s.CreateObject("A");
            b.Tag = "T";
            b.AddComponent<Marker>().Value = 2;
            var hidden = s.CreateObject("Hidden", b.Transform);
            hidden.SetActive(false);
        });
        var s = host.Scene;
        Assert.Equal(2, s.FindFirst<Marker>()!.Value);
        Assert.Equal(2, s.Find("A")!.GetComponent<Marker>()!.Value);
        Assert.Equal(2, s.FindWithTag("T")!.GetComponent<Marker>()!.Value);
        Assert.Single(s.FindAllWithTag("T"));
        Assert.Null(s.Find("Hidden"));
        // A lookup through the parent's transform does find the inactive child that the scene-wide
        // Find above does not return.
        Assert.NotNull(s.Find("A")!.Transform.Find("Hidden"));
        Assert.Null(s.FindFirst<Other>());

        // The object stays active here; disabling the component alone is enough to hide it from
        // FindFirst.
        s.Find("A")!.GetComponent<Marker>()!.Enabled = false;
        Assert.Null(s.FindFirst<Marker>());
    }

    [Fact]
    public void Clones_are_named_after_the_template_and_placed()
    {
        Template? t = null;
        // The registered template is captured during host setup, so t is set by the time Host
        // returns.
        var host = Host(more: e => t = e.Templates.Register("VehicleAssets/AmericanTrucks/AmericanTruck3", root =>
        {
            root.AddComponent<Marker>();
            root.Scene.CreateObject("Connector", root.Transform).Transform.LocalPosition = new Vector3(0, 1, 2);
        }));
        // The name is the last segment of the registered path, while Load needs the whole path and
        // returns the same instance.
        Assert.Equal("AmericanTruck3", t!.Name);
        Assert.Same(t, host.Engine.Templates.Load("VehicleAssets/AmericanTrucks/AmericanTruck3"));
        Assert.Null(host.Engine.Templates.Load("VehicleAssets/Nothing"));

        var rot = MathX.Euler(0, 90, 0);
        var copy = host.Scene.Instantiate(t, new Vector3(10, 0, 0), rot);
        Assert.Equal("AmericanTruck3(Clone)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        Assert.NotNull(copy.GetComponent<Marker>());
        // The child made by the template's builder must be present in the copy, with its local
        // offset applied on top of the copy's position and rotation.
        var connector = copy.Transform.Find("Connector")!;
        // Local (0,1,2) turned 90 degrees left about Y: +Z goes to +X.
        AssertNear(new Vector3(12, 1, 0), connector.Position);
    }

    [Fact]
    public void A_scene_change_destroys_everything_but_the_kept_object()
    {
        var host = Host(s =>
        {
            s.CreateObject("Gone");
            s.CreateObject("Kept").KeepAcrossScenes();
        });
        // Both references are taken before the change, because afterwards the destroyed object can
        // no longer be looked up.
        var gone = host.Find("Gone")!;
        var kept = host.Find("Kept")!;
        host.Load("t");
        Assert.Equal("t", host.Engine.ActiveScene.Name);
        Assert.True(gone.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        // The kept object moves into the new scene as the same instance, not as a copy.
        Assert.Same(kept, host.Scene.Find("Kept"));
    }

    [Fact]
    public void The_loader_shows_progress_over_frames_and_wakes_the_scene_at_the_end()
    {
        int awakened = 0;
        var host = new HeadlessHost(e =>
        {
            e.Scenes.Register("a", _ => { });
            e.Scenes.Register("big", Build);
        });
        // Each yielded value is the progress so far: 0.25, 0.5, 0.75 and 1 for the four parts.
        IEnumerable<float> Build(Scene s)
        {
            for (int i = 0; i < 4; i++)
            {
                // OnAwake is assigned after AddComponent returns, which works only because Awake
                // is held back until loading ends. An earlier Awake would find it null and the
                // count would stay below 4.
                s.CreateObject("part" + i).AddComponent<CountAwake>().OnAwake = () => awakened++;
                yield return (i + 1) / 4f;
            }
        }
        host.Load("a");
        host.Engine.Scenes.LoadThroughLoader("big");
        // The new scene is already the active one while it is still being built.
        Assert.Equal("big", host.Engine.ActiveScene.Name);
        var seen = new List<float>();
        while (host.Engine.Scenes.Loading is { } l)
        {
            seen.Add(l.Progress);
            // Checked before every step, so a part waking while the loader is still present fails
            // here.
            Assert.Equal(0, awakened);
            host.Step(1);
        }
        Assert.Equal(4, awakened);
        Assert.True(seen.Count >= 4);
        // Comparing with the sorted copy proves that progress never goes back; repeated values are
        // allowed.
        Assert.Equal(seen.OrderBy(x => x), seen);
    }

    private sealed class CountAwake : Component
    {
        public Action? OnAwake;
        protected internal override void Awake() => OnAwake?.Invoke();
    }

    [Fact]
    public void Transforms_keep_world_pose_on_reparenting_and_follow_parents()
    {
        var host = Host();
        var s = host.Scene;
        var parent = s.CreateObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        var child = s.CreateObject("c");
        child.Transform.Position = new Vector3(5, 0, -3);
        // Attaching must recompute the child's local pose so that its world position stays put,
        // even though the parent is moved and turned.
        child.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(5, 0, -3), child.Transform.Position);
        parent.Transform.Position += new Vector3(0, 2, 0);
        AssertNear(new Vector3(5, 2, -3), child.Transform.Position);
        // Forward of a yaw of 90 degrees (left turn) points along -X.
        AssertNear(new Vector3(-1, 0, 0), parent.Transform.Forward);

        child.Transform.SetParent(null);
        AssertNear(new Vector3(5, 2, -3), child.Transform.Position);

        // The yaw of 250 must come back as 250 and not as -110, the same angle in another form.
        // The looser tolerance is in degrees.
        var e = MathX.ToEuler(MathX.Euler(10, 250, 5));
        AssertNear(new Vector3(10, 250, 5), e, 1e-3f);

        var t = s.CreateObject("r").Transform;
        t.Position = new Vector3(1, 0, 0);
        // A quarter turn about +Y takes +X to -Z, so (1, 0, 0) lands on (0, 0, -1).
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        AssertNear(new Vector3(0, 0, -1), t.Position);

        // The target lies ten units further along -Z, so forward must be -Z whatever rotation the
        // previous step left behind.
        t.LookAt(new Vector3(0, 0, -11));
        AssertNear(new Vector3(0, 0, -1), t.Forward);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
