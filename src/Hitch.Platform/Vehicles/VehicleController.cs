using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// Engine, automatic gearbox, brakes and steering of a wheeled vehicle, driven by a <see cref="VehicleInput"/>.
/// Needs a <see cref="Rigidbody"/> and a <see cref="VehiclePhysics"/> on the same object. The player's controls
/// drive it only while <see cref="CanControl"/> is on and it is the bound vehicle; enabling it while the game says
/// gameplay is running switches control on and binds the controls to it.
/// </summary>
public class VehicleController : Component
{
    private VehicleHandling handling = new();
    private EngineStatus engineStatus = EngineStatus.Running;
    private float startTimer;
    private float steer;
    private VehiclePedals pedals;
    private bool keySteering;
    private float shiftTimer;
    private VehicleInput input;
    private bool brakeLightsOn, reverseLightsOn;

    /// <summary>The player-control switch: off, the player's input no longer drives this vehicle.</summary>
    public bool CanControl { get; set; }

    /// <summary>A driver of this vehicle alone, in place of the player's source (tests, replays, a vehicle the player
    /// does not drive); the player's input never reaches a vehicle while this is set.</summary>
    public VehicleInput? InputOverride { get; set; }

    /// <summary>Seconds an engine takes from the key to running.</summary>
    public float StartDuration { get; set; } = 0.8f;

    /// <summary>Where the wheel view's camera sits (a child named "WheelCamera" unless set); its first child while a trailer is coupled.</summary>
    public Transform? WheelCameraMount { get; set; }
    /// <summary>Where the cabin view's camera sits (a child named "CabinCamera" unless set).</summary>
    public Transform? CabinCameraMount { get; set; }
    /// <summary>Lamps switched on while braking and while backing ("BrakeLights" and "ReverseLights" children unless set).</summary>
    public GameObject? BrakeLights { get; set; }
    public GameObject? ReverseLights { get; set; }

    public VehicleHandling Handling
    {
        get => handling;
        set
        {
            handling = value ?? throw new ArgumentNullException(nameof(value));
            ApplyHandling();
        }
    }

    public EngineStatus EngineStatus => engineStatus;
    public bool IsEngineRunning => engineStatus == EngineStatus.Running;
    /// <summary>Gear: −1 reverse, 1.. forward.</summary>
    public int Gear { get; private set; } = 1;
    public float EngineRpm { get; private set; }
    /// <summary>Speed along the vehicle's heading in km/h, negative when backing.</summary>
    public float SpeedKmh => (Physics_?.ForwardSpeed ?? 0f) * 3.6f;
    /// <summary>
    /// How fast the body actually travels along its heading (km/h, negative when backing), from how far it moved
    /// over the last fixed steps: what the speedometer shows. A body pressed against something that does not give
    /// reads 0, whatever its velocity or its wheels say; a teleport (reset, revive) is not counted as travel.
    /// </summary>
    public float GroundSpeedKmh => groundSpeed * 3.6f;
    private Vector3 lastPosition;
    private bool tracking;
    private float groundSpeed;
    public bool BrakeLightsOn => brakeLightsOn;
    /// <summary>The brake pedal acting this step (0..1), whichever control pressed it.</summary>
    public float BrakePedal { get; private set; }
    /// <summary>Throttle acting this step (0..1) in the direction of <see cref="Gear"/>.</summary>
    public float DrivePedal { get; private set; }
    public bool ReversingLightsOn => reverseLightsOn;
    /// <summary>Which indicators are lit this frame (set by the body's lamps), so a towed trailer blinks in step.</summary>
    public (bool Left, bool Right) IndicatorsLit { get; set; }
    /// <summary>The input acting this step (after control and engine rules).</summary>
    public VehicleInput DriverInput => input;
    /// <summary>Steering position −1..1 after the steering's own speed.</summary>
    public float SteerPosition => steer;
    public bool HornPressed { get; private set; }
    /// <summary>Raised when the horn is sounded (the input record's horn goes on).</summary>
    public event Action? Horn;

    public Rigidbody? Body { get; private set; }
    internal VehiclePhysics? Physics_ { get; private set; }
    public VehiclePhysics? Wheels => Physics_;

    protected internal override void Awake()
    {
        Body = GetComponent<Rigidbody>();
        Physics_ = GetComponent<VehiclePhysics>();
        WheelCameraMount ??= Transform.FindDeep("WheelCamera");
        CabinCameraMount ??= Transform.FindDeep("CabinCamera");
        BrakeLights ??= Transform.FindDeep("BrakeLights")?.GameObject;
        ReverseLights ??= Transform.FindDeep("ReverseLights")?.GameObject;
        ApplyHandling();
        SetLights(false, false);
    }

    protected internal override void OnEnable()
    {
        var control = VehicleControl.For(Engine);
        if (control.IsGamePlay())
        {
            CanControl = true;
            control.Bind(this);
        }
    }

    protected internal override void OnDisable() => VehicleControl.For(Engine).Unbind(this);

    private void ApplyHandling()
    {
        if (Body != null)
        {
            Body.Mass = handling.Mass;
            Body.CenterOfMass = handling.CenterOfMass;
        }
        if (Physics_ != null)
        {
            Physics_.Handling = handling;
            Physics_.TuneSprings();
        }
    }

    /// <summary>The engine toggle: a running engine stops; one that is neither running nor starting starts.</summary>
    public void KillOrStartEngine()
    {
        if (engineStatus == EngineStatus.Running) engineStatus = EngineStatus.Off;
        else if (engineStatus == EngineStatus.Off)
        {
            engineStatus = EngineStatus.Starting;
            startTimer = StartDuration;
        }
    }

    /// <summary>Puts the engine in a state at once (templates, tests).</summary>
    public void SetEngine(EngineStatus status)
    {
        engineStatus = status;
        startTimer = status == EngineStatus.Starting ? StartDuration : 0f;
    }

    /// <summary>True when the vehicle lies on its side or roof.</summary>
    public bool IsOverturned => Vector3.Dot(Transform.Up, MathX.Up) < 0.5f;

    /// <summary>
    /// Puts an overturned vehicle back on its wheels where it lies, facing the way it faced, at rest; a coupled
    /// trailer comes along. Does nothing while the vehicle stands on its wheels.
    /// </summary>
    public bool ResetOnWheels()
    {
        if (!IsOverturned || Body == null) return false;
        var fwd = Transform.Forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-4f) fwd = Transform.Up with { Y = 0 };
        if (fwd.LengthSquared() < 1e-4f) fwd = MathX.Forward;
        var pos = Transform.Position;
        float ground = pos.Y - 5f;
        if (Physics.RaycastFrom(Body, pos + Vector3.UnitY * 5f, MathX.Down, 20f, Physics_?.GroundMask ?? LayerMask.Everything, out var hit))
            ground = hit.Point.Y;
        Transform.SetPositionAndRotation(new Vector3(pos.X, ground + 0.6f, pos.Z), MathX.LookRotation(fwd));
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        foreach (var rb in GameObject.GetComponentsInChildren<Rigidbody>())
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        return true;
    }

    private bool stopRequested;

    /// <summary>
    /// Set while the coupling point backs up to a trailer's kingpin close behind it (the game's coupling says so
    /// each step): the reverse is held to the towing reverse speed, so that the jaws lock at a pace the rig stops
    /// from within a few tens of centimetres.
    /// </summary>
    public bool ApproachingKingpin { get; set; }

    /// <summary>
    /// Brakes a backing vehicle to a standstill whatever the pedals say, and keeps it there until the driver, at a
    /// standstill, has let go of the pedal that drove it, or turns to drive forward (a trailer coupled while backing).
    /// </summary>
    public void BrakeUntilPedalsReleased() => stopRequested = true;

    /// <summary>True while <see cref="BrakeUntilPedalsReleased"/> holds the vehicle.</summary>
    public bool IsStopping => stopRequested;

    private bool IsPlayerDriven(VehicleControl control) => CanControl && control.PlayerVehicle == this;

    /// <summary>The player's input this frame while this vehicle is the one driven; otherwise nothing.</summary>
    private VehicleInput PlayerInput(VehicleControl control) => IsPlayerDriven(control) ? control.CurrentInput() : VehicleInput.None;

    protected internal override void Update()
    {
        var control = VehicleControl.For(Engine);
        var now = InputOverride ?? PlayerInput(control);
        if (now.Horn && !HornPressed) Horn?.Invoke();
        HornPressed = now.Horn;
        if (now.ResetPressed) ResetOnWheels();
    }

    protected internal override void FixedUpdate()
    {
        if (Physics_ == null || Body == null) return;
        float dt = Time.FixedDeltaTime;
        TrackGroundSpeed(dt);
        var control = VehicleControl.For(Engine);
        // The axes only: buttons are frame events, handled once in Update.
        var raw = (InputOverride ?? PlayerInput(control)).Clamped().AxesOnly();

        if (engineStatus == EngineStatus.Starting)
        {
            startTimer -= dt;
            if (startTimer <= 0f) engineStatus = EngineStatus.Running;
        }
        bool controlled = CanControl || InputOverride != null;
        bool running = engineStatus == EngineStatus.Running;
        if (!controlled) raw = new VehicleInput(0, 0, 0, true);
        input = raw;

        float speed = Physics_.ForwardSpeed;
        float absSpeed = MathF.Abs(speed);
        var h = handling;

        // Nobody drives it (a parked car, a truck left standing): brakes and handbrake on, and it stays.
        bool parked = InputOverride == null && !IsPlayerDriven(control);
        float drivePedal, brakePedal, hold;
        if (parked)
        {
            raw = input = new VehicleInput(0, 0, 0, true);
            drivePedal = brakePedal = 0f;
            hold = 1f;
        }
        else pedals.Resolve(raw, speed, dt, h, out drivePedal, out brakePedal, out hold);
        // No pedal on a slope: the brakes also take the slope's pull, so the vehicle coasts to a stop as it would on
        // flat ground and holds there, instead of creeping on at the edge of the hold or running away with a trailer.
        if (!parked && raw.Throttle <= 0.01f && raw.Brake <= 0.01f) hold = MathF.Max(hold, SlopeHold(speed));
        if (stopRequested)
        {
            // Over once the driver has let go of the pedal that drove it, or drives off the other way.
            if (pedals.Direction > 0 || (absSpeed < 0.25f && drivePedal <= 0.01f)) stopRequested = false;
            else
            {
                drivePedal = 0f;
                brakePedal = 1f;
            }
        }
        int direction = pedals.Direction;
        bool pedalBraking = brakePedal > 0.05f;
        // Backing a trailer: no faster than it can be steered, even downhill.
        float reverseTop = (Trailer != null || ApproachingKingpin ? MathF.Min(h.ReverseTopSpeedKmh, h.TowingReverseTopSpeedKmh) : h.ReverseTopSpeedKmh) / 3.6f;
        if (direction < 0 && -speed > reverseTop + 0.3f) brakePedal = MathF.Max(brakePedal, MathF.Min(0.4f, (-speed - reverseTop) * 0.3f));
        if (!running) drivePedal = 0;

        BrakePedal = MathF.Max(brakePedal, hold);
        DrivePedal = drivePedal;

        // Gearbox.
        // Shifts follow road speed, not a spinning tyre.
        float wheelOmega = speed / DrivenWheelRadius();
        if (direction < 0) Gear = -1;
        else if (Gear < 1) Gear = 1;
        float ratio = Gear < 0 ? h.ReverseRatio : h.GearRatios[Math.Clamp(Gear - 1, 0, h.GearRatios.Length - 1)];
        float rpm = MathF.Abs(wheelOmega) * ratio * h.FinalDrive * 60f / (2f * MathF.PI);
        // Below the clutch's bite the engine revs free with the pedal.
        float free = h.IdleRpm + drivePedal * (h.ShiftDownRpm - h.IdleRpm) * 0.8f;
        EngineRpm = running ? Math.Clamp(MathF.Max(rpm, free), h.IdleRpm, h.MaxRpm * 1.02f) : 0f;
        if (shiftTimer > 0) shiftTimer -= dt;
        else if (Gear >= 1)
        {
            if (rpm > h.ShiftUpRpm && Gear < h.GearRatios.Length) { Gear++; shiftTimer = h.ShiftTime; }
            else if (rpm < h.ShiftDownRpm && Gear > 1) { Gear--; shiftTimer = h.ShiftTime * 0.6f; }
        }

        // Engine torque at the wheels.
        float torque = 0f;
        float topSpeed = Gear < 0 ? reverseTop : h.TopSpeedKmh / 3.6f;
        if (running && shiftTimer <= 0 && drivePedal > 0)
        {
            float limiter = Math.Clamp((topSpeed - absSpeed) / MathF.Max(0.5f, topSpeed * 0.03f), 0f, 1f);
            float revs = rpm >= h.MaxRpm ? 0f : 1f;
            torque = h.TorqueAt(EngineRpm) * drivePedal * limiter * revs * ratio * h.FinalDrive * h.Efficiency;
        }
        else if (running && drivePedal <= 0 && absSpeed > 1f)
        {
            torque = -h.EngineBraking * ratio * h.FinalDrive * MathF.Sign(speed) * direction;
        }
        torque *= direction;

        var wheels = Physics_.Wheels;
        int driven = 0, front = 0, rear = 0;
        float rearZ = float.MinValue, frontSum = 0f, rearSum = 0f;
        foreach (var w in wheels)
        {
            if (w.Driven) driven++;
            if (w.Steered) { front++; frontSum += w.mountLocal.Z; }
            else { rear++; rearSum += w.mountLocal.Z; rearZ = MathF.Max(rearZ, w.mountLocal.Z); }
        }
        if (rearZ == float.MinValue) rearZ = 0;
        float wheelbase = front > 0 && rear > 0 ? rearSum / rear - frontSum / front : 0f;

        // Steering, with a lock that narrows with speed. Keys and buttons (on or off) build up and return over a
        // moment, less far and more slowly at speed; a stick or the autopilot is followed at the wheel's own speed.
        float lockDeg = MathX.Lerp(h.MaxSteerAngle, h.HighSpeedSteerAngle, Math.Clamp(absSpeed * 3.6f / h.SteerFadeSpeedKmh, 0f, 1f));
        // A released key reads as a centred stick: it returns as a key does until a stick moves.
        if (raw.DigitalSteer) keySteering = true;
        else if (MathF.Abs(raw.Steer) > 0.01f) keySteering = false;
        steer = keySteering
            ? KeySteering.Next(steer, raw.Steer, absSpeed, lockDeg, wheelbase, h, control.Settings.Sensitivity, dt)
            : MathX.MoveTowards(steer, raw.Steer, h.SteerSpeed * dt);
        float delta = steer * lockDeg * MathX.Deg2Rad;
        foreach (var w in wheels)
        {
            w.driveTorque = w.Driven && driven > 0 ? torque / driven : 0f;
            w.brakeTorque = BrakePedal * h.BrakeTorque + (raw.Handbrake && w.Handbrake ? h.HandbrakeTorque : 0f);
            w.steerAngle = w.Steered ? AckermannAngle(w.mountLocal, rearZ, delta) : 0f;
        }

        bool moving = drivePedal > 0 || MathF.Abs(raw.Steer) > 0.01f || absSpeed > 0.05f;
        // Held at a standstill (no pedal, or a firm brake), the tyres hold the body as a whole; so they do while a
        // requested stop lasts, which then ends within the tyres' full grip, not on locked and sliding wheels.
        Physics_.HoldStill = ((hold >= 1f || brakePedal >= 0.5f) && drivePedal <= 0f && absSpeed < 0.1f) || stopRequested;
        Body.CanSleep = parked || !running;
        if (moving) Body.WakeUp();
        SetLights(!parked && (pedalBraking || (raw.Handbrake && absSpeed > 0.5f)), !parked && Gear < 0 && running);
    }

    private void TrackGroundSpeed(float dt)
    {
        var at = Transform.Position;
        if (tracking && dt > 0f)
        {
            float travelled = Vector3.Dot(at - lastPosition, Transform.Forward) / dt;
            // Faster than any vehicle drives: moved by hand, not by driving.
            if (MathF.Abs(travelled) < 100f) groundSpeed += (travelled - groundSpeed) * MathF.Min(1f, dt / 0.05f);
        }
        lastPosition = at;
        tracking = true;
    }

    /// <summary>
    /// The brake pedal (0..1) whose force on the truck's and a coupled trailer's wheels matches the pull of the slope
    /// along the vehicle's heading, while the vehicle rolls the way the slope pulls it; 0 rolling against it.
    /// </summary>
    private float SlopeHold(float speed)
    {
        float pull = Vector3.Dot(Physics.Gravity, Transform.Forward);
        if (pull * speed <= 0f) return 0f;
        float mass = Body!.Mass, capacity = 0f;
        foreach (var w in Physics_!.Wheels) capacity += handling.BrakeTorque / MathF.Max(0.1f, w.Radius);
        if (Trailer is { } trailer && trailer.GetComponent<VehiclePhysics>() is { } pulled)
        {
            mass += pulled.Body?.Mass ?? 0f;
            foreach (var w in pulled.Wheels) capacity += trailer.BrakeTorque / MathF.Max(0.1f, w.Radius);
        }
        // A little over the pull, so that the roll also slows as the tyres' rolling resistance would slow it.
        return capacity > 0f ? Math.Clamp(mass * MathF.Abs(pull) * 1.15f / capacity, 0f, 1f) : 0f;
    }

    internal TrailerBehaviour? towing;
    /// <summary>The trailer coupled to this vehicle, or null.</summary>
    public TrailerBehaviour? Trailer => towing is { IsActiveAndEnabled: true } ? towing : null;

    /// <summary>The angle of a steered wheel (degrees, right positive) so that all wheels turn about one point on the rear axle's line.</summary>
    private static float AckermannAngle(Vector3 mount, float rearZ, float delta)
    {
        if (MathF.Abs(delta) < 1e-4f) return 0f;
        float wheelbase = rearZ - mount.Z; // forward is −Z
        if (wheelbase <= 0.1f) return delta * MathX.Rad2Deg;
        float radius = wheelbase / MathF.Tan(delta); // signed, + turning right
        float a = MathF.Atan2(wheelbase, radius - mount.X);
        if (a > MathF.PI / 2) a -= MathF.PI;
        return a * MathX.Rad2Deg;
    }

    private float DrivenWheelRadius()
    {
        foreach (var w in Physics_!.Wheels)
            if (w.Driven) return w.Radius;
        return 0.5f;
    }

    private void SetLights(bool brake, bool reverse)
    {
        brakeLightsOn = brake;
        reverseLightsOn = reverse;
        if (BrakeLights != null && BrakeLights.ActiveSelf != brake) BrakeLights.SetActive(brake);
        if (ReverseLights != null && ReverseLights.ActiveSelf != reverse) ReverseLights.SetActive(reverse);
    }
}

/// <summary>A car's controller (cars to park, traffic models).</summary>
public class CarController : VehicleController
{
}

/// <summary>A truck's controller; the trailer's brakes follow its pedal while coupled.</summary>
public class TruckDriveController : VehicleController
{
}
