using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// One ray-cast wheel. Its object is the suspension mount: the wheel's centre at full droop, in the body's frame
/// (it is never moved). The visible wheel is <see cref="Visual"/> (by default the first child), which is moved up
/// by the compression, turned by the steering and spun as it rolls, so any renderer shows it.
/// A disabled wheel (a trailer standing alone) still carries its load but holds its parking brake.
/// </summary>
public sealed class VehicleWheel : Component
{
    /// <summary>Wheel radius (m).</summary>
    public float Radius = 0.5f;
    /// <summary>Suspension travel from full droop to the bump stop (m).</summary>
    public float SuspensionTravel = 0.25f;
    /// <summary>Spring rate (N/m); 0 picks one that carries the body at about half travel.</summary>
    public float SpringRate;
    /// <summary>Damper rate (N·s/m); 0 picks about 0.4 of critical damping.</summary>
    public float DamperRate;
    /// <summary>Front wheels steer.</summary>
    public bool Steered;
    /// <summary>Driven by the engine.</summary>
    public bool Driven;
    /// <summary>Locked by the handbrake.</summary>
    public bool Handbrake;
    /// <summary>Grip multipliers on the vehicle's tyre friction, along and across the tyre.</summary>
    public float LongitudinalGrip = 1f, LateralGrip = 1f;
    /// <summary>The visible wheel; the first child when left empty.</summary>
    public Transform? Visual;

    // Written by the vehicle's physics each substep.
    internal float springRate, damperRate;
    internal Vector3 mountLocal;          // in the body object's frame
    internal float compression, lastCompression;
    internal bool grounded;
    internal Vector3 contactPoint, contactNormal;
    internal Jitter2.Dynamics.RigidBody? groundBody;
    internal Vector3 groundVelocity;
    internal float load;                  // N
    internal float longitudinalSlip, lateralSlip; // ratio and slip angle (rad)
    internal float spinSpeed;             // rad/s, positive rolling forward
    internal float spinAngle;             // rad
    internal float driveTorque, brakeTorque; // set by the controller each step (N·m)
    internal float steerAngle;            // degrees, positive to the right

    /// <summary>True while the tyre touches the ground.</summary>
    public bool IsGrounded => grounded;
    /// <summary>Suspension compression (m, 0 at full droop).</summary>
    public float Compression => compression;
    /// <summary>Load on the tyre (N).</summary>
    public float Load => load;
    /// <summary>Steering angle in degrees, positive to the right.</summary>
    public float SteerAngle => steerAngle;
    /// <summary>Rolling speed (rad/s).</summary>
    public float SpinSpeed => spinSpeed;
    public float LongitudinalSlip => longitudinalSlip;
    /// <summary>Slip angle in degrees.</summary>
    public float SlipAngle => lateralSlip * MathX.Rad2Deg;
    public Vector3 ContactPoint => contactPoint;

    /// <summary>Puts the visible wheel where the suspension and steering have it (called after each step).</summary>
    internal void UpdateVisual()
    {
        var v = Visual ?? (Transform.ChildCount > 0 ? Transform.GetChild(0) : null);
        if (v == null) return;
        v.LocalPosition = new Vector3(0, compression, 0);
        v.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -steerAngle * MathX.Deg2Rad)
                          * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -spinAngle);
    }
}
