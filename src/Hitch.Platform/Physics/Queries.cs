using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hitch.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private LayerMask queryMask;
    private Jitter2.Dynamics.RigidBody? queryIgnoreA, queryIgnoreB;
    private Rigidbody? queryIgnoreWithPartners;
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private readonly List<IDynamicTreeProxy> queryHits = new();
    private readonly HashSet<Collider> queryUnique = new();

    /// <summary>
    /// The nearest solid collider (triggers are never hit) on a layer in <paramref name="mask"/> along the ray from
    /// <paramref name="origin"/> in <paramref name="direction"/> within <paramref name="maxDistance"/> metres.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, mask, null, null, out hit);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, maxDistance, LayerMask.Everything, null, null, out hit);

    /// <summary>A ray cast that passes through the colliders of up to two bodies (a vehicle and its trailer).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, Rigidbody? ignore, Rigidbody? ignoreToo, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0) || float.IsNaN(maxDistance)) return false;
        if (!inStep) SyncStructure();
        var dir = direction / len;
        queryMask = mask;
        queryIgnoreA = ignore?.body;
        queryIgnoreB = ignoreToo?.body;
        bool found = World.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance,
            rayFilter, null, out var proxy, out var normal, out float lambda);
        queryIgnoreA = queryIgnoreB = null;
        if (!found || proxy is not RigidBodyShape s || !shapeOwner.TryGetValue(s.ShapeId, out var c)) return false;
        hit = new RaycastHit(origin + dir * lambda, normal.ToV(), lambda, c);
        return true;
    }

    /// <summary>
    /// A ray cast for wheels and sensors: passes through <paramref name="self"/> and every body it is kept from
    /// touching (its coupled trailer or truck). Safe inside <see cref="SubStep"/>.
    /// </summary>
    public bool RaycastFrom(Rigidbody self, Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit)
    {
        queryIgnoreWithPartners = self;
        try { return Raycast(origin, direction, maxDistance, mask, self, null, out hit); }
        finally { queryIgnoreWithPartners = null; }
    }

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        var b = s.RigidBody;
        if (b == queryIgnoreA || b == queryIgnoreB) return false;
        if (queryIgnoreWithPartners != null && b.Tag is Rigidbody other && queryIgnoreWithPartners.Ignores(other)) return false;
        return shapeOwner.TryGetValue(s.ShapeId, out var c) && queryMask.Contains(c.GameObject.Layer);
    }

    /// <summary>Colliders on a layer in <paramref name="mask"/> that overlap the sphere, triggers included, in registration order.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, LayerMask mask)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, mask, list);
        return list;
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, LayerMask)"/>, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results, bool includeTriggers = true)
    {
        results.Clear();
        if (!(radius >= 0) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must be 0 or more");
        SyncStructure();
        PullTriggerPoses();
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius, radius, radius), c + new JVector(radius, radius, radius));
        queryHits.Clear();
        queryUnique.Clear();
        World.DynamicTree.Query(queryHits, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        foreach (var p in queryHits)
        {
            Collider? owner;
            if (p is RigidBodyShape s)
            {
                if (!shapeOwner.TryGetValue(s.ShapeId, out owner) || queryUnique.Contains(owner)) continue;
                if (!mask.Contains(owner.GameObject.Layer)) continue;
                var b = s.RigidBody;
                if (!NarrowPhase.Overlap(sphere, s, identity, b.Orientation, c, b.Position)) continue;
            }
            else continue;
            queryUnique.Add(owner);
            results.Add(owner);
        }
        // Volumes are few and may have moved since the tree last saw them: test each where it stands now.
        if (includeTriggers)
        {
            foreach (var t in triggers)
            {
                var owner = t.Collider;
                if (!mask.Contains(owner.GameObject.Layer)) continue;
                var tb = t.WorldBoundingBox;
                if (JBoundingBox.Disjoint(tb, box)) continue;
                var support = t.Support;
                if (!NarrowPhase.Overlap(sphere, support, identity, t.Orientation, c, t.Position)) continue;
                results.Add(owner);
            }
        }
        results.Sort(static (a, b) => a.id.CompareTo(b.id));
        return results.Count;
    }

    /// <summary>Volumes that stand alone follow their transforms; between steps a query must see where they are now.</summary>
    private void PullTriggerPoses()
    {
        foreach (var tp in triggers)
        {
            if (tp.Body == null)
            {
                var t = tp.Collider.Transform;
                tp.LocalPosition = t.Position.ToJ();
                tp.LocalOrientation = t.Rotation.ToJ();
            }
            tp.UpdateWorldBoundingBox();
        }
    }
}
