using System.Numerics;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Content.Vehicles;

/// <summary>
/// The handling of the showroom's six trucks (light to heavy) and of the car models. Figures measured headless
/// are in the vehicle kit's notes.
/// </summary>
public static class HandlingPresets
{
    private static VehicleHandling Truck(string name, float mass, float torque, float topKmh, float brake, float steer) => new()
    {
        Name = name,
        Mass = mass,
        CenterOfMass = new Vector3(0, 0.8f, 0.1f),
        MaxTorque = torque,
        IdleRpm = 650f,
        MaxRpm = 2600f,
        TorqueCurve = [(0f, 0.7f), (0.3f, 0.9f), (0.45f, 1f), (0.7f, 1f), (0.85f, 0.9f), (1f, 0.75f)],
        GearRatios = [7.2f, 4.7f, 3.1f, 2.1f, 1.45f, 1.0f],
        ReverseRatio = 7.0f,
        FinalDrive = 4.4f,
        ShiftUpRpm = 2250f,
        ShiftDownRpm = 1150f,
        ShiftTime = 0.35f,
        Efficiency = 0.85f,
        EngineBraking = 120f,
        TopSpeedKmh = topKmh,
        ReverseTopSpeedKmh = 18f,
        BrakeTorque = brake,
        HandbrakeTorque = brake * 1.5f,
        MaxSteerAngle = steer,
        HighSpeedSteerAngle = 7f,
        SteerFadeSpeedKmh = 90f,
        SteerSpeed = 1.6f,
        KeySteerLateralG = 0.3f,
        TyreFriction = 0.95f,
        CorneringStiffness = 9f,
        SlidingGrip = 0.8f,
        RollingResistance = 0.008f,
        Drag = 3.2f,
        Downforce = 6f,
        AntiRoll = mass * 6f,
    };

    /// <summary>The six showroom trucks in showroom order, light to heavy: each dearer one heavier, stronger and faster.</summary>
    public static readonly VehicleHandling[] Trucks =
    [
        Truck("Truck 1", 6000f, 520f, 95f, 9000f, 36f),
        Truck("Truck 2", 6800f, 640f, 100f, 10000f, 35f),
        Truck("Truck 3", 7600f, 780f, 105f, 11000f, 34f),
        Truck("Truck 4", 8400f, 940f, 110f, 12000f, 33f),
        Truck("Truck 5", 9400f, 1140f, 115f, 13500f, 32f),
        Truck("Truck 6", 10500f, 1380f, 120f, 15000f, 31f),
    ];

    private static VehicleHandling Car(string name, float mass, float torque, float topKmh, float steer, float grip) => new()
    {
        Name = name,
        Mass = mass,
        CenterOfMass = new Vector3(0, 0.3f, -0.15f),
        MaxTorque = torque,
        TopSpeedKmh = topKmh,
        MaxSteerAngle = steer,
        TyreFriction = grip,
        BrakeTorque = mass * 1.4f,
        HandbrakeTorque = mass * 2.5f,
        AntiRoll = mass * 9f,
    };

    /// <summary>Car models: compact, hatchback, saloon, estate, sports car.</summary>
    public static readonly VehicleHandling[] Cars =
    [
        Car("Compact", 950f, 115f, 150f, 38f, 1.0f),
        Car("Hatchback", 1100f, 145f, 165f, 37f, 1.05f),
        Car("Saloon", 1350f, 195f, 185f, 35f, 1.05f),
        Car("Estate", 1500f, 205f, 175f, 35f, 1.0f),
        Car("Sports", 1250f, 330f, 230f, 34f, 1.2f),
    ];

    /// <summary>The handling of showroom truck <paramref name="index"/> (0..5).</summary>
    public static VehicleHandling TruckAt(int index) => Trucks[Math.Clamp(index, 0, Trucks.Length - 1)];
}
