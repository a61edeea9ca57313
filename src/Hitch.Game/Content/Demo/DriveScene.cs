using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Audio;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;
using Hitch.Game.Content.Vehicles;
using static Hitch.Game.Content.SceneKit;

namespace Hitch.Game.Content.Demo;

/// <summary>
/// The drive demo: a block ringed by a four-lane street with pavements and buildings, a player truck in the
/// street with a loaded flatbed standing behind it to back onto, and traffic going round. The vehicle kit does
/// the driving; coupling, HUD and traffic here are demo stand-ins for the game's own.
/// </summary>
internal static class DriveScene
{
    /// <summary>Half extents of the ring street's centre line and its corner radius (m).</summary>
    public const float HalfX = 50f, HalfZ = 80f, CornerRadius = 20f;
    public const float StreetWidth = 14f;
    /// <summary>The player's lane: this far inside the centre line (clockwise traffic keeps to the inner half).</summary>
    public const float PlayerLane = 5f;
    /// <summary>Where the truck starts on the west side, heading north (−Z).</summary>
    public static readonly Vector3 TruckStart = new(-HalfX + PlayerLane, 0.05f, 10f);
    /// <summary>Room between the coupling point and the standing trailer's kingpin (m): short enough that the
    /// chase camera starts above the trailer's load, so the player sees what to back onto.</summary>
    public const float TrailerGap = 5.5f;
    /// <summary>Vehicles' physics layer: the chase camera looks through them.</summary>
    public const int VehicleLayer = 8;

    /// <summary>How a variant of the drive demo starts.</summary>
    public sealed record Variant
    {
        /// <summary>The autopilot couples and tows laps.</summary>
        public bool Autopilot { get; init; }
        /// <summary>The camera view to start in (not kept as the player's choice).</summary>
        public CameraView? View { get; init; }
        /// <summary>Where the truck starts relative to its usual place (m, right and forward) and its turn (degrees, left).</summary>
        public Vector2 TruckOffset { get; init; }
        public float TruckYaw { get; init; }
        /// <summary>Once coupled, the autopilot backs the trailer this far down the lane before its laps (m).</summary>
        public float BackAfterCoupling { get; init; }
        /// <summary>Trees beside the truck and just behind it.</summary>
        public bool TreeBehind { get; init; }
    }

    public static void Build(Scene scene) => BuildScene(scene, new Variant());

    public static void BuildAutopiloted(Scene scene) => BuildScene(scene, new Variant { Autopilot = true });

    /// <summary>Cabin view from the start: the player's seat, looking out through the windscreen.</summary>
    public static void BuildCabin(Scene scene) => BuildScene(scene, new Variant { View = CameraView.Cabin });

    /// <summary>The truck 13 m ahead of the trailer, 1.2 m to one side and turned: the autopilot backs onto the
    /// kingpin with the reversing inset on, then backs the trailer 20 m down the lane.</summary>
    public static void BuildReversing(Scene scene) =>
        BuildScene(scene, new Variant { Autopilot = true, TruckOffset = new Vector2(1.2f, 7.5f), TruckYaw = 6f, BackAfterCoupling = 20f });

    /// <summary>A tree beside the truck and one behind it, where the chase camera would stand.</summary>
    public static void BuildBesideTree(Scene scene) => BuildScene(scene, new Variant { TreeBehind = true });

    /// <summary>
    /// A rounded rectangle centred on the origin, clockwise seen from above (north −Z at the top), starting at the
    /// middle of the west side heading north; <paramref name="inset"/> moves it inwards (lanes, kerbs).
    /// </summary>
    public static List<Vector3> Ring(float inset, int cornerSteps = 8)
    {
        float hx = HalfX - inset, hz = HalfZ - inset, r = CornerRadius - inset;
        var pts = new List<Vector3> { new(-hx, 0, 0) };
        for (int k = 0; k < 4; k++)
        {
            float cx = k is 0 or 3 ? -(hx - r) : hx - r;
            float cz = k is 0 or 1 ? -(hz - r) : hz - r;
            float a0 = MathF.PI + k * MathF.PI / 2f;
            for (int i = 0; i <= cornerSteps; i++)
            {
                float a = a0 + i * (MathF.PI / 2f) / cornerSteps;
                pts.Add(new Vector3(cx + MathF.Cos(a) * r, 0, cz + MathF.Sin(a) * r));
            }
        }
        return pts;
    }

    private static void BuildScene(Scene scene, Variant variant)
    {
        bool autopilot = variant.Autopilot;
        var control = VehicleControl.For(scene.Engine);
        control.IsGamePlay = static () => true;

        Environment(scene, 0.005f);
        Street(scene);
        Surroundings(scene);

        // The player's truck and the trailer standing behind it, kingpin at coupling height.
        var truckRoot = scene.CreateObject("Truck");
        truckRoot.Layer = VehicleLayer;
        // Right of the heading (north, −Z) is +X.
        truckRoot.Transform.SetPositionAndRotation(TruckStart + new Vector3(variant.TruckOffset.X, 0, -variant.TruckOffset.Y), MathX.Euler(0, variant.TruckYaw, 0));
        var truck = VehicleFactory.BuildTruck(truckRoot, HandlingPresets.TruckAt(2));
        DriveModels.DressTruck(truckRoot, new Color(0.78f, 0.13f, 0.1f));
        var connector = truckRoot.Transform.Find("Connector")!;
        var coupling = connector.GameObject.AddComponent<DemoCoupling>();

        var trailerRoot = scene.CreateObject("Trailer");
        trailerRoot.Layer = VehicleLayer;
        trailerRoot.Transform.Position = new Vector3(TruckStart.X, VehicleFactory.CouplingHeight, TruckStart.Z + VehicleFactory.CouplingBehind + TrailerGap);
        VehicleFactory.BuildTrailer(trailerRoot);
        DriveModels.DressTrailer(trailerRoot, new Color(0.2f, 0.36f, 0.62f));
        control.IsTrailerAttached = () => coupling.Coupled != null;
        KingpinMarker(trailerRoot, () => coupling.Coupled == null);
        if (variant.TreeBehind)
        {
            // One on the pavement beside the cab, one behind the truck where the chase camera would stand.
            Tree(scene, TruckStart + new Vector3(3.4f, -TruckStart.Y, -1.5f), solid: true);
            Tree(scene, TruckStart + new Vector3(2.2f, -TruckStart.Y, 8.5f), solid: true);
        }

        // Arrows on the road from the truck to the kingpin while uncoupled.
        var arrows = Render(scene, "Coupling arrows", MeshKit.Plane(new Vector2(2.2f, TrailerGap - 1f), new Vector2(1, 2)), Mats.Arrows,
            new Vector3(TruckStart.X, 0.06f, TruckStart.Z + VehicleFactory.CouplingBehind + TrailerGap / 2f));
        arrows.HideOnMap = true;
        arrows.GameObject.AddComponent<TextureScroller>().Speed = new Vector2(0, 0.6f);
        arrows.GameObject.AddComponent<ShowWhile>().Condition = () => coupling.Coupled == null && coupling.Couplings == 0;

        Traffic(scene, truckRoot.Transform, trailerRoot.Transform);

        // The chase camera rig follows the truck; the listener rides with it.
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var c = cam.AddComponent<Camera>();
        c.FarClipPlane = 500f;
        c.FieldOfView = 58f;
        cam.AddComponent<AudioListener>();
        var rig = cam.AddComponent<VehicleCamera>();
        rig.ObstacleMask = LayerMask.Everything.Without(VehicleLayer);
        // Further out than the kit's defaults, so the whole tractor shows and, coupled, the camera sits behind the
        // 12 m flatbed's tail rather than over its load.
        rig.DefaultDistance = 11f;
        rig.DefaultHeight = 4.6f;
        rig.TrailerDistance = 19f;
        rig.TrailerHeight = 6.5f;
        var start = cam.AddComponent<RigStart>();
        start.Target = truckRoot.Transform;
        start.View = variant.View;
        coupling.Rig = rig;

        MinimapCamera(scene, truckRoot.Transform, 70f, depth: -1);
        var rear = RearViewCamera(scene);
        Hud(scene, truck, coupling, autopilot, rear);

        if (autopilot)
        {
            var pilotObject = scene.CreateObject("Autopilot");
            var pilot = pilotObject.AddComponent<Autopilot>();
            pilot.LateralAcceleration = 2.4f;
            var driver = pilotObject.AddComponent<DemoAutoDriver>();
            driver.Pilot = pilot;
            driver.Coupling = coupling;
            driver.Pin = trailerRoot.Transform;
            driver.Loop = [.. Ring(PlayerLane, cornerSteps: 6)];
            driver.BackAfterCoupling = variant.BackAfterCoupling;
        }
    }

    private static void Street(Scene scene)
    {
        // Flat ground for the physics; the grass is drawn as a plane.
        var ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(800, 1, 800);
        Render(scene, "Grass", MeshKit.Plane(new Vector2(700, 700), new Vector2(140, 140)), Mats.Grass, Vector3.Zero, isStatic: true);
        // Walls at the grass's edge, lost in the fog: a truck driven straight out must not drop off the world.
        foreach (var (centre, size) in new[]
                 {
                     (new Vector3(0, 4, -350), new Vector3(700, 8, 1)), (new Vector3(0, 4, 350), new Vector3(700, 8, 1)),
                     (new Vector3(-350, 4, 0), new Vector3(1, 8, 700)), (new Vector3(350, 4, 0), new Vector3(1, 8, 700)),
                 })
        {
            var wall = scene.CreateObject("Boundary");
            wall.Transform.Position = centre;
            wall.AddComponent<BoxCollider>().Size = size;
        }

        var ring = Ring(0f);
        float half = StreetWidth / 2f;
        Render(scene, "Street", MeshKit.Extrude(ring, [new Vector2(-half, 0.02f), new Vector2(half, 0.02f)], 12f, closedPath: true, name: "Road"),
            Mats.Avenue, Vector3.Zero, isStatic: true);

        // Pavements both sides: a chamfered kerb wheels roll over, slabs, and a drop to the grass. Profiles run
        // left to right along the clockwise ring, so positive is towards the inside of the block.
        var kerbColor = new Color(0.78f, 0.78f, 0.75f);
        const float kerbTop = 0.13f;
        foreach (var side in new[] { 1f, -1f })
        {
            Vector2 P(float across, float up) => new(side * across, up);
            Vector2[] kerb = [P(half, 0.02f), P(half + 0.3f, kerbTop), P(half + 0.5f, kerbTop)];
            Vector2[] slabs = [P(half + 0.5f, kerbTop), P(half + 4.5f, kerbTop), P(half + 4.5f, 0f)];
            if (side < 0) { Array.Reverse(kerb); Array.Reverse(slabs); }
            Solid(Render(scene, "Kerb", MeshKit.Extrude(ring, kerb, 2f, kerbColor, closedPath: true, name: "Kerb"), Mats.Plain, Vector3.Zero, isStatic: true));
            Solid(Render(scene, "Pavement", MeshKit.Extrude(ring, slabs, 2f, closedPath: true, name: "Pavement"), Mats.Pavement, Vector3.Zero, isStatic: true));
        }

        // Street lamps along the outer pavement, arms over the street.
        foreach (var (at, dir) in Spaced(Ring(-(half + 3.5f)), 36f))
            StreetLamp(scene, at, Vector3.Cross(dir, Vector3.UnitY));
    }

    /// <summary>Points every <paramref name="spacing"/> metres round a closed path, with the path's direction there.</summary>
    public static IEnumerable<(Vector3 At, Vector3 Direction)> Spaced(IReadOnlyList<Vector3> loop, float spacing)
    {
        float next = spacing / 2f, walked = 0f;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            float len = Vector3.Distance(a, b);
            if (len < 1e-4f) continue;
            var dir = (b - a) / len;
            while (next <= walked + len)
            {
                yield return (a + dir * (next - walked), dir);
                next += spacing;
            }
            walked += len;
        }
    }

    /// <summary>Gives a drawn static mesh a matching mesh collider.</summary>
    private static void Solid(MeshRenderer r) => r.GameObject.AddComponent<MeshCollider>().SetMesh(r.Mesh!.Positions, r.Mesh.Indices);

    private static void StreetLamp(Scene scene, Vector3 foot, Vector3 towardsStreet)
    {
        var pole = Render(scene, "Lamp post", MeshKit.Cylinder(0.12f, 6.5f, 6, new Color(0.22f, 0.24f, 0.26f)), Mats.Plain, foot + new Vector3(0, 3.25f, 0), isStatic: true);
        var post = pole.GameObject.AddComponent<CylinderCollider>();
        post.Radius = 0.15f;
        post.Height = 6.5f;
        var head = foot + towardsStreet * 1.1f + new Vector3(0, 6.4f, 0);
        var yaw = MathX.LookRotation(towardsStreet);
        Render(scene, "Lamp arm", MeshKit.Box(new Vector3(0.12f, 0.12f, 1.4f), new Color(0.22f, 0.24f, 0.26f)), Mats.Plain, foot + towardsStreet * 0.6f + new Vector3(0, 6.5f, 0), yaw, isStatic: true);
        Render(scene, "Lamp", MeshKit.Box(new Vector3(0.4f, 0.14f, 0.7f), new Color(1f, 0.95f, 0.8f)), Mats.Glow, head, yaw, isStatic: true);
    }

    private static void Surroundings(Scene scene)
    {
        var rng = new Random(7);
        float NextHeight() => 9 + rng.Next(5) * 4f;
        int colour = 0;
        Color Next() => BuildingPalette[colour++ % BuildingPalette.Length];
        float inner = StreetWidth / 2f + 4.5f + 1.5f; // kerb line to building front

        // Inside the block: two rows facing the east and west streets, a park with trees between.
        foreach (var side in new[] { -1f, 1f })
            foreach (var z in new[] { -40f, -13f, 14f, 41f })
                Building(scene, new Vector3(side * (HalfX - inner - 7f), 0, z), new Vector3(14, NextHeight(), 20), Next(), solid: true);
        for (int i = 0; i < 10; i++)
            Tree(scene, new Vector3(-12 + (i % 2) * 24 + rng.Next(-3, 4), 0, -50 + i * 11f), solid: true);

        // Outside: rows along all four streets, gaps left at the corners.
        foreach (var side in new[] { -1f, 1f })
        {
            for (float z = -56; z <= 56; z += 28)
                Building(scene, new Vector3(side * (HalfX + inner + 8f), 0, z), new Vector3(16, NextHeight(), 22), Next(), solid: true);
            for (float x = -22; x <= 22; x += 22)
                Building(scene, new Vector3(x, 0, side * (HalfZ + inner + 8f)), new Vector3(18, NextHeight(), 16), Next(), solid: true);
        }
        for (int i = 0; i < 8; i++)
        {
            float a = i / 8f * MathF.Tau + 0.4f;
            Tree(scene, new Vector3(MathF.Cos(a) * 105f, 0, MathF.Sin(a) * 125f), solid: true);
        }
        Turbine(scene, new Vector3(120, 0, -150), 24f);
        Turbine(scene, new Vector3(150, 0, -110), 24f);
    }

    private static void Traffic(Scene scene, Transform truck, Transform trailer)
    {
        var road = new TrafficDriver.Road { Truck = truck, Trailer = trailer };
        var paints = new[]
        {
            new Material("Car blue", new Color(0.2f, 0.4f, 0.8f)), new Material("Car yellow", new Color(0.95f, 0.75f, 0.2f)),
            new Material("Car white", new Color(0.92f, 0.92f, 0.9f)), new Material("Car green", new Color(0.25f, 0.6f, 0.35f)),
            new Material("Car grey", new Color(0.45f, 0.47f, 0.5f)),
        };
        // Clockwise cars keep to the lane by the centre line (the player's lane is the kerb lane); anticlockwise
        // cars drive the outer half both lanes.
        var lanes = new (Vector3[] Lane, float[] Starts, float Speed)[]
        {
            ([.. Ring(1.75f, 6)], [60f, 200f, 330f], 9.5f),
            ([.. Enumerable.Reverse(Ring(-1.75f, 6))], [40f, 170f, 300f, 420f], 10.5f),
            ([.. Enumerable.Reverse(Ring(-5.25f, 6))], [110f, 260f], 8f),
        };
        int n = 0;
        foreach (var (lane, starts, speed) in lanes)
            foreach (var s in starts)
            {
                var car = DriveModels.TrafficCar(scene, $"Traffic {n + 1}", paints[n % paints.Length], VehicleLayer);
                var d = car.AddComponent<TrafficDriver>();
                d.Shared = road;
                d.Lane = lane;
                d.Distance = s;
                d.Cruise = speed;
                n++;
            }
    }

    /// <summary>The name of the render texture the reversing camera draws into.</summary>
    public const string RearViewTexture = "rearview";

    private static RearViewCamera RearViewCamera(Scene scene)
    {
        var o = scene.CreateObject("Rear View Camera");
        var c = o.AddComponent<Camera>();
        c.FieldOfView = 66f;
        c.NearClipPlane = 0.2f;
        c.FarClipPlane = 150f;
        c.Depth = -2;
        c.TargetTexture = new RenderTexture(RearViewTexture, 480, 270);
        var rear = o.AddComponent<RearViewCamera>();
        rear.PitchDegrees = 22f;
        return rear;
    }

    /// <summary>
    /// What a player backing by keyboard lines up on, shown while the trailer stands alone: a glowing ring round the
    /// kingpin, a post above it that shows over the deck, and a stripe on the ground along the trailer's axis ahead
    /// of the pin, the line the coupling point must come down.
    /// </summary>
    private static void KingpinMarker(GameObject trailer, Func<bool> uncoupled)
    {
        var marker = trailer.Scene.CreateObject("Kingpin marker", trailer.Transform);
        var glow = new Color(1f, 0.78f, 0.1f);
        float ground = -VehicleFactory.CouplingHeight + 0.05f;
        Render(marker.Scene, "Pin ring", MeshKit.Cylinder(0.3f, 0.05f, 16, glow), Mats.Glow, new Vector3(0, -0.04f, 0), parent: marker.Transform).HideOnMap = true;
        Render(marker.Scene, "Pin post", MeshKit.Cylinder(0.04f, 1.0f, 6, glow), Mats.Glow, new Vector3(0, 0.5f, 0), parent: marker.Transform).HideOnMap = true;
        Render(marker.Scene, "Pin spot", MeshKit.Cylinder(0.45f, 0.02f, 16, glow), Mats.Glow, new Vector3(0, ground, 0), parent: marker.Transform).HideOnMap = true;
        var stripe = Render(marker.Scene, "Pin line", MeshKit.Plane(new Vector2(0.25f, 8f), Vector2.One), Mats.Glow, new Vector3(0, ground, -4.4f), parent: marker.Transform);
        stripe.HideOnMap = true;
        marker.AddComponent<ShowChildrenWhile>().Condition = uncoupled;
    }

    private static void Hud(Scene scene, VehicleController truck, DemoCoupling coupling, bool autopilot, RearViewCamera rear)
    {
        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        UiKit.TitlePanel(scene, root.Transform, autopilot
            ? "Drive demo, autopilot at the wheel: backing onto the kingpin, then round the block"
            : "Drive demo: back onto the trailer behind you, then take it round the block");
        UiKit.Minimap(scene, root.Transform);

        // Speedometer, bottom left.
        var dash = UiKit.Element(scene, "Dash", root.Transform, new Vector2(0, 1), new Vector2(24, -24), new Vector2(300, 132));
        UiKit.Panel(dash);
        var speed = UiKit.Label(UiKit.Element(scene, "Speed", dash.Transform, Vector2.Zero, new Vector2(16, 6), new Vector2(150, 72)),
            "0", 64, TextAlignment.Right, Color.White, bold: true);
        speed.ShadowColor = new Color(0, 0, 0, 0.6f);
        UiKit.Label(UiKit.Element(scene, "Unit", dash.Transform, Vector2.Zero, new Vector2(172, 12), new Vector2(70, 30)),
            "km/h", 18, TextAlignment.BottomLeft, new Color(0.8f, 0.85f, 0.9f));
        UiKit.Label(UiKit.Element(scene, "Gear label", dash.Transform, Vector2.Zero, new Vector2(172, 44), new Vector2(70, 26)),
            "GEAR", 14, TextAlignment.TopLeft, new Color(0.8f, 0.85f, 0.9f));
        var gearBox = UiKit.Element(scene, "Gear box", dash.Transform, Vector2.Zero, new Vector2(236, 14), new Vector2(48, 54));
        var gb = gearBox.AddComponent<UIImage>();
        gb.Color = new Color(1f, 1f, 1f, 0.12f);
        gb.CornerRadius = 8;
        gb.RaycastTarget = false;
        var gear = UiKit.Label(UiKit.Element(scene, "Gear", gearBox.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 54)),
            "1", 34, TextAlignment.Center, new Color(1f, 0.8f, 0.35f), bold: true);
        var revBack = UiKit.Element(scene, "Rev track", dash.Transform, Vector2.Zero, new Vector2(20, 84), new Vector2(264, 8));
        var rb = revBack.AddComponent<UIImage>();
        rb.Color = new Color(1f, 1f, 1f, 0.15f);
        rb.CornerRadius = 4;
        rb.RaycastTarget = false;
        var rev = UiKit.Element(scene, "Revs", revBack.Transform, Vector2.Zero, Vector2.Zero, new Vector2(264, 8)).AddComponent<UIImage>();
        rev.Color = new Color(0.95f, 0.55f, 0.15f);
        rev.FillMethod = FillMethod.Horizontal;
        rev.FillAmount = 0f;
        rev.RaycastTarget = false;
        var status = UiKit.Label(UiKit.Element(scene, "Status", dash.Transform, Vector2.Zero, new Vector2(20, 98), new Vector2(270, 26)),
            "", 15, TextAlignment.Left, Color.White);

        // Controls, bottom centre.
        var hint = UiKit.Element(scene, "Controls", root.Transform, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(620, 44));
        UiKit.Panel(hint, 12);
        var hintText = UiKit.Label(UiKit.Element(scene, "Controls text", hint.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 40)),
            "", 17, TextAlignment.Center, new Color(0.9f, 0.93f, 0.97f));
        // The keys bound now, as the settings have them.
        hint.AddComponent<BoundKeysHint>().Text = hintText;

        // The reversing view, on the right under the map, while backing.
        var inset = UiKit.Element(scene, "Rear view", root.Transform, new Vector2(1f, 0f), new Vector2(-18, 244), new Vector2(416, 262), new Vector2(1f, 0f));
        UiKit.Panel(inset, 12);
        var picture = UiKit.Element(scene, "Rear view picture", inset.Transform, new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(400, 225), new Vector2(0.5f, 0f)).AddComponent<UIImage>();
        picture.Sprite = RearViewTexture;
        picture.RaycastTarget = false;
        UiKit.Label(UiKit.Element(scene, "Rear view label", inset.Transform, new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(300, 22), new Vector2(0.5f, 1f)),
            "REAR VIEW", 14, TextAlignment.Center, new Color(0.9f, 0.93f, 0.97f));
        var showInset = root.AddComponent<ShowWhileReversing>();
        showInset.Rear = rear;
        showInset.Inset = inset;

        var hud = root.AddComponent<DriveHud>();
        hud.Vehicle = truck;
        hud.Coupling = coupling;
        hud.Speed = speed;
        hud.Gear = gear;
        hud.Status = status;
        hud.RevBar = rev;
        root.AddComponent<DriveHudLayout>();
    }
}

/// <summary>Puts the camera rig behind its target on the first frame, once the target's body is in the world.</summary>
internal sealed class RigStart : Component
{
    public Transform? Target;
    /// <summary>A view to start in instead of the saved one (scene variants); not kept as the player's choice.</summary>
    public CameraView? View;

    protected override void Start()
    {
        var rig = GetComponent<VehicleCamera>();
        if (rig == null) return;
        if (View is { } v) rig.ShowView(v);
        rig.SetTarget(Target, immediately: true);
    }
}

/// <summary>Shows the reversing inset while the reversing camera is on.</summary>
internal sealed class ShowWhileReversing : Component
{
    public RearViewCamera? Rear;
    public GameObject? Inset;

    protected override void LateUpdate()
    {
        bool on = Rear != null && Rear.Showing;
        if (Inset != null && Inset.ActiveSelf != on) Inset.SetActive(on);
    }
}

/// <summary>Keeps the renderers below its object shown only while a condition holds (checked each frame).</summary>
internal sealed class ShowChildrenWhile : Component
{
    public Func<bool>? Condition;
    private MeshRenderer[] rends = [];
    private bool? shown;

    protected override void Start() => rends = GameObject.GetComponentsInChildren<MeshRenderer>().ToArray();

    protected override void Update()
    {
        bool on = Condition?.Invoke() ?? true;
        if (on == shown) return;
        shown = on;
        foreach (var r in rends) r.Enabled = on;
    }
}

/// <summary>Keeps its object's renderers shown only while a condition holds (checked each frame).</summary>
internal sealed class ShowWhile : Component
{
    public Func<bool>? Condition;
    private MeshRenderer? rend;

    protected override void Start() => rend = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (rend != null && Condition != null) rend.Enabled = Condition();
    }
}

/// <summary>The sandbox's line of keys, written from the bindings in force (rebinding a key changes the hint).</summary>
public sealed class BoundKeysHint : Component
{
    public UIText? Text;

    private long shownFor = -1;

    protected override void Update()
    {
        if (Text == null) return;
        // Rewritten only when a binding changed: no text built per frame.
        var b = Platform.Input.InputSystem.Of(Engine).Bindings;
        long signature = 17;
        foreach (var a in Platform.Input.KeyBindings.Actions) signature = signature * 31 + (int)b.Get(a, 0) * 613 + (int)b.Get(a, 1);
        if (signature == shownFor) return;
        shownFor = signature;
        string K(Platform.Input.DriveAction a) => Menu.KeyHints.Primary(Engine, a);
        string line = $"{K(Platform.Input.DriveAction.Throttle)}/{K(Platform.Input.DriveAction.Brake)} drive · {K(Platform.Input.DriveAction.SteerLeft)}/{K(Platform.Input.DriveAction.SteerRight)} steer · "
            + $"{K(Platform.Input.DriveAction.Handbrake)} handbrake · {K(Platform.Input.DriveAction.Camera)} camera · {K(Platform.Input.DriveAction.Reset)} reset · {K(Platform.Input.DriveAction.Uncouple)} uncouple";
        Text.Text = line;
    }
}
