using System.Numerics;
using Hitch.Game.Content.Data;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Content.Vehicles;

/// <summary>
/// The handling of the showroom's trucks and of the car models: what sets each apart comes from the content files,
/// the rest is shared here. Figures measured headless are in the vehicle kit's notes.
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

    /// <summary>The showroom's trucks in showroom order, light to heavy, as the content files give them.</summary>
    public static IReadOnlyList<VehicleHandling> Trucks => trucks ??= GameContent.Current.Trucks
        .Zip(GameContent.Current.TruckHandling, (t, h) => Truck(t.Handling, h.Mass, h.Torque, h.TopSpeedKmh, h.BrakeTorque, h.MaxSteerAngle)).ToArray();
    private static VehicleHandling[]? trucks;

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

    /// <summary>The car models in the content files' order.</summary>
    public static IReadOnlyList<VehicleHandling> Cars => cars ??= GameContent.Current.Cars
        .Select(c => Car(c.Name, c.Mass, c.Torque, c.TopSpeedKmh, c.MaxSteerAngle, c.Grip)).ToArray();
    private static VehicleHandling[]? cars;

    /// <summary>The handling of showroom truck <paramref name="index"/> (from 0).</summary>
    public static VehicleHandling TruckAt(int index) => Trucks[index];
}
