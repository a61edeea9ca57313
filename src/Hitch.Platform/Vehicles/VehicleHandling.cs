using System.Numerics;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// How a vehicle drives: mass, engine, gearbox, brakes, steering and tyres. Units: kg, N·m, rpm, km/h for speed
/// limits, degrees for steering, N/m and N·s/m for the chassis.
/// </summary>
public sealed record VehicleHandling
{
    public string Name { get; init; } = "Custom";
    public float Mass { get; init; } = 1200f;
    /// <summary>Centre of mass in the vehicle root's frame (m): low and slightly forward keeps it planted.</summary>
    public Vector3 CenterOfMass { get; init; } = new(0, 0.35f, -0.1f);

    /// <summary>Peak engine torque (N·m) and the rev range.</summary>
    public float MaxTorque { get; init; } = 220f;
    public float IdleRpm { get; init; } = 800f;
    public float MaxRpm { get; init; } = 6500f;
    /// <summary>Torque as a share of <see cref="MaxTorque"/> at shares of <see cref="MaxRpm"/>: pairs (rpm share, torque share).</summary>
    public (float Rpm, float Torque)[] TorqueCurve { get; init; } =
        [(0f, 0.6f), (0.2f, 0.75f), (0.4f, 0.92f), (0.55f, 1f), (0.75f, 0.97f), (0.9f, 0.88f), (1f, 0.7f)];

    /// <summary>Forward gear ratios, first gear first; reverse; final drive.</summary>
    public float[] GearRatios { get; init; } = [3.5f, 2.1f, 1.45f, 1.1f, 0.88f];
    public float ReverseRatio { get; init; } = 3.3f;
    public float FinalDrive { get; init; } = 3.9f;
    /// <summary>Automatic gearbox: change up and down at these engine speeds; no drive while changing (s).</summary>
    public float ShiftUpRpm { get; init; } = 5800f;
    public float ShiftDownRpm { get; init; } = 2600f;
    public float ShiftTime { get; init; } = 0.25f;
    /// <summary>Drivetrain efficiency (0..1).</summary>
    public float Efficiency { get; init; } = 0.85f;
    /// <summary>Engine braking at the engine when off the throttle (N·m).</summary>
    public float EngineBraking { get; init; } = 40f;

    public float TopSpeedKmh { get; init; } = 170f;
    public float ReverseTopSpeedKmh { get; init; } = 25f;
    /// <summary>Reverse top speed while a trailer is coupled (km/h): slow enough to steer it back on keys.</summary>
    public float TowingReverseTopSpeedKmh { get; init; } = 7f;

    /// <summary>Seconds the vehicle must stand still with the other direction's pedal held before that direction
    /// engages (the brake key brakes to a stop, and only then backs up).</summary>
    public float DirectionChangeDelay { get; init; } = 0.3f;
    /// <summary>Below this speed (km/h), with no pedal pressed, the brakes hold the vehicle.</summary>
    public float HoldBelowKmh { get; init; } = 3.6f;

    /// <summary>Brake torque per wheel at full pedal, and the handbrake's on its wheels (N·m).</summary>
    public float BrakeTorque { get; init; } = 1500f;
    public float HandbrakeTorque { get; init; } = 3000f;

    /// <summary>Steering lock at a standstill and at speed (degrees), the speed by which it has faded (km/h),
    /// and how fast the wheel follows the input (full travel per second).</summary>
    public float MaxSteerAngle { get; init; } = 36f;
    public float HighSpeedSteerAngle { get; init; } = 9f;
    public float SteerFadeSpeedKmh { get; init; } = 110f;
    public float SteerSpeed { get; init; } = 2.5f;

    /// <summary>Steering on keys and buttons (on or off, not how far): seconds from straight to full lock at a
    /// walking pace, and back to straight; the speed at which it builds at half that rate (km/h); and the share
    /// of the tyres' grip (in g of sideways acceleration) that full key lock asks for at speed.</summary>
    public float KeySteerSeconds { get; init; } = 0.4f;
    public float KeySteerReturnSeconds { get; init; } = 0.25f;
    public float KeySteerHalfRateKmh { get; init; } = 50f;
    public float KeySteerLateralG { get; init; } = 0.5f;

    /// <summary>Tyre friction (peak force over load) and cornering stiffness (force over load per radian of slip).</summary>
    public float TyreFriction { get; init; } = 1.05f;
    public float CorneringStiffness { get; init; } = 12f;
    /// <summary>Share of peak grip left when a tyre slides (wheelspin, locked wheels, drifts).</summary>
    public float SlidingGrip { get; init; } = 0.8f;
    /// <summary>Rolling resistance as a share of load.</summary>
    public float RollingResistance { get; init; } = 0.012f;
    /// <summary>Air drag: force = this × speed² (N per (m/s)²).</summary>
    public float Drag { get; init; } = 0.42f;
    /// <summary>Downforce: force = this × speed² (N per (m/s)²), for stability at speed.</summary>
    public float Downforce { get; init; } = 1.2f;
    /// <summary>Anti-roll bar stiffness per axle (N/m of compression difference).</summary>
    public float AntiRoll { get; init; } = 9000f;
    /// <summary>Spring rate per wheel (N/m) and damper rate (N·s/m); 0 derives them from the load.</summary>
    public float SpringRate { get; init; }
    public float DamperRate { get; init; }

    /// <summary>Torque at <paramref name="rpm"/> at full throttle (N·m).</summary>
    public float TorqueAt(float rpm)
    {
        float x = Math.Clamp(rpm / MaxRpm, 0f, 1f);
        var c = TorqueCurve;
        if (c.Length == 0) return MaxTorque;
        if (x <= c[0].Rpm) return MaxTorque * c[0].Torque;
        for (int i = 1; i < c.Length; i++)
        {
            if (x <= c[i].Rpm)
            {
                float t = (x - c[i - 1].Rpm) / MathF.Max(1e-6f, c[i].Rpm - c[i - 1].Rpm);
                return MaxTorque * (c[i - 1].Torque + (c[i].Torque - c[i - 1].Torque) * t);
            }
        }
        return MaxTorque * c[^1].Torque;
    }
}
