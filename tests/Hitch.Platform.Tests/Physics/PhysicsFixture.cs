/*
 * Sets up small physics scenes for tests and records the callbacks they cause. A test creates the
 * fixture, adds boxes or volumes through its helpers, advances time with Seconds and then reads
 * transforms, queries or a Recorder's lines. Recorder appends in the order the callbacks arrive,
 * so a test can compare whole lists.
 */
using System.Numerics;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Tests.Physics;

/// <summary>A headless engine with a physics world in deterministic mode and a flat ground.</summary>
internal sealed class PhysicsFixture
{
    /// <summary>
    /// The order matters: the scene must be loaded before StaticBox can put the ground into it, and
    /// the world is installed and made deterministic before any object exists.
    /// </summary>
    public PhysicsFixture(bool ground = true)
    {
        Host = new HeadlessHost(e => e.Scenes.Register("Test", _ => { }));
        Host.Load("Test");
        World = PhysicsWorld.Install(Host.Engine);
        World.Deterministic = true;
        // One unit thick and centred at -0.5, so its top lies at y = 0 and a unit box rests with
        // its centre at 0.5.
        if (ground) Ground = StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000));
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld World { get; }
    public GameObject? Ground { get; }
    public Scene Scene => Host.Scene;

    /// <summary>
    /// Static because it gets a collider but no Rigidbody. Size is the full edge length, not half
    /// of it.
    /// </summary>
    public GameObject StaticBox(string name, Vector3 center, Vector3 size, string tag = GameObject.Untagged, int layer = 0)
    {
        var o = new GameObject(Scene, name) { Tag = tag, Layer = layer };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public GameObject DynamicBox(string name, Vector3 center, Vector3 size, float mass, string tag = GameObject.Untagged)
    {
        var o = new GameObject(Scene, name) { Tag = tag };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<Rigidbody>().Mass = mass;
        return o;
    }

    /// <summary>
    /// A volume that reports passages without stopping bodies; it has no Rigidbody of its own.
    /// </summary>
    public GameObject Trigger(string name, Vector3 center, Vector3 size, string tag = GameObject.Untagged)
    {
        var o = new GameObject(Scene, name) { Tag = tag };
        o.Transform.Position = center;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return o;
    }

    public void Seconds(float s) => Host.StepSeconds(s);
}

/// <summary>Records trigger and collision callbacks as readable lines.</summary>
internal sealed class Recorder : Component, ITriggerHandler, ICollisionHandler
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Keeps the whole Collision for tests that need more than the name, such as the relative
    /// velocity. Clearing Lines leaves this list untouched.
    /// </summary>
    public readonly List<Collision> Collisions = new();
    public void OnTriggerEnter(Collider other) => Lines.Add($"enter {other.Name}:{other.Tag}");
    public void OnTriggerExit(Collider other) => Lines.Add($"exit {other.Name}:{other.Tag}");
    public void OnCollisionEnter(Collision c) { Lines.Add($"hit {c.GameObject.Name}"); Collisions.Add(c); }
    public void OnCollisionExit(Collision c) => Lines.Add($"part {c.GameObject.Name}");
}
