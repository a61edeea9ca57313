using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using static Hitch.Game.Content.SceneKit;

namespace Hitch.Game.Content.Vehicles;

/// <summary>
/// The tractor units' bodies, one builder per model: cab-overs with a day cab, a raised roof or a sleeper, and
/// conventionals with a long nose, as a day cab, a sleeper or an aero sleeper. Geometry lives here in code, keyed by
/// the model's name; what a truck is called, costs and wears comes from its style.
/// The body rides on a "Body" object that leans on the suspension (see <see cref="BodySway"/>); frame, tanks,
/// stacks and wheels stay on the chassis. Local axes: forward −Z, up +Y, the root on the ground between the axles.
/// </summary>
public static class TruckBodies
{
    public const string CabOverDay = "cabover-day";
    public const string CabOverRaised = "cabover-raised";
    public const string CabOverSleeper = "cabover-sleeper";
    public const string LongNoseDay = "longnose-day";
    public const string LongNoseSleeper = "longnose-sleeper";
    public const string AeroSleeper = "aero-sleeper";

    public static readonly string[] All = [CabOverDay, CabOverRaised, CabOverSleeper, LongNoseDay, LongNoseSleeper, AeroSleeper];

    /// <summary>Name of the object the cab and its lamps hang on.</summary>
    public const string BodyName = "Body";

    private static readonly Color Tyre = new(0.07f, 0.07f, 0.08f);
    private static readonly Color DarkSteel = new(0.15f, 0.16f, 0.18f);
    private static readonly Color Chrome = new(0.78f, 0.8f, 0.83f);
    private static readonly Color Interior = new(0.2f, 0.19f, 0.18f);
    private static readonly Color Glass = new(0.42f, 0.55f, 0.66f);
    private static readonly Color Amber = new(1f, 0.62f, 0.1f);
    private static readonly Color AmberOff = new(0.55f, 0.33f, 0.08f);
    private static readonly Color HeadLamp = new(1f, 0.97f, 0.85f);
    private static readonly Color LampOff = new(0.35f, 0.06f, 0.05f);
    private static readonly Color BrakeRed = new(1f, 0.12f, 0.08f);
    private static readonly Color ReverseWhite = new(1f, 1f, 0.95f);

    /// <summary>Vertex alpha that marks glossy paint for the renderer (a sun glint and a sky sheen on top of the colour).</summary>
    public const float GlossAlpha = 254f / 255f;

    /// <summary>A paint material that shines.</summary>
    public static Material Paint(string name, Color c) => new(name, new Color(c.R, c.G, c.B, GlossAlpha));

    private readonly record struct Shape(bool Nose, bool Sleeper, float Roof, bool Aero, bool BigGrille)
    {
        /// <summary>Front face of the cab (for a cab-over, the truck's front).</summary>
        public float CabFront => Nose ? -2.05f : -3.4f;
        /// <summary>Back of the windowed cab; a sleeper runs on behind it.</summary>
        public float CabBack => Nose ? (Sleeper ? -1.0f : -0.45f) : -1.15f;
        public float BodyBack => Sleeper ? -0.25f : CabBack;
        public float Front => Nose ? -3.55f : -3.45f;
    }

    private static Shape ShapeOf(string model) => model switch
    {
        CabOverRaised => new Shape(Nose: false, Sleeper: false, Roof: 3.75f, Aero: false, BigGrille: false),
        CabOverSleeper => new Shape(Nose: false, Sleeper: true, Roof: 3.95f, Aero: false, BigGrille: false),
        LongNoseDay => new Shape(Nose: true, Sleeper: false, Roof: 3.4f, Aero: false, BigGrille: false),
        LongNoseSleeper => new Shape(Nose: true, Sleeper: true, Roof: 3.85f, Aero: false, BigGrille: true),
        AeroSleeper => new Shape(Nose: true, Sleeper: true, Roof: 3.9f, Aero: true, BigGrille: false),
        _ => new Shape(Nose: false, Sleeper: false, Roof: 3.4f, Aero: false, BigGrille: false),
    };

    private static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Vector3 at, Material? material = null, Quaternion? rotation = null) =>
        Render(parent.Scene, name, mesh, material ?? Mats.Plain, at, rotation, parent: parent.Transform);

    private static MeshRenderer Lamp(GameObject parent, string name, Vector3 size, Color color, Vector3 at) =>
        Part(parent, name, MeshKit.Box(size, color), at, Mats.Glow);

    private static GameObject Group(GameObject parent, string name, Vector3 at)
    {
        var g = new GameObject(parent.Scene, name, parent.Transform) { Layer = parent.Layer };
        g.Transform.LocalPosition = at;
        return g;
    }

    /// <summary>
    /// Dresses the kit's truck rig on <paramref name="root"/> as <paramref name="model"/> in <paramref name="style"/>'s
    /// paint and extras; <paramref name="merge"/> folds the body's parts into one mesh per material (templates do, the
    /// demo scenes keep the parts to look at them one by one).
    /// </summary>
    public static void Build(GameObject root, string model, TruckStyle style, bool merge = true)
    {
        var s = ShapeOf(model);
        var paint = Paint($"{root.Name} paint", style.Paint);
        var trim = style.Horns >= 3 ? Chrome : DarkSteel;
        // The body leans about the top of the frame under the cab.
        var pivot = new Vector3(0, 1.2f, -2.0f);
        var body = Group(root, BodyName, pivot);
        var b = new Builder(body, pivot);

        var exhausts = Chassis(root, s, style, trim);
        if (s.Nose) Nose(b, s, paint, style);
        else CabOverFront(b, s, paint, style);
        Cab(b, s, paint, style);
        Lamps(root, b, s);
        Extras(b, s, style, paint);
        Damage(b, s);
        if (merge) b.Merge();

        // The cabin view sits where the driver's seat is in this model.
        if (root.Transform.Find("CabinCamera") is { } cabin) cabin.LocalPosition = new Vector3(-0.55f, 2.75f, s.CabFront + 0.7f);
        root.AddComponent<BodySway>();
        root.AddComponent<TruckLamps>();
        var effects = root.AddComponent<VehicleEffects>();
        effects.Exhausts = exhausts;
        effects.EngineBay = s.Nose ? new Vector3(0, 2.3f, -2.8f) : new Vector3(0, 2.0f, -3.3f);
    }

    /// <summary>Parts placed in the truck's frame on the leaning body.</summary>
    private sealed class Builder(GameObject body, Vector3 pivot)
    {
        public GameObject Body { get; } = body;

        public MeshRenderer Add(string name, Mesh mesh, Vector3 at, Material? material = null, Quaternion? rotation = null) =>
            Part(Body, name, mesh, at - pivot, material, rotation);

        public GameObject Group(string name, Vector3 at) => TruckBodies.Group(Body, name, at - pivot);

        public void Merge() => ModelMerger.MergeRigidParts(Body);
    }

    // ---- chassis: frame, fenders, tanks, stacks, steps, mud flaps, fifth wheel, wheels

    /// <summary>The frame and all on it; returns where the exhaust leaves the stacks.</summary>
    private static Vector3[] Chassis(GameObject root, Shape s, TruckStyle style, Color trim)
    {
        var tips = new List<Vector3>();
        var chrome = Chrome;
        Part(root, "Frame", MeshKit.Box(new Vector3(1.1f, 0.35f, 6.8f), DarkSteel), new Vector3(0, 0.95f, 0.2f));
        foreach (var x in new[] { -0.5f, 0.5f })
            Part(root, "Frame rail", MeshKit.Box(new Vector3(0.14f, 0.3f, 6.9f), new Color(0.22f, 0.22f, 0.24f)), new Vector3(x, 0.96f, 0.2f));
        // Tandem fenders with their quarter curves.
        Part(root, "Fenders", MeshKit.BevelBox(new Vector3(2.45f, 0.1f, 2.8f), 0.04f, DarkSteel), new Vector3(0, 1.22f, 2.08f));
        Part(root, "Rear bar", MeshKit.Box(new Vector3(2.3f, 0.14f, 0.14f), DarkSteel), new Vector3(0, 0.72f, 3.6f));
        Part(root, "Fifth wheel", MeshKit.Cylinder(0.62f, 0.12f, 12, new Color(0.24f, 0.24f, 0.26f)), new Vector3(0, 1.32f, VehicleFactory.CouplingBehind));
        Part(root, "Fifth wheel plate", MeshKit.Box(new Vector3(1.3f, 0.08f, 1.0f), DarkSteel), new Vector3(0, 1.22f, VehicleFactory.CouplingBehind + 0.1f));
        // The catwalk on the frame behind the cab, where the driver stands to couple the lines.
        Part(root, "Catwalk", MeshKit.Box(new Vector3(1.05f, 0.04f, 0.7f), new Color(0.5f, 0.51f, 0.53f)), new Vector3(0, 1.15f, s.BodyBack + 0.45f));
        // The air lines' coils behind the cab.
        Part(root, "Air line", MeshKit.Cylinder(0.2f, 0.05f, 8, new Color(0.15f, 0.3f, 0.75f)), new Vector3(-0.25f, 1.8f, s.BodyBack + 0.15f), rotation: MathX.Euler(90, 0, 0));
        Part(root, "Air line", MeshKit.Cylinder(0.2f, 0.05f, 8, new Color(0.8f, 0.15f, 0.1f)), new Vector3(0.25f, 1.8f, s.BodyBack + 0.15f), rotation: MathX.Euler(90, 0, 0));
        foreach (var x in new[] { -1f, 1f })
        {
            // Fuel tanks on their straps, the step on top of the left one.
            float tz = s.Nose ? -0.35f : -0.4f, tlen = s.Sleeper ? 1.35f : 1.15f;
            Part(root, "Fuel tank", MeshKit.Cylinder(0.33f, tlen, 10, chrome), new Vector3(x * 0.92f, 0.86f, tz), rotation: MathX.Euler(90, 0, 0));
            foreach (var dz in new[] { -tlen * 0.3f, tlen * 0.3f })
                Part(root, "Tank strap", MeshKit.Cylinder(0.345f, 0.07f, 10, DarkSteel), new Vector3(x * 0.92f, 0.86f, tz + dz), rotation: MathX.Euler(90, 0, 0));
            Part(root, "Tank cap", MeshKit.Cylinder(0.07f, 0.06f, 6, DarkSteel), new Vector3(x * 0.92f, 1.2f, tz - tlen * 0.4f));
            // Steps up to the door: a lower tread ahead of the tank and one on the cab's sill.
            float stepZ = s.CabFront + 0.7f;
            Part(root, "Step", MeshKit.Box(new Vector3(0.32f, 0.05f, 0.5f), chrome), new Vector3(x * 1.12f, 0.62f, stepZ));
            Part(root, "Step", MeshKit.Box(new Vector3(0.26f, 0.05f, 0.5f), chrome), new Vector3(x * 1.17f, 1.0f, stepZ));
            Part(root, "Step hanger", MeshKit.Box(new Vector3(0.04f, 0.45f, 0.5f), DarkSteel), new Vector3(x * 1.0f, 0.82f, stepZ));
            // Exhaust stacks behind the cab, with a bright heat shield and a bent tip.
            float top = MathF.Max(s.Roof, 3.4f) + (s.Nose ? 0.45f : 0.2f);
            float sz = s.BodyBack + 0.12f, sx = x * 1.12f;
            bool twin = s.Nose || style.Horns >= 2;
            if (twin || x > 0)
            {
                Part(root, "Stack", MeshKit.Cylinder(0.09f, top - 1.3f, 8, chrome), new Vector3(sx, (top + 1.3f) / 2f, sz));
                Part(root, "Heat shield", MeshKit.Cylinder(0.13f, 0.9f, 8, new Color(0.85f, 0.86f, 0.88f)), new Vector3(sx, 2.2f, sz));
                Part(root, "Stack tip", MeshKit.Cylinder(0.09f, 0.3f, 8, chrome), new Vector3(sx, top + 0.08f, sz + 0.08f), rotation: MathX.Euler(-35, 0, 0));
                Part(root, "Stack bracket", MeshKit.Box(new Vector3(0.2f, 0.05f, 0.05f), DarkSteel), new Vector3(sx - x * 0.12f, 2.9f, sz));
                tips.Add(new Vector3(sx, top + 0.2f, sz + 0.18f));
            }
            // Mud flaps behind both axles' wheels.
            Part(root, "Mudflap", MeshKit.Box(new Vector3(0.6f, 0.55f, 0.03f), Tyre), new Vector3(x * 1.05f, 0.5f, 3.42f));
            Part(root, "Mudflap", MeshKit.Box(new Vector3(0.5f, 0.45f, 0.03f), Tyre), new Vector3(x * 1.05f, 0.55f, -1.85f));
            Part(root, "Mudflap plate", MeshKit.Box(new Vector3(0.5f, 0.06f, 0.035f), chrome), new Vector3(x * 1.05f, 0.3f, 3.42f));
            Part(root, "Tail lamp", MeshKit.Box(new Vector3(0.4f, 0.18f, 0.06f), LampOff), new Vector3(x * 0.9f, 0.95f, 3.62f));
            Part(root, "Tail lamp", MeshKit.Box(new Vector3(0.14f, 0.14f, 0.06f), AmberOff), new Vector3(x * 1.2f, 0.95f, 3.62f));
            if (style.SideSkirts)
                Part(root, "Side skirt", MeshKit.BevelBox(new Vector3(0.05f, 0.5f, 1.95f), 0.02f, trim), new Vector3(x * 1.2f, 0.78f, 0.2f));
        }
        Wheels(root, style.Horns >= 2);
        return [.. tips];
    }

    /// <summary>
    /// A tyre with its rim, a hub cap and a bar across the face, so a turning wheel shows it turns; a truck's (with
    /// <paramref name="detailed"/>) adds the sidewall's ring and the hub. PERF: every vertex of a moving part is
    /// placed on the CPU each frame, and the town's traffic has a hundred wheels.
    /// </summary>
    public static void WheelModel(Transform visual, float radius, float width, float side, bool chromeRims = false, bool detailed = false)
    {
        var go = visual.GameObject;
        var across = MathX.Euler(0, 0, 90);
        var face = new Vector3(side * width / 2f, 0, 0);
        var rim = chromeRims ? Chrome : new Color(0.58f, 0.6f, 0.63f);
        Part(go, "Tyre", MeshKit.Cylinder(radius, width, detailed ? 14 : 12, Tyre), Vector3.Zero, rotation: across);
        Part(go, "Rim", MeshKit.Cylinder(radius * 0.64f, 0.05f, detailed ? 10 : 8, rim), face * 1.02f, rotation: across);
        if (detailed)
        {
            Part(go, "Sidewall", MeshKit.Cylinder(radius * 0.8f, 0.03f, 10, new Color(0.13f, 0.13f, 0.14f)), face * 1.005f, rotation: across);
            Part(go, "Hub", MeshKit.Cylinder(radius * 0.24f, 0.1f, 6, rim * 0.8f), face * 1.12f, rotation: across);
        }
        Part(go, "Hub cap", MeshKit.Cone(radius * 0.16f, radius * 0.05f, 0.08f, 6, rim), face * (detailed ? 1.12f : 1.05f) + new Vector3(side * 0.06f, 0, 0), rotation: MathX.Euler(0, 0, -90 * side));
        Part(go, "Spoke", MeshKit.Box(new Vector3(0.03f, radius * 1.15f, 0.09f), DarkSteel), face * 1.06f);
    }

    private static void Wheels(GameObject root, bool chromeRims)
    {
        foreach (var w in root.GetComponentsInChildren<VehicleWheel>(includeInactive: true))
        {
            var visual = w.Visual ?? w.Transform.Find("Visual");
            if (visual == null) continue;
            WheelModel(visual, w.Radius, w.Steered ? 0.38f : 0.55f, MathF.Sign(w.Transform.LocalPosition.X), chromeRims, detailed: true);
        }
    }

    /// <summary>
    /// What every semi-trailer carries whatever its load: amber marker lamps and a red and white stripe along its
    /// sides, mud flaps behind the wheels and a number plate; the trailer's root is its kingpin, its tail
    /// <paramref name="tail"/> metres behind.
    /// </summary>
    public static void TrailerDetail(GameObject root, float tail = 10.95f)
    {
        var red = new Color(0.85f, 0.12f, 0.1f);
        var white = new Color(0.92f, 0.92f, 0.9f);
        foreach (var x in new[] { -1f, 1f })
        {
            for (int k = 0; k < 4; k++)
                Part(root, "Marker lamp", MeshKit.Box(new Vector3(0.05f, 0.08f, 0.12f), Amber), new Vector3(x * 1.27f, 0.05f, 1f + k * 3f), Mats.Glow);
            for (int k = 0; k < 10; k++)
                Part(root, "Stripe", MeshKit.Box(new Vector3(0.02f, 0.07f, 0.5f), k % 2 == 0 ? red : white), new Vector3(x * 1.26f, 0.25f, 0.5f + k * 0.5f + 5f));
            Part(root, "Mudflap", MeshKit.Box(new Vector3(0.6f, 0.55f, 0.03f), Tyre), new Vector3(x * 0.95f, -0.95f, tail - 0.4f));
        }
        Part(root, "Plate", MeshKit.Box(new Vector3(0.52f, 0.12f, 0.02f), new Color(0.95f, 0.85f, 0.2f)), new Vector3(0, -0.55f, tail + 0.02f));
    }

    /// <summary>
    /// A soft shade on the ground under each wheel, darkest where the tyre stands on it, beside the vehicle's wide blob
    /// shadow: a parked car or trailer looks set on the road rather than over it. <paramref name="groundY"/> is the
    /// ground's height in the vehicle's frame. Same opacity as the blob, so the renderer draws them all in one group.
    /// </summary>
    public static void WheelContactShades(GameObject root, IEnumerable<Vector3> wheels, float groundY, float width)
    {
        foreach (var w in wheels)
        {
            var shade = root.AddComponent<BlobShadow>();
            shade.Size = new Vector2(width + 0.6f, 1.5f);
            shade.Offset = new Vector3(w.X, groundY, w.Z);
        }
    }

    /// <summary>The wheels' positions in <paramref name="root"/>'s frame.</summary>
    public static IEnumerable<Vector3> WheelPositions(GameObject root) =>
        root.GetComponentsInChildren<VehicleWheel>(includeInactive: true).Select(w => root.Transform.InverseTransformPoint(w.Transform.Position)).ToList();

    /// <summary>
    /// A trailer's rear lamp clusters at its tail: dark lenses, and over them the brake, reversing and indicator lamps
    /// that <see cref="TrailerLamps"/> switches with the towing vehicle's.
    /// </summary>
    public static void TrailerTailLamps(GameObject root, float tail = 10.95f)
    {
        var at = new Vector3(0, -0.7f, tail);
        GameObject Group(string name)
        {
            var g = new GameObject(root.Scene, name, root.Transform) { Layer = root.Layer };
            g.Transform.LocalPosition = at;
            return g;
        }
        var brake = Group("BrakeLights");
        var reverse = Group("ReverseLights");
        var left = Group("IndicatorLeft");
        var right = Group("IndicatorRight");
        foreach (var x in new[] { -1f, 1f })
        {
            Part(root, "Tail lamp", MeshKit.Box(new Vector3(0.42f, 0.2f, 0.06f), LampOff), at + new Vector3(x * 0.95f, 0, 0));
            Part(root, "Reversing lens", MeshKit.Box(new Vector3(0.18f, 0.16f, 0.06f), new Color(0.5f, 0.5f, 0.48f)), at + new Vector3(x * 0.6f, 0, 0));
            Part(root, "Indicator lens", MeshKit.Box(new Vector3(0.16f, 0.2f, 0.06f), AmberOff), at + new Vector3(x * 1.22f, 0, 0));
            Part(brake, "Brake lamp", MeshKit.Box(new Vector3(0.42f, 0.2f, 0.06f), BrakeRed), new Vector3(x * 0.95f, 0, 0.03f), Mats.Glow);
            Part(reverse, "Reversing lamp", MeshKit.Box(new Vector3(0.18f, 0.16f, 0.06f), ReverseWhite), new Vector3(x * 0.6f, 0, 0.03f), Mats.Glow);
            Part(x < 0 ? left : right, "Indicator", MeshKit.Box(new Vector3(0.16f, 0.2f, 0.06f), Amber), new Vector3(x * 1.22f, 0, 0.03f), Mats.Glow);
            // A repeater on the deck's side near the tail: from the chase view, above and beside the trailer, the
            // deck hides the lamps under its tail.
            var repeater = new Vector3(x * 1.27f, 0.75f, -0.45f);
            Part(root, "Repeater lens", MeshKit.Box(new Vector3(0.05f, 0.1f, 0.3f), AmberOff), at + repeater);
            Part(x < 0 ? left : right, "Repeater", MeshKit.Box(new Vector3(0.06f, 0.11f, 0.31f), Amber), repeater + new Vector3(x * 0.01f, 0, 0), Mats.Glow);
        }
        foreach (var g in new[] { brake, reverse, left, right }) g.SetActive(false);
        var lamps = root.AddComponent<TrailerLamps>();
        (lamps.Lamps, lamps.Reverse, lamps.Left, lamps.Right) = (brake, reverse, left, right);
    }

    // ---- fronts

    private static void CabOverFront(Builder b, Shape s, Material paint, TruckStyle style)
    {
        float f = s.Front;
        // Grille between the headlamps: dark mesh behind bright bars, a badge on top.
        b.Add("Grille", MeshKit.Box(new Vector3(1.5f, 0.72f, 0.05f), DarkSteel), new Vector3(0, 1.78f, f + 0.07f));
        for (int k = 0; k < 5; k++)
            b.Add("Grille bar", MeshKit.Box(new Vector3(1.46f, 0.045f, 0.05f), Chrome), new Vector3(0, 1.5f + k * 0.14f, f + 0.04f));
        b.Add("Badge", MeshKit.Box(new Vector3(0.42f, 0.09f, 0.03f), style.Stripe), new Vector3(0, 2.2f, f + 0.05f));
        b.Add("Bumper", MeshKit.BevelBox(new Vector3(2.5f, 0.4f, 0.34f), 0.06f, style.BullBar ? Chrome : DarkSteel), new Vector3(0, 0.86f, f + 0.16f));
        foreach (var x in new[] { -1f, 1f })
        {
            // Wheel arch over the front tyre and a fender lip.
            b.Add("Wheel arch", MeshKit.BevelBox(new Vector3(0.5f, 0.12f, 1.25f), 0.04f, DarkSteel), new Vector3(x * 1.05f, 1.26f, -2.6f));
            b.Add("Lamp bezel", MeshKit.Box(new Vector3(0.5f, 0.3f, 0.04f), Chrome), new Vector3(x * 0.92f, 1.5f, f + 0.06f));
        }
    }

    private static void Nose(Builder b, Shape s, Material paint, TruckStyle style)
    {
        float f = s.Front, back = s.CabFront;
        float len = back - f;
        float hoodTop = s.Aero ? 2.05f : 2.25f;
        if (s.Aero)
        {
            // A sloping, rounded nose: a low box and a wedge rising to the windscreen.
            b.Add("Hood", MeshKit.BevelBox(new Vector3(1.95f, hoodTop - 1.0f - 0.25f, len), 0.16f), new Vector3(0, (hoodTop - 0.25f + 1.0f) / 2f, f + len / 2f), paint);
            b.Add("Hood slope", MeshKit.Wedge(new Vector3(1.95f, 0.4f, len)), new Vector3(0, hoodTop - 0.05f, f + len / 2f), paint);
        }
        else
        {
            b.Add("Hood", MeshKit.BevelBox(new Vector3(1.85f, hoodTop - 1.0f, len), 0.1f), new Vector3(0, (hoodTop + 1.0f) / 2f, f + len / 2f), paint);
            b.Add("Hood crease", MeshKit.Box(new Vector3(0.06f, 0.04f, len - 0.2f), style.Stripe), new Vector3(0, hoodTop + 0.01f, f + len / 2f));
        }
        // Grille on the nose: tall and chrome on the big one, dark with a bright surround otherwise.
        float gw = s.BigGrille ? 1.35f : 1.1f, gh = s.BigGrille ? 1.05f : 0.8f, gy = s.Aero ? 1.45f : 1.62f;
        b.Add("Grille surround", MeshKit.BevelBox(new Vector3(gw + 0.12f, gh + 0.12f, 0.08f), 0.03f, Chrome), new Vector3(0, gy, f - 0.01f));
        b.Add("Grille", MeshKit.Box(new Vector3(gw, gh, 0.05f), s.BigGrille ? Chrome * 0.85f : DarkSteel), new Vector3(0, gy, f - 0.05f));
        for (int k = 0; k < 5; k++)
            b.Add("Grille bar", MeshKit.Box(new Vector3(0.04f, gh - 0.04f, 0.05f), s.BigGrille ? DarkSteel : Chrome), new Vector3((k - 2) * gw / 5f, gy, f - 0.08f));
        b.Add("Badge", MeshKit.Box(new Vector3(0.3f, 0.1f, 0.03f), style.Stripe), new Vector3(0, hoodTop - 0.12f, f - 0.03f));
        b.Add("Bumper", MeshKit.BevelBox(new Vector3(2.5f, 0.38f, 0.36f), 0.08f, style.BullBar || s.BigGrille ? Chrome : DarkSteel), new Vector3(0, 0.82f, f - 0.05f));
        foreach (var x in new[] { -1f, 1f })
        {
            // Front fenders wrapping the wheels, sloping down towards the bumper.
            b.Add("Fender", MeshKit.BevelBox(new Vector3(0.46f, 0.5f, 1.5f), 0.12f), new Vector3(x * 1.02f, 1.3f, -2.55f), paint);
            b.Add("Fender nose", MeshKit.Wedge(new Vector3(0.46f, 0.4f, 0.5f)), new Vector3(x * 1.02f, 1.25f, -3.55f), paint, MathX.Euler(0, 180, 0));
            b.Add("Lamp bezel", MeshKit.Box(new Vector3(0.38f, 0.26f, 0.04f), Chrome), new Vector3(x * 1.02f, 1.38f, -3.33f));
        }
    }

    // ---- cab: lower body, pillars, glass, roof, inside

    private static void Cab(Builder b, Shape s, Material paint, TruckStyle style)
    {
        const float floor = 1.3f, sill = 2.35f, eaves = 3.15f;
        float front = s.CabFront, back = s.CabBack, length = back - front, width = 2.45f, band = eaves - sill, mid = (sill + eaves) / 2f;
        float z = (front + back) / 2f;
        b.Add("Cab", MeshKit.BevelBox(new Vector3(width, sill - floor, length), 0.15f), new Vector3(0, (sill + floor) / 2f, z), paint);
        b.Add("Cab roof", MeshKit.BevelBox(new Vector3(width, 3.4f - eaves, length), 0.09f), new Vector3(0, (eaves + 3.4f) / 2f, z), paint);
        if (!s.Sleeper) b.Add("Back wall", MeshKit.Box(new Vector3(width, band, 0.1f)), new Vector3(0, mid, back - 0.05f), paint);
        foreach (var x in new[] { -1f, 1f })
        {
            b.Add("Pillar", MeshKit.Box(new Vector3(0.13f, band, 0.13f)), new Vector3(x * (width / 2f - 0.06f), mid, front + 0.06f), paint);
            b.Add("Rear quarter", MeshKit.Box(new Vector3(0.1f, band, 0.55f)), new Vector3(x * (width / 2f - 0.05f), mid, back - 0.28f), paint);
            b.Add("Side window", MeshKit.Box(new Vector3(0.03f, band, length - 0.68f), Glass), new Vector3(x * (width / 2f - 0.02f), mid, front + 0.12f + (length - 0.68f) / 2f), DriveModels.GlassMaterial);
            b.Add("Window frame", MeshKit.Box(new Vector3(0.04f, 0.05f, length - 0.6f), DarkSteel), new Vector3(x * (width / 2f + 0.005f), sill + 0.02f, front + 0.1f + (length - 0.6f) / 2f));
            b.Add("Door line", MeshKit.Box(new Vector3(0.02f, sill - floor - 0.1f, 0.03f), DarkSteel), new Vector3(x * (width / 2f + 0.005f), (sill + floor) / 2f, front + 1.15f));
            b.Add("Door handle", MeshKit.Box(new Vector3(0.04f, 0.04f, 0.18f), Chrome), new Vector3(x * (width / 2f + 0.02f), sill - 0.2f, front + 1.0f));
            b.Add("Seat", MeshKit.Box(new Vector3(0.55f, 0.55f, 0.5f), Interior), new Vector3(x * 0.55f, sill + 0.27f, MathF.Min(back, front + 1.7f) - 0.45f));
            // Mirrors on arms reaching out ahead of the doors.
            b.Add("Mirror arm", MeshKit.Box(new Vector3(0.3f, 0.04f, 0.04f), DarkSteel), new Vector3(x * (width / 2f + 0.13f), 2.55f, front + 0.2f));
            b.Add("Mirror", MeshKit.BevelBox(new Vector3(0.09f, 0.5f, 0.22f), 0.03f, DarkSteel), new Vector3(x * (width / 2f + 0.28f), 2.75f, front + 0.2f));
            b.Add("Mirror glass", MeshKit.Box(new Vector3(0.02f, 0.42f, 0.16f), Glass * 1.4f), new Vector3(x * (width / 2f + 0.28f), 2.75f, front + 0.31f));
            // Stripe along the cab side.
            b.Add("Stripe", MeshKit.Box(new Vector3(0.03f, 0.14f, length - 0.2f), style.Stripe), new Vector3(x * (width / 2f + 0.01f), 2.05f, z));
        }
        b.Add("Windscreen", MeshKit.Box(new Vector3(width - 0.24f, band, 0.03f), Glass), new Vector3(0, mid, front + 0.04f), DriveModels.GlassMaterial);
        b.Add("Windscreen bar", MeshKit.Box(new Vector3(0.06f, band, 0.04f), DarkSteel), new Vector3(0, mid, front + 0.02f));
        b.Add("Wiper", MeshKit.Box(new Vector3(0.8f, 0.03f, 0.03f), DarkSteel), new Vector3(-0.5f, sill + 0.08f, front - 0.01f), rotation: MathX.Euler(0, 0, 12));
        b.Add("Wiper", MeshKit.Box(new Vector3(0.8f, 0.03f, 0.03f), DarkSteel), new Vector3(0.5f, sill + 0.08f, front - 0.01f), rotation: MathX.Euler(0, 0, 12));
        b.Add("Dash", MeshKit.Box(new Vector3(width - 0.24f, 0.16f, 0.45f), Interior), new Vector3(0, sill + 0.08f, front + 0.3f));
        b.Add("Steering wheel", MeshKit.Cylinder(0.2f, 0.04f, 12, Tyre), new Vector3(-0.55f, sill + 0.18f, front + 0.6f), rotation: MathX.Euler(60f, 0, 0));

        if (s.Sleeper)
        {
            // The sleeper box behind the doors, with a small bunk window, up to the raised roof.
            float sb = s.BodyBack, sl = sb - back;
            b.Add("Sleeper", MeshKit.BevelBox(new Vector3(width, s.Roof - 0.1f - floor, sl + 0.1f), 0.14f), new Vector3(0, (s.Roof - 0.1f + floor) / 2f, back + sl / 2f - 0.05f), paint);
            foreach (var x in new[] { -1f, 1f })
                b.Add("Bunk window", MeshKit.Box(new Vector3(0.03f, 0.3f, MathF.Min(0.5f, sl - 0.2f)), Glass), new Vector3(x * (width / 2f + 0.005f), 2.9f, back + sl / 2f));
        }
        if (s.Roof > 3.45f)
        {
            // A raised roof: a box over the cab (and sleeper) with a slope at its front.
            float rb = s.BodyBack, rf = front + 0.35f, h = s.Roof - 3.35f;
            b.Add("High roof", MeshKit.BevelBox(new Vector3(width - 0.04f, h, rb - rf), 0.12f), new Vector3(0, 3.35f + h / 2f, (rf + rb) / 2f), paint);
            b.Add("Roof slope", MeshKit.Wedge(new Vector3(width - 0.04f, h, 0.6f)), new Vector3(0, 3.35f + h / 2f, rf - 0.28f), paint);
            foreach (var x in new[] { -1f, 1f })
                b.Add("Roof marker", MeshKit.Box(new Vector3(0.1f, 0.06f, 0.06f), Amber), new Vector3(x * 0.9f, s.Roof + 0.03f, rf - 0.1f), Mats.Glow);
        }
        else if (!s.Nose)
            b.Add("Deflector", MeshKit.Wedge(new Vector3(2.3f, 0.55f, 1.3f)), new Vector3(0, 3.67f, -1.95f), paint);

        // The cab's back, which the chase view looks at all the time: a day cab's rear window, grab handles up its
        // corners and a pair of work lamps under the roof.
        float rear = s.BodyBack, top = MathF.Max(s.Roof, 3.4f);
        if (!s.Sleeper)
        {
            b.Add("Rear window frame", MeshKit.Box(new Vector3(1.36f, band - 0.16f, 0.02f), DarkSteel), new Vector3(0, mid + 0.02f, rear + 0.01f));
            b.Add("Rear window", MeshKit.Box(new Vector3(1.24f, band - 0.28f, 0.02f), Glass * 0.55f), new Vector3(0, mid + 0.02f, rear + 0.02f));
        }
        foreach (var x in new[] { -1f, 1f })
        {
            b.Add("Grab handle", MeshKit.Box(new Vector3(0.04f, 1.1f, 0.04f), Chrome), new Vector3(x * (width / 2f - 0.12f), floor + 0.85f, rear + 0.06f));
            b.Add("Work lamp", MeshKit.Box(new Vector3(0.2f, 0.12f, 0.06f), DarkSteel), new Vector3(x * 0.55f, top - 0.18f, rear + 0.03f));
            b.Add("Work lamp lens", MeshKit.Box(new Vector3(0.15f, 0.08f, 0.02f), new Color(0.85f, 0.85f, 0.8f)), new Vector3(x * 0.55f, top - 0.18f, rear + 0.065f));
        }
    }

    // ---- lamps: headlights (lit in the dark), indicators (blinking), marker lamps

    private static void Lamps(GameObject root, Builder b, Shape s)
    {
        var heads = b.Group("Headlights", Vector3.Zero);
        var left = b.Group("IndicatorsLeft", Vector3.Zero);
        var right = b.Group("IndicatorsRight", Vector3.Zero);
        float f = s.Front;
        var cones = new List<(Mesh, Matrix4x4, Color)>();
        foreach (var x in new[] { -1f, 1f })
        {
            var lamp = s.Nose ? new Vector3(x * 1.02f, 1.38f, -3.36f) : new Vector3(x * 0.92f, 1.5f, f + 0.03f);
            // The beam itself through the evening's haze, widening ahead and down towards its pool on the road.
            var along = Vector3.Normalize(new Vector3(x * 0.03f, -0.13f, -1f));
            cones.Add((BeamCone, Matrix4x4.CreateFromQuaternion(UpTo(-along)) * Matrix4x4.CreateTranslation(lamp + along * (BeamLength / 2f + 0.05f)), Color.White));
            // The lens stays bright by day (it reflects); the beam's glow on the road is what switches on.
            b.Add("Headlamp", MeshKit.Box(new Vector3(0.32f, 0.2f, 0.05f), HeadLamp), lamp, Mats.Glow);
            b.Add("Indicator lens", MeshKit.Box(new Vector3(0.14f, 0.1f, 0.05f), AmberOff), lamp + new Vector3(x * 0.24f, 0, 0.01f));
            var side = x < 0 ? left : right;
            // The groups sit at the truck's origin, so their parts take the truck's coordinates.
            Part(side, "Indicator", MeshKit.Box(new Vector3(0.15f, 0.11f, 0.06f), Amber), lamp + new Vector3(x * 0.24f, 0, 0), Mats.Glow);
            // The root sits a little below the road while the springs carry the truck, so the pool floats higher.
            Part(heads, "Beam", MeshKit.Plane(new Vector2(3.2f, 8.5f)),
                new Vector3(x * 0.8f, 0.14f, f - 4.3f), HeadBeamMaterial);
        }
        // Both cones in one mesh: one see-through draw for the pair.
        Part(heads, "Beam cones", MeshKit.Merge("Head beam cones", cones, isStatic: false), Vector3.Zero, BeamConeMaterial);
        heads.SetActive(false);
        left.SetActive(false);
        right.SetActive(false);

        // Rear indicators on the chassis, switched with the front ones.
        var rearLeft = Group(root, "RearIndicatorLeft", new Vector3(-1.2f, 0.95f, 3.66f));
        var rearRight = Group(root, "RearIndicatorRight", new Vector3(1.2f, 0.95f, 3.66f));
        Part(rearLeft, "Indicator", MeshKit.Box(new Vector3(0.15f, 0.15f, 0.05f), Amber), Vector3.Zero, Mats.Glow);
        Part(rearRight, "Indicator", MeshKit.Box(new Vector3(0.15f, 0.15f, 0.05f), Amber), Vector3.Zero, Mats.Glow);
        rearLeft.SetActive(false);
        rearRight.SetActive(false);

        var brake = root.Transform.FindDeep("BrakeLights")!.GameObject;
        var reverse = root.Transform.FindDeep("ReverseLights")!.GameObject;
        foreach (var x in new[] { -1f, 1f })
        {
            Lamp(brake, "Brake lamp", new Vector3(0.42f, 0.2f, 0.06f), BrakeRed, new Vector3(x * 0.9f, 0.05f, 0.03f));
            Lamp(reverse, "Reversing lamp", new Vector3(0.18f, 0.16f, 0.06f), ReverseWhite, new Vector3(x * 0.5f, 0.05f, 0.03f));
        }
    }

    private const float BeamLength = 9f;
    private static readonly Mesh BeamCone = MeshKit.Cone(1.5f, 0.14f, BeamLength, 10, new Color(1f, 0.93f, 0.76f, 0.06f));
    private static readonly Material BeamConeMaterial = new("Head beam cone", Color.White) { Unlit = true, Transparent = true };

    /// <summary>The turn that takes +Y to <paramref name="dir"/> (unit).</summary>
    private static Quaternion UpTo(Vector3 dir)
    {
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        return axis.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>The pool of a headlight's beam on the road, drawn see-through over it.</summary>
    public static readonly Material HeadBeamMaterial = new("Head beam", new Color(1f, 0.93f, 0.72f, 0.45f), KitTextures.Glow) { Unlit = true, Transparent = true };

    // ---- damage: scuffs and scrapes first, then dents, a cracked windscreen and a bumper hanging loose

    private static void Damage(Builder b, Shape s)
    {
        var light = b.Group("Damage light", Vector3.Zero);
        var heavy = b.Group("Damage heavy", Vector3.Zero);
        var scuff = new Color(0.32f, 0.3f, 0.28f);
        var dent = new Color(0.14f, 0.13f, 0.12f);
        float front = s.Front, cab = s.CabFront;
        foreach (var x in new[] { -1f, 1f })
        {
            Part(light, "Scrape", MeshKit.Box(new Vector3(0.02f, 0.12f, 0.9f), scuff), new Vector3(x * 1.235f, 1.7f, cab + 0.9f), rotation: MathX.Euler(6 * x, 0, 0));
            Part(light, "Scrape", MeshKit.Box(new Vector3(0.02f, 0.08f, 0.6f), scuff), new Vector3(x * 1.235f, 1.5f, cab + 1.5f), rotation: MathX.Euler(-4 * x, 0, 0));
            Part(heavy, "Dent", MeshKit.Box(new Vector3(0.03f, 0.35f, 0.5f), dent), new Vector3(x * 1.235f, 1.8f, cab + 0.5f));
        }
        Part(light, "Scrape", MeshKit.Box(new Vector3(0.8f, 0.06f, 0.02f), scuff), new Vector3(0.4f, 0.95f, front - (s.Nose ? 0.24f : 0.0f)));
        Part(heavy, "Crack", MeshKit.Box(new Vector3(0.9f, 0.02f, 0.02f), new Color(0.85f, 0.88f, 0.9f)), new Vector3(-0.3f, 2.75f, cab + 0.02f), rotation: MathX.Euler(0, 0, 25));
        Part(heavy, "Crack", MeshKit.Box(new Vector3(0.6f, 0.02f, 0.02f), new Color(0.85f, 0.88f, 0.9f)), new Vector3(-0.15f, 2.6f, cab + 0.02f), rotation: MathX.Euler(0, 0, -40));
        Part(heavy, "Loose bumper", MeshKit.Box(new Vector3(0.9f, 0.36f, 0.3f), DarkSteel), new Vector3(-0.85f, 0.72f, front - (s.Nose ? 0.1f : -0.12f)), rotation: MathX.Euler(0, 8, -9));
        light.SetActive(false);
        heavy.SetActive(false);
    }

    // ---- extras by style: light bar, visor, bull bar, horns

    private static void Extras(Builder b, Shape s, TruckStyle style, Material paint)
    {
        float roof = MathF.Max(s.Roof, 3.4f);
        float front = s.CabFront;
        if (style.Visor)
            b.Add("Visor", MeshKit.BevelBox(new Vector3(2.3f, 0.06f, 0.45f), 0.02f, style.Stripe), new Vector3(0, 3.32f, front - 0.12f), rotation: MathX.Euler(-12, 0, 0));
        if (style.LightBar)
            for (int k = -2; k <= 2; k++)
                b.Add("Roof lamp", MeshKit.Box(new Vector3(0.16f, 0.1f, 0.1f), Amber), new Vector3(k * 0.42f, roof + 0.05f, front + 0.45f), Mats.Glow);
        if (style.BullBar)
        {
            float z = s.Front - (s.Nose ? 0.3f : 0.12f);
            b.Add("Bull bar", MeshKit.Cylinder(0.05f, 2.3f, 8, Chrome), new Vector3(0, 1.45f, z), rotation: MathX.Euler(0, 0, 90));
            foreach (var x in new[] { -0.8f, 0f, 0.8f })
                b.Add("Bull bar post", MeshKit.Cylinder(0.05f, 0.7f, 8, Chrome), new Vector3(x, 1.12f, z));
        }
        for (int h = 0; h < style.Horns; h++)
            b.Add("Air horn", MeshKit.Cone(0.04f, 0.09f, 0.5f, 8, Chrome), new Vector3(-0.3f + h * 0.3f, roof + 0.1f, front + 1.0f), rotation: MathX.Euler(90, 0, 0));
    }
}
