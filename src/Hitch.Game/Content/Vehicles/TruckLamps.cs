using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Content.Vehicles;

/// <summary>
/// A truck's indicators and headlights: an indicator blinks on the side the wheel is turned to (once it is turned
/// past a quarter, until it comes back under a tenth, like a self-cancelling stalk), and the headlights' beams are
/// on while the town's lamps are (<see cref="Town.StreetLighting"/>).
/// </summary>
public sealed class TruckLamps : Component
{
    /// <summary>Blinks per second and the share of each blink the lamp is lit.</summary>
    public const float BlinkRate = 1.5f, BlinkDuty = 0.5f;

    private GameObject? left, right, headlights;

    /// <summary>The front indicators' lamp groups, found by name under the body.</summary>
    public (GameObject? Left, GameObject? Right) Indicators => (left, right);
    public GameObject? Headlights => headlights;

    private VehicleController? controller;
    private GameObject? rearLeft, rearRight;
    private float blinkStart;
    private bool lampsOn;

    /// <summary>-1 left, 1 right, 0 none.</summary>
    public int Signal { get; private set; }

    protected override void Awake()
    {
        controller = GetComponent<VehicleController>();
        // By name, not by reference: a template's clone gets its own children.
        var body = Transform.Find(TruckModels.BodyName);
        left = body?.Find("IndicatorsLeft")?.GameObject;
        right = body?.Find("IndicatorsRight")?.GameObject;
        headlights = body?.Find("Headlights")?.GameObject;
        rearLeft = Transform.Find("RearIndicatorLeft")?.GameObject;
        rearRight = Transform.Find("RearIndicatorRight")?.GameObject;
    }

    protected override void Start() => lampsOn = Town.StreetLighting.In(GameObject.Scene);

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
        Set(left, lit && Signal < 0);
        Set(rearLeft, lit && Signal < 0);
        Set(right, lit && Signal > 0);
        Set(rearRight, lit && Signal > 0);
        Set(headlights, lampsOn);
    }

    private static void Set(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }
}
