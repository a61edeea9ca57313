using Hitch.Platform.Input;
using Hitch.Platform.Storage;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// Who drives: the vehicle bound to the player's controls, the one source of the player's driving input (the
/// devices, or the autopilot in their place), and the hooks by which the game tells the vehicle kit its state
/// (<see cref="IsGamePlay"/>, <see cref="IsTrailerAttached"/>). When a scene unloads the hooks, the source and the
/// binding go back to their defaults, so nothing of the old scene stays reachable.
/// </summary>
public sealed class VehicleControl : IEngineSystem
{
    private static readonly Func<bool> DefaultIsGamePlay = static () => true;
    private static readonly Func<bool> DefaultIsTrailerAttached = static () => false;
    private readonly Engine engine;
    private IVehicleInputSource source = PlayerDevices.Instance;

    private VehicleControl(Engine engine)
    {
        this.engine = engine;
        Settings = new SteeringSettings(engine.GetService<IValueStore>());
    }

    /// <summary>The engine's vehicle control, set up on first use (the game's set-up adds it in its place in the order).</summary>
    public static VehicleControl For(Engine engine)
    {
        var s = engine.GetService<VehicleControl>();
        if (s != null) return s;
        s = new VehicleControl(engine);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>The game's "gameplay scene is running" flag: a vehicle enabled while it holds is player-controllable
    /// and gets the driving controls.</summary>
    public Func<bool> IsGamePlay { get; set; } = DefaultIsGamePlay;

    /// <summary>The game's "a trailer is coupled" flag, read by the camera rig when it frames the truck.</summary>
    public Func<bool> IsTrailerAttached { get; set; } = DefaultIsTrailerAttached;

    public SteeringSettings Settings { get; }

    /// <summary>The vehicle the driving controls are bound to.</summary>
    public VehicleController? PlayerVehicle { get; private set; }

    public event Action<VehicleController?>? PlayerVehicleChanged;

    /// <summary>The one source of the player's input: <see cref="PlayerDevices"/> unless a driver (the autopilot) took
    /// its place. Null gives the controls back to the devices.</summary>
    public IVehicleInputSource Source
    {
        get => source;
        set => source = value ?? PlayerDevices.Instance;
    }

    /// <summary>True while something other than the player's devices drives.</summary>
    public bool IsScripted => source != PlayerDevices.Instance;

    /// <summary>What the player's controls say now, clamped; nothing while game time is held (an advert covers the window).</summary>
    public VehicleInput CurrentInput()
    {
        if (engine.Time.IsHeld) return VehicleInput.None;
        var input = source.Read(engine).Clamped();
        InputRead?.Invoke(input);
        return input;
    }

    /// <summary>Every input the source gave, in the order it was asked for (a drive's recording listens here).</summary>
    public event Action<VehicleInput>? InputRead;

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

    void IEngineSystem.SceneUnloading(Engine engine, Scenes.Scene scene)
    {
        IsGamePlay = DefaultIsGamePlay;
        IsTrailerAttached = DefaultIsTrailerAttached;
        source = PlayerDevices.Instance;
        PlayerVehicle = null;
        PlayerVehicleChanged = null;
        InputRead = null;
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

    private float sensitivity = 1f;

    /// <summary>How fast key and button steering builds up and returns, as a multiple of the vehicle's own rate
    /// (0.25..3, 1 by default; NaN reads as 1).</summary>
    public float Sensitivity
    {
        get => sensitivity;
        set => sensitivity = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.25f, 3f);
    }
}
