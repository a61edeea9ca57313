using Hitch.Platform.Input;
using Hitch.Platform.Storage;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// Who drives: the vehicle bound to the player's controls, the hooks by which the game tells the vehicle kit its
/// state (<see cref="IsGamePlay"/>, <see cref="IsTrailerAttached"/>), the steering settings, and the input the
/// bound vehicle reads (the devices' driving axes, or a scripted driver such as the autopilot in their place).
/// </summary>
public sealed class VehicleControl
{
    private readonly Engine engine;

    private VehicleControl(Engine engine)
    {
        this.engine = engine;
        Settings = new SteeringSettings(engine.GetService<IValueStore>());
    }

    /// <summary>The engine's vehicle control, set up on first use.</summary>
    public static VehicleControl For(Engine engine)
    {
        var s = engine.GetService<VehicleControl>();
        if (s != null) return s;
        s = new VehicleControl(engine);
        engine.SetService(s);
        return s;
    }

    /// <summary>The game's "gameplay scene is running" flag: a vehicle enabled while it holds is player-controllable
    /// and gets the driving controls.</summary>
    public Func<bool> IsGamePlay { get; set; } = static () => true;

    /// <summary>The game's "a trailer is coupled" flag, read by the camera rig when it frames the truck.</summary>
    public Func<bool> IsTrailerAttached { get; set; } = static () => false;

    public SteeringSettings Settings { get; }

    /// <summary>The vehicle the driving controls are bound to.</summary>
    public VehicleController? PlayerVehicle { get; private set; }

    public event Action<VehicleController?>? PlayerVehicleChanged;

    /// <summary>A driver in place of the devices (the autopilot); null gives the controls back to the player.</summary>
    public Func<VehicleInput>? ScriptedDriver { get; set; }

    /// <summary>Where the devices' axes come from; by default the input system's keys, pad and on-screen controls.</summary>
    public Func<VehicleInput>? DeviceInput { get; set; }

    /// <summary>What the player's controls say now.</summary>
    public VehicleInput CurrentInput()
    {
        if (ScriptedDriver != null) return ScriptedDriver().Clamped();
        if (DeviceInput != null) return DeviceInput().Clamped();
        var input = engine.GetService<InputSystem>();
        if (input == null) return VehicleInput.None;
        var d = input.Drive;
        return new VehicleInput(d.Steer, d.Throttle, d.Brake, d.Handbrake).Clamped();
    }

    /// <summary>Binds the driving controls to <paramref name="vehicle"/> (null unbinds).</summary>
    public void Bind(VehicleController? vehicle)
    {
        if (PlayerVehicle == vehicle) return;
        PlayerVehicle = vehicle;
        PlayerVehicleChanged?.Invoke(vehicle);
    }

    internal void Unbind(VehicleController vehicle)
    {
        if (PlayerVehicle == vehicle) Bind(null);
    }
}

/// <summary>How the on-screen controls steer.</summary>
public enum SteeringScheme { Buttons, SteeringWheel, Accelerometer }

/// <summary>
/// The steering-scheme flags, kept in the saved-values store when there is one: the on-screen steering wheel, or
/// tilting (the mouse's horizontal position or the pad's stick on the desktop); both off means left and right
/// buttons. Keys, pad and mouse always drive as well.
/// </summary>
public sealed class SteeringSettings
{
    public const string SteeringWheelKey = "VehicleSteeringWheel";
    public const string AccelerometerKey = "VehicleAccelerometer";

    private readonly IValueStore? store;
    private bool steeringWheel, accelerometer;

    public SteeringSettings(IValueStore? store)
    {
        this.store = store;
        if (store != null)
        {
            steeringWheel = store.GetInt(SteeringWheelKey) != 0;
            accelerometer = store.GetInt(AccelerometerKey) != 0;
        }
    }

    public bool SteeringWheel
    {
        get => steeringWheel;
        set { steeringWheel = value; store?.SetInt(SteeringWheelKey, value ? 1 : 0); }
    }

    public bool Accelerometer
    {
        get => accelerometer;
        set { accelerometer = value; store?.SetInt(AccelerometerKey, value ? 1 : 0); }
    }

    public SteeringScheme Scheme => accelerometer ? SteeringScheme.Accelerometer : steeringWheel ? SteeringScheme.SteeringWheel : SteeringScheme.Buttons;
}
