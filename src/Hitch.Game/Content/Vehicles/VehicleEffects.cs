using System.Numerics;
using Hitch.Game.Mission;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Content.Vehicles;

/// <summary>
/// What a truck throws into the air and leaves behind: exhaust smoke that thickens under throttle, dust behind the
/// driven wheels at speed, skid marks where a tyre slides (fading over half a minute), a splash when it meets the
/// water and sparks when it hits something hard; and, as its health drops, scuffs, dents and at last smoke from
/// under the hood. Everything goes into the scene's one <see cref="ParticleField"/>, drawn in a single batch.
/// </summary>
public sealed class VehicleEffects : Component, ICollisionHandler
{
    /// <summary>Where the exhaust leaves the stacks, in the vehicle's frame.</summary>
    public Vector3[] Exhausts = [];
    /// <summary>Where the engine smokes from when the truck is badly hurt, in the vehicle's frame.</summary>
    public Vector3 EngineBay = new(0, 2.2f, -3f);

    public const string FieldName = "Effects";
    /// <summary>Impacts slower than this (m/s) make no sparks.</summary>
    public const float SparkSpeed = 3f;
    /// <summary>Slip past which a tyre marks the road: the slip angle in degrees, and the wheel's slip ratio.</summary>
    public const float SkidAngle = 9f, SkidRatio = 0.35f;

    private ParticleField? field;
    private Rigidbody? body;
    private VehicleController? controller;
    private VehicleWheel[] wheels = [];
    private Vector3[] lastMark = [];
    private bool[] marking = [];
    private GameHandler? handler;
    private GameObject? damageLight, damageHeavy;
    private float smokeDue, dustDue, hurtDue;
    private uint seed = 2463534242;

    /// <summary>Marks laid, splashes and spark showers so far (for tests and the overlay).</summary>
    public int MarksLaid { get; private set; }
    public int Splashes { get; private set; }
    public int SparkShowers { get; private set; }

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        controller = GetComponent<VehicleController>();
        wheels = GameObject.GetComponentsInChildren<VehicleWheel>(includeInactive: true).ToArray();
        lastMark = new Vector3[wheels.Length];
        marking = new bool[wheels.Length];
        var bodyPart = Transform.Find(TruckBodies.BodyName);
        damageLight = bodyPart?.Find("Damage light")?.GameObject;
        damageHeavy = bodyPart?.Find("Damage heavy")?.GameObject;
    }

    protected override void Start()
    {
        field = FieldOf(GameObject.Scene);
        handler = GameObject.Scene.FindFirst<GameHandler>();
    }

    /// <summary>The scene's shared field, made on first use.</summary>
    public static ParticleField FieldOf(Scene scene)
    {
        var go = scene.Find(FieldName) ?? scene.CreateObject(FieldName);
        return go.GetComponent<ParticleField>() ?? go.AddComponent<ParticleField>();
    }

    private float Random01()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }

    private Vector3 Jitter(float r) => new((Random01() - 0.5f) * r, (Random01() - 0.5f) * r, (Random01() - 0.5f) * r);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (field == null || dt <= 0f) return;
        var v = body?.Velocity ?? Vector3.Zero;
        float speed = v.Length();
        bool running = controller?.IsEngineRunning ?? true;
        float throttle = controller?.DrivePedal ?? 0f;

        // Exhaust: a thin haze at idle, thick dark puffs when the pedal goes down.
        if (running && Exhausts.Length > 0)
        {
            smokeDue += dt * (5f + 28f * throttle);
            while (smokeDue >= 1f)
            {
                smokeDue -= 1f;
                var tip = Transform.TransformPoint(Exhausts[(int)(Random01() * Exhausts.Length) % Exhausts.Length]);
                float dark = 0.42f - 0.2f * throttle;
                field.Emit(new ParticleField.Sprite
                {
                    Position = tip, Velocity = v * 0.6f + new Vector3(0, 1.6f + throttle * 1.5f, 0) + Jitter(0.6f),
                    Life = 1.6f + throttle, StartSize = 0.25f, EndSize = 1.8f + throttle * 1.2f,
                    StartColor = new Color(dark, dark, dark * 1.02f, 0.32f + 0.28f * throttle), EndColor = new Color(0.6f, 0.6f, 0.62f, 0f),
                    Gravity = -0.4f, Drag = 1.2f,
                });
            }
        }

        // Dust kicked up behind the driven wheels, more the faster the truck goes.
        if (speed > 4f)
        {
            dustDue += dt * MathF.Min(speed * 0.9f, 18f);
            while (dustDue >= 1f)
            {
                dustDue -= 1f;
                var w = wheels[(int)(Random01() * wheels.Length) % wheels.Length];
                if (!w.IsGrounded || w.Steered) continue;
                field.Emit(new ParticleField.Sprite
                {
                    Position = w.ContactPoint + new Vector3(0, 0.15f, 0), Velocity = v * 0.35f + Jitter(1.2f) + new Vector3(0, 0.6f, 0),
                    Life = 1.1f, StartSize = 0.4f, EndSize = 1.6f,
                    StartColor = new Color(0.62f, 0.58f, 0.5f, 0.18f), EndColor = new Color(0.7f, 0.67f, 0.6f, 0f),
                    Gravity = 0.3f, Drag = 2.5f,
                });
            }
        }

        // Skid marks from each sliding tyre, laid in pieces of half a metre or more.
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            bool slides = w.IsGrounded && speed > 1.5f && (MathF.Abs(w.SlipAngle) > SkidAngle || MathF.Abs(w.LongitudinalSlip) > SkidRatio);
            if (!slides) { marking[i] = false; continue; }
            var at = w.ContactPoint;
            if (!marking[i]) { lastMark[i] = at; marking[i] = true; continue; }
            if (Vector3.DistanceSquared(at, lastMark[i]) < 0.25f) continue;
            field.Lay(new ParticleField.Mark { From = lastMark[i], To = at, Width = 0.32f, Life = 30f, Color = new Color(0.04f, 0.04f, 0.05f, 0.6f) });
            lastMark[i] = at;
            MarksLaid++;
        }

        ShowDamage(dt);
    }

    private void ShowDamage(float dt)
    {
        if (handler == null) return;
        float health = handler.truckHealth;
        if (damageLight != null && damageLight.ActiveSelf != health < 0.75f) damageLight.SetActive(health < 0.75f);
        if (damageHeavy != null && damageHeavy.ActiveSelf != health < 0.45f) damageHeavy.SetActive(health < 0.45f);
        if (health >= 0.3f || field == null) return;
        hurtDue += dt * 10f;
        while (hurtDue >= 1f)
        {
            hurtDue -= 1f;
            field.Emit(new ParticleField.Sprite
            {
                Position = Transform.TransformPoint(EngineBay) + Jitter(0.8f), Velocity = new Vector3(0, 1.2f, 0) + Jitter(0.5f),
                Life = 2.2f, StartSize = 0.5f, EndSize = 2.6f,
                StartColor = new Color(0.18f, 0.18f, 0.19f, 0.45f), EndColor = new Color(0.35f, 0.35f, 0.36f, 0f), Gravity = -0.5f, Drag = 0.8f,
            });
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (field == null) return;
        var other = collision.GameObject;
        if (other.CompareTag(Town.TownBuilder.WaterTag) || collision.Collider.GameObject.CompareTag(Town.TownBuilder.WaterTag))
        {
            Splash(collision.Point == Vector3.Zero ? Transform.Position : collision.Point);
            return;
        }
        if (collision.RelativeVelocity.Length() < SparkSpeed) return;
        SparkShowers++;
        var n = collision.Normal;
        for (int i = 0; i < 24; i++)
        {
            var out_ = -n * (2f + Random01() * 4f) + Jitter(5f) + new Vector3(0, 2.5f, 0);
            field.Emit(new ParticleField.Sprite
            {
                Position = collision.Point, Velocity = out_, Life = 0.35f + Random01() * 0.35f, StartSize = 0.12f, EndSize = 0.04f,
                StartColor = new Color(1f, 0.85f, 0.4f, 1f), EndColor = new Color(1f, 0.4f, 0.1f, 0.6f), Gravity = 9.8f, Drag = 0.5f,
            });
        }
    }

    public void OnCollisionExit(Collision collision) { }

    /// <summary>Water thrown up and out where the truck meets the river.</summary>
    public void Splash(Vector3 at)
    {
        if (field == null) return;
        Splashes++;
        for (int i = 0; i < 48; i++)
        {
            float a = Random01() * MathF.Tau;
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (1.5f + Random01() * 3f);
            field.Emit(new ParticleField.Sprite
            {
                Position = at + outward * 0.4f, Velocity = outward + new Vector3(0, 4f + Random01() * 4f, 0), Life = 1f + Random01() * 0.6f,
                StartSize = 0.6f, EndSize = 1.8f, StartColor = new Color(0.9f, 0.95f, 1f, 0.75f), EndColor = new Color(0.8f, 0.88f, 0.95f, 0f),
                Gravity = 9.8f, Drag = 0.6f,
            });
        }
    }
}
