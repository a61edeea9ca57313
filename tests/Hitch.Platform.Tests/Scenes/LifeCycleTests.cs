/*
 * Checks the order and the frame of component life-cycle calls by comparing a complete recorded
 * list with an expected one. Order builds a new headless host and scene, runs the case's action on
 * them, and then compares Recorder.Calls with the case's last element. The call list is static, so
 * NewScene must empty it before anything is recorded, and the test collection keeps other tests
 * from running alongside. Helper components create or destroy objects from inside a frame, where
 * the timing differs from calls made between frames.
 */
using Hitch.Platform.Hosting;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Tests.Scenes;

/// <summary>Records every life-cycle call with the frame it happened in.</summary>
internal sealed class Recorder : Component
{
    public static readonly List<string> Calls = new();
    public string Id = "?";

    private void Add(string what) => Calls.Add($"{Id}.{what}@{Time.FrameCount}");

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

[Collection("Recorder")]
public class LifeCycleTests
{
    private static (HeadlessHost Host, Scene Scene) NewScene()
    {
        Recorder.Calls.Clear();
        var host = new HeadlessHost(e => e.Scenes.Register("s", _ => { }));
        host.Load("s");
        return (host, host.Scene);
    }

    /// <summary>
    /// Going through SetActive(false) and back makes Awake and OnEnable run at the final SetActive,
    /// not inside AddComponent. If the object was already inactive it stays so, and neither call is
    /// recorded yet.
    /// </summary>
    private static Recorder Add(GameObject o, string id)
    {
        // Set the id before Awake can run: add to an inactive object, then restore.
        bool was = o.ActiveSelf;
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Id = id;
        o.SetActive(was);
        return r;
    }

    /// <summary>
    /// Each row holds the reason shown on failure, the action, and the full list of calls expected
    /// after the action's last Recorder.Calls.Clear().
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost, Scene>, string[]> Cases => new()
    {
        {
            "created before the first frame starts in frame 1, before its update",
            (h, s) => { Add(s.CreateObject("a"), "a"); h.Step(2); },
            ["a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.Update@1", "a.LateUpdate@1", "a.Update@2", "a.LateUpdate@2"]
        },
        {
            "created inside a frame starts in the next frame",
            (h, s) =>
            {
                // The spawner's Update creates "b" in frame 1, so b wakes and is enabled there,
                // but its Start and first Update wait for frame 2.
                var spawner = s.CreateObject("spawner").AddComponent<SpawnOnce>();
                h.Step(2);
            },
            ["b.Awake@1", "b.OnEnable@1", "b.Start@2", "b.Update@2", "b.LateUpdate@2"]
        },
        {
            "created on an inactive object wakes only when activated",
            (h, s) =>
            {
                var o = s.CreateObject("a");
                o.SetActive(false);
                Add(o, "a");
                h.Step(1);
                o.SetActive(true);
                h.Step(1);
            },
            ["a.Awake@1", "a.OnEnable@1", "a.Start@2", "a.Update@2", "a.LateUpdate@2"]
        },
        {
            "deactivation and reactivation: disable/enable again, no second Awake or Start",
            (h, s) =>
            {
                var o = s.CreateObject("a");
                Add(o, "a");
                h.Step(1);
                // Drops the Awake, OnEnable, Start and update entries of frame 1, so that a second
                // Awake or Start would stand out in the list.
                Recorder.Calls.Clear();
                o.SetActive(false);
                h.Step(1);
                o.SetActive(true);
                h.Step(1);
            },
            ["a.OnDisable@1", "a.OnEnable@2", "a.Update@3", "a.LateUpdate@3"]
        },
        {
            "a parent's deactivation reaches its children; the child's own flag is kept",
            (h, s) =>
            {
                var p = s.CreateObject("p");
                var c = s.CreateObject("c", p.Transform);
                Add(c, "c");
                p.SetActive(false);
                // Only the parent was switched off: the child's own flag stays true while its
                // effective state turns false, which is why reactivating the parent enables the
                // child again.
                Assert.True(c.ActiveSelf);
                Assert.False(c.ActiveInHierarchy);
                p.SetActive(true);
            },
            ["c.Awake@0", "c.OnEnable@0", "c.OnDisable@0", "c.OnEnable@0"]
        },
        {
            "destroy is deferred to the end of the frame: updates still run, then disable and destroy",
            (h, s) =>
            {
                var o = s.CreateObject("a");
                Add(o, "a");
                h.Step(1);
                Recorder.Calls.Clear();
                // The destroyer is added after frame 1, so it calls Destroy in frame 2. The
                // recorder still gets that frame's LateUpdate before OnDisable and OnDestroy, and
                // frame 3 adds nothing.
                o.AddComponent<DestroySelfInUpdate>();
                h.Step(2);
                Assert.True(o.IsDestroyed);
                Assert.Null(s.Find("a"));
            },
            ["a.Update@2", "a.LateUpdate@2", "a.OnDisable@2", "a.OnDestroy@2"]
        },
        {
            "destroying a parent destroys the children first",
            (h, s) =>
            {
                var p = s.CreateObject("p");
                Add(p, "p");
                Add(s.CreateObject("c", p.Transform), "c");
                Recorder.Calls.Clear();
                // Called between frames, Destroy takes effect at once: the expected calls are all
                // at frame 0 and no Step follows.
                p.Destroy();
            },
            ["c.OnDisable@0", "c.OnDestroy@0", "p.OnDisable@0", "p.OnDestroy@0"]
        },
        {
            "disabling a component stops its updates but keeps the object active",
            (h, s) =>
            {
                var r = Add(s.CreateObject("a"), "a");
                h.Step(1);
                Recorder.Calls.Clear();
                // The calls match those of switching the whole object off and on: OnDisable at
                // once, silence in frame 2, then OnEnable and updates without a second Start.
                r.Enabled = false;
                h.Step(1);
                r.Enabled = true;
                h.Step(1);
            },
            ["a.OnDisable@1", "a.OnEnable@2", "a.Update@3", "a.LateUpdate@3"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Order(string why, Action<HeadlessHost, Scene> act, string[] expected)
    {
        var (host, scene) = NewScene();
        act(host, scene);
        // The comparison covers the whole list in order, so a missing, extra or swapped call
        // fails, and the message prints both lists.
        Assert.True(expected.SequenceEqual(Recorder.Calls), $"{why}\nexpected: {string.Join(", ", expected)}\nactual:   {string.Join(", ", Recorder.Calls)}");
    }

    private sealed class SpawnOnce : Component
    {
        private bool done;
        protected internal override void Update()
        {
            // Without this guard frame 2 would create a second "b" and add its Awake and OnEnable
            // to the list.
            if (done) return;
            done = true;
            var o = Scene.CreateObject("b");
            // The object is inactive while the id is set; otherwise Awake would be recorded under
            // the default id "?".
            o.SetActive(false);
            o.AddComponent<Recorder>().Id = "b";
            o.SetActive(true);
        }
    }

    private sealed class DestroySelfInUpdate : Component
    {
        protected internal override void Update() => GameObject.Destroy();
    }
}

/// <summary>
/// Recorder.Calls is static, so a test running in parallel could clear it or add to it halfway
/// through a case.
/// </summary>
[CollectionDefinition("Recorder", DisableParallelization = true)]
public class RecorderCollection { }
