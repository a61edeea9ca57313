namespace Hitch.Platform.Vehicles;

/// <summary>
/// What a driver does at one moment, whoever the driver is (keys, pad, touch controls or the autopilot):
/// steer −1 (full left) .. 1 (full right), throttle 0..1, brake 0..1, handbrake, and whether the driver means to go
/// backwards. Without <see cref="Reverse"/>, holding the brake at a standstill backs up, as on the pedals of a phone.
/// </summary>
public readonly record struct VehicleInput(float Steer, float Throttle, float Brake, bool Handbrake, bool Reverse = false)
{
    public static readonly VehicleInput None = default;

    /// <summary>The same input with every axis clamped to its range and NaN read as 0.</summary>
    public VehicleInput Clamped() => new(Clamp(Steer, -1, 1), Clamp(Throttle, 0, 1), Clamp(Brake, 0, 1), Handbrake, Reverse);

    private static float Clamp(float v, float lo, float hi) => float.IsNaN(v) ? 0f : Math.Clamp(v, lo, hi);
}

/// <summary>State of a vehicle's engine.</summary>
public enum EngineStatus { Off, Starting, Running }
