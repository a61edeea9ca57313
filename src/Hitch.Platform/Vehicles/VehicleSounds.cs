using System.Numerics;
using Hitch.Platform.Audio;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// A vehicle's sounds while somebody drives it (the player, the autopilot in the player's place, or a driver of
/// its own): the engine, synthesised from the revs and the load (<see cref="EngineSynth"/>), the knock of a gear
/// change, the horn while it is held, the tyres rolling and squealing through a hard corner or a slide, the
/// suspension knocking over a kerb, a crash on every hard contact (a thud for people, <see cref="SoftTags"/>), and
/// on a truck the reversing beeper while it backs, the air brakes' hiss when they let go, the turbo's puff off the
/// throttle, and the coupling's clunk and release. A vehicle nobody drives is silent; one left behind lets its
/// engine die away. Every vehicle the kit builds carries one, so whatever the player drives, in whichever scene, is
/// heard. Costs nothing without a sound backend.
/// </summary>
public sealed class VehicleSounds : Component, ICollisionHandler
{
    /// <summary>Closing speed (m/s) from which a contact is heard as a crash; 12 m/s above it is the heaviest.</summary>
    public const float CrashSpeed = 2.5f;

    /// <summary>A truck's sounds (diesel, air brakes, beeper, coupling) rather than a car's.</summary>
    public bool Truck = true;

    private VehicleController? vehicle;
    private AudioSource? engineSource, hornSource, beeperSource, squealSource, effects;
    private EngineSynth? engine;
    private GatedTone? horn, beeper;
    private TyreSqueal? squeal;
    private int lastGear = 1;
    private float shiftDip, brakeHeld, hissWait, crashWait;
    private bool wasCoupled, sounding;

    /// <summary>The engine's firing pulses a second now (0 while silent).</summary>
    public float EnginePitch => sounding && engine != null ? engine.Rpm / 60f * engine.Cylinders / 2f : 0f;
    public bool HornSounding => horn?.On == true;
    public bool BeeperSounding => beeper?.On == true;
    public float SquealIntensity => squeal?.Intensity ?? 0f;

    protected internal override void Awake()
    {
        vehicle = GetComponent<VehicleController>();
        if (vehicle == null) return;
        var h = vehicle.Handling;
        // A stronger engine speaks lower: its exhaust's resonance follows its torque, a middling truck's or car's at 1.
        float middling = Truck ? 800f : 200f;
        engine = new EngineSynth(Truck ? 6 : 4, Truck, h.IdleRpm, h.MaxRpm, seed: (Truck ? 7 : 13) + (int)h.MaxTorque % 17,
            bodyScale: MathF.Pow(middling / MathF.Max(50f, h.MaxTorque), 0.35f));
        // An air horn's chord on a truck, a car's two tones.
        horn = Truck ? new GatedTone([233f, 277f, 349f], 0.85f, 0.04f, 0.12f) : new GatedTone([415f, 523f], 0.6f, 0.01f, 0.05f);
        squeal = new TyreSqueal();
        var at = new Vector3(0, 1.2f, Truck ? -2f : -1f);
        engineSource = Source("Engine sound", engine, 0.6f, at, AudioBus.Engine);
        hornSource = Source("Horn", horn, 0.75f, at, AudioBus.Effects);
        squealSource = Source("Tyres", squeal, 0.5f, new Vector3(0, 0.3f, 0), AudioBus.Effects);
        if (Truck)
        {
            beeper = new GatedTone([1150f], 0.05f, 0.004f, 0.006f, beepPeriod: 1f);
            beeperSource = Source("Reversing beep", beeper, 0.4f, new Vector3(0, 1f, 3.5f), AudioBus.Effects);
        }
        effects = Source("Vehicle effects", null, 1f, new Vector3(0, 1f, 0), AudioBus.Effects);
    }

    private AudioSource Source(string name, ISoundGenerator? generator, float volume, Vector3 at, AudioBus bus)
    {
        var go = new GameObject(Scene, name, Transform);
        go.Transform.LocalPosition = at;
        var s = go.AddComponent<AudioSource>();
        s.Generator = generator;
        s.Volume = volume;
        s.Bus = bus;
        s.Spatial = true;
        s.MinDistance = Truck ? 14f : 8f;
        s.MaxDistance = 160f;
        return s;
    }

    private bool Driven(VehicleController v) =>
        v.InputOverride != null || (v.CanControl && VehicleControl.For(Engine).PlayerVehicle == v);

    protected internal override void Update()
    {
        if (vehicle == null || engine == null || Engine.GetService<IAudioBackend>() == null) return;
        bool driven = Driven(vehicle) && !GameObject.IsDestroyed;
        if (!driven)
        {
            // Left (a car parked and switched off, the player in the next one): the engine dies away, then the voices end.
            if (!sounding) return;
            engine.Running = false;
            horn!.On = false;
            if (beeper != null) beeper.On = false;
            squeal!.Intensity = squeal.Rolling = 0f;
            if (engine.Silent) Silence();
            return;
        }
        // Sources start here rather than on creation: the window's audio arrives after the scene is built.
        if (!sounding) Begin();
        float dt = Time.UnscaledDeltaTime;
        var h = vehicle.Handling;

        // Gear changes: a knock, and the pull stops for the change.
        int gear = vehicle.Gear;
        if (gear != lastGear)
        {
            if (gear >= 1 && lastGear >= 1 && Time.DeltaTime > 0f)
            {
                effects!.PlayOneShot(VehicleSoundBank.GearChange, Truck ? 0.35f : 0.2f);
                shiftDip = h.ShiftTime;
            }
            lastGear = gear;
        }
        if (shiftDip > 0f) shiftDip -= Time.DeltaTime;

        engine.Running = vehicle.IsEngineRunning;
        engine.Rpm = vehicle.EngineRpm > 0f ? vehicle.EngineRpm : h.IdleRpm;
        float pull = vehicle.DrivePedal * (shiftDip > 0f ? 0.15f : 1f);
        // Climbing revs under a heavy load sound harder than free revs; a coasting engine is near silent in load.
        engine.Load = Math.Clamp(pull * (0.6f + 0.4f * Math.Clamp(MathF.Abs(vehicle.SpeedKmh) / 20f, 0f, 1f)), 0f, 1f);

        horn!.On = vehicle.HornPressed;
        // The beeper warns of a truck backing: in reverse and rolling or pulling back, not standing in gear.
        if (beeper != null) beeper.On = vehicle.ReversingLightsOn && (vehicle.SpeedKmh < -0.5f || vehicle.DrivePedal > 0.05f);
        squeal!.Intensity = Slide(vehicle);
        squeal.Rolling = Math.Clamp(MathF.Abs(vehicle.SpeedKmh) / 100f, 0f, 1f);
        Bumps(vehicle);

        if (Truck)
        {
            AirBrakes(vehicle, dt);
            BlowOff(vehicle, dt);
        }
        bool coupled = vehicle.Trailer != null;
        if (coupled != wasCoupled)
        {
            effects!.PlayOneShot(coupled ? VehicleSoundBank.CouplingClunk : VehicleSoundBank.CouplingRelease, 0.9f);
            wasCoupled = coupled;
        }
        if (crashWait > 0f) crashWait -= dt;
    }

    private void Begin()
    {
        sounding = true;
        lastCompression = [];
        // A vehicle just put down settles onto its springs: that is no bump.
        bumpWait = 1f;
        lastGear = vehicle!.Gear;
        wasCoupled = vehicle.Trailer != null;
        engineSource!.Play();
        hornSource!.Play();
        squealSource!.Play();
        beeperSource?.Play();
    }

    private void Silence()
    {
        sounding = false;
        engineSource?.Stop();
        hornSource?.Stop();
        squealSource?.Stop();
        beeperSource?.Stop();
        effects?.Stop();
    }

    /// <summary>Sideways acceleration (in g) from which cornering makes the tyres sing, and at which they squeal fully.</summary>
    public const float SquealFromG = 0.33f, SquealFullG = 0.7f;

    // How hard the tyres work: a corner taken near their grip, slip angles past the grip's peak, or wheels locked or
    // spinning, at speed.
    private static float Slide(VehicleController v)
    {
        var physics = v.Wheels;
        if (physics == null) return 0f;
        float speed = MathF.Abs(v.SpeedKmh) / 3.6f;
        if (speed < 4f) return 0f;
        var wheels = physics.Wheels;
        float worst = 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (!w.IsGrounded) continue;
            float lateral = (MathF.Abs(w.SlipAngle) - 7f) / 9f;
            float along = (MathF.Abs(w.LongitudinalSlip) - 0.25f) / 0.5f;
            worst = MathF.Max(worst, MathF.Max(lateral, along));
        }
        float cornering = v.Body != null ? MathF.Abs(v.Body.AngularVelocity.Y) * speed / 9.81f : 0f;
        worst = MathF.Max(worst, (cornering - SquealFromG) / (SquealFullG - SquealFromG));
        return Math.Clamp(worst, 0f, 1f) * Math.Clamp((speed - 4f) / 6f, 0f, 1f);
    }

    /// <summary>How fast a wheel's spring must close (m/s) for the knock of a kerb or a pothole to be heard.</summary>
    public const float BumpSpeed = 0.6f;
    private float[] lastCompression = [];
    private float bumpWait;

    // A wheel thrown up into its arch (a kerb, a bridge's joint): the suspension knocks.
    private void Bumps(VehicleController v)
    {
        var physics = v.Wheels;
        float dt = Time.DeltaTime;
        if (physics == null || dt <= 0f) return;
        var wheels = physics.Wheels;
        if (lastCompression.Length != wheels.Length)
        {
            // The springs' first reading is where they start, not a bump.
            lastCompression = new float[wheels.Length];
            for (int i = 0; i < wheels.Length; i++) lastCompression[i] = wheels[i].Compression;
            return;
        }
        if (bumpWait > 0f) bumpWait -= dt;
        float hardest = 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            float c = wheels[i].Compression;
            hardest = MathF.Max(hardest, (c - lastCompression[i]) / dt);
            lastCompression[i] = c;
        }
        if (hardest < BumpSpeed || bumpWait > 0f) return;
        effects!.PlayOneShot(VehicleSoundBank.SuspensionKnock, Math.Clamp(0.2f + (hardest - BumpSpeed) * 0.3f, 0f, 0.5f));
        bumpWait = 0.12f;
    }

    private float boostHeld, blowWait;

    // Off the throttle after pulling hard: the turbo's spare air puffs out.
    private void BlowOff(VehicleController v, float dt)
    {
        if (blowWait > 0f) blowWait -= dt;
        if (v.DrivePedal > 0.7f && v.EngineRpm > v.Handling.IdleRpm + 0.4f * (v.Handling.MaxRpm - v.Handling.IdleRpm)) boostHeld += dt;
        else if (v.DrivePedal < 0.1f)
        {
            if (boostHeld > 1.5f && blowWait <= 0f && Time.DeltaTime > 0f)
            {
                effects!.PlayOneShot(VehicleSoundBank.TurboPuff, 0.3f);
                blowWait = 3f;
            }
            boostHeld = 0f;
        }
    }

    // The brakes let go after a firm press: the air that held them rushes out.
    private void AirBrakes(VehicleController v, float dt)
    {
        if (hissWait > 0f) hissWait -= dt;
        if (v.BrakePedal >= 0.3f) brakeHeld += dt;
        else if (v.BrakePedal < 0.05f)
        {
            if (brakeHeld > 0.4f && hissWait <= 0f && Time.DeltaTime > 0f)
            {
                effects!.PlayOneShot(VehicleSoundBank.AirHiss, MathF.Abs(v.SpeedKmh) < 3f ? 0.45f : 0.28f);
                hissWait = 2.5f;
            }
            brakeHeld = 0f;
        }
    }

    /// <summary>True while the vehicle is driven and heard.</summary>
    public bool Sounding => sounding;

    /// <summary>Tags of things that give when hit (people): a dull thud, never the ring of metal and glass. The game
    /// sets the whole set at once (one reference, so engines starting side by side never see half a set).</summary>
    public static IReadOnlySet<string> SoftTags { get; set; } = new HashSet<string>();

    public void OnCollisionEnter(Collision collision)
    {
        if (!sounding || crashWait > 0f || effects == null) return;
        if (SoftTags.Contains(collision.GameObject.Tag))
        {
            effects.PlayOneShot(VehicleSoundBank.SoftHit, 0.6f);
            crashWait = 0.25f;
        }
        else if (Crash(effects, collision.RelativeVelocity.Length())) crashWait = 0.25f;
    }

    /// <summary>Plays the crash for a contact closing at <paramref name="closing"/> m/s on <paramref name="on"/>;
    /// false when it was too gentle to be heard as one.</summary>
    internal static bool Crash(AudioSource on, float closing)
    {
        if (closing < CrashSpeed) return false;
        float strength = (closing - CrashSpeed) / 12f;
        on.PlayOneShot(VehicleSoundBank.Crash(strength), Math.Clamp(0.45f + 0.55f * strength, 0f, 1f));
        return true;
    }

    public void OnCollisionExit(Collision collision) { }
}
