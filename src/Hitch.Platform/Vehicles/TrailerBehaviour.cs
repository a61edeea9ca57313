using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// A trailer's behaviour while coupled (enabled by the coupling, disabled by the uncoupling): its brakes follow
/// the towing vehicle's brake pedal and handbrake, and a yaw damper against the truck keeps it from swinging.
/// Needs a <see cref="ConfigurableJoint"/> (whose connected body is the truck) and a <see cref="VehiclePhysics"/>.
/// </summary>
public sealed class TrailerBehaviour : Component
{
    /// <summary>Brake torque per trailer wheel at full pedal (N·m).</summary>
    public float BrakeTorque = 6000f;
    /// <summary>Damping of the trailer's yaw rate relative to the truck (N·m per rad/s).</summary>
    public float YawDamping = 8000f;

    /// <summary>What the trailer stands on when alone; folded away (deactivated) while coupled.</summary>
    public GameObject? LandingGear;

    private ConfigurableJoint? joint;
    private VehiclePhysics? wheels;
    private Rigidbody? body;

    protected internal override void Awake()
    {
        joint = GetComponent<ConfigurableJoint>();
        wheels = GetComponent<VehiclePhysics>();
        body = GetComponent<Rigidbody>();
    }

    /// <summary>The child whose direct children carry the trailer's wheels.</summary>
    public const string WheelGroupName = "Wheel Colliders";

    /// <summary>Largest height of the kingpin above or below the coupling point that still couples (m).</summary>
    public const float MaxHeightMismatch = 0.3f;
    /// <summary>Largest angle between the truck's and the trailer's headings that still couples (degrees).</summary>
    public const float MaxCouplingAngle = 45f;
    /// <summary>Seconds over which a coupled kingpin is drawn onto the coupling point.</summary>
    public const float AlignSeconds = 0.3f;
    /// <summary>Seconds of drawing per metre the pin lies off the coupling point, when that takes longer.</summary>
    public const float AlignSecondsPerMetre = 2.5f;

    /// <summary>
    /// Whether the trailer can couple onto <paramref name="couplingPoint"/> as it stands: the kingpin at the
    /// coupling point's height (within <see cref="MaxHeightMismatch"/>) and the truck facing within
    /// <see cref="MaxCouplingAngle"/> of the trailer's heading. A truck from the side would swing the trailer
    /// through its cab; a pin far too high or too low would be yanked onto the fifth wheel.
    /// </summary>
    /// <param name="reason">Why not, in a sentence for the log; empty when it can.</param>
    public bool CanCoupleTo(Transform couplingPoint, out string reason)
    {
        var truck = couplingPoint.Root;
        if (truck == Transform.Root && Transform.Parent != null)
        {
            reason = "the trailer is already coupled";
            return false;
        }
        float height = Vector3.Dot(Transform.Position - couplingPoint.Position, truck.Up);
        if (MathF.Abs(height) > MaxHeightMismatch)
        {
            reason = $"the kingpin stands {MathF.Abs(height):F2} m {(height > 0 ? "above" : "below")} the coupling point";
            return false;
        }
        float angle = MathF.Abs(ConfigurableJoint.RelativeYaw(truck, Transform));
        if (angle > MaxCouplingAngle)
        {
            reason = $"the truck stands at {angle:F0}° to the trailer";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>How far the kingpin may still lie behind the coupling point of a truck backing onto it (m).</summary>
    public const float SeatDistance = 0.08f;

    /// <summary>
    /// Whether the kingpin has reached <paramref name="couplingPoint"/>: a truck still backing couples only once the
    /// pin is within <see cref="SeatDistance"/> of the point along its length, so that the joint draws the pin a few
    /// centimetres and never tugs the trailer towards the truck; a truck that stands or pulls away couples where
    /// it is (the coupling point's trigger is short along the truck).
    /// </summary>
    public bool IsSeatedOn(Transform couplingPoint)
    {
        var truck = couplingPoint.Root;
        float behind = Vector3.Dot(Transform.Position - couplingPoint.Position, -truck.Forward);
        if (behind <= SeatDistance) return true;
        var body = truck.GameObject.GetComponent<Rigidbody>();
        float backing = body == null ? 0f : -Vector3.Dot(body.Velocity, truck.Forward);
        return backing < 0.05f;
    }

    /// <summary>
    /// Couples onto a truck's coupling point: the trailer's root (its kingpin) is drawn onto the point over
    /// <see cref="AlignSeconds"/>, moving with the truck from the first step; it becomes a child of the truck yet
    /// keeps its own body on the joint, and its wheels and this behaviour switch on. Call
    /// <see cref="CanCoupleTo"/> first.
    /// </summary>
    public void CoupleTo(Transform couplingPoint)
    {
        var truck = couplingPoint.Root;
        var truckBody = truck.GameObject.GetComponent<Rigidbody>();
        Enabled = true;
        Transform.SetParent(truck);
        if (GetComponent<Rigidbody>() is { } rb)
        {
            rb.Constraints = RigidbodyConstraints.None;
            // Already moving as part of the rig: the joint need not jerk a standing trailer up to the truck's speed
            // (and the truck down to a share of it).
            if (truckBody != null)
            {
                rb.Velocity = truckBody.GetPointVelocity(rb.WorldCenterOfMass);
                rb.AngularVelocity = truckBody.AngularVelocity;
            }
        }
        if (GetComponent<ConfigurableJoint>() is { } j)
        {
            j.ConnectedAnchor = truck.InverseTransformPoint(couplingPoint.Position);
            // A pin taken off to the side is drawn across more slowly: the trailer swings onto the truck about its
            // axles rather than being dragged sideways as a whole.
            float offset = Vector3.Distance(Transform.Position, couplingPoint.Position);
            j.AlignSeconds = MathF.Max(AlignSeconds, offset * AlignSecondsPerMetre);
            j.ConnectedBody = truckBody;
        }
        SetWheels(true);
        if (truck.GameObject.GetComponent<VehicleController>() is { } tractor)
        {
            tractor.towing = this;
            // The jaws locking is where a driver stops: the rig brakes to a standstill rather than shove on.
            if (tractor.Gear < 0 && tractor.SpeedKmh < -0.3f) tractor.BrakeUntilPedalsReleased();
        }
    }

    /// <summary>Uncouples: the joint lets go, the trailer stands alone on its landing gear, wheels and behaviour off.</summary>
    public void Uncouple()
    {
        if (Tractor is { } tractor && tractor.towing == this) tractor.towing = null;
        if (GetComponent<ConfigurableJoint>() is { } j) j.ConnectedBody = null;
        Enabled = false;
        Transform.SetParent(null);
        SetWheels(false);
    }

    private void SetWheels(bool on)
    {
        var group = Transform.Find(WheelGroupName);
        if (group == null) return;
        foreach (var w in group.Children)
            if (w.GameObject.GetComponent<VehicleWheel>() is { } wheel) wheel.Enabled = on;
    }

    /// <summary>The vehicle towing this trailer, or null.</summary>
    public VehicleController? Tractor => joint?.ConnectedBody?.GetComponent<VehicleController>();

    protected internal override void OnEnable()
    {
        if (LandingGear != null) LandingGear.SetActive(false);
    }

    protected internal override void OnDisable()
    {
        if (LandingGear != null && !GameObject.IsDestroyed) LandingGear.SetActive(true);
        if (wheels == null) return;
        wheels.HoldStill = false;
        foreach (var w in wheels.Wheels) w.brakeTorque = 0f;
    }

    protected internal override void FixedUpdate()
    {
        var tractor = Tractor;
        if (wheels == null) return;
        float pedal = 0f;
        bool handbrake = false;
        if (tractor != null)
        {
            pedal = tractor.BrakePedal;
            handbrake = tractor.DriverInput.Handbrake;
        }
        foreach (var w in wheels.Wheels)
            w.brakeTorque = pedal * BrakeTorque + (handbrake ? BrakeTorque : 0f);
        // While the pin is still drawn across, the tyres roll and grip sideways so that the trailer swings about its
        // axles; held as a whole it would be dragged sideways.
        wheels.HoldStill = (tractor?.Wheels?.HoldStill ?? false) && joint is not { IsAligning: true };

        if (body != null && joint?.ConnectedBody is { } truck && body.IsInWorld && truck.IsInWorld)
        {
            var up = truck.Transform.Up;
            float rel = Vector3.Dot(body.AngularVelocity - truck.AngularVelocity, up);
            var torque = -up * (rel * YawDamping);
            body.AddTorque(torque);
            truck.AddTorque(-torque);
        }
    }
}
