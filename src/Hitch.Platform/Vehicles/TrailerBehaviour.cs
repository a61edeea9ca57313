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

    /// <summary>
    /// Couples onto a truck's coupling point: the trailer's root (its kingpin) snaps onto the point, becomes a child
    /// of the truck yet keeps its own body on the joint, and its wheels and this behaviour switch on.
    /// </summary>
    public void CoupleTo(Transform couplingPoint)
    {
        var truck = couplingPoint.Root;
        Transform.Position = couplingPoint.Position;
        Enabled = true;
        Transform.SetParent(truck);
        if (GetComponent<Rigidbody>() is { } rb) rb.Constraints = RigidbodyConstraints.None;
        if (GetComponent<ConfigurableJoint>() is { } j) j.ConnectedBody = truck.GameObject.GetComponent<Rigidbody>();
        SetWheels(true);
    }

    /// <summary>Uncouples: the joint lets go, the trailer stands alone on its landing gear, wheels and behaviour off.</summary>
    public void Uncouple()
    {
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
