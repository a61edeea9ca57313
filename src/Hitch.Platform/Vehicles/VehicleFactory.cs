using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// Builds the standard truck, car and trailer rigs on a root object (templates, tests, the benchmark): colliders,
/// body, wheels with visual children, camera mounts, lamps, coupling point and pin. Axes: forward −Z, up +Y;
/// a truck's and a car's root stands on the ground; a trailer's root is its kingpin.
/// </summary>
public static class VehicleFactory
{
    /// <summary>Height of a truck's coupling point and of a standing trailer's kingpin above the ground (m).</summary>
    public const float CouplingHeight = 1.35f;
    /// <summary>Where the truck's coupling point sits along its length (m behind the root).</summary>
    public const float CouplingBehind = 1.9f;
    /// <summary>Size of the coupling point's trigger (m): wide across the truck, short along it.</summary>
    public static readonly Vector3 CouplingThroat = new(1.0f, 0.6f, 0.36f);

    /// <summary>
    /// Tag and layer are copied from the parent at creation, so a root's own must be set before its
    /// children are made; changing them later does not reach the children through this code.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector3 local, string? tag = null)
    {
        var o = new GameObject(parent.Scene, name, parent.Transform) { Tag = tag ?? parent.Tag, Layer = parent.Layer };
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>
    /// The offset goes on the child's transform and the collider stays centred on it; size is the
    /// full edge length, not the half.
    /// </summary>
    private static void Box(GameObject parent, string name, Vector3 center, Vector3 size, string? tag = null) =>
        Child(parent, name, center, tag).AddComponent<BoxCollider>().Size = size;

    private static VehicleWheel Wheel(GameObject parent, string name, Vector3 mount, float radius, float travel, bool steered, bool driven, bool handbrake)
    {
        var o = Child(parent, name, mount, GameObject.Untagged);
        var w = o.AddComponent<VehicleWheel>();
        w.Radius = radius;
        w.SuspensionTravel = travel;
        w.Steered = steered;
        w.Driven = driven;
        w.Handbrake = handbrake;
        Child(o, "Visual", Vector3.Zero, GameObject.Untagged);
        return w;
    }

    /// <summary>A six-wheeled tractor unit: front axle steers, the two rear axles drive.</summary>
    public static TruckDriveController BuildTruck(GameObject root, VehicleHandling handling)
    {
        if (root.Tag == GameObject.Untagged) root.Tag = "Truck";
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = handling.Mass;
        rb.AngularDamping = 0.3f;
        // The frame stays well below the fifth wheel, so a standing trailer's deck (its front a little nose-down) clears it when the truck backs under.
        // Behind the rear wheels only the narrow frame rails: a truck backing under at up to the coupling's largest
        // angle reaches the kingpin before a corner of its frame meets the trailer's landing gear.
        Box(root, "Chassis", new Vector3(0, 0.85f, 0.025f), new Vector3(2.3f, 0.5f, 6.45f));
        Box(root, "Chassis tail", new Vector3(0, 0.85f, 3.425f), new Vector3(1.1f, 0.5f, 0.35f));
        Box(root, "Cab", new Vector3(0, 2.35f, -2.25f), new Vector3(2.45f, 2.1f, 2.2f));
        const float r = 0.52f, travel = 0.26f;
        float mountY = r - travel * 0.5f;
        Wheel(root, "WheelFL", new Vector3(-1.05f, mountY, -2.6f), r, travel, true, false, false);
        Wheel(root, "WheelFR", new Vector3(1.05f, mountY, -2.6f), r, travel, true, false, false);
        Wheel(root, "WheelML", new Vector3(-1.05f, mountY, 1.4f), r, travel, false, true, true);
        Wheel(root, "WheelMR", new Vector3(1.05f, mountY, 1.4f), r, travel, false, true, true);
        Wheel(root, "WheelRL", new Vector3(-1.05f, mountY, 2.75f), r, travel, false, true, true);
        Wheel(root, "WheelRR", new Vector3(1.05f, mountY, 2.75f), r, travel, false, true, true);

        // The fifth wheel's throat: it takes a kingpin up to about half a metre to either side (the coupling draws
        // it onto the middle) but only close along the truck, so that the pin is drawn a few centimetres, not the trailer.
        var connector = Child(root, "Connector", new Vector3(0, CouplingHeight, CouplingBehind), GameObject.Untagged);
        var cc = connector.AddComponent<BoxCollider>();
        cc.Size = CouplingThroat;
        cc.IsTrigger = true;

        var wheelCam = Child(root, "WheelCamera", new Vector3(1.6f, 1.2f, -3.4f), GameObject.Untagged);
        wheelCam.Transform.LocalRotation = MathX.Euler(5f, 10f, 0f);
        var wheelCamTrailer = Child(wheelCam, "WheelCameraTrailer", new Vector3(0.4f, 0.8f, 0.6f), GameObject.Untagged);
        wheelCamTrailer.Transform.LocalRotation = MathX.Euler(8f, 5f, 0f);
        Child(root, "CabinCamera", new Vector3(-0.55f, 2.75f, -2.7f), GameObject.Untagged);
        Child(root, "BrakeLights", new Vector3(0, 0.9f, 3.6f), GameObject.Untagged);
        Child(root, "ReverseLights", new Vector3(0, 0.9f, 3.6f), GameObject.Untagged);

        root.AddComponent<VehiclePhysics>();
        var c = root.AddComponent<TruckDriveController>();
        c.Handling = handling;
        root.AddComponent<VehicleSounds>();
        return c;
    }

    /// <summary>A car: front-wheel drive unless <paramref name="rearDrive"/>; its colliders carry the root's tag.</summary>
    public static CarController BuildCar(GameObject root, VehicleHandling handling, bool rearDrive = false)
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = handling.Mass;
        rb.AngularDamping = 0.2f;
        Box(root, "Body", new Vector3(0, 0.62f, 0), new Vector3(1.76f, 0.62f, 4.2f));
        Box(root, "Cabin", new Vector3(0, 1.18f, 0.25f), new Vector3(1.56f, 0.5f, 2.1f));
        const float r = 0.32f, travel = 0.18f;
        float mountY = r - travel * 0.5f;
        Wheel(root, "WheelFL", new Vector3(-0.78f, mountY, -1.35f), r, travel, true, !rearDrive, false);
        Wheel(root, "WheelFR", new Vector3(0.78f, mountY, -1.35f), r, travel, true, !rearDrive, false);
        Wheel(root, "WheelRL", new Vector3(-0.78f, mountY, 1.3f), r, travel, false, rearDrive, true);
        Wheel(root, "WheelRR", new Vector3(0.78f, mountY, 1.3f), r, travel, false, rearDrive, true);
        var wheelCam = Child(root, "WheelCamera", new Vector3(1.1f, 0.7f, -2.3f), GameObject.Untagged);
        wheelCam.Transform.LocalRotation = MathX.Euler(5f, 8f, 0f);
        Child(root, "CabinCamera", new Vector3(-0.4f, 1.35f, 0.1f), GameObject.Untagged);
        Child(root, "BrakeLights", new Vector3(0, 0.8f, 2.1f), GameObject.Untagged);
        Child(root, "ReverseLights", new Vector3(0, 0.8f, 2.1f), GameObject.Untagged);
        root.AddComponent<VehiclePhysics>();
        var c = root.AddComponent<CarController>();
        c.Handling = handling;
        root.AddComponent<VehicleSounds>().Truck = false;
        return c;
    }

    /// <summary>
    /// A semi-trailer whose root is its kingpin (tag "TrailerConnector" on the pin's trigger), standing alone on
    /// its landing gear: joint empty, trailer behaviour and the wheels under "Wheel Colliders" disabled.
    /// </summary>
    public static TrailerBehaviour BuildTrailer(GameObject root, float mass = 6000f, float length = 12f)
    {
        root.Tag = "Trailer";
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDamping = 0.3f;
        rb.CenterOfMass = new Vector3(0, 0.1f, length * 0.42f);
        float deckCenter = length / 2f - 1f;
        Box(root, "Deck", new Vector3(0, 0.25f, deckCenter), new Vector3(2.5f, 0.4f, length), "Trailer");
        Box(root, "Frame", new Vector3(0, -0.25f, deckCenter + 2.5f), new Vector3(1.2f, 0.6f, length - 5f), "Trailer");
        var pin = Child(root, "Kingpin", Vector3.Zero, "TrailerConnector");
        var pc = pin.AddComponent<SphereCollider>();
        pc.Radius = 0.12f;
        pc.IsTrigger = true;
        var legs = Child(root, "LandingGear", new Vector3(0, -CouplingHeight / 2f - 0.05f, 2.2f), "Trailer");
        legs.AddComponent<BoxCollider>().Size = new Vector3(2.0f, CouplingHeight - 0.1f, 0.3f);

        var group = Child(root, TrailerBehaviour.WheelGroupName, Vector3.Zero, GameObject.Untagged);
        const float r = 0.52f, travel = 0.24f;
        float mountY = r - travel * 0.5f - CouplingHeight;
        float rear = length - 3.2f;
        foreach (var (name, x, z) in new[] { ("WheelL1", -1.05f, rear), ("WheelR1", 1.05f, rear), ("WheelL2", -1.05f, rear + 1.3f), ("WheelR2", 1.05f, rear + 1.3f) })
            Wheel(group, name, new Vector3(x, mountY, z), r, travel, false, false, false).Enabled = false;

        var joint = root.AddComponent<ConfigurableJoint>();
        joint.YawLimit = 85f;
        joint.TiltLimit = 10f;
        root.AddComponent<VehiclePhysics>();
        var tb = root.AddComponent<TrailerBehaviour>();
        tb.LandingGear = legs;
        tb.Enabled = false;
        root.AddComponent<TrailerSounds>();
        return tb;
    }
}
