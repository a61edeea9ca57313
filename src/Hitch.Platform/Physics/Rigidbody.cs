using System.Numerics;
using Hitch.Platform.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Hitch.Platform.Physics;

/// <summary>
/// A simulated body on a scene object. Its colliders are the colliders on its object and below, down to the next
/// rigid body. The object's transform follows the body after every step; setting the transform between steps
/// moves (teleports) the body. A body below another body's object is still simulated on its own.
/// Units: kg, m, s; velocities in world axes.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float linearDamping;
    private float angularDamping = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidbodyConstraints constraints;
    private Vector3? centerOfMass;
    private float friction = 0.6f;
    private float restitution;
    private bool canSleep = true;
    private bool continuous;
    private Vector3 pendingVelocity, pendingAngularVelocity;

    internal PhysicsWorld? world;
    internal JBody? body;
    /// <summary>Registration order in the world: the order of callbacks.</summary>
    internal long id;
    internal readonly List<Collider> colliders = new();
    internal readonly List<Rigidbody> ignored = new();
    internal bool shapesDirty;
    /// <summary>Centre of mass in the object's frame (m), as used by the simulation.</summary>
    internal Vector3 com;
    // The world pose this body last gave its transform; a different one means the game moved the object.
    internal Vector3 writtenPosition;
    internal Quaternion writtenRotation;
    internal int depth;
    /// <summary>Velocity before the last step: a contact's approach speed.</summary>
    internal Vector3 preStepVelocity;
    // Poses at the last two steps, for drawing between steps.
    internal Vector3 previousPosition, currentPosition;
    internal Quaternion previousRotation = Quaternion.Identity, currentRotation = Quaternion.Identity;

    /// <summary>Mass in kg (positive). Inertia follows from the colliders' shapes, scaled to this mass.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            mass = value;
            shapesDirty = true;
        }
    }

    /// <summary>Linear damping in 1/s: the share of velocity lost per second is about this value for small values.</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set { if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "damping must be 0 or more"); linearDamping = value; ApplyDamping(); }
    }

    /// <summary>Angular damping in 1/s.</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set { if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "damping must be 0 or more"); angularDamping = value; ApplyDamping(); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body moves only by its velocity (or <see cref="MovePosition"/>) and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body != null)
            {
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (!value) body.AffectedByGravity = useGravity;
            }
        }
    }

    /// <summary>Axis locks in world axes. <see cref="RigidbodyConstraints.FreezeAll"/> holds the body where it stands.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (body != null) body.AllowedMotion = ToAxes(value);
        }
    }

    /// <summary>Centre of mass in the object's local frame (m); null computes it from the colliders.</summary>
    public Vector3? CenterOfMass
    {
        get => centerOfMass;
        set { centerOfMass = value; shapesDirty = true; }
    }

    /// <summary>Friction of this body's colliders (0..1+).</summary>
    public float Friction
    {
        get => friction;
        set { friction = value; if (body != null) body.Friction = value; }
    }

    public float Restitution
    {
        get => restitution;
        set { restitution = value; if (body != null) body.Restitution = value; }
    }

    /// <summary>When false the body never falls asleep (vehicles under control).</summary>
    public bool CanSleep
    {
        get => canSleep;
        set { canSleep = value; if (body != null) ApplySleep(); }
    }

    /// <summary>Continuous collision detection for fast bodies.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (body != null) body.EnableCcd = value; }
    }

    public bool IsInWorld => body != null;
    public bool IsSleeping => body != null && !body.IsActive;
    public IReadOnlyList<Collider> Colliders => colliders;
    /// <summary>The simulation's body, for the vehicle kit and joints.</summary>
    internal JBody? Body => body;

    /// <summary>World velocity of the centre of mass (m/s).</summary>
    public Vector3 Velocity
    {
        get => body != null ? body.Velocity.ToV() : pendingVelocity;
        set
        {
            pendingVelocity = value;
            if (body != null)
            {
                body.Velocity = value.ToJ();
                if (value != Vector3.Zero) body.SetActivationState(true);
            }
        }
    }

    /// <summary>World angular velocity (rad/s).</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? body.AngularVelocity.ToV() : pendingAngularVelocity;
        set
        {
            pendingAngularVelocity = value;
            if (body != null)
            {
                body.AngularVelocity = value.ToJ();
                if (value != Vector3.Zero) body.SetActivationState(true);
            }
        }
    }

    /// <summary>Speed in m/s.</summary>
    public float Speed => Velocity.Length();

    /// <summary>World position of the centre of mass (m).</summary>
    public Vector3 WorldCenterOfMass => body != null ? body.Position.ToV() : Transform.TransformPoint(com);

    /// <summary>Velocity of a world point fixed to the body (m/s).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null) return pendingVelocity;
        return body.Velocity.ToV() + Vector3.Cross(body.AngularVelocity.ToV(), worldPoint - body.Position.ToV());
    }

    /// <summary>The object's position between the last two steps, for drawing and cameras (no effect on the simulation).</summary>
    public Vector3 InterpolatedPosition => Vector3.Lerp(previousPosition, currentPosition, Time.FixedAlpha);
    public Quaternion InterpolatedRotation => Quaternion.Slerp(previousRotation, currentRotation, Time.FixedAlpha);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body == null || isKinematic) return;
        var f = force;
        switch (mode)
        {
            case ForceMode.Force:
                body.AddForce(f.ToJ(), true);
                break;
            case ForceMode.Acceleration:
                f *= mass;
                body.AddForce(f.ToJ(), true);
                break;
            case ForceMode.Impulse:
                body.ApplyImpulse(f.ToJ(), true);
                break;
            case ForceMode.VelocityChange:
                body.ApplyImpulse((f * mass).ToJ(), true);
                break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (body == null || isKinematic) return;
        if (mode == ForceMode.Impulse) body.ApplyImpulse(force.ToJ(), worldPoint.ToJ(), true);
        else body.AddForce(force.ToJ(), worldPoint.ToJ(), true);
    }

    /// <summary>Torque in N·m over the next step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (body == null || isKinematic) return;
        body.Torque += torque.ToJ();
        body.SetActivationState(true);
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> over the next physics step, pushing what is in the way;
    /// a dynamic body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (body == null || !isKinematic) { Transform.Position = position; return; }
        float dt = Time.FixedDeltaTime;
        var target = position + Vector3.Transform(com, Transform.Rotation);
        body.Velocity = ((target - body.Position.ToV()) / dt).ToJ();
        body.SetActivationState(true);
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (body == null || !isKinematic) { Transform.Rotation = rotation; return; }
        float dt = Time.FixedDeltaTime;
        var delta = Quaternion.Normalize(rotation * Quaternion.Inverse(body.Orientation.ToQ()));
        if (delta.W < 0) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        var axis = s < 1e-6f ? Vector3.Zero : new Vector3(delta.X, delta.Y, delta.Z) / s;
        body.AngularVelocity = (axis * (angle / dt)).ToJ();
        body.SetActivationState(true);
    }

    public void WakeUp() => body?.SetActivationState(true);
    public void Sleep() => body?.SetActivationState(false);

    /// <summary>Keeps this body from touching <paramref name="other"/> (both ways) until undone.</summary>
    public void IgnoreCollision(Rigidbody other, bool ignore = true)
    {
        if (other == this) return;
        if (ignore)
        {
            if (!ignored.Contains(other)) ignored.Add(other);
            if (!other.ignored.Contains(this)) other.ignored.Add(this);
        }
        else
        {
            ignored.Remove(other);
            other.ignored.Remove(this);
        }
    }

    internal bool Ignores(Rigidbody other)
    {
        var list = ignored;
        for (int i = 0; i < list.Count; i++)
            if (list[i] == other) return true;
        return false;
    }

    /// <summary>Collider geometry or placement below this body changed: rebuild its shapes before the next step.</summary>
    public void RefreshColliders() => shapesDirty = true;

    protected internal override void OnEnable() => PhysicsWorld.For(Engine).AddBody(this);
    protected internal override void OnDisable() => world?.RemoveBody(this);

    internal void ConfigureNewBody(JBody b)
    {
        b.Tag = this;
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        b.Friction = friction;
        b.Restitution = restitution;
        b.EnableCcd = continuous;
        body = b;
        ApplyDamping();
        ApplySleep();
        b.AllowedMotion = ToAxes(constraints);
        b.Velocity = pendingVelocity.ToJ();
        b.AngularVelocity = pendingAngularVelocity.ToJ();
    }

    internal void ReleaseBody()
    {
        if (body != null)
        {
            pendingVelocity = body.Velocity.ToV();
            pendingAngularVelocity = body.AngularVelocity.ToV();
        }
        body = null;
    }

    private void ApplyDamping()
    {
        if (body == null) return;
        // Jitter damps per step: the factor that loses the same share per second at the world's step length.
        float dt = world?.StepSeconds ?? 0.01f;
        float lin = Math.Clamp(1f - MathF.Exp(-linearDamping * dt), 0f, 1f);
        float ang = Math.Clamp(1f - MathF.Exp(-angularDamping * dt), 0f, 1f);
        body.Damping = (lin, ang);
    }

    private void ApplySleep()
    {
        if (body == null) return;
        body.DeactivationTime = canSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        if (!canSleep) body.SetActivationState(true);
    }

    internal static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    /// <summary>The body's pose in the simulation's terms for an object pose: the centre of mass and the rotation.</summary>
    internal (JVector Position, JQuaternion Orientation) SimPose(Vector3 objectPosition, Quaternion objectRotation) =>
        ((objectPosition + Vector3.Transform(com, objectRotation)).ToJ(), objectRotation.ToJ());
}
