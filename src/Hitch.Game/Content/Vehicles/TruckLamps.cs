using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Content.Vehicles;

/// <summary>
/// A truck's indicators and headlights: an indicator blinks on the side the wheel is turned to (once it is turned
/// past a quarter, until it comes back under a tenth, like a self-cancelling stalk), and the headlights' beams are
/// on while the town's lamps are (<see cref="LampsOn"/>).
/// </summary>
public sealed class TruckLamps : Component
{
    /// <summary>Blinks per second and the share of each blink the lamp is lit.</summary>
    public const float BlinkRate = 1.5f, BlinkDuty = 0.5f;

    public (GameObject Left, GameObject Right) Indicators;
    public GameObject? Headlights;
    /// <summary>Whether it is dark enough for lights: set by the scene's time of day.</summary>
    public static bool LampsOn { get; set; }

    private VehicleController? controller;
    private GameObject? rearLeft, rearRight;
    private float blinkStart;

    /// <summary>-1 left, 1 right, 0 none.</summary>
    public int Signal { get; private set; }

    protected override void Awake()
    {
        controller = GetComponent<VehicleController>();
        rearLeft = Transform.Find("RearIndicatorLeft")?.GameObject;
        rearRight = Transform.Find("RearIndicatorRight")?.GameObject;
    }

    /// <summary>The signal after a steering position of <paramref name="steer"/> (−1 full left .. 1 full right).</summary>
    public static int NextSignal(int signal, float steer) =>
        steer > 0.25f ? 1 : steer < -0.25f ? -1 : MathF.Abs(steer) < 0.1f ? 0 : signal;

    protected override void Update()
    {
        float steer = controller?.SteerPosition ?? 0f;
        int next = NextSignal(Signal, steer);
        if (next != Signal)
        {
            Signal = next;
            blinkStart = Time.Time;
        }
        bool lit = Signal != 0 && ((Time.Time - blinkStart) * BlinkRate) % 1f < BlinkDuty;
        Set(Indicators.Left, lit && Signal < 0);
        Set(rearLeft, lit && Signal < 0);
        Set(Indicators.Right, lit && Signal > 0);
        Set(rearRight, lit && Signal > 0);
        Set(Headlights, LampsOn);
    }

    private static void Set(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }
}
