namespace Hitch.Platform.Vehicles;

/// <summary>
/// What the pedals mean, as players of driving games expect. The throttle drives and the brake brakes; the brake
/// held once the vehicle stands still backs it up, but only after it has stood for the handling's
/// <see cref="VehicleHandling.DirectionChangeDelay"/> (a stop on the brake key never turns into backing away), and
/// in reverse the roles swap, until the vehicle has stood a second with no pedal. Every driver, the autopilot too,
/// changes direction this way. With no pedal pressed below
/// <see cref="VehicleHandling.HoldBelowKmh"/> the brakes hold the vehicle.
/// </summary>
internal struct VehiclePedals
{
    /// <summary>Below this speed (m/s) the vehicle counts as standing still.</summary>
    private const float StandStill = 0.25f;
    /// <summary>Rolling the other way than the gear faster than this (m/s), the drive pedal brakes first.</summary>
    private const float SwitchSpeed = 0.8f;
    private const float Pressed = 0.05f;
    private const float Released = 0.01f;

    /// <summary>Seconds stood still with no pedal after which the vehicle is ready to drive forward again.</summary>
    private const float IdleToForward = 1f;

    private int direction;
    private float stoodFor, idleFor;

    /// <summary>1 forward, −1 reverse.</summary>
    public int Direction => direction == 0 ? 1 : direction;

    /// <summary>
    /// This step's drive and brake pedals (0..1, drive in <see cref="Direction"/>), and the share of the brakes that
    /// holds a vehicle whose driver presses nothing (0..1). <paramref name="speed"/> is along the heading (m/s).
    /// </summary>
    public void Resolve(in VehicleInput raw, float speed, float dt, VehicleHandling h, out float drive, out float brake, out float hold)
    {
        if (direction == 0) direction = 1;
        float absSpeed = MathF.Abs(speed);
        // One pedal for each way: the other way's pedal brakes, and once stood still for a moment, drives.
        float ahead = direction == 1 ? raw.Throttle : raw.Brake;
        float other = direction == 1 ? raw.Brake : raw.Throttle;
        drive = ahead;
        brake = other;
        if (other > Pressed && ahead <= Pressed && absSpeed < StandStill)
        {
            stoodFor += dt;
            if (stoodFor >= h.DirectionChangeDelay)
            {
                direction = -direction;
                stoodFor = 0f;
                drive = other;
                brake = 0f;
            }
        }
        else stoodFor = 0f;

        // Stood a while with no pedal after backing: the throttle drives forward again at once.
        if (raw.Throttle <= Released && raw.Brake <= Released && absSpeed < StandStill)
        {
            idleFor += dt;
            if (idleFor >= IdleToForward && direction == -1) direction = 1;
        }
        else idleFor = 0f;

        // Rolling against the gear (back in first, forward in reverse): driving brakes it first.
        if (direction * speed < -SwitchSpeed && drive > 0f) { brake = MathF.Max(brake, drive); drive = 0f; }

        hold = 0f;
        float holdBelow = h.HoldBelowKmh / 3.6f;
        if (raw.Throttle <= Released && raw.Brake <= Released && holdBelow > 0f)
        {
            // Full hold in the lower half of the range, fading in above it so that a coast ends softly.
            float t = Math.Clamp((holdBelow - absSpeed) / (0.5f * holdBelow), 0f, 1f);
            hold = t * t * (3f - 2f * t);
        }
    }
}

/// <summary>Steering on keys and buttons, which are either on or off: eased in and out, and gentler at speed.</summary>
internal static class KeySteering
{
    /// <summary>
    /// The next steering position (−1..1) for a key or button held towards <paramref name="target"/> (−1, 0 or 1):
    /// it builds up over <see cref="VehicleHandling.KeySteerSeconds"/> at a walking pace and more slowly at speed,
    /// reaches only the lock that asks <see cref="VehicleHandling.KeySteerLateralG"/> of the tyres, and returns
    /// over <see cref="VehicleHandling.KeySteerReturnSeconds"/>. <paramref name="sensitivity"/> scales both rates.
    /// </summary>
    public static float Next(float current, float target, float absSpeed, float lockDeg, float wheelbase, VehicleHandling h, float sensitivity, float dt)
    {
        float reach = 1f;
        if (lockDeg > 0f && wheelbase > 0f && absSpeed > 0.5f)
        {
            // Kinematic lock for the sideways acceleration a = v² tan(δ) / wheelbase.
            float gripLock = MathF.Atan(h.KeySteerLateralG * 9.81f * wheelbase / (absSpeed * absSpeed)) * MathX.Rad2Deg;
            reach = MathF.Min(1f, gripLock / lockDeg);
        }
        float goal = target * reach;
        float kmh = absSpeed * 3.6f;
        float slow = h.KeySteerHalfRateKmh > 0f ? kmh / h.KeySteerHalfRateKmh : 0f;
        float build = sensitivity / MathF.Max(0.01f, h.KeySteerSeconds) / (1f + slow * slow);
        float back = sensitivity / MathF.Max(0.01f, h.KeySteerReturnSeconds);
        if (current != 0f && MathF.Sign(goal) != MathF.Sign(current))
            // Back to straight first (not past it in this step), then build the other way.
            return MathX.MoveTowards(current, 0f, back * dt);
        bool easing = MathF.Abs(goal) < MathF.Abs(current);
        return MathX.MoveTowards(current, goal, (easing ? back : build) * dt);
    }
}
