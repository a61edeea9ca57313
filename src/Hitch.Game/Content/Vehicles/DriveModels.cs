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
    private static readonly Color BrakeRed = new(1f, 0.12f, 0.08f);
    private static readonly Color ReverseWhite = new(1f, 1f, 0.95f);
    private static readonly Color HeadLamp = new(1f, 0.97f, 0.82f);

    private static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Vector3 at, Material? material = null, Quaternion? rotation = null) =>
        Render(parent.Scene, name, mesh, material ?? Mats.Plain, at, rotation, parent: parent.Transform);

    private static MeshRenderer Lamp(GameObject parent, string name, Vector3 size, Color color, Vector3 at) =>
        Part(parent, name, MeshKit.Box(size, color), at, Mats.Glow);

    private static void WheelModel(Transform visual, float radius, float width, float side) => TruckBodies.WheelModel(visual, radius, width, side);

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

    /// <summary>The first showroom truck's body in <paramref name="paint"/>: cab, chassis, tanks, stacks, fifth wheel and lamps.</summary>
    public static void DressTruck(GameObject root, Color paint)
    {
        TruckBodies.Build(root, TruckBodies.CabOverDay, VehicleTemplates.TruckStyles[0] with { Paint = paint }, merge: false);
    }

    /// <summary>Tinted glass: the cabin view looks out through it, and from outside the cab's inside shows darkly.</summary>
    public static readonly Material GlassMaterial = new("Glass", new Color(1f, 1f, 1f, 0.32f)) { Transparent = true };

    /// <summary>A flatbed loaded with steel beams on the kit's trailer rig (root at the kingpin).</summary>
    public static void DressTrailer(GameObject root, Color paint)
    {
        var body = TruckBodies.Paint($"{root.Name} paint", paint);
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

        TruckBodies.TrailerDetail(root);

        // The landing gear's legs fold away with the kit's "LandingGear" object.
        var gear = root.Transform.Find("LandingGear")!.GameObject;
        foreach (var x in new[] { -0.85f, 0.85f })
        {
            Part(gear, "Leg", MeshKit.Box(new Vector3(0.14f, VehicleFactory.CouplingHeight - 0.15f, 0.14f), DarkSteel), new Vector3(x, 0.05f, 0));
            Part(gear, "Foot", MeshKit.Box(new Vector3(0.35f, 0.05f, 0.35f), DarkSteel), new Vector3(x, -0.6f, 0));
        }
        Part(gear, "Brace", MeshKit.Box(new Vector3(1.7f, 0.08f, 0.08f), DarkSteel), new Vector3(0, 0.1f, 0));

        TruckBodies.TrailerTailLamps(root);
        DressWheels(root.Transform);

        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(3.1f, 12.6f);
        shadow.Offset = new Vector3(0, -VehicleFactory.CouplingHeight, 5f);
        TruckBodies.WheelContactShades(root, TruckBodies.WheelPositions(root), -VehicleFactory.CouplingHeight, 0.55f);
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
