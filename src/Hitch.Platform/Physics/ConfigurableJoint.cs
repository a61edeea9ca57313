using System.Numerics;
using Hitch.Platform.Scenes;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Hitch.Platform.Physics;

/// <summary>
/// Ties this object's rigid body to <see cref="ConnectedBody"/> as a fifth wheel: the anchor (the kingpin) stays on
/// the connected body's point where it was when connected, the body yaws freely up to <see cref="YawLimit"/> either
/// way about the connected body's up axis, tilts (pitch and roll) at most <see cref="TiltLimit"/>, and the two
/// bodies do not collide while joined. An empty connected body leaves the body standing alone.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private float yawLimit = 80f, tiltLimit = 8f;
    private float linearSoftness = 1e-7f;
    private float angularSoftness = 1e-4f;

    internal Rigidbody? own, connected;
    private BallSocket? ball;
    private ConeLimit? cone;
    private TwistAngle? twist;
    private PhysicsWorld? world;
    private bool ignoring;

    /// <summary>The body this one hangs on; null when it stands alone. Takes effect at the next physics step.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value) return;
            connectedBody = value;
            world?.JointChanged();
        }
    }

    /// <summary>The joint point in this object's local frame (m); the kingpin, at the trailer root's origin by default.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set { anchor = value; Rebuild(); }
    }

    /// <summary>Largest yaw either way in degrees (0..179).</summary>
    public float YawLimit
    {
        get => yawLimit;
        set { yawLimit = Math.Clamp(value, 0f, 179f); Rebuild(); }
    }

    /// <summary>Largest tilt of this body's up axis from the connected body's in degrees (pitch and roll together).</summary>
    public float TiltLimit
    {
        get => tiltLimit;
        set { tiltLimit = Math.Clamp(value, 0f, 90f); Rebuild(); }
    }

    /// <summary>Compliance of the kingpin; about 1e-7 keeps a heavy trailer within a millimetre.</summary>
    public float LinearSoftness
    {
        get => linearSoftness;
        set { linearSoftness = Math.Max(0f, value); if (ball != null) ball.Softness = linearSoftness; }
    }

    public float AngularSoftness
    {
        get => angularSoftness;
        set
        {
            angularSoftness = Math.Max(0f, value);
            if (cone != null) cone.Softness = angularSoftness;
            if (twist != null) twist.Softness = angularSoftness;
        }
    }

    /// <summary>True while the constraints act (both bodies in the world and a connected body set).</summary>
    public bool IsJoined => ball != null;

    /// <summary>World position of the anchor on this body (m).</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>Where the kingpin should be on the connected body, in world space (m); this body's anchor when alone.</summary>
    public Vector3 ConnectedWorldAnchor
    {
        get
        {
            if (ball == null || connected?.body == null) return WorldAnchor;
            var b = connected.body;
            return (b.Position + JVector.Transform(ball.Data.LocalAnchor1, b.Orientation)).ToV();
        }
    }

    protected internal override void OnEnable()
    {
        world = PhysicsWorld.For(Engine);
        world.AddJoint(this);
    }

    protected internal override void OnDisable() => world?.RemoveJoint(this);

    private void Rebuild()
    {
        DropConstraints();
        world?.JointChanged();
    }

    internal void DropConstraints()
    {
        if (world != null)
        {
            if (ball != null && ball.IsValid) world.World.Remove(ball);
            if (cone != null && cone.IsValid) world.World.Remove(cone);
            if (twist != null && twist.IsValid) world.World.Remove(twist);
        }
        ball = null;
        cone = null;
        twist = null;
        if (ignoring && own != null && connected != null) own.IgnoreCollision(connected, false);
        ignoring = false;
        own = null;
        connected = null;
    }

    /// <summary>Creates or drops the constraints to match the settings; the world calls it before a step.</summary>
    internal void Sync(PhysicsWorld w)
    {
        var self = GetComponent<Rigidbody>();
        var other = connectedBody;
        bool want = IsActiveAndEnabled && self?.body != null && other?.body != null && other != self;
        if (want && ball != null && own == self && connected == other && ball.IsValid) return;
        DropConstraints();
        if (!want) return;

        own = self!;
        connected = other!;
        var b1 = connected.body!;
        var b2 = own.body!;
        var pin = WorldAnchor.ToJ();
        var up = connected.Transform.Up.ToJ();
        var upOwn = own.Transform.Up.ToJ();

        ball = w.World.CreateConstraint<BallSocket>(b1, b2);
        ball.Initialize(pin);
        ball.Softness = linearSoftness;

        cone = w.World.CreateConstraint<ConeLimit>(b1, b2);
        cone.Initialize(up, upOwn, AngularLimit.FromDegree(0, tiltLimit));
        cone.Softness = angularSoftness;

        twist = w.World.CreateConstraint<TwistAngle>(b1, b2);
        twist.Initialize(up, upOwn, AngularLimit.FromDegree(-yawLimit, yawLimit));
        twist.Softness = angularSoftness;

        own.IgnoreCollision(connected);
        ignoring = true;
        b1.SetActivationState(true);
        b2.SetActivationState(true);
    }
}
