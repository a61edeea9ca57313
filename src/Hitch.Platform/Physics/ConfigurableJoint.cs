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
/// <para>
/// With <see cref="ConnectedAnchor"/> set, the joint takes the anchor where it is when it joins and draws it onto
/// that point of the connected body over <see cref="AlignSeconds"/>, so that a kingpin a few centimetres off the
/// fifth wheel settles onto it instead of jumping. The yaw limit counts from the two bodies facing the same way,
/// whatever their angle when joined.
/// </para>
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
    private Vector3? connectedAnchor;
    private Vector3 alignFrom;
    private float alignTime, alignSeconds = 0.3f;
    private bool aligning;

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

    /// <summary>
    /// Where the anchor belongs on the connected body, in the connected object's local frame (m); null keeps it
    /// where it was when the bodies joined. Read when they join.
    /// </summary>
    public Vector3? ConnectedAnchor
    {
        get => connectedAnchor;
        set => connectedAnchor = value;
    }

    /// <summary>Seconds of game time over which the anchor is drawn onto <see cref="ConnectedAnchor"/> after joining (0: at once).</summary>
    public float AlignSeconds
    {
        get => alignSeconds;
        set => alignSeconds = Math.Max(0f, value);
    }

    /// <summary>True while the anchor is still being drawn onto <see cref="ConnectedAnchor"/>.</summary>
    public bool IsAligning => aligning && ball != null;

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
        aligning = false;
        if (ignoring && own != null && connected != null) own.IgnoreCollision(connected, false);
        ignoring = false;
        own = null;
        connected = null;
    }

    /// <summary>
    /// Yaw of <paramref name="b"/> relative to <paramref name="a"/> about <paramref name="a"/>'s up axis, in degrees
    /// (−180..180, positive turning left).
    /// </summary>
    internal static float RelativeYaw(Transform a, Transform b)
    {
        var up = a.Up;
        var fa = a.Forward - up * Vector3.Dot(a.Forward, up);
        var fb = b.Forward - up * Vector3.Dot(b.Forward, up);
        if (fa.LengthSquared() < 1e-8f || fb.LengthSquared() < 1e-8f) return 0f;
        fa = Vector3.Normalize(fa);
        fb = Vector3.Normalize(fb);
        return MathF.Atan2(Vector3.Dot(Vector3.Cross(fa, fb), up), Vector3.Dot(fa, fb)) * MathX.Rad2Deg;
    }

    /// <summary>Moves the anchor's point on the connected body (object-local, m).</summary>
    private void SetConnectedAnchor(Vector3 local)
    {
        if (ball == null || connected?.body is not { } b) return;
        var rot = b.Orientation.ToQ();
        ball.Anchor1 = (b.Position.ToV() + Vector3.Transform(local - connected.com, rot)).ToJ();
    }

    /// <summary>Draws the anchor on towards <see cref="ConnectedAnchor"/>; the world calls it before each step.</summary>
    internal void Advance(float dt)
    {
        if (!aligning || ball == null || connectedAnchor is not { } target) return;
        alignTime += dt;
        float t = alignSeconds > 0f ? Math.Clamp(alignTime / alignSeconds, 0f, 1f) : 1f;
        // Smooth start and finish: no jolt as the pull begins or ends.
        float s = t * t * (3f - 2f * t);
        SetConnectedAnchor(Vector3.Lerp(alignFrom, target, s));
        if (t >= 1f) aligning = false;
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

        // The twist counts from the pose at joining: shift its range by the yaw the bodies joined at.
        float joinedYaw = RelativeYaw(connected.Transform, own.Transform);
        twist = w.World.CreateConstraint<TwistAngle>(b1, b2);
        twist.Initialize(up, upOwn, AngularLimit.FromDegree(-yawLimit - joinedYaw, yawLimit - joinedYaw));
        twist.Softness = angularSoftness;

        if (connectedAnchor is { } target)
        {
            alignFrom = connected.Transform.InverseTransformPoint(WorldAnchor);
            alignTime = 0f;
            aligning = true;
            if (alignSeconds <= 0f || Vector3.DistanceSquared(alignFrom, target) < 1e-8f) SetConnectedAnchor(target);
        }

        own.IgnoreCollision(connected);
        ignoring = true;
        b1.SetActivationState(true);
        b2.SetActivationState(true);
    }
}
