using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Jitter2.LinearMath;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// The wheels of one rigid body (a car, a truck, a trailer): ray-cast suspension and tyre forces, applied as
/// impulses at the start of every physics substep. The controller (or trailer behaviour) sets each wheel's
/// drive and brake torque and steering once per step; this applies them.
/// </summary>
public sealed class VehiclePhysics : Component
{
    /// <summary>Tyre and chassis figures; a controller sets its handling here.</summary>
    public VehicleHandling Handling = new();
    /// <summary>Layers the wheels stand on.</summary>
    public LayerMask GroundMask = LayerMask.Everything;
    /// <summary>
    /// Set while the vehicle stands braked and nobody asks it to move (the controller sets it each step, a trailer
    /// follows its tractor): the tyres then grip the body as a whole, as static friction holds a parked vehicle.
    /// Wheel by wheel, each tyre's impulse stops its own contact point and shifts the others', and the spring's
    /// rocking turns that into a creep of millimetres a second.
    /// </summary>
    public bool HoldStill { get; set; }

    /// <summary>Below this rolling speed (m/s) a tyre's sideways grip blends into static friction.</summary>
    private const float StaticGripSpeed = 0.5f;

    private Rigidbody? rb;
    private PhysicsWorld? world;
    private VehicleWheel[] wheels = Array.Empty<VehicleWheel>();
    private (int Left, int Right)[] axles = Array.Empty<(int, int)>();
    private float restLoad;
    private bool flip;

    public Rigidbody? Body => rb;
    /// <summary>A span, so that the per-step loops over it allocate nothing.</summary>
    public ReadOnlySpan<VehicleWheel> Wheels => wheels;
    public int GroundedWheels { get; private set; }

    /// <summary>Speed along the body's forward axis (m/s), negative when backing.</summary>
    public float ForwardSpeed => rb == null ? 0f : Vector3.Dot(rb.Velocity, rb.Transform.Forward);

    protected internal override void OnEnable()
    {
        rb = GetComponent<Rigidbody>();
        if (rb == null)
        {
            Log($"VehiclePhysics on '{Name}' needs a Rigidbody on the same object");
            return;
        }
        world = Physics;
        CollectWheels();
        world.SubStep += OnSubStep;
    }

    protected internal override void OnDisable()
    {
        if (world != null) world.SubStep -= OnSubStep;
        world = null;
    }

    /// <summary>Finds the wheels below this body again (after adding or removing some).</summary>
    public void CollectWheels()
    {
        var list = new List<VehicleWheel>();
        foreach (var w in GameObject.GetComponentsInChildren<VehicleWheel>(includeInactive: true))
            if (w.GetComponentInParent<VehiclePhysics>() == this) list.Add(w);
        wheels = list.ToArray();
        var root = Transform;
        var inv = Quaternion.Inverse(root.Rotation);
        foreach (var w in wheels)
            w.mountLocal = Vector3.Transform(w.Transform.Position - root.Position, inv);

        // Axles: left and right wheels at about the same distance along the body.
        var pairs = new List<(int, int)>();
        var used = new bool[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            if (used[i] || wheels[i].mountLocal.X >= 0) continue;
            for (int j = 0; j < wheels.Length; j++)
            {
                if (used[j] || j == i || wheels[j].mountLocal.X <= 0) continue;
                if (MathF.Abs(wheels[j].mountLocal.Z - wheels[i].mountLocal.Z) > 0.3f) continue;
                pairs.Add((i, j));
                used[i] = used[j] = true;
                break;
            }
        }
        axles = pairs.ToArray();
        TuneSprings();
    }

    /// <summary>Derives spring and damper rates from the body's mass for wheels that leave them at 0.</summary>
    public void TuneSprings()
    {
        if (rb == null || wheels.Length == 0) return;
        float g = 9.81f;
        restLoad = rb.Mass * g / wheels.Length;
        foreach (var w in wheels)
        {
            float k = w.SpringRate > 0 ? w.SpringRate : Handling.SpringRate > 0 ? Handling.SpringRate : restLoad / (0.5f * w.SuspensionTravel);
            float c = w.DamperRate > 0 ? w.DamperRate : Handling.DamperRate > 0 ? Handling.DamperRate : 0.4f * 2f * MathF.Sqrt(k * rb.Mass / wheels.Length);
            w.springRate = k;
            w.damperRate = c;
        }
    }

    private void OnSubStep(float dt)
    {
        if (rb?.Body is not { } b || world == null || !b.IsActive || wheels.Length == 0) return;
        ref var data = ref b.Data;
        var bp = data.Position.ToV();
        var bo = data.Orientation.ToQ();
        var up = Vector3.Transform(Vector3.UnitY, bo);
        var forward = Vector3.Transform(MathX.Forward, bo);
        var com = rb.com;
        var h = Handling;

        // Pass 1: where each tyre meets the ground.
        int grounded = 0;
        foreach (var w in wheels)
        {
            var mount = bp + Vector3.Transform(w.mountLocal - com, bo);
            float reach = w.SuspensionTravel + w.Radius;
            var origin = mount + up * w.SuspensionTravel;
            w.lastCompression = w.compression;
            if (world.RaycastFrom(rb, origin, -up, reach, GroundMask, out var hit))
            {
                w.grounded = true;
                w.compression = MathF.Min(reach - hit.Distance, w.SuspensionTravel);
                w.contactPoint = hit.Point;
                w.contactNormal = hit.Normal;
                w.groundBody = hit.Rigidbody is { IsKinematic: false, Body: { } gb } ? gb : null;
                w.groundVelocity = hit.Rigidbody is { } ground ? ground.GetPointVelocity(hit.Point) : Vector3.Zero;
                // Deeper than the travel: the bump stop takes it.
                w.load = MathF.Max(0f, reach - hit.Distance - w.SuspensionTravel);
                grounded++;
            }
            else
            {
                w.grounded = false;
                w.groundBody = null;
                w.compression = 0f;
                w.load = 0f;
            }
        }
        GroundedWheels = grounded;

        var invMass = 1f / rb.Mass;
        var invInertia = data.InverseInertiaWorld;
        var v = data.Velocity.ToV();
        var omega = data.AngularVelocity.ToV();

        // Pass 2: suspension, anti-roll and tyre impulses. Each impulse changes what the next wheel sees, so the
        // order alternates from substep to substep to keep left and right even.
        flip = !flip;
        bool holding = HoldStill && grounded == wheels.Length;
        float holdLoad = 0f;
        Vector3 groundNormal = Vector3.Zero, groundVelocity = Vector3.Zero;
        for (int step = 0; step < wheels.Length; step++)
        {
            int i = flip ? wheels.Length - 1 - step : step;
            var w = wheels[i];
            if (!w.grounded)
            {
                // A wheel in the air slows down and keeps its torque out of the road.
                w.spinSpeed *= MathF.Max(0f, 1f - 2f * dt);
                w.spinSpeed += w.driveTorque / (w.Radius * w.Radius * 20f) * dt;
                w.spinAngle = WrapAngle(w.spinAngle + w.spinSpeed * dt);
                w.longitudinalSlip = w.lateralSlip = 0f;
                continue;
            }
            var n = w.contactNormal;
            var centre = w.contactPoint + up * w.Radius;
            groundNormal += n;
            groundVelocity += w.groundVelocity;
            var rCentre = centre - bp;
            float vUp = Vector3.Dot(v + Vector3.Cross(omega, rCentre), up);
            float bump = w.load;
            float force = w.springRate * w.compression + w.springRate * 8f * bump - w.damperRate * vUp;
            force += AntiRollShare(i) * h.AntiRoll;
            force = MathF.Max(0f, force);
            float normalLoad = force * MathF.Max(0.2f, Vector3.Dot(up, n));
            w.load = normalLoad;
            holdLoad += normalLoad;
            // The road pushes back along its normal. Along the body's up a tilted body (a truck resting nose-down
            // on stiffer-loaded front springs) would be pushed along the road by a share of its weight.
            ApplyImpulse(b, n * (normalLoad * dt), centre);
            // What the wheel stands on (a trailer deck) carries the load too.
            if (w.groundBody != null) ApplyImpulse(w.groundBody, -n * (normalLoad * dt), w.contactPoint);
            if (holding)
            {
                w.spinSpeed = 0f;
                w.longitudinalSlip = w.lateralSlip = 0f;
                continue;
            }

            // Tyre frame on the ground plane.
            var steer = Quaternion.CreateFromAxisAngle(up, -w.steerAngle * MathX.Deg2Rad);
            var f = Vector3.Transform(forward, steer);
            f -= n * Vector3.Dot(f, n);
            if (f.LengthSquared() < 1e-8f) continue;
            f = Vector3.Normalize(f);
            var side = Vector3.Cross(f, n);

            var p = w.contactPoint;
            var r = p - bp;
            v = b.Data.Velocity.ToV();
            omega = b.Data.AngularVelocity.ToV();
            var vp = v + Vector3.Cross(omega, r);
            vp -= w.groundVelocity;
            float vLong = Vector3.Dot(vp, f);
            float vLat = Vector3.Dot(vp, side);
            float mLong = EffectiveMass(invMass, invInertia, r, f);
            float mLat = EffectiveMass(invMass, invInertia, r, side);

            float mu = h.TyreFriction;
            float maxLong = mu * w.LongitudinalGrip * normalLoad * dt;
            float maxLat = mu * w.LateralGrip * normalLoad * dt;
            bool parked = !w.Enabled;

            // Along the tyre: drive, then brakes and rolling resistance that stop the wheel but never reverse it.
            float jLong = parked ? 0f : w.driveTorque / w.Radius * dt;
            float brake = (parked ? 1e6f : w.brakeTorque) / w.Radius * dt + h.RollingResistance * normalLoad * dt;
            float jStop = -(vLong * mLong + jLong);
            jLong += Math.Clamp(jStop, -brake, brake);

            // Across the tyre: the slip angle's force, never more than what stops the sideways slide.
            float slipAngle = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 1f));
            float latForce = MathF.Min(h.CorneringStiffness * MathF.Abs(slipAngle), mu * w.LateralGrip) * normalLoad * dt;
            // Nearly stopped, a tyre grips sideways as static friction does, or a standing vehicle would creep
            // under the least sideways push: the slip-angle force is proportional to a sideways speed.
            float rollingShare = MathF.Min(1f, MathF.Abs(vLong) / StaticGripSpeed);
            latForce = MathX.Lerp(maxLat, latForce, rollingShare);
            float jZero = -vLat * mLat;
            float jLat = MathF.Sign(jZero) * MathF.Min(MathF.Abs(jZero), latForce);

            // Friction ellipse: past the limit the tyre slides and keeps only its sliding grip.
            float el = maxLong > 0 ? jLong / maxLong : 0f;
            float et = maxLat > 0 ? jLat / maxLat : 0f;
            float e = MathF.Sqrt(el * el + et * et);
            float slip = 0f;
            if (e > 1f)
            {
                float k = h.SlidingGrip / e;
                slip = e - 1f;
                jLong *= k;
                jLat *= k;
            }
            var tyre = f * jLong + side * jLat;
            ApplyImpulse(b, tyre, p + n * (w.Radius * 0.3f));
            if (w.groundBody != null) ApplyImpulse(w.groundBody, -tyre, p);

            w.lateralSlip = slipAngle;
            bool locked = parked || (w.brakeTorque > 0 && slip > 0 && w.driveTorque <= 0);
            w.longitudinalSlip = slip * MathF.Sign(jLong);
            float rolling = vLong / w.Radius;
            w.spinSpeed = locked ? 0f : rolling + (w.driveTorque > 0 && slip > 0 ? slip * 8f : 0f);
            w.spinAngle = WrapAngle(w.spinAngle + w.spinSpeed * dt);
        }

        if (holding && holdLoad > 0f && groundNormal.LengthSquared() > 1e-6f)
            Hold(b, Vector3.Normalize(groundNormal), groundVelocity / wheels.Length, holdLoad, dt);

        // Air drag and downforce at the centre of mass.
        v = b.Data.Velocity.ToV();
        float speed = v.Length();
        if (speed > 0.1f)
        {
            var impulse = -v * (h.Drag * speed * dt) - up * (h.Downforce * speed * speed * dt * (grounded > 0 ? 1f : 0f));
            b.ApplyImpulse(impulse.ToJ(), false);
        }
    }

    /// <summary>
    /// Stops the body's slide along the ground (moving with <paramref name="groundVelocity"/>, a trailer's deck) and
    /// its turn about the ground's normal, within what the tyres' friction under <paramref name="load"/> (N) can give
    /// in <paramref name="dt"/>; rocking on the springs stays.
    /// </summary>
    private void Hold(Jitter2.Dynamics.RigidBody b, Vector3 n, Vector3 groundVelocity, float load, float dt)
    {
        float budget = Handling.TyreFriction * load * dt;
        // Gravity acts after this impulse within the substep: on a slope, hold against its pull along the
        // ground too, or the vehicle would slip by that much every substep.
        var v = b.Data.Velocity.ToV() - groundVelocity + (b.AffectedByGravity ? world!.Gravity * dt : Vector3.Zero);
        var slide = v - n * Vector3.Dot(v, n);
        var j = -slide * rb!.Mass;
        float jl = j.Length();
        if (jl > budget) j *= budget / jl;
        b.ApplyImpulse(j.ToJ(), false);

        var omega = b.Data.AngularVelocity.ToV();
        float spin = Vector3.Dot(omega, n);
        var invI = b.Data.InverseInertiaWorld;
        float k = Vector3.Dot(n, JVector.Transform(n.ToJ(), invI).ToV());
        if (k <= 1e-12f) return;
        // About as much turning moment as the friction gives at a couple of metres from the centre.
        float turn = Math.Clamp(-spin / k, -budget * 2f, budget * 2f);
        b.AngularVelocity = (omega + JVector.Transform((n * turn).ToJ(), invI).ToV()).ToJ();
    }

    private float AntiRollShare(int i)
    {
        foreach (var (l, r) in axles)
        {
            if (l != i && r != i) continue;
            var a = wheels[l];
            var c = wheels[r];
            if (!a.grounded || !c.grounded) return 0f;
            float diff = a.compression - c.compression;
            return i == l ? diff : -diff;
        }
        return 0f;
    }

    private static float EffectiveMass(float invMass, in JSymmetricMatrix invInertia, Vector3 r, Vector3 dir)
    {
        var rx = Vector3.Cross(r, dir).ToJ();
        var t = JVector.Transform(rx, invInertia);
        float w = invMass + JVector.Dot(rx, t);
        return w > 1e-9f ? 1f / w : 0f;
    }

    private static void ApplyImpulse(Jitter2.Dynamics.RigidBody b, Vector3 impulse, Vector3 at) =>
        b.ApplyImpulse(impulse.ToJ(), at.ToJ(), false);

    private static float WrapAngle(float a)
    {
        const float twoPi = MathF.PI * 2f;
        a %= twoPi;
        return a < 0 ? a + twoPi : a;
    }

    protected internal override void LateUpdate()
    {
        foreach (var w in wheels) w.UpdateVisual();
    }
}
