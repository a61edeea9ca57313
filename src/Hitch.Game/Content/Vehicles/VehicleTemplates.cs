using System.Numerics;
using Hitch.Game.Content.Data;
using Hitch.Game.Mission;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using static Hitch.Game.Content.SceneKit;

namespace Hitch.Game.Content.Vehicles;

/// <summary>How one of the showroom trucks looks: its name and paint from the content files, the parts its model sets.</summary>
public sealed record TruckStyle(string Label, Color Paint, Color Stripe, bool Sleeper, bool LightBar, bool Visor, bool BullBar, bool SideSkirts, int Horns)
{
    /// <summary>The body it is built with (one of <see cref="TruckBodies.All"/>).</summary>
    public string Body { get; init; } = TruckBodies.CabOverDay;
}

/// <summary>The parts that set a truck model apart, built on the kit's tractor rig, and the body it has (one of <see cref="TruckBodies.All"/>).</summary>
public sealed record TruckModel(bool Sleeper, bool LightBar, bool Visor, bool BullBar, bool SideSkirts, int Horns, string Body);

/// <summary>
/// The vehicle templates the missions and the showroom clone, registered under their resource paths:
/// the showroom's trucks ("VehicleAssets/AmericanTrucks/AmericanTruck1" to "6", light to heavy), the car trailer and
/// the iron trailer, the cars to park ("VehicleAssets/Cars/Car1" to "5", tagged "Car"), and the same cars as cargo
/// ("VehicleAssets/Cargo/Car1" to "5"), as many as the content files list: models with no vehicle controller, which ride on a trailer deck and never
/// take the player's controls.
/// </summary>
public static class VehicleTemplates
{
    public const string TruckPathPrefix = "VehicleAssets/AmericanTrucks/AmericanTruck";
    public const string CarTrailer = "VehicleAssets/CarTrailer";
    public const string IronTrailer = "VehicleAssets/IronTrailer";
    public const string CarPathPrefix = "VehicleAssets/Cars/Car";
    public const string CargoPathPrefix = "VehicleAssets/Cargo/Car";
    /// <summary>Trucks in the showroom and car models, as many as the content files list.</summary>
    public static int TruckCount => GameContent.Current.Trucks.Count;
    public static int CarCount => GameContent.Current.Cars.Count;

    /// <summary>The physics layer of every vehicle: cameras look through it.</summary>
    public const int VehicleLayer = 8;

    /// <summary>The truck models by the id the content files give them: each dearer one more dressed up.</summary>
    public static readonly IReadOnlyDictionary<string, TruckModel> TruckModels = new Dictionary<string, TruckModel>(StringComparer.Ordinal)
    {
        ["hauler"] = new(Sleeper: false, LightBar: false, Visor: false, BullBar: false, SideSkirts: false, Horns: 0, Body: TruckBodies.CabOverDay),
        ["ranger"] = new(Sleeper: false, LightBar: true, Visor: false, BullBar: false, SideSkirts: false, Horns: 1, Body: TruckBodies.CabOverRaised),
        ["forester"] = new(Sleeper: true, LightBar: false, Visor: true, BullBar: false, SideSkirts: false, Horns: 1, Body: TruckBodies.LongNoseDay),
        ["sunliner"] = new(Sleeper: true, LightBar: true, Visor: false, BullBar: true, SideSkirts: false, Horns: 2, Body: TruckBodies.CabOverSleeper),
        ["nightrider"] = new(Sleeper: true, LightBar: true, Visor: true, BullBar: true, SideSkirts: true, Horns: 2, Body: TruckBodies.AeroSleeper),
        ["chrome-king"] = new(Sleeper: true, LightBar: true, Visor: true, BullBar: true, SideSkirts: true, Horns: 3, Body: TruckBodies.LongNoseSleeper),
    };

    /// <summary>The trailer bodies by the id the content files give them.</summary>
    public static readonly IReadOnlyDictionary<string, Func<GameObject, TrailerEntry, TrailerBehaviour>> TrailerModels =
        new Dictionary<string, Func<GameObject, TrailerEntry, TrailerBehaviour>>(StringComparer.Ordinal)
        {
            ["car-transporter"] = BuildCarTrailer,
            ["flatbed"] = BuildIronTrailer,
        };

    /// <summary>The showroom's trucks in order: each dearer one heavier and more dressed up.</summary>
    public static IReadOnlyList<TruckStyle> TruckStyles => truckStyles ??= GameContent.Current.Trucks.Select(t =>
    {
        var m = TruckModels.TryGetValue(t.Model, out var model) ? model
            : throw new ContentException($"{GameContent.TrucksFile}: truck \"{t.Name}\" names the model \"{t.Model}\", which no code builds");
        return new TruckStyle(t.Name, t.Paint, t.Stripe, m.Sleeper, m.LightBar, m.Visor, m.BullBar, m.SideSkirts, m.Horns) { Body = m.Body };
    }).ToArray();
    private static TruckStyle[]? truckStyles;

    /// <summary>Car models in the order of the car handling presets, with their paint.</summary>
    public static IReadOnlyList<(string Label, Color Paint, Vector3 Body, float CabinLength, float CabinOffset)> CarModels => carModels ??=
        GameContent.Current.Cars.Select(c => (c.Name, c.Paint, c.Body, c.CabinLength, c.CabinOffset)).ToArray();
    private static (string Label, Color Paint, Vector3 Body, float CabinLength, float CabinOffset)[]? carModels;

    public static string TruckPath(int number) => TruckPathPrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string CarPath(int number) => CarPathPrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string CargoPath(int number) => CargoPathPrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Register(Engine engine)
    {
        var t = engine.Templates;
        for (int i = 0; i < TruckCount; i++)
        {
            int index = i;
            t.Register(TruckPath(i + 1), root => BuildTruck(root, index));
        }
        foreach (var trailer in GameContent.Current.Trailers)
        {
            var entry = trailer;
            var build = TrailerModels.TryGetValue(entry.Model, out var b) ? b
                : throw new ContentException($"{GameContent.TrailersFile}: the trailer \"{entry.Path}\" names the model \"{entry.Model}\", which no code builds");
            t.Register(entry.Path, root => build(root, entry));
        }
        for (int i = 0; i < CarCount; i++)
        {
            int index = i;
            t.Register(CarPath(i + 1), root => BuildCar(root, index));
            t.Register(CargoPath(i + 1), root => BuildCargoCar(root, index));
        }
    }

    private static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Vector3 at, Material? material = null, Quaternion? rotation = null) =>
        Render(parent.Scene, name, mesh, material ?? Mats.Plain, at, rotation, parent: parent.Transform);

    private static readonly Color DarkSteel = new(0.16f, 0.17f, 0.19f);
    private static readonly Color Chrome = new(0.7f, 0.72f, 0.75f);
    private static readonly Color Amber = new(1f, 0.68f, 0.12f);
    private static readonly Color Glass = new(0.16f, 0.22f, 0.3f);

    /// <summary>Showroom truck <paramref name="index"/> (from 0): the kit's tractor rig with its handling and its own look.</summary>
    public static TruckDriveController BuildTruck(GameObject root, int index)
    {
        var style = TruckStyles[index];
        root.Tag = "Truck";
        root.Layer = VehicleLayer;
        var truck = VehicleFactory.BuildTruck(root, HandlingPresets.TruckAt(index));
        root.Transform.Find("Connector")!.GameObject.AddComponent<TrailerConnector>();
        root.AddComponent<MissionPathFollower>();
        root.AddComponent<TruckController>();
        TruckBodies.Build(root, style.Body, style);
        ModelMerger.MergeRigidParts(root);
        return truck;
    }

    /// <summary>The car transporter: the kit's trailer rig under a two-deck frame with a loading ramp.</summary>
    public static TrailerBehaviour BuildCarTrailer(GameObject root, TrailerEntry entry)
    {
        root.Layer = VehicleLayer;
        var trailer = VehicleFactory.BuildTrailer(root, mass: entry.Mass);
        var body = TruckBodies.Paint($"{root.Name} paint", entry.Paint);
        var frame = new Material($"{root.Name} frame", new Color(0.2f, 0.36f, 0.62f));
        // Lower deck on the kit's deck, upper deck on posts, a ramp folded up at the tail.
        Part(root, "Lower deck", MeshKit.Box(new Vector3(2.5f, 0.2f, 12f)), new Vector3(0, 0.23f, 5f), body);
        Part(root, "Upper deck", MeshKit.Box(new Vector3(2.5f, 0.14f, 10.5f)), new Vector3(0, 2.25f, 5.6f), body);
        for (int i = 0; i < 5; i++)
            foreach (var x in new[] { -1f, 1f })
                Part(root, "Post", MeshKit.Box(new Vector3(0.12f, 2.0f, 0.12f)), new Vector3(x * 1.2f, 1.3f, 0.8f + i * 2.5f), frame);
        foreach (var x in new[] { -1f, 1f })
            Part(root, "Top rail", MeshKit.Box(new Vector3(0.1f, 0.1f, 10.5f)), new Vector3(x * 1.2f, 2.5f, 5.6f), frame);
        Part(root, "Headboard", MeshKit.Box(new Vector3(2.5f, 2.3f, 0.12f)), new Vector3(0, 1.35f, -0.85f), frame);
        Part(root, "Ramp", MeshKit.Box(new Vector3(2.2f, 0.08f, 1.6f), DarkSteel), new Vector3(0, 0.9f, 11.6f), rotation: MathX.Euler(-60, 0, 0));
        Part(root, "Rails", MeshKit.Box(new Vector3(1.1f, 0.5f, 8.8f), DarkSteel), new Vector3(0, -0.2f, 6.6f));
        DressTrailerBase(root);
        TruckBodies.TrailerDetail(root);
        ModelMerger.MergeRigidParts(root);
        return trailer;
    }

    /// <summary>The iron trailer: the flatbed with steel beams.</summary>
    public static TrailerBehaviour BuildIronTrailer(GameObject root, TrailerEntry entry)
    {
        root.Layer = VehicleLayer;
        var trailer = VehicleFactory.BuildTrailer(root, mass: entry.Mass);
        DriveModels.DressTrailer(root, entry.Paint);
        ModelMerger.MergeRigidParts(root);
        return trailer;
    }

    /// <summary>Landing gear, lamps, wheels and shadow of a trailer whose deck is dressed by the caller.</summary>
    private static void DressTrailerBase(GameObject root)
    {
        var gear = root.Transform.Find("LandingGear")!.GameObject;
        foreach (var x in new[] { -0.85f, 0.85f })
            Part(gear, "Leg", MeshKit.Box(new Vector3(0.14f, VehicleFactory.CouplingHeight - 0.15f, 0.14f), DarkSteel), new Vector3(x, 0.05f, 0));
        TruckBodies.TrailerTailLamps(root);
        foreach (var w in root.GetComponentsInChildren<VehicleWheel>(includeInactive: true))
        {
            var visual = w.Transform.Find("Visual");
            if (visual == null) continue;
            TruckBodies.WheelModel(visual, w.Radius, 0.55f, MathF.Sign(w.Transform.LocalPosition.X));
        }
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(3.1f, 12.6f);
        shadow.Offset = new Vector3(0, -VehicleFactory.CouplingHeight, 5f);
        TruckBodies.WheelContactShades(root, TruckBodies.WheelPositions(root), -VehicleFactory.CouplingHeight, 0.55f);
    }

    /// <summary>A car to park (tag "Car" on its root and colliders), with the kit's car rig and an "Arrow" child.</summary>
    public static CarController BuildCar(GameObject root, int index)
    {
        root.Tag = "Car";
        root.Layer = VehicleLayer;
        var car = VehicleFactory.BuildCar(root, HandlingPresets.Cars[index], rearDrive: GameContent.Current.Cars[index].RearDrive);
        DressCar(root, index);
        var arrow = new GameObject(root.Scene, "Arrow", root.Transform) { Layer = root.Layer };
        arrow.Transform.LocalPosition = new Vector3(0, 2.4f, 0);
        arrow.AddComponent<CarArrow>();
        var head = Render(root.Scene, "Arrow model", MeshKit.Cone(0.45f, 0f, 0.9f, 10, new Color(1f, 0.82f, 0.1f)), Mats.Glow, Vector3.Zero,
            MathX.Euler(-90, 0, 0), parent: arrow.Transform);
        head.HideOnMap = true;
        ModelMerger.MergeRigidParts(root);
        return car;
    }

    /// <summary>The same car as scenery for a trailer deck: body and wheels, no physics of its own.</summary>
    public static GameObject BuildCargoCar(GameObject root, int index)
    {
        root.Layer = VehicleLayer;
        DressCar(root, index);
        foreach (var x in new[] { -0.78f, 0.78f })
            foreach (var z in new[] { -1.35f, 1.3f })
                Part(root, "Tyre", MeshKit.Cylinder(0.32f, 0.24f, 12, new Color(0.08f, 0.08f, 0.09f)), new Vector3(x, 0.32f, z), rotation: MathX.Euler(0, 0, 90));
        ModelMerger.MergeRigidParts(root);
        return root;
    }

    private static void DressCar(GameObject root, int index)
    {
        var (_, paintColor, size, cabinLength, cabinOffset) = CarModels[index];
        var paint = TruckBodies.Paint($"{root.Name} paint", paintColor);
        Part(root, "Body", MeshKit.BevelBox(size, 0.18f), new Vector3(0, 0.64f, 0), paint);
        // A glass cabin with a roof on pillars and a dash inside, like the truck's cab: from the driver's seat the
        // roof is a strip along the top of the view, the dash along its foot.
        float belt = 0.64f + size.Y / 2f, front = cabinOffset - cabinLength / 2f, inner = size.X / 2f - 0.16f;
        Part(root, "Glasshouse", MeshKit.BevelBox(new Vector3(size.X - 0.24f, 0.52f, cabinLength), 0.16f, Glass), new Vector3(0, belt + 0.24f, cabinOffset), DriveModels.GlassMaterial);
        Part(root, "Roof", MeshKit.BevelBox(new Vector3(size.X - 0.3f, 0.08f, cabinLength - 0.3f), 0.03f), new Vector3(0, belt + 0.52f, cabinOffset), paint);
        foreach (var x in new[] { -1f, 1f })
        {
            Part(root, "Pillar", MeshKit.Box(new Vector3(0.08f, 0.5f, 0.1f)), new Vector3(x * inner, belt + 0.25f, front + 0.12f), paint);
            Part(root, "Pillar", MeshKit.Box(new Vector3(0.08f, 0.5f, 0.14f)), new Vector3(x * inner, belt + 0.25f, front + cabinLength - 0.16f), paint);
        }
        Part(root, "Dash", MeshKit.Box(new Vector3(size.X - 0.3f, 0.14f, 0.45f), DarkSteel), new Vector3(0, belt + 0.02f, front + 0.25f));
        Part(root, "Steering wheel", MeshKit.Cylinder(0.16f, 0.035f, 12, new Color(0.08f, 0.08f, 0.09f)), new Vector3(-0.38f, belt - 0.1f, front + 0.42f), rotation: MathX.Euler(60f, 0, 0));
        foreach (var x in new[] { -0.38f, 0.38f })
            Part(root, "Seat", MeshKit.Box(new Vector3(0.48f, 0.5f, 0.14f), DarkSteel), new Vector3(x, belt + 0.12f, front + 1.35f));
        // The driver's eye, a hand's breadth over the waistline and far enough back that the roof's front edge and
        // the windscreen pillars frame the road.
        if (root.Transform.Find("CabinCamera") is { } eye) eye.LocalPosition = new Vector3(-0.38f, belt + 0.22f, front + 0.85f);
        foreach (var x in new[] { -1f, 1f })
        {
            Part(root, "Headlamp", MeshKit.Box(new Vector3(0.36f, 0.14f, 0.05f), new Color(1f, 0.97f, 0.82f)), new Vector3(x * 0.6f, 0.76f, -size.Z / 2f), Mats.Glow);
            Part(root, "Tail lamp", MeshKit.Box(new Vector3(0.36f, 0.14f, 0.05f), new Color(0.35f, 0.06f, 0.05f)), new Vector3(x * 0.6f, 0.78f, size.Z / 2f));
            Part(root, "Wheel arch", MeshKit.Box(new Vector3(0.06f, 0.3f, 0.9f), DarkSteel), new Vector3(x * (size.X / 2f + 0.01f), 0.5f, -1.35f));
            Part(root, "Wheel arch", MeshKit.Box(new Vector3(0.06f, 0.3f, 0.9f), DarkSteel), new Vector3(x * (size.X / 2f + 0.01f), 0.5f, 1.3f));
            // A wing mirror ahead of the glasshouse.
            Part(root, "Mirror", MeshKit.Box(new Vector3(0.16f, 0.1f, 0.08f), paintColor * 0.85f), new Vector3(x * (size.X / 2f + 0.05f), 0.64f + size.Y / 2f + 0.14f, cabinOffset - cabinLength / 2f + 0.1f));
        }
        // A grille between the headlamps and the number plates.
        Part(root, "Grille", MeshKit.Box(new Vector3(0.7f, 0.12f, 0.04f), DarkSteel), new Vector3(0, 0.72f, -size.Z / 2f - 0.01f));
        Part(root, "Plate", MeshKit.Box(new Vector3(0.46f, 0.11f, 0.02f), new Color(0.95f, 0.95f, 0.92f)), new Vector3(0, 0.5f, -size.Z / 2f - 0.02f));
        Part(root, "Plate", MeshKit.Box(new Vector3(0.46f, 0.11f, 0.02f), new Color(0.95f, 0.85f, 0.2f)), new Vector3(0, 0.55f, size.Z / 2f + 0.02f));
        // Beams on the road ahead for the evening, switched by the lamps' component while this car is driven.
        var heads = new GameObject(root.Scene, "Headlights", root.Transform) { Layer = root.Layer };
        foreach (var x in new[] { -1f, 1f })
            Part(heads, "Beam", MeshKit.Plane(new Vector2(2.6f, 7f)), new Vector3(x * 0.55f, 0.12f, -size.Z / 2f - 3.6f), TruckBodies.HeadBeamMaterial);
        heads.SetActive(false);
        // Indicators at the corners, front and back, blinking with the steering or the route like a truck's.
        foreach (var (name, x) in new[] { ("IndicatorsLeft", -1f), ("IndicatorsRight", 1f) })
        {
            var side = new GameObject(root.Scene, name, root.Transform) { Layer = root.Layer };
            foreach (var z in new[] { -1f, 1f })
            {
                // Under the head and tail lamps, clear of the bevelled corners.
                var at = new Vector3(x * 0.6f, 0.62f, z * size.Z / 2f);
                Part(root, "Indicator lens", MeshKit.Box(new Vector3(0.3f, 0.07f, 0.05f), new Color(0.55f, 0.33f, 0.08f)), at);
                Part(side, "Indicator", MeshKit.Box(new Vector3(0.3f, 0.07f, 0.06f), Amber), at + new Vector3(0, 0, z * 0.01f), Mats.Glow);
            }
            side.SetActive(false);
        }
        if (root.GetComponent<CarController>() != null) root.AddComponent<TruckLamps>();
        var brake = root.Transform.FindDeep("BrakeLights")?.GameObject;
        var reverse = root.Transform.FindDeep("ReverseLights")?.GameObject;
        foreach (var x in new[] { -1f, 1f })
        {
            if (brake != null) Part(brake, "Brake lamp", MeshKit.Box(new Vector3(0.38f, 0.16f, 0.05f), new Color(1f, 0.12f, 0.08f)), new Vector3(x * 0.6f, -0.02f, size.Z / 2f - 2.1f + 0.03f), Mats.Glow);
            if (reverse != null) Part(reverse, "Reversing lamp", MeshKit.Box(new Vector3(0.16f, 0.12f, 0.05f), new Color(1f, 1f, 0.95f)), new Vector3(x * 0.3f, -0.02f, size.Z / 2f - 2.1f + 0.03f), Mats.Glow);
        }
        foreach (var w in root.GetComponentsInChildren<VehicleWheel>(includeInactive: true))
        {
            var visual = w.Transform.Find("Visual");
            if (visual == null) continue;
            TruckBodies.WheelModel(visual, w.Radius, 0.24f, MathF.Sign(w.Transform.LocalPosition.X));
        }
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(size.X + 0.5f, size.Z + 0.6f);
        shadow.Offset = Vector3.Zero;
        TruckBodies.WheelContactShades(root, TruckBodies.WheelPositions(root), 0f, 0.24f);
    }
}
