using System.Collections;
using System.Globalization;
using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Audio;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Timing;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Desktop.Scenes;

// Demo behaviour of the drive scene. The game's missions bring their own coupling rules later; nothing here is
// meant to outlive the demo scenes.

/// <summary>
/// Demo coupling, on the truck's "Connector" trigger: when it meets a kingpin ("TrailerConnector") the trailer is
/// snapped onto the coupling point, parented to the truck and joined; T (or the pad's B) uncouples. A trailer just
/// dropped is not picked up again until the coupling point has left its pin.
/// </summary>
internal sealed class DemoCoupling : Component, ITriggerHandler
{
    /// <summary>Largest angle between truck and trailer that still couples (degrees).</summary>
    public float MaxCouplingAngle = 60f;
    public VehicleCamera? Rig;

    private Collider? droppedPin;

    public TrailerBehaviour? Coupled { get; private set; }
    public int Couplings { get; private set; }


    public void OnTriggerEnter(Collider other)
    {
        if (Coupled != null || other.Tag != "TrailerConnector" || other == droppedPin) return;
        var trailer = other.AttachedRigidbody?.GetComponent<TrailerBehaviour>();
        if (trailer == null) return;
        var a = Transform.Root.Forward with { Y = 0 };
        var b = trailer.Transform.Forward with { Y = 0 };
        float cos = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        if (cos < MathF.Cos(MaxCouplingAngle * MathX.Deg2Rad)) return;
        Couple(trailer);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other == droppedPin) droppedPin = null;
    }

    public void Couple(TrailerBehaviour trailer)
    {
        trailer.CoupleTo(Transform);
        Coupled = trailer;
        Couplings++;
        Rig?.Reframe();
        Log($"Coupled {trailer.Name}");
    }

    public void Uncouple()
    {
        var trailer = Coupled;
        if (trailer == null) return;
        trailer.Uncouple();
        droppedPin = trailer.Transform.Find("Kingpin")?.GameObject.GetComponent<Collider>();
        Coupled = null;
        Rig?.Reframe();
        Log($"Uncoupled {trailer.Name}");
    }

    protected override void Update()
    {
        var keys = Engine.GetService<InputSystem>();
        if (keys != null && (keys.GetKeyDown(Key.T) || keys.GetButtonDown(GamepadButtons.B))) Uncouple();
    }
}

/// <summary>A trailer's brake lamps, lit while the truck towing it brakes.</summary>
internal sealed class TrailerLamps : Component
{
    public GameObject? Lamps;
    private TrailerBehaviour? trailer;

    protected override void Start() => trailer = GetComponent<TrailerBehaviour>();

    protected override void LateUpdate()
    {
        if (Lamps == null) return;
        bool on = trailer is { Enabled: true, Tractor: { BrakeLightsOn: true } };
        if (Lamps.ActiveSelf != on) Lamps.SetActive(on);
    }
}

/// <summary>
/// The truck's sounds, all generated: an engine note whose pitch follows the revs and whose volume follows the
/// throttle, the horn while it is held, and a beep while reversing.
/// </summary>
internal sealed class TruckSounds : Component
{
    // Clips are made once per run; the samples are a few hundred kilobytes.
    private static readonly Lazy<AudioClip> EngineClip = new(() => ToneGenerator.Loop("diesel", 46f, 1f,
    [
        new Partial(Waveform.Sawtooth, 1, 0.22f), new Partial(Waveform.Square, 2, 0.08f),
        new Partial(Waveform.Sine, 3, 0.12f), new Partial(Waveform.Noise, 6, 0.06f),
    ]));
    private static readonly Lazy<AudioClip> HornClip = new(() => ToneGenerator.Loop("horn", 110f, 0.5f,
        [new Partial(Waveform.Square, 3, 0.18f), new Partial(Waveform.Square, 4, 0.14f), new Partial(Waveform.Sine, 2, 0.1f)]));
    private static readonly Lazy<AudioClip> BeepClip = new(() => ToneGenerator.Notes("reversing beep", Waveform.Sine, [1050f], 0.45f, 0.45f, 0.35f, Envelope.Flat));

    /// <summary>Engine revs at which the note plays at its recorded pitch.</summary>
    public float BaseRpm = 1000f;

    private VehicleController? vehicle;
    private AudioSource? engine, horn, beep;
    private bool hornOn, beepOn;

    /// <summary>The engine note's pitch now (for tests and the HUD).</summary>
    public float EnginePitch => engine?.Pitch ?? 0f;

    protected override void Awake()
    {
        vehicle = GetComponent<VehicleController>();
        engine = Source("Engine sound", EngineClip.Value, 0.5f);
        horn = Source("Horn", HornClip.Value, 0.8f);
        beep = Source("Reversing beep", BeepClip.Value, 0.5f);
    }

    private AudioSource Source(string name, AudioClip clip, float volume)
    {
        var go = new GameObject(Scene, name, Transform);
        go.Transform.LocalPosition = new Vector3(0, 1.5f, -2f);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.Volume = volume;
        s.Spatial = true;
        s.MinDistance = 14f;
        s.MaxDistance = 160f;
        return s;
    }

    protected override void Update()
    {
        if (vehicle == null || engine == null || horn == null || beep == null) return;
        bool running = vehicle.IsEngineRunning;
        // Sources start here rather than on creation: the window's audio device arrives after the scene is built.
        if (running && !engine.IsPlaying) engine.Play();
        else if (!running && engine.IsPlaying) engine.Stop();
        engine.Pitch = MathF.Max(vehicle.EngineRpm, 300f) / BaseRpm;
        engine.Volume = 0.32f + 0.28f * vehicle.DrivePedal;

        Switch(horn, ref hornOn, vehicle.HornPressed);
        Switch(beep, ref beepOn, vehicle.ReversingLightsOn);
    }

    private static void Switch(AudioSource s, ref bool on, bool want)
    {
        if (want == on) return;
        on = want;
        if (want) s.Play();
        else s.Stop();
    }
}

/// <summary>
/// A kinematic car driving a closed lane at a steady speed, slowing for whatever stands in its lane ahead: the
/// player's truck and trailer and the other traffic. It turns its wheels as it rolls.
/// </summary>
internal sealed class TrafficDriver : Component
{
    /// <summary>Everything traffic keeps its distance from, shared by the cars of one scene.</summary>
    public sealed class Road
    {
        public readonly List<TrafficDriver> Cars = new();
        public Transform? Truck, Trailer;
    }

    public Road? Shared;
    /// <summary>The lane's points, a closed loop, in driving order.</summary>
    public Vector3[] Lane = [];
    /// <summary>Where along the lane the car starts (m).</summary>
    public float Distance;
    /// <summary>Cruising speed (m/s).</summary>
    public float Cruise = 9f;
    /// <summary>Gap kept to what is ahead (m, bumper to centre).</summary>
    public float Gap = 7f;

    private float[] along = [];
    private float length;
    private int segment;
    private float speed;
    private Rigidbody? body;
    private readonly List<Transform> wheels = new();

    public float Speed => speed;

    // Set up on the first frame: the builder fills the fields after adding the component.
    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        along = new float[Lane.Length + 1];
        for (int i = 0; i < Lane.Length; i++) along[i + 1] = along[i] + Vector3.Distance(Lane[i], Lane[(i + 1) % Lane.Length]);
        length = along[^1];
        foreach (var c in Transform.Children)
            if (c.Name == "Wheel" && c.Find("Visual") is { } v) wheels.Add(v);
        speed = Cruise;
        var (p, d) = Sample(Distance);
        Transform.SetPositionAndRotation(p, MathX.LookRotation(d));
        Shared?.Cars.Add(this);
    }

    protected override void OnDestroy() => Shared?.Cars.Remove(this);

    protected override void FixedUpdate()
    {
        if (body == null || Lane.Length < 2 || length <= 0f) return;
        float dt = Time.FixedDeltaTime;
        float ahead = ClearAhead();
        float want = MathF.Min(Cruise, MathF.Max(0f, ahead - Gap) * 0.9f);
        speed = want < speed ? MathX.MoveTowards(speed, want, 7f * dt) : MathX.MoveTowards(speed, want, 2.2f * dt);
        Distance = (Distance + speed * dt) % length;
        var (p, d) = Sample(Distance);
        body.MovePosition(p);
        body.MoveRotation(MathX.LookRotation(d));
    }

    protected override void Update()
    {
        float turn = speed * Time.DeltaTime / 0.33f;
        foreach (var w in wheels) w.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, -turn);
    }

    /// <summary>Metres to the nearest thing in this car's lane ahead (a large number when clear).</summary>
    private float ClearAhead()
    {
        float best = 1000f;
        if (Shared == null) return best;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        var right = Transform.Right;
        void Consider(Vector3 point)
        {
            var d = point - pos;
            float a = Vector3.Dot(d, fwd);
            if (a <= 0.5f || a > 25f) return;
            if (MathF.Abs(Vector3.Dot(d, right)) > 2.4f) return;
            best = MathF.Min(best, a);
        }
        foreach (var car in Shared.Cars)
            if (car != this) Consider(car.Transform.Position);
        if (Shared.Truck is { } truck)
            for (float z = -3.3f; z <= 3.7f; z += 3.5f) Consider(truck.TransformPoint(new Vector3(0, 0, z)));
        if (Shared.Trailer is { } trailer)
            for (float z = 0f; z <= 11f; z += 2.75f) Consider(trailer.TransformPoint(new Vector3(0, 0, z)));
        return best;
    }

    private (Vector3 Position, Vector3 Direction) Sample(float s)
    {
        s = ((s % length) + length) % length;
        // The car moves forward a little each step, so the search starts from the last segment.
        if (s < along[segment]) segment = 0;
        while (segment < Lane.Length - 1 && along[segment + 1] < s) segment++;
        var a = Lane[segment];
        var b = Lane[(segment + 1) % Lane.Length];
        float segLen = MathF.Max(along[segment + 1] - along[segment], 1e-4f);
        float t = (s - along[segment]) / segLen;
        return (Vector3.Lerp(a, b, t), Vector3.Normalize(b - a));
    }
}

/// <summary>Speed, gear and coupling state on the HUD; texts change only when what they show changes.</summary>
internal sealed class DriveHud : Component
{
    public VehicleController? Vehicle;
    public DemoCoupling? Coupling;
    public UIText? Speed, Gear, Status;
    public UIImage? RevBar;

    private int shownSpeed = int.MinValue, shownGear = int.MinValue;
    private bool? shownCoupled;

    protected override void LateUpdate()
    {
        if (Vehicle == null) return;
        int kmh = (int)MathF.Round(MathF.Abs(Vehicle.SpeedKmh));
        if (kmh != shownSpeed && Speed != null)
        {
            shownSpeed = kmh;
            Speed.Text = kmh.ToString(CultureInfo.InvariantCulture);
        }
        if (Vehicle.Gear != shownGear && Gear != null)
        {
            shownGear = Vehicle.Gear;
            Gear.Text = shownGear < 0 ? "R" : shownGear.ToString(CultureInfo.InvariantCulture);
        }
        if (RevBar != null)
        {
            var h = Vehicle.Handling;
            RevBar.FillAmount = Math.Clamp(Vehicle.EngineRpm / h.MaxRpm, 0f, 1f);
        }
        bool coupled = Coupling?.Coupled != null;
        if (coupled != shownCoupled && Status != null)
        {
            shownCoupled = coupled;
            Status.Text = coupled ? "Trailer coupled" : "Back onto the trailer's kingpin to couple";
            Status.Color = coupled ? new Color(0.55f, 0.95f, 0.55f) : new Color(1f, 0.85f, 0.4f);
        }
    }
}

/// <summary>
/// The drive-auto variant's driver: the autopilot backs the truck onto the trailer's kingpin, then tows it round
/// the block lap after lap.
/// </summary>
internal sealed class DemoAutoDriver : Component
{
    public Autopilot? Pilot;
    public DemoCoupling? Coupling;
    public Transform? Pin;
    public Vector3[] Loop = [];
    public float CruiseKmh = 28f;

    /// <summary>Laps set out on since the trailer was coupled.</summary>
    public int Laps { get; private set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (Pilot == null || Coupling == null || Pin == null || Loop.Length == 0) yield break;
        var connector = Coupling.Transform;
        yield return new WaitForSeconds(0.6f);
        // Straight back along the trailer's axis, the coupling point leading.
        var pin = Pin.Position with { Y = 0 };
        var ahead = Vector3.Normalize(Pin.Forward with { Y = 0 });
        float gap = Vector3.Distance(connector.Position with { Y = 0 }, pin);
        Pilot.ArriveRadius = 0.15f;
        Pilot.Reverse([pin + ahead * (gap / 2f), pin], connector);
        yield return new WaitUntil(() => Coupling.Coupled != null || Pilot.Arrived);
        if (Coupling.Coupled == null) { Log("The autopilot stopped short of the kingpin"); yield break; }
        Pilot.Hold();
        yield return new WaitForSeconds(0.8f);
        Pilot.ArriveRadius = 1.5f;
        while (true)
        {
            // Three laps from the lane point ahead of the truck; the autopilot slows for the end of its route.
            var truck = Pilot.Vehicle!.Transform;
            int start = 0;
            float bestAhead = float.MaxValue;
            for (int i = 0; i < Loop.Length; i++)
            {
                var d = Loop[i] - truck.Position;
                float a = Vector3.Dot(d, truck.Forward);
                if (a > 8f && d.Length() < bestAhead) { bestAhead = d.Length(); start = i; }
            }
            var route = new List<Vector3>(Loop.Length * 3 + 1);
            for (int k = 0; k <= Loop.Length * 3; k++) route.Add(Loop[(start + k) % Loop.Length]);
            Pilot.Drive(route, CruiseKmh);
            Laps += 3;
            yield return new WaitUntil(() => Pilot.Arrived);
        }
    }
}
