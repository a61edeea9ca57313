using System.Numerics;
using Hitch.Platform.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Hitch.Platform.Physics;

/// <summary>The static body that stands for one collider without a rigid body.</summary>
internal sealed class StaticBody
{
    public StaticBody(JBody body, Collider collider)
    {
        Body = body;
        Collider = collider;
    }

    public JBody Body { get; }
    public Collider Collider { get; }
    public Vector3 Position;
    public Quaternion Rotation;
}

/// <summary>
/// A trigger volume in the broad phase. It has no contacts: the world's broad-phase filter hands it every shape
/// whose box overlaps its own, it tests them exactly and records the colliders inside for this step.
/// </summary>
internal sealed class TriggerProxy : IDynamicTreeProxy, IUpdatableBoundingBox
{
    private readonly object gate = new();

    public TriggerProxy(Collider collider, ISupportMappable support)
    {
        Collider = collider;
        Support = support;
    }

    public Collider Collider { get; }
    public ISupportMappable Support { get; }
    /// <summary>The body it rides on, or null for a volume that stands in the world.</summary>
    public JBody? Body;
    /// <summary>Pose relative to <see cref="Body"/>'s centre of mass, or the world pose when it stands alone.</summary>
    public JVector LocalPosition;
    public JQuaternion LocalOrientation = JQuaternion.Identity;
    public JVector Position;
    public JQuaternion Orientation = JQuaternion.Identity;

    /// <summary>Colliders found inside during the current step.</summary>
    public readonly HashSet<Collider> Seen = new();
    // What was reported as inside, by party and tag (trigger side) and by party (the party's side).
    public Dictionary<(long Party, string Tag), Collider> Inside = new();
    public Dictionary<long, object> InsideParties = new();
    public Dictionary<(long Party, string Tag), Collider> NextInside = new();
    public Dictionary<long, object> NextParties = new();

    public int SetIndex { get; set; } = -1;
    public int NodePtr { get; set; }
    public JVector Velocity => Body?.Velocity ?? JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }

    public void UpdateWorldBoundingBox(float dt = 0)
    {
        if (Body != null)
        {
            var bo = Body.Orientation;
            Position = Body.Position + JVector.Transform(LocalPosition, bo);
            Orientation = bo * LocalOrientation;
        }
        else
        {
            Position = LocalPosition;
            Orientation = LocalOrientation;
        }
        var support = Support;
        ShapeHelper.CalculateBoundingBox(support, Orientation, Position, out JBoundingBox box);
        WorldBoundingBox = box;
    }

    public bool Overlaps(RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        var support = Support;
        return NarrowPhase.Overlap(support, shape, Orientation, body.Orientation, Position, body.Position);
    }

    public bool Overlaps(TriggerProxy other)
    {
        var a = Support;
        var b = other.Support;
        return NarrowPhase.Overlap(a, b, Orientation, other.Orientation, Position, other.Position);
    }

    /// <summary>Called from the collision threads.</summary>
    public void Collect(Collider c)
    {
        lock (gate) Seen.Add(c);
    }
}
