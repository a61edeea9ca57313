using System.Numerics;
using Hitch.Platform.Scenes;
using Jitter2.Dynamics;

namespace Hitch.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private enum CallbackKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    /// <summary>
    /// Collision is null for the two trigger kinds and set for the two collision kinds; Dispatch
    /// relies on this when it passes the value on.
    /// </summary>
    private readonly record struct PendingCallback(CallbackKind Kind, GameObject Receiver, Collider Other, Collision? Collision);

    /// <summary>
    /// Two parties in touch: bodies, or static colliders, by id (low first), with the first colliders that touched.
    /// A touch whose contacts are gone lingers, parting, until the parties stand <see cref="SeparationGap"/> apart
    /// along the last contact's normal or <see cref="PartingSeconds"/> have passed: a crash whose bodies bounce
    /// and meet again within that is one collision, not several.
    /// </summary>
    private sealed class Touch
    {
        public object LowParty = null!, HighParty = null!;
        public Collider LowCollider = null!, HighCollider = null!;
        public Vector3 Point, Normal;
        // The last contact point in each party's own frame, to tell how far apart they have moved since.
        public Vector3 LowLocal, HighLocal;
        public float PartedSeconds;

        public void CopyFrom(Touch t)
        {
            LowParty = t.LowParty;
            HighParty = t.HighParty;
            LowCollider = t.LowCollider;
            HighCollider = t.HighCollider;
            Point = t.Point;
            Normal = t.Normal;
            LowLocal = t.LowLocal;
            HighLocal = t.HighLocal;
            PartedSeconds = t.PartedSeconds;
        }
    }

    /// <summary>Gap along the last contact normal (m) at which parting parties count as apart.</summary>
    internal const float SeparationGap = 0.25f;
    /// <summary>Longest a touch lingers without contact (s) before it ends, whatever the gap.</summary>
    internal const float PartingSeconds = 1f;
    private const float FarApart = 2f;

    /// <summary>
    /// Between runs of CollectContacts this holds the latest touches, while touchingNext holds the
    /// set before them, kept only for recycling.
    /// </summary>
    private Dictionary<(long, long), Touch> touching = new();
    private Dictionary<(long, long), Touch> touchingNext = new();
    // PERF: touches are recycled; a resting contact would otherwise cost an object every step.
    private readonly Stack<Touch> freeTouches = new();
    /// <summary>
    /// Scratch shared by CollectContacts and ForgetParty; both clear it first, so its contents do
    /// not survive a call to the other.
    /// </summary>
    private readonly List<(long, long)> keyBuffer = new();
    private readonly List<PendingCallback> pendingCallbacks = new();
    private readonly List<Component> handlerBuffer = new();

    /// <summary>
    /// A collider on a body takes the body's id, so a compound counts as one party. Bodies and
    /// static colliders share one key space, so no id may occur in both.
    /// </summary>
    private static long PartyId(Collider c) => c.attached?.id ?? c.id;
    private static object Party(Collider c) => (object?)c.attached ?? c;
    private static GameObject PartyObject(object party) => party is Rigidbody rb ? rb.GameObject : ((Collider)party).GameObject;
    private static Vector3 PartyVelocity(object party) => party is Rigidbody rb ? rb.preStepVelocity : Vector3.Zero;

    /// <summary>A world point in the party's own frame (a static collider's frame is the world's).</summary>
    private static Vector3 ToPartyLocal(object party, Vector3 world)
    {
        if (party is not Rigidbody { body: { } b }) return world;
        return Vector3.Transform(world - b.Position.ToV(), Quaternion.Conjugate(b.Orientation.ToQ()));
    }

    private static Vector3 FromPartyLocal(object party, Vector3 local)
    {
        if (party is not Rigidbody { body: { } b }) return local;
        return b.Position.ToV() + Vector3.Transform(local, b.Orientation.ToQ());
    }

    /// <summary>True when a parting touch's parties have moved apart far enough to end it.</summary>
    private static bool HasParted(Touch t)
    {
        if (t.PartedSeconds >= PartingSeconds) return true;
        var gap = FromPartyLocal(t.HighParty, t.HighLocal) - FromPartyLocal(t.LowParty, t.LowLocal);
        // Far apart in any direction: moved away (a hit pedestrian taken out of the world) or slid off.
        return Vector3.Dot(gap, t.Normal) > SeparationGap || gap.LengthSquared() > FarApart * FarApart;
    }

    /// <summary>Finds this step's touching parties from the world's contacts and queues the changes.</summary>
    private void CollectContacts(float dt)
    {
        foreach (var stale in touchingNext.Values) freeTouches.Push(stale);
        touchingNext.Clear();
        var contacts = World.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            // Valid now, or solved this step and broken since: a fast bounce makes and breaks its contact in one step.
            if ((cd.UsageMask & (ContactData.MaskContactAll | ContactData.MaskContactAll << 4)) == 0) continue;
            if (!shapeOwner.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwner.TryGetValue(cd.Key.Key2, out var c2)) continue;
            long id1 = PartyId(c1), id2 = PartyId(c2);
            if (id1 == id2) continue;
            if (id1 > id2) { (c1, c2) = (c2, c1); (id1, id2) = (id2, id1); }
            var key = (id1, id2);
            if (touchingNext.TryGetValue(key, out var t))
            {
                if (c1.id < t.LowCollider.id) t.LowCollider = c1;
                if (c2.id < t.HighCollider.id) t.HighCollider = c2;
                continue;
            }
            var body1 = cd.Body1.Data;
            var n = cd.Contact0.Normal.ToV();
            var touch = freeTouches.Count > 0 ? freeTouches.Pop() : new Touch();
            touch.LowParty = Party(c1);
            touch.HighParty = Party(c2);
            touch.LowCollider = c1;
            touch.HighCollider = c2;
            touch.Point = body1.Position.ToV() + cd.Contact0.RelativePosition1.ToV();
            // Jitter's normal points from the first shape towards the second; keep it from low to high.
            touch.Normal = ReferenceEquals(shapeOwner[cd.Key.Key1], c1) ? n : -n;
            touch.LowLocal = ToPartyLocal(touch.LowParty, touch.Point);
            touch.HighLocal = ToPartyLocal(touch.HighParty, touch.Point);
            touch.PartedSeconds = 0f;
            touchingNext[key] = touch;
        }

        keyBuffer.Clear();
        foreach (var (k, t) in touching)
        {
            if (touchingNext.ContainsKey(k)) continue;
            if (t.LowCollider.world == this && t.HighCollider.world == this && !HasParted(t))
            {
                // Still close: the touch lingers (a copy, as the old map's touches are recycled).
                var keep = freeTouches.Count > 0 ? freeTouches.Pop() : new Touch();
                keep.CopyFrom(t);
                keep.PartedSeconds += dt;
                touchingNext[k] = keep;
            }
            else keyBuffer.Add(k);
        }
        keyBuffer.Sort();
        foreach (var k in keyBuffer)
        {
            var t = touching[k];
            Queue(CallbackKind.CollisionExit, t.LowParty, new Collision(t.HighCollider, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero));
            Queue(CallbackKind.CollisionExit, t.HighParty, new Collision(t.LowCollider, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero));
        }
        keyBuffer.Clear();
        foreach (var k in touchingNext.Keys)
        {
            if (touching.TryGetValue(k, out var old))
            {
                // Keep reporting the colliders that began the touch.
                var now = touchingNext[k];
                if (old.LowCollider.world == this) now.LowCollider = old.LowCollider;
                if (old.HighCollider.world == this) now.HighCollider = old.HighCollider;
            }
            else keyBuffer.Add(k);
        }
        keyBuffer.Sort();
        foreach (var k in keyBuffer)
        {
            var t = touchingNext[k];
            var rel = PartyVelocity(t.HighParty) - PartyVelocity(t.LowParty);
            Queue(CallbackKind.CollisionEnter, t.LowParty, new Collision(t.HighCollider, rel, t.Point, t.Normal, PartyVelocity(t.LowParty)));
            Queue(CallbackKind.CollisionEnter, t.HighParty, new Collision(t.LowCollider, -rel, t.Point, -t.Normal, PartyVelocity(t.HighParty)));
        }
        (touching, touchingNext) = (touchingNext, touching);
    }

    private void Queue(CallbackKind kind, object party, Collision c) =>
        pendingCallbacks.Add(new PendingCallback(kind, PartyObject(party), c.Collider, c));

    private readonly List<TriggerProxy> triggerOrder = new();
    private readonly List<(long Party, string Tag)> tagKeys = new();
    private readonly List<long> partyKeys = new();

    /// <summary>Turns what each volume saw this step into enters and exits: one per body and tag on the volume's side, one per body on the body's side.</summary>
    private void CollectTriggers()
    {
        triggerOrder.Clear();
        triggerOrder.AddRange(triggers);
        triggerOrder.Sort(static (a, b) => a.Collider.id.CompareTo(b.Collider.id));
        foreach (var t in triggerOrder)
        {
            var nextInside = t.NextInside;
            var nextParties = t.NextParties;
            nextInside.Clear();
            nextParties.Clear();
            foreach (var c in t.Seen)
            {
                // Skips colliders that left the world after being seen, and static ones, which
                // have no body to report.
                if (c.world != this || c.attached == null) continue;
                var rb = c.attached;
                var key = (rb.id, c.GameObject.Tag);
                // The lowest collider id stands for its body and tag. A body with colliders 12 and
                // 15 tagged A and 18 tagged B gives the volume two enters, for 12 and 18, while
                // the body's object gets one.
                if (!nextInside.TryGetValue(key, out var have) || c.id < have.id) nextInside[key] = c;
                nextParties[rb.id] = rb;
            }
            t.Seen.Clear();

            var self = t.Collider.GameObject;
            tagKeys.Clear();
            foreach (var k in t.Inside.Keys)
                if (!nextInside.ContainsKey(k)) tagKeys.Add(k);
            SortTagKeys();
            foreach (var k in tagKeys) pendingCallbacks.Add(new PendingCallback(CallbackKind.TriggerExit, self, t.Inside[k], null));

            partyKeys.Clear();
            foreach (var k in t.InsideParties.Keys)
                if (!nextParties.ContainsKey(k)) partyKeys.Add(k);
            partyKeys.Sort();
            foreach (var k in partyKeys)
                pendingCallbacks.Add(new PendingCallback(CallbackKind.TriggerExit, PartyObject(t.InsideParties[k]), t.Collider, null));

            tagKeys.Clear();
            foreach (var k in nextInside.Keys)
            {
                if (t.Inside.TryGetValue(k, out var old))
                {
                    // Keeps the collider that was reported on enter, so the exit names the same
                    // one. Overwriting an existing key is allowed during enumeration on current
                    // .NET; adding one would throw.
                    if (old.world == this) nextInside[k] = old;
                }
                else tagKeys.Add(k);
            }
            SortTagKeys();
            foreach (var k in tagKeys) pendingCallbacks.Add(new PendingCallback(CallbackKind.TriggerEnter, self, nextInside[k], null));

            partyKeys.Clear();
            foreach (var k in nextParties.Keys)
                if (!t.InsideParties.ContainsKey(k)) partyKeys.Add(k);
            partyKeys.Sort();
            foreach (var k in partyKeys)
                pendingCallbacks.Add(new PendingCallback(CallbackKind.TriggerEnter, PartyObject(nextParties[k]), t.Collider, null));

            (t.Inside, t.NextInside) = (nextInside, t.Inside);
            (t.InsideParties, t.NextParties) = (nextParties, t.InsideParties);
        }
    }

    private void SortTagKeys() => tagKeys.Sort(static (a, b) =>
    {
        int c = a.Party.CompareTo(b.Party);
        return c != 0 ? c : string.CompareOrdinal(a.Tag, b.Tag);
    });

    /// <summary>Drops what is known about a party that left the world: no exit is reported for it.</summary>
    private void ForgetParty(long id)
    {
        // Keys are gathered before removal. Callbacks already in pendingCallbacks are left alone,
        // and a party that returns under the same id enters afresh.
        keyBuffer.Clear();
        foreach (var k in touching.Keys)
            if (k.Item1 == id || k.Item2 == id) keyBuffer.Add(k);
        foreach (var k in keyBuffer) touching.Remove(k);
        foreach (var t in triggers)
        {
            t.InsideParties.Remove(id);
            tagKeys.Clear();
            // One body can have an entry per tag, so the party half of the key is searched.
            foreach (var k in t.Inside.Keys)
                if (k.Party == id) tagKeys.Add(k);
            foreach (var k in tagKeys) t.Inside.Remove(k);
        }
    }

    private void Dispatch()
    {
        if (pendingCallbacks.Count == 0) return;
        // Handlers run against a snapshot, so anything queued meanwhile waits for the next
        // Dispatch.
        var list = pendingCallbacks.ToArray();
        pendingCallbacks.Clear();
        foreach (var cb in list)
        {
            // Checked at delivery, since an earlier callback in this list may have destroyed or
            // deactivated either object.
            if (cb.Receiver.IsDestroyed || !cb.Receiver.ActiveInHierarchy || cb.Other.GameObject.IsDestroyed) continue;
            handlerBuffer.Clear();
            // Copied because a handler may add or remove components on the receiver.
            handlerBuffer.AddRange(cb.Receiver.Components);
            foreach (var comp in handlerBuffer)
            {
                if (!comp.IsActiveAndEnabled) continue;
                try
                {
                    switch (cb.Kind)
                    {
                        case CallbackKind.TriggerEnter when comp is ITriggerHandler h: h.OnTriggerEnter(cb.Other); break;
                        case CallbackKind.TriggerExit when comp is ITriggerHandler h: h.OnTriggerExit(cb.Other); break;
                        case CallbackKind.CollisionEnter when comp is ICollisionHandler h: h.OnCollisionEnter(cb.Collision!); break;
                        case CallbackKind.CollisionExit when comp is ICollisionHandler h: h.OnCollisionExit(cb.Collision!); break;
                    }
                }
                catch (Exception ex)
                {
                    // An exception costs only the handler that threw; the remaining components and
                    // callbacks still run.
                    engine.ReportException(ex, $"{cb.Kind} of {comp}");
                }
            }
        }
    }
}
