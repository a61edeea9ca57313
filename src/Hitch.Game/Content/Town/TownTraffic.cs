/*
 * Assembles traffic cars from code-made meshes and hands them back switched off. Build folds the
 * variant number into range, creates the root with its collider and kinematic body, then hangs
 * body, wheels and brake lamps under it as children. Meshes are made on first use and kept in
 * static fields, so later cars, in whatever scene, reuse them. The front of a car is towards −Z,
 * and heights are measured from the ground at the root's origin.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Hitch.Game.Content.Vehicles;
using Hitch.Game.World;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Content.Town;

/// <summary>
/// The town's traffic cars: the game's five car models, each in a few paints, as kinematic bodies tagged
/// "TrafficCar". A car is one merged mesh per model and paint, four wheels that share one mesh and a pair of brake
/// lamps, so thirty cars cost a dozen instanced draws.
/// </summary>
public static class TownTraffic
{
    public const string TrafficTag = "TrafficCar";

    /// <summary>Paints besides each model's own, picked in turn.</summary>
    private static readonly Color[] Paints =
    [
        new(0.2f, 0.24f, 0.3f), new(0.7f, 0.72f, 0.75f), new(0.55f, 0.12f, 0.14f), new(0.15f, 0.35f, 0.6f), new(0.9f, 0.88f, 0.84f),
    ];

    /// <summary>Different looks on offer: every model in its own paint and in one other.</summary>
    public static int VariantCount => VehicleTemplates.CarModels.Count * 2;

    /// <summary>
    /// Keyed by the wrapped variant, because the paint is baked into the mesh. Cars share these
    /// meshes, so altering one in place would change every car that uses it.
    /// </summary>
    private static readonly ConcurrentDictionary<int, Mesh> Bodies = new();
    /// <summary>
    /// Keyed by model alone, since the lamps depend on body length and not on paint.
    /// </summary>
    private static readonly ConcurrentDictionary<int, Mesh> BrakeLamps = new();
    /// <summary>
    /// The quarter turn about Z lays the cylinders' axis along X, the axle. The hub is 0.02 m wider
    /// than the tyre, so it shows on both faces.
    /// </summary>
    private static readonly Lazy<Mesh> Wheel = new(() => MeshKit.Merge("Traffic wheel",
    [
        (MeshKit.Cylinder(0.32f, 0.22f, 12, new Color(0.08f, 0.08f, 0.09f)), Matrix4x4.CreateRotationZ(MathF.PI / 2f), Color.White),
        (MeshKit.Cylinder(0.19f, 0.24f, 8, new Color(0.62f, 0.63f, 0.66f)), Matrix4x4.CreateRotationZ(MathF.PI / 2f), Color.White),
    ], isStatic: false));

    /// <summary>Body length (m) of look <paramref name="variant"/>.</summary>
    public static float LengthOf(int variant) => VehicleTemplates.CarModels[Model(variant)].Body.Z;

    /// <summary>
    /// C#'s remainder keeps the sign, so adding VariantCount and taking it again brings negatives
    /// into range. With five models, −1 becomes 9 and gives model 4, while 7 gives model 2.
    /// </summary>
    private static int Model(int variant) => ((variant % VariantCount) + VariantCount) % VariantCount % VehicleTemplates.CarModels.Count;

    /// <summary>A traffic car of look <paramref name="variant"/>, inactive, with its <see cref="TrafficCar"/>; origin on the ground.</summary>
    public static TrafficCar Build(Scene scene, string name, int variant, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        int model = Model(variant);
        var (_, _, size, _, _) = VehicleTemplates.CarModels[model];
        var root = scene.CreateObject(name, parent);
        // Switched off before any component is attached, so the TrafficCar fields set at the end
        // are filled in before a caller activates the car.
        root.SetActive(false);
        root.Tag = TrafficTag;
        root.Layer = VehicleTemplates.VehicleLayer;
        var col = root.AddComponent<BoxCollider>();
        col.Size = new Vector3(size.X, 1.4f, size.Z);
        // With a height of 1.4 m the box spans 0.1 to 1.5 m, leaving a gap above the road.
        col.Center = new Vector3(0, 0.8f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = 1200f;
        rb.CanSleep = false;

        var body = scene.CreateObject("Body model", root.Transform);
        body.Layer = root.Layer;
        var r = body.AddComponent<MeshRenderer>();
        // The key is wrapped here too, so 3 and 13 share one mesh with five models, and BodyMesh
        // receives a number it can compare with the model count.
        r.Mesh = Bodies.GetOrAdd(((variant % VariantCount) + VariantCount) % VariantCount, BodyMesh);
        r.SharedMaterial = SceneKit.Mats.Plain;

        var wheels = new List<Transform>();
        // Fills the wheel list as left front, left rear, right front, right rear.
        foreach (var x in new[] { -1f, 1f })
            foreach (var z in new[] { -size.Z * 0.32f, size.Z * 0.31f })
            {
                var w = scene.CreateObject("Wheel", root.Transform);
                w.Layer = root.Layer;
                // The height equals the tyre's radius, so the wheel touches the ground.
                w.Transform.LocalPosition = new Vector3(x * (size.X / 2f - 0.08f), 0.32f, z);
                var wr = w.AddComponent<MeshRenderer>();
                wr.Mesh = Wheel.Value;
                wr.SharedMaterial = SceneKit.Mats.Plain;
                wr.HideOnMap = true;
                wheels.Add(w.Transform);
            }

        // A separate object, so the lamps can be lit by activating it while the shared body mesh
        // stays untouched.
        var brake = scene.CreateObject("Brake lamps", root.Transform);
        brake.Layer = root.Layer;
        var br = brake.AddComponent<MeshRenderer>();
        br.Mesh = BrakeLamps.GetOrAdd(model, BrakeMesh);
        br.SharedMaterial = SceneKit.Mats.Glow;
        br.HideOnMap = true;
        brake.SetActive(false);

        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(size.X + 0.5f, size.Z + 0.6f);
        shadow.Offset = Vector3.Zero;
        Vehicles.TruckBodies.WheelContactShades(root, wheels.Select(w => w.LocalPosition), 0f, 0.24f);

        var car = root.AddComponent<TrafficCar>();
        car.Length = size.Z;
        car.Width = size.X;
        car.Wheels = wheels.ToArray();
        car.BrakeLamps = brake;
        return car;
    }

    private static Mesh BodyMesh(int variant)
    {
        int model = Model(variant);
        var (label, own, size, cabinLength, cabinOffset) = VehicleTemplates.CarModels[model];
        // The first run of variants keeps the model's own paint; the second takes one fixed by
        // model, so variant 7 of ten is model 2 in Paints[2].
        var paint = variant < VehicleTemplates.CarModels.Count ? own : Paints[model % Paints.Length];
        var glass = new Color(0.16f, 0.22f, 0.3f);
        var dark = new Color(0.16f, 0.17f, 0.19f);
        // Top of the lower body, which is centred at 0.64 m. The glass starts 0.02 m below it and
        // the roof overlaps the glass by as much, so no gaps show.
        float top = 0.64f + size.Y / 2f;
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (MeshKit.BevelBox(size, 0.18f), Matrix4x4.CreateTranslation(0, 0.64f, 0), paint),
            (MeshKit.BevelBox(new Vector3(size.X - 0.24f, 0.52f, cabinLength), 0.16f, glass), Matrix4x4.CreateTranslation(0, top + 0.24f, cabinOffset), Color.White),
            (MeshKit.BevelBox(new Vector3(size.X - 0.3f, 0.08f, cabinLength - 0.3f), 0.03f), Matrix4x4.CreateTranslation(0, top + 0.52f, cabinOffset), paint),
        };
        foreach (var x in new[] { -1f, 1f })
        {
            parts.Add((MeshKit.Box(new Vector3(0.36f, 0.14f, 0.05f), new Color(1f, 0.97f, 0.82f)), Matrix4x4.CreateTranslation(x * 0.6f, 0.76f, -size.Z / 2f), Color.White));
            parts.Add((MeshKit.Box(new Vector3(0.36f, 0.14f, 0.05f), new Color(0.35f, 0.06f, 0.05f)), Matrix4x4.CreateTranslation(x * 0.6f, 0.78f, size.Z / 2f), Color.White));
            // Dark panels over the upper part of each wheel; these fractions of the length must
            // match those in Build, or panels and wheels drift apart.
            foreach (var z in new[] { -size.Z * 0.32f, size.Z * 0.31f })
                parts.Add((MeshKit.Box(new Vector3(0.06f, 0.3f, 0.9f), dark), Matrix4x4.CreateTranslation(x * (size.X / 2f + 0.01f), 0.5f, z), Color.White));
        }
        return MeshKit.Merge($"Traffic {label} {variant}", parts, isStatic: false);
    }

    private static Mesh BrakeMesh(int model)
    {
        // Slightly larger than the dim lamps in BodyMesh and 0.02 m further back, so the lit ones
        // cover them.
        var size = VehicleTemplates.CarModels[model].Body;
        var lamp = MeshKit.Box(new Vector3(0.38f, 0.16f, 0.05f), new Color(1f, 0.12f, 0.08f));
        return MeshKit.Merge($"Traffic brake lamps {model}",
        [
            (lamp, Matrix4x4.CreateTranslation(-0.6f, 0.78f, size.Z / 2f + 0.02f), Color.White),
            (lamp, Matrix4x4.CreateTranslation(0.6f, 0.78f, size.Z / 2f + 0.02f), Color.White),
        ], isStatic: false);
    }
}
