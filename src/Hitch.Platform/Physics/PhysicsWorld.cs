using System.Numerics;
using Hitch.Platform.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Hitch.Platform.Physics;

/// <summary>
/// The physics service: a Jitter2 world stepped in the engine's fixed steps of game time (so the time scale slows
/// and stops it), with the scene's rigid bodies, colliders, triggers and joints, queries, and the trigger and
/// collision callbacks dispatched on the main thread right after each step.
/// <para>
/// Transforms and bodies: before a step, a body whose object was moved by the game since the last step (its
/// world pose differs from what the simulation last wrote, e.g. a snap or a parent that is not a body moving) is
/// teleported there, keeping its velocity. After a step every moving body writes its object's world pose, parents
/// before children, so a body parented under another body (a coupled trailer) keeps its own simulated pose.
/// Re-parenting re-attaches colliders to the nearest body above them; deactivating or destroying an object takes
/// its bodies, colliders and joints out at once, without exit callbacks.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IBroadPhaseFilter, IDisposable
{
    private readonly Engine engine;
    internal World World;

    private readonly List<Rigidbody> bodies = new();
    private readonly List<StaticBody> statics = new();
    private readonly List<TriggerProxy> triggers = new();
    private readonly List<ConfigurableJoint> joints = new();
    private readonly Dictionary<ulong, Collider> shapeOwner = new();
    private readonly HashSet<Collider> pendingColliders = new();
    private readonly HashSet<GameObject> reparented = new();
    private bool bodyOrderDirty;
    private bool jointsDirty;
    private long nextId;
    private bool inStep;

    private PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        World = NewWorld(new JVector(0, -9.81f, 0), 2, (6, 4), SolveMode.Regular);
        rayFilter = RayFilter;
        engine.Reparented += OnReparented;
    }

    private World NewWorld(JVector gravity, int substeps, (int, int) iterations, SolveMode mode)
    {
        var w = new World
        {
            Gravity = gravity,
            SubstepCount = substeps,
            SolverIterations = iterations,
            BroadPhaseFilter = this,
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
            SolveMode = mode,
        };
        w.PreSubStep += OnPreSubStep;
        return w;
    }

    /// <summary>
    /// Starts a fresh simulation world with the same settings, when the world is empty (between scenes). A world keeps
    /// traces of what it held (its tree's shape, its pools, the order of its pairs), and with them the same inputs can
    /// end a few millimetres apart after a joint came and went: a recorded drive and its replay each start from a
    /// fresh one. False, changing nothing, while anything is still in the world.
    /// </summary>
    public bool Renew()
    {
        if (inStep || bodies.Count > 0 || statics.Count > 0 || triggers.Count > 0 || joints.Count > 0 || pendingColliders.Count > 0) return false;
        var old = World;
        World = NewWorld(old.Gravity, old.SubstepCount, old.SolverIterations, old.SolveMode);
        old.PreSubStep -= OnPreSubStep;
        old.Dispose();
        shapeOwner.Clear();
        pendingCallbacks.Clear();
        nextId = 0;
        return true;
    }

    /// <summary>Sets the physics service up on <paramref name="engine"/> (once; later calls return the same one).</summary>
    public static PhysicsWorld Install(Engine engine)
    {
        var existing = engine.GetService<PhysicsWorld>();
        if (existing != null) return existing;
        var w = new PhysicsWorld(engine);
        engine.AddSystem(w);
        return w;
    }

    /// <summary>The engine's physics service, set up on first use.</summary>
    public static PhysicsWorld For(Engine engine) => engine.GetService<PhysicsWorld>() ?? Install(engine);

    // ---- Settings ----

    /// <summary>Gravity in m/s².</summary>
    public Vector3 Gravity
    {
        get => World.Gravity.ToV();
        set => World.Gravity = value.ToJ();
    }

    /// <summary>Jitter's deterministic solve mode: the same inputs give bitwise the same results (tests, replays).</summary>
    public bool Deterministic
    {
        get => World.SolveMode == SolveMode.Deterministic;
        set => World.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Step on Jitter's worker threads. At our body counts a single thread is as fast; off by default.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Substeps per fixed step (1 or more); more substeps stiffen joints and suspensions.</summary>
    public int Substeps
    {
        get => World.SubstepCount;
        set => World.SubstepCount = value;
    }

    /// <summary>Length of the last fixed step in seconds of game time.</summary>
    public float StepSeconds { get; private set; } = 0.01f;
    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Raised at the start of every substep with its length in seconds, on the main thread inside the step.
    /// Wheels apply their impulses here (forces added before a step act one step late). Do not add or remove
    /// bodies or colliders in it.
    /// </summary>
    public event Action<float>? SubStep;

    /// <summary>Raised right before each fixed step, after the game's transforms were taken over.</summary>
    public event Action<float>? BeforeStep;

    public int BodyCount => bodies.Count;
    public int StaticCount => statics.Count;
    public int TriggerCount => triggers.Count;

    // ---- The step ----

    void IEngineSystem.FixedStep(Engine e, float dt) => Step(dt);

    void IEngineSystem.SceneUnloading(Engine e, Scene scene)
    {
        // The scene's objects are destroyed right after this and take their bodies with them.
        pendingCallbacks.Clear();
    }

    /// <summary>One fixed step: take over moved transforms, simulate, write poses back, dispatch callbacks.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        if (dt != StepSeconds)
        {
            StepSeconds = dt;
            foreach (var rb in bodies) rb.LinearDamping = rb.LinearDamping;
        }
        SyncStructure();
        PullTransforms();
        SyncJoints();
        foreach (var j in joints) j.Advance(dt);
        BeforeStep?.Invoke(dt);
        foreach (var rb in bodies) rb.preStepVelocity = rb.body!.Velocity.ToV();
        inStep = true;
        try { World.Step(dt, MultiThreaded); }
        finally { inStep = false; }
        StepCount++;
        WriteBack();
        CollectContacts(dt);
        CollectTriggers();
        Dispatch();
    }

    private void OnPreSubStep(TimeStep ts) => SubStep?.Invoke(ts.SubstepDt);

    // ---- Registration ----

    internal long NextId() => ++nextId;

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world != null) return;
        rb.world = this;
        rb.id = NextId();
        var b = World.CreateRigidBody();
        rb.ConfigureNewBody(b);
        rb.com = rb.CenterOfMass ?? Vector3.Zero;
        var (p, o) = rb.SimPose(rb.Transform.Position, rb.Transform.Rotation);
        b.Position = p;
        b.Orientation = o;
        MarkWritten(rb);
        rb.shapesDirty = true;
        bodies.Add(rb);
        bodyOrderDirty = true;
        jointsDirty = true;
        // Colliders below now belong to this body when it is the nearest one above them.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
            if (c.world == this) pendingColliders.Add(c);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this || rb.body == null) return;
        foreach (var j in joints)
            if (j.own == rb || j.connected == rb) j.DropConstraints();
        jointsDirty = true;
        var attached = rb.colliders.ToArray();
        foreach (var c in attached) DetachCollider(c);
        var body = rb.body;
        RemoveShapes(body);
        rb.ReleaseBody();
        World.Remove(body);
        rb.world = null;
        bodies.Remove(rb);
        ForgetParty(rb.id);
        foreach (var c in attached)
            if (c.world == this) pendingColliders.Add(c);
    }

    internal void AddCollider(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        c.id = NextId();
        pendingColliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        DetachCollider(c);
        pendingColliders.Remove(c);
        c.world = null;
        ForgetParty(c.id);
        foreach (var t in triggers) t.Seen.Remove(c);
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.world == this) pendingColliders.Add(c);
    }

    internal void AddJoint(ConfigurableJoint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
        jointsDirty = true;
    }

    internal void RemoveJoint(ConfigurableJoint j)
    {
        j.DropConstraints();
        joints.Remove(j);
    }

    internal void JointChanged() => jointsDirty = true;

    private void OnReparented(GameObject obj)
    {
        reparented.Add(obj);
    }

    /// <summary>Brings bodies, colliders and triggers in line with the scene before a step or a query.</summary>
    internal void SyncStructure()
    {
        if (reparented.Count > 0)
        {
            foreach (var obj in reparented)
            {
                if (obj.IsDestroyed) continue;
                foreach (var c in obj.GetComponentsInChildren<Collider>())
                    if (c.world == this) pendingColliders.Add(c);
            }
            reparented.Clear();
            bodyOrderDirty = true;
        }

        if (pendingColliders.Count > 0)
        {
            var list = pendingColliders.ToList();
            pendingColliders.Clear();
            list.Sort(static (a, b) => a.id.CompareTo(b.id));
            foreach (var c in list) Resolve(c);
        }

        foreach (var rb in bodies)
            if (rb.shapesDirty) RebuildBody(rb);
    }

    private static Rigidbody? NearestBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { body: not null } rb) return rb;
        }
        return null;
    }

    private void Resolve(Collider c)
    {
        if (c.world != this) return;
        var rb = NearestBody(c);
        if (rb != null && c.StaticOnly && !c.IsTrigger)
        {
            engine.Log($"{c.GetType().Name} on '{c.Name}' cannot move with rigid body '{rb.Name}': it stays static");
            rb = null;
        }
        DetachCollider(c);
        if (rb != null)
        {
            c.attached = rb;
            int at = rb.colliders.FindIndex(x => x.id > c.id);
            if (at < 0) rb.colliders.Add(c); else rb.colliders.Insert(at, c);
            rb.shapesDirty = true;
            if (c.IsTrigger) CreateTrigger(c, rb);
        }
        else if (c.IsTrigger) CreateTrigger(c, null);
        else CreateStatic(c);
    }

    private void DetachCollider(Collider c)
    {
        if (c.attached != null)
        {
            var rb = c.attached;
            rb.colliders.Remove(c);
            if (rb.body != null)
            {
                foreach (var s in c.shapes)
                {
                    shapeOwner.Remove(s.ShapeId);
                    if (s.RigidBody == rb.body) rb.body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                }
                rb.shapesDirty = true;
            }
            c.shapes.Clear();
            c.attached = null;
        }
        if (c.staticBody != null)
        {
            var sb = c.staticBody;
            RemoveShapes(sb.Body);
            World.Remove(sb.Body);
            statics.Remove(sb);
            c.staticBody = null;
            c.shapes.Clear();
        }
        if (c.trigger != null)
        {
            World.DynamicTree.RemoveProxy(c.trigger);
            triggers.Remove(c.trigger);
            c.trigger = null;
        }
    }

    private void RemoveShapes(JBody body)
    {
        foreach (var s in body.Shapes) shapeOwner.Remove(s.ShapeId);
    }

    private readonly List<ShapePiece> pieceBuffer = new();

    private void CreateStatic(Collider c)
    {
        pieceBuffer.Clear();
        c.BuildShapes(c.Transform.LossyScale, pieceBuffer);
        var b = World.CreateRigidBody();
        b.MotionType = MotionType.Static;
        var sb = new StaticBody(b, c) { Position = c.Transform.Position, Rotation = c.Transform.Rotation };
        b.Tag = sb;
        b.Friction = c.Friction;
        b.Restitution = c.Restitution;
        b.Position = sb.Position.ToJ();
        b.Orientation = sb.Rotation.ToJ();
        var shapes = new List<RigidBodyShape>(pieceBuffer.Count);
        foreach (var p in pieceBuffer) shapes.Add(Place(p.Shape, p.Offset, p.Rotation));
        if (shapes.Count > 0) b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapes)
        {
            shapeOwner[s.ShapeId] = c;
            c.shapes.Add(s);
        }
        c.staticBody = sb;
        statics.Add(sb);
    }

    private void CreateTrigger(Collider c, Rigidbody? rb)
    {
        pieceBuffer.Clear();
        c.BuildShapes(c.Transform.LossyScale, pieceBuffer);
        ISupportMappable support;
        if (pieceBuffer.Count == 1)
        {
            var p = pieceBuffer[0];
            support = Place(p.Shape, p.Offset, p.Rotation);
        }
        else
        {
            // Meshes and empty colliders act as their bounds.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in pieceBuffer)
            {
                var s = Place(p.Shape, p.Offset, p.Rotation);
                s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox bb);
                min = Vector3.Min(min, bb.Min.ToV());
                max = Vector3.Max(max, bb.Max.ToV());
            }
            if (pieceBuffer.Count == 0) { min = max = Vector3.Zero; }
            var size = Vector3.Max(max - min, new Vector3(0.01f));
            support = Place(new BoxShape(size.X, size.Y, size.Z), (min + max) / 2, Quaternion.Identity);
        }
        var t = new TriggerProxy(c, support);
        if (rb?.body != null)
        {
            t.Body = rb.body;
            var (lp, lr) = LocalToBody(rb, c.Transform);
            t.LocalPosition = (lp - rb.com).ToJ();
            t.LocalOrientation = lr.ToJ();
        }
        else
        {
            t.LocalPosition = c.Transform.Position.ToJ();
            t.LocalOrientation = c.Transform.Rotation.ToJ();
        }
        t.UpdateWorldBoundingBox();
        World.DynamicTree.AddProxy(t, true);
        c.trigger = t;
        triggers.Add(t);
    }

    private static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool noRot = MathF.Abs(rotation.W) >= 0.9999999f;
        if (offset.LengthSquared() < 1e-12f && noRot) return shape;
        return new TransformedShape(shape, offset.ToJ(), (noRot ? Quaternion.Identity : rotation).ToJMatrix());
    }

    private static (Vector3 Position, Quaternion Rotation) LocalToBody(Rigidbody rb, Transform t)
    {
        var inv = Quaternion.Inverse(rb.Transform.Rotation);
        var p = Vector3.Transform(t.Position - rb.Transform.Position, inv);
        var r = Quaternion.Normalize(inv * t.Rotation);
        return (p, r);
    }

    private readonly List<(RigidBodyShape Shape, Vector3 Offset, Quaternion Rotation, Collider Owner)> bodyPieces = new();

    private void RebuildBody(Rigidbody rb)
    {
        rb.shapesDirty = false;
        var b = rb.body!;
        RemoveShapes(b);
        if (b.Shapes.Count > 0) b.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var c in rb.colliders) c.shapes.Clear();

        bodyPieces.Clear();
        foreach (var c in rb.colliders)
        {
            if (c.IsTrigger) continue;
            pieceBuffer.Clear();
            c.BuildShapes(c.Transform.LossyScale, pieceBuffer);
            var (cp, cr) = LocalToBody(rb, c.Transform);
            foreach (var p in pieceBuffer)
                bodyPieces.Add((p.Shape, cp + Vector3.Transform(p.Offset, cr), Quaternion.Normalize(cr * p.Rotation), c));
        }

        // Centre of mass: as set, or the mass-weighted centre of the shapes (unit density).
        Vector3 com = Vector3.Zero;
        if (rb.CenterOfMass is { } set) com = set;
        else if (bodyPieces.Count > 0)
        {
            float total = 0;
            var sum = Vector3.Zero;
            foreach (var (shape, off, rot, _) in bodyPieces)
            {
                shape.CalculateMassInertia(out _, out JVector c0, out float m);
                sum += (off + Vector3.Transform(c0.ToV(), rot)) * m;
                total += m;
            }
            if (total > 0) com = sum / total;
        }
        // Moving the centre moves the simulated position under the object.
        var oldCom = rb.com;
        rb.com = com;
        if (oldCom != com)
        {
            var (pos, ori) = rb.SimPose(rb.Transform.Position, rb.Transform.Rotation);
            b.Position = pos;
            b.Orientation = ori;
        }

        var shapes = new List<RigidBodyShape>(bodyPieces.Count);
        foreach (var (shape, off, rot, owner) in bodyPieces)
        {
            var placed = Place(shape, off - com, rot);
            shapes.Add(placed);
            owner.shapes.Add(placed);
            shapeOwner[placed.ShapeId] = owner;
        }
        if (shapes.Count > 0)
        {
            b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(rb.Mass);
        }
        else b.SetMassInertia(rb.Mass);

        // Triggers riding on the body keep their place relative to the new centre.
        foreach (var c in rb.colliders)
        {
            if (c.trigger == null) continue;
            var (lp, lr) = LocalToBody(rb, c.Transform);
            c.trigger.LocalPosition = (lp - com).ToJ();
            c.trigger.LocalOrientation = lr.ToJ();
        }
        jointsDirty = true;
    }

    // ---- Transforms ----

    private static void MarkWritten(Rigidbody rb)
    {
        rb.writtenPosition = rb.Transform.Position;
        rb.writtenRotation = rb.Transform.Rotation;
        rb.previousPosition = rb.currentPosition = rb.writtenPosition;
        rb.previousRotation = rb.currentRotation = rb.writtenRotation;
    }

    private void PullTransforms()
    {
        foreach (var rb in bodies)
        {
            var t = rb.Transform;
            var p = t.Position;
            var r = t.Rotation;
            if (p == rb.writtenPosition && r == rb.writtenRotation) continue;
            var (sp, so) = rb.SimPose(p, r);
            var b = rb.body!;
            b.Position = sp;
            b.Orientation = so;
            b.SetActivationState(true);
            MarkWritten(rb);
            jointsDirty |= HasJoint(rb);
        }
        foreach (var sb in statics)
        {
            var t = sb.Collider.Transform;
            var p = t.Position;
            var r = t.Rotation;
            if (p == sb.Position && r == sb.Rotation) continue;
            sb.Position = p;
            sb.Rotation = r;
            sb.Body.Position = p.ToJ();
            sb.Body.Orientation = r.ToJ();
        }
        foreach (var tp in triggers)
        {
            if (tp.Body != null) continue;
            var t = tp.Collider.Transform;
            tp.LocalPosition = t.Position.ToJ();
            tp.LocalOrientation = t.Rotation.ToJ();
        }
    }

    private bool HasJoint(Rigidbody rb)
    {
        foreach (var j in joints)
            if (j.own == rb || j.connected == rb) return true;
        return false;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private void WriteBack()
    {
        if (bodyOrderDirty)
        {
            foreach (var rb in bodies) rb.depth = Depth(rb.Transform);
            // Stable: equal depths keep registration order.
            var sorted = bodies.OrderBy(static b => b.depth).ThenBy(static b => b.id).ToList();
            bodies.Clear();
            bodies.AddRange(sorted);
            bodyOrderDirty = false;
        }
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            var rot = b.Orientation.ToQ();
            var pos = b.Position.ToV() - Vector3.Transform(rb.com, rot);
            var t = rb.Transform;
            t.SetWorldPoseFromSimulation(pos, rot);
            rb.previousPosition = rb.currentPosition;
            rb.previousRotation = rb.currentRotation;
            rb.writtenPosition = rb.currentPosition = t.Position;
            rb.writtenRotation = rb.currentRotation = t.Rotation;
        }
    }

    private void SyncJoints()
    {
        if (!jointsDirty) return;
        jointsDirty = false;
        foreach (var j in joints) j.Sync(this);
    }

    // ---- Broad phase ----

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape sa)
        {
            if (proxyB is RigidBodyShape sb)
            {
                if (sa.RigidBody.Tag is Rigidbody ra && sb.RigidBody.Tag is Rigidbody rb2 && ra.ignored.Count > 0)
                    return !ra.Ignores(rb2);
                return true;
            }
            if (proxyB is TriggerProxy tb) TriggerMeetsShape(tb, sa);
            return false;
        }
        if (proxyA is TriggerProxy ta)
        {
            if (proxyB is RigidBodyShape sb) TriggerMeetsShape(ta, sb);
            else if (proxyB is TriggerProxy tb2) TriggerMeetsTrigger(ta, tb2);
            return false;
        }
        return true;
    }

    private void TriggerMeetsShape(TriggerProxy t, RigidBodyShape s)
    {
        var body = s.RigidBody;
        // Static colliders never enter a volume; a body does not enter its own.
        if (body.Tag is not Rigidbody || body == t.Body) return;
        if (!t.Overlaps(s)) return;
        if (shapeOwner.TryGetValue(s.ShapeId, out var c)) t.Collect(c);
    }

    private static void TriggerMeetsTrigger(TriggerProxy a, TriggerProxy b)
    {
        // Two volumes meet only when one rides on a body, and never on the same body.
        if (a.Body == null && b.Body == null) return;
        if (a.Body == b.Body) return;
        if (!a.Overlaps(b)) return;
        if (b.Body != null) a.Collect(b.Collider);
        if (a.Body != null) b.Collect(a.Collider);
    }

    internal Collider? OwnerOf(RigidBodyShape s) => shapeOwner.TryGetValue(s.ShapeId, out var c) ? c : null;

    public void Dispose()
    {
        engine.Reparented -= OnReparented;
        if (!World.IsDisposed) World.Dispose();
    }
}
