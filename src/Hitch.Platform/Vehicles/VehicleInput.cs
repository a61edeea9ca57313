using Hitch.Platform.Input;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// The one driving-input record of a vehicle, whoever the driver is (keys, pad, on-screen controls or the autopilot):
/// steer −1 (full left) .. 1 (full right), throttle 0..1, brake 0..1 and handbrake; holding the brake at a standstill
/// backs up, as on the pedals of a phone (there is no reverse switch, for anyone).
/// <see cref="Horn"/> is held; <see cref="ResetPressed"/>, <see cref="UncouplePressed"/> and <see cref="CameraPressed"/> are
/// true in the one frame the control was pressed. <see cref="DigitalSteer"/> says the steer came from on/off controls
/// (keys, buttons), which the vehicle eases in; an analogue stick is taken as it stands.
/// </summary>
public readonly record struct VehicleInput(float Steer, float Throttle, float Brake, bool Handbrake)
{
    public static readonly VehicleInput None = default;

    public bool Horn { get; init; }
    /// <summary>Put the vehicle back on its wheels.</summary>
    public bool ResetPressed { get; init; }
    /// <summary>Drop the coupled trailer.</summary>
    public bool UncouplePressed { get; init; }
    /// <summary>Switch the camera view.</summary>
    public bool CameraPressed { get; init; }
    public bool DigitalSteer { get; init; }

    /// <summary>The same input with every axis clamped to its range and NaN read as 0.</summary>
    public VehicleInput Clamped() => this with { Steer = Clamp(Steer, -1, 1), Throttle = Clamp(Throttle, 0, 1), Brake = Clamp(Brake, 0, 1) };

    /// <summary>The axes alone: what a fixed physics step acts on.</summary>
    public VehicleInput AxesOnly() => new(Steer, Throttle, Brake, Handbrake) { DigitalSteer = DigitalSteer };

    private static float Clamp(float v, float lo, float hi) => float.IsNaN(v) ? 0f : Math.Clamp(v, lo, hi);
}

/// <summary>State of a vehicle's engine.</summary>
public enum EngineStatus { Off, Starting, Running }

/// <summary>Where the player's driving input comes from: the devices, or a driver in their place (the autopilot).</summary>
public interface IVehicleInputSource
{
    /// <summary>The input now. Called once per frame for the buttons and once per fixed step for the axes.</summary>
    VehicleInput Read(Engine engine);
}

/// <summary>A source that asks a delegate (tests, scripted drives).</summary>
public sealed class DelegateInputSource(Func<VehicleInput> read) : IVehicleInputSource
{
    public VehicleInput Read(Engine engine) => read();
}

/// <summary>
/// The player's devices: keys, gamepad and the on-screen controls, all through the input system and its bindings
/// (by default W/Up, S/Down, A/D or Left/Right, Space, H horn, R reset, T uncouple, C camera; pad: triggers, left
/// stick, A handbrake, X horn, B uncouple, Y camera, LB reset).
/// </summary>
public sealed class PlayerDevices : IVehicleInputSource
{
    public static readonly PlayerDevices Instance = new();

    public VehicleInput Read(Engine engine)
    {
        var keys = engine.GetService<InputSystem>();
        if (keys == null) return VehicleInput.None;
        var d = keys.Drive;
        bool digital = keys.ActionKeyHeld(DriveAction.SteerLeft) || keys.ActionKeyHeld(DriveAction.SteerRight) || keys.OnScreen.Steer is 1f or -1f;
        return new VehicleInput(d.Steer, d.Throttle, d.Brake, d.Handbrake)
        {
            DigitalSteer = digital,
            Horn = keys.ActionHeld(DriveAction.Horn) || keys.OnScreen.Horn,
            ResetPressed = keys.ActionDown(DriveAction.Reset),
            UncouplePressed = keys.ActionDown(DriveAction.Uncouple),
            CameraPressed = keys.ActionDown(DriveAction.Camera) || keys.OnScreen.CameraPressedFrame == engine.Time.FrameCount,
        };
    }
}
