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
