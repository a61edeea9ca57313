using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using static Hitch.Game.Content.SceneKit;

namespace Hitch.Game.Content.Vehicles;

/// <summary>
/// Low-poly bodies for the vehicle kit's rigs: meshes hung on the objects the kit builds (wheels on their "Visual"
/// children so they spin and steer, lamps under the lamp objects the controller switches). Sizes follow the kit's
/// colliders; local axes forward −Z, up +Y.
/// </summary>
public static class DriveModels
{
    private static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Rim = new(0.5f, 0.52f, 0.55f);
    private static readonly Color Steel = new(0.42f, 0.45f, 0.5f);
    private static readonly Color DarkSteel = new(0.16f, 0.17f, 0.19f);
    private static readonly Color Chrome = new(0.66f, 0.68f, 0.7f);
    private static readonly Color Glass = new(0.42f, 0.55f, 0.66f);
    private static readonly Color CarGlass = new(0.16f, 0.22f, 0.3f);
    private static readonly Color LampOff = new(0.35f, 0.06f, 0.05f);
    private static readonly Color BrakeRed = new(1f, 0.12f, 0.08f);
    private static readonly Color ReverseWhite = new(1f, 1f, 0.95f);
    private static readonly Color HeadLamp = new(1f, 0.97f, 0.82f);

    private static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Vector3 at, Material? material = null, Quaternion? rotation = null) =>
        Render(parent.Scene, name, mesh, material ?? Mats.Plain, at, rotation, parent: parent.Transform);

    private static MeshRenderer Lamp(GameObject parent, string name, Vector3 size, Color color, Vector3 at) =>
        Part(parent, name, MeshKit.Box(size, color), at, Mats.Glow);

    /// <summary>A tyre lying across the vehicle (axis along X) with a rim and a hub bar on its outer face
    /// (<paramref name="side"/> −1 left, 1 right), so the spin shows.</summary>
    private static void WheelModel(Transform visual, float radius, float width, float side)
    {
        var go = visual.GameObject;
        var across = MathX.Euler(0, 0, 90);
        var face = new Vector3(side * width / 2f, 0, 0);
        Part(go, "Tyre", MeshKit.Cylinder(radius, width, 14, Tyre), Vector3.Zero, rotation: across);
        Part(go, "Rim", MeshKit.Cylinder(radius * 0.6f, 0.04f, 10, Rim), face, rotation: across);
        Part(go, "Hub", MeshKit.Box(new Vector3(0.06f, radius * 0.95f, 0.12f), DarkSteel), face * 1.06f);
    }

    private static void DressWheels(Transform root)
    {
        foreach (var w in root.GameObject.GetComponentsInChildren<VehicleWheel>(includeInactive: true))
        {
            var visual = w.Visual ?? w.Transform.Find("Visual");
            if (visual == null) continue;
            // Twin tyres on the driven and trailer axles look wider.
            WheelModel(visual, w.Radius, w.Steered ? 0.38f : 0.55f, MathF.Sign(w.Transform.LocalPosition.X));
        }
    }

    /// <summary>The tractor unit's cab, chassis, tanks, stacks, fifth wheel and lamps; <paramref name="paint"/> is the cab's colour.</summary>
    public static void DressTruck(GameObject root, Color paint)
    {
        var body = new Material($"{root.Name} paint", paint);
        Cab(root, body);
        Part(root, "Deflector", MeshKit.Wedge(new Vector3(2.3f, 0.55f, 1.3f)), new Vector3(0, 3.67f, -1.95f), body);
        foreach (var x in new[] { -1f, 1f })
        {
            Lamp(root, "Headlamp", new Vector3(0.42f, 0.22f, 0.06f), HeadLamp, new Vector3(x * 0.85f, 1.6f, -3.37f));
            Part(root, "Mirror", MeshKit.Box(new Vector3(0.08f, 0.45f, 0.2f), DarkSteel), new Vector3(x * 1.42f, 2.85f, -3.1f));
            Part(root, "Fuel tank", MeshKit.Cylinder(0.32f, 1.3f, 10, Chrome), new Vector3(x * 0.9f, 0.85f, -0.35f), rotation: MathX.Euler(90, 0, 0));
            Part(root, "Stack", MeshKit.Cylinder(0.09f, 1.8f, 8, Chrome), new Vector3(x * 1.05f, 3.05f, -1.05f));
            Part(root, "Mudflap", MeshKit.Box(new Vector3(0.55f, 0.5f, 0.04f), Tyre), new Vector3(x * 1.05f, 0.5f, 3.5f));
            Part(root, "Tail lamp", MeshKit.Box(new Vector3(0.4f, 0.18f, 0.06f), LampOff), new Vector3(x * 0.9f, 0.95f, 3.6f));
        }
        Part(root, "Grille", MeshKit.Box(new Vector3(1.5f, 0.6f, 0.06f), DarkSteel), new Vector3(0, 1.75f, -3.36f));
        Part(root, "Bumper", MeshKit.Box(new Vector3(2.5f, 0.4f, 0.3f), DarkSteel), new Vector3(0, 0.85f, -3.3f));
        Part(root, "Frame", MeshKit.Box(new Vector3(1.1f, 0.35f, 6.8f), DarkSteel), new Vector3(0, 0.95f, 0.2f));
        Part(root, "Fenders", MeshKit.Box(new Vector3(2.45f, 0.1f, 2.7f), DarkSteel), new Vector3(0, 1.2f, 2.1f));
        Part(root, "Rear bar", MeshKit.Box(new Vector3(2.3f, 0.12f, 0.12f), DarkSteel), new Vector3(0, 0.75f, 3.6f));
        // The fifth wheel the kingpin drops into.
        Part(root, "Fifth wheel", MeshKit.Cylinder(0.6f, 0.1f, 12, new Color(0.25f, 0.25f, 0.27f)), new Vector3(0, 1.32f, VehicleFactory.CouplingBehind));

        // Lamps the controller switches: the kit's lamp objects sit at the middle of the tail.
        var brake = root.Transform.FindDeep("BrakeLights")!.GameObject;
        var reverse = root.Transform.FindDeep("ReverseLights")!.GameObject;
        foreach (var x in new[] { -1f, 1f })
        {
            Lamp(brake, "Brake lamp", new Vector3(0.42f, 0.2f, 0.06f), BrakeRed, new Vector3(x * 0.9f, 0.05f, 0.03f));
            Lamp(reverse, "Reversing lamp", new Vector3(0.18f, 0.16f, 0.06f), ReverseWhite, new Vector3(x * 0.5f, 0.05f, 0.03f));
        }
        DressWheels(root.Transform);

        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(3.1f, 8.2f);
        shadow.Offset = new Vector3(0, 0, 0.2f);
    }

    /// <summary>Tinted glass: the cabin view looks out through it, and from outside the cab's inside shows darkly.</summary>
    public static readonly Material GlassMaterial = new("Glass", new Color(1f, 1f, 1f, 0.32f)) { Transparent = true };

    /// <summary>
    /// The cab over the front axle, matching the kit's cab collider (1.3..3.4 m up, 3.35..1.15 m ahead): a lower
    /// body, a roof on pillars with glass between them, and a dash, wheel and seats inside, so that the cabin
    /// camera (0.55 m left of the middle, at window height) sits in a room and sees out.
    /// </summary>
    private static void Cab(GameObject root, Material body)
    {
        const float z = -2.25f, length = 2.2f, width = 2.45f, sill = 2.35f, eaves = 3.15f;
        const float band = eaves - sill, mid = (sill + eaves) / 2f, front = z - length / 2f, back = z + length / 2f;
        Part(root, "Cab", MeshKit.BevelBox(new Vector3(width, sill - 1.3f, length), 0.15f), new Vector3(0, (sill + 1.3f) / 2f, z), body);
        Part(root, "Cab roof", MeshKit.BevelBox(new Vector3(width, 3.4f - eaves, length), 0.08f), new Vector3(0, (eaves + 3.4f) / 2f, z), body);
        Part(root, "Back wall", MeshKit.Box(new Vector3(width, band, 0.1f)), new Vector3(0, mid, back - 0.05f), body);
        foreach (var x in new[] { -1f, 1f })
        {
            Part(root, "Pillar", MeshKit.Box(new Vector3(0.12f, band, 0.12f)), new Vector3(x * (width / 2f - 0.06f), mid, front + 0.06f), body);
            Part(root, "Rear quarter", MeshKit.Box(new Vector3(0.1f, band, 0.8f)), new Vector3(x * (width / 2f - 0.05f), mid, back - 0.4f), body);
            Part(root, "Side window", MeshKit.Box(new Vector3(0.03f, band, length - 0.92f), Glass), new Vector3(x * (width / 2f - 0.02f), mid, front + 0.12f + (length - 0.92f) / 2f), GlassMaterial);
            Part(root, "Seat", MeshKit.Box(new Vector3(0.55f, 0.55f, 0.5f), DarkSteel), new Vector3(x * 0.55f, sill + 0.27f, back - 0.45f));
        }
        Part(root, "Windscreen", MeshKit.Box(new Vector3(width - 0.24f, band, 0.03f), Glass), new Vector3(0, mid, front + 0.04f), GlassMaterial);
        Part(root, "Dash", MeshKit.Box(new Vector3(width - 0.24f, 0.16f, 0.45f), DarkSteel), new Vector3(0, sill + 0.08f, front + 0.3f));
        Part(root, "Steering wheel", MeshKit.Cylinder(0.2f, 0.04f, 12, Tyre), new Vector3(-0.55f, sill + 0.22f, front + 0.6f), rotation: MathX.Euler(60f, 0, 0));
    }

    /// <summary>A flatbed loaded with steel beams on the kit's trailer rig (root at the kingpin).</summary>
    public static void DressTrailer(GameObject root, Color paint)
    {
        var body = new Material($"{root.Name} paint", paint);
        // The deck collider spans 1 m ahead of the pin to 11 m behind it, its top 0.45 m above the pin.
        Part(root, "Deck", MeshKit.Box(new Vector3(2.5f, 0.32f, 12f)), new Vector3(0, 0.29f, 5f), body);
        Part(root, "Rails", MeshKit.Box(new Vector3(1.1f, 0.5f, 8.8f), DarkSteel), new Vector3(0, -0.2f, 6.6f));
        Part(root, "Headboard", MeshKit.Box(new Vector3(2.5f, 0.9f, 0.14f), Steel), new Vector3(0, 0.9f, -0.85f));
        Part(root, "Under-run bar", MeshKit.Box(new Vector3(2.3f, 0.14f, 0.14f), DarkSteel), new Vector3(0, -0.85f, 10.9f));
        Part(root, "Mudguards", MeshKit.Box(new Vector3(2.5f, 0.08f, 3.0f), DarkSteel), new Vector3(0, 0.08f, 9.45f));
        for (int i = 0; i < 5; i++)
        {
            float z = i * 2.5f;
            foreach (var x in new[] { -1f, 1f })
                Part(root, "Stake", MeshKit.Box(new Vector3(0.1f, 0.8f, 0.1f), DarkSteel), new Vector3(x * 1.2f, 0.85f, z));
        }
        // The load: steel beams on timber bearers, two layers.
        var wood = new Color(0.55f, 0.4f, 0.24f);
        foreach (var z in new[] { 1.2f, 5f, 8.8f })
        {
            Part(root, "Bearer", MeshKit.Box(new Vector3(2.3f, 0.1f, 0.25f), wood), new Vector3(0, 0.5f, z));
            Part(root, "Bearer", MeshKit.Box(new Vector3(1.2f, 0.1f, 0.25f), wood), new Vector3(0, 0.95f, z));
        }
        var beam = MeshKit.Box(new Vector3(0.34f, 0.34f, 9.5f), Steel);
        foreach (var x in new[] { -0.8f, -0.4f, 0f, 0.4f, 0.8f })
            Part(root, "Beam", beam, new Vector3(x * 1.25f, 0.72f, 5f));
        foreach (var x in new[] { -0.35f, 0.35f })
            Part(root, "Beam", beam, new Vector3(x, 1.17f, 5f));
        foreach (var x in new[] { -1f, 1f })
            Part(root, "Tail lamp", MeshKit.Box(new Vector3(0.4f, 0.18f, 0.06f), LampOff), new Vector3(x * 0.95f, -0.7f, 10.95f));

        // The landing gear's legs fold away with the kit's "LandingGear" object.
        var gear = root.Transform.Find("LandingGear")!.GameObject;
        foreach (var x in new[] { -0.85f, 0.85f })
        {
            Part(gear, "Leg", MeshKit.Box(new Vector3(0.14f, VehicleFactory.CouplingHeight - 0.15f, 0.14f), DarkSteel), new Vector3(x, 0.05f, 0));
            Part(gear, "Foot", MeshKit.Box(new Vector3(0.35f, 0.05f, 0.35f), DarkSteel), new Vector3(x, -0.6f, 0));
        }
        Part(gear, "Brace", MeshKit.Box(new Vector3(1.7f, 0.08f, 0.08f), DarkSteel), new Vector3(0, 0.1f, 0));

        var lamps = new GameObject(root.Scene, "BrakeLights", root.Transform);
        lamps.Transform.LocalPosition = new Vector3(0, -0.7f, 10.95f);
        foreach (var x in new[] { -1f, 1f })
            Lamp(lamps, "Brake lamp", new Vector3(0.42f, 0.2f, 0.06f), BrakeRed, new Vector3(x * 0.95f, 0, 0.03f));
        lamps.SetActive(false);
        root.AddComponent<TrailerLamps>().Lamps = lamps;
        DressWheels(root.Transform);

        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(3.1f, 12.6f);
        shadow.Offset = new Vector3(0, -VehicleFactory.CouplingHeight, 5f);
    }

    /// <summary>
    /// A traffic car: a kinematic box body with a car's body, glasshouse, wheels and lamps; origin on the ground.
    /// </summary>
    public static GameObject TrafficCar(Scene scene, string name, Material paint, int layer)
    {
        var root = scene.CreateObject(name);
        root.Tag = "TrafficCar";
        root.Layer = layer;
        var col = root.AddComponent<BoxCollider>();
        col.Size = new Vector3(1.8f, 1.45f, 4.2f);
        col.Center = new Vector3(0, 0.85f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = 1200f;
        Part(root, "Body", MeshKit.BevelBox(new Vector3(1.8f, 0.68f, 4.2f), 0.18f), new Vector3(0, 0.66f, 0), paint);
        Part(root, "Glasshouse", MeshKit.BevelBox(new Vector3(1.56f, 0.55f, 2.1f), 0.16f, CarGlass), new Vector3(0, 1.22f, 0.2f));
        Part(root, "Roof", MeshKit.BevelBox(new Vector3(1.5f, 0.08f, 1.8f), 0.03f), new Vector3(0, 1.5f, 0.25f), paint);
        foreach (var x in new[] { -1f, 1f })
        {
            Lamp(root, "Headlamp", new Vector3(0.36f, 0.14f, 0.05f), HeadLamp, new Vector3(x * 0.62f, 0.78f, -2.1f));
            Part(root, "Tail lamp", MeshKit.Box(new Vector3(0.36f, 0.14f, 0.05f), BrakeRed), new Vector3(x * 0.62f, 0.8f, 2.1f));
            foreach (var z in new[] { -1.35f, 1.3f })
            {
                var wheel = new GameObject(scene, "Wheel", root.Transform);
                wheel.Transform.LocalPosition = new Vector3(x * 0.8f, 0.33f, z);
                var visual = new GameObject(scene, "Visual", wheel.Transform);
                WheelModel(visual.Transform, 0.33f, 0.24f, x);
            }
        }
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(2.3f, 4.9f);
        shadow.Offset = Vector3.Zero;
        return root;
    }
}
