using System.Numerics;
using Hitch.Game.Mission;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Content.Vehicles;

/// <summary>
/// A truck's (or a driven car's) indicators and headlights: an indicator blinks ahead of a turn on the mission's route (from 35 m before
/// its way point) and on the side the wheel is turned to (once it is turned past a quarter, until it comes back under
/// a tenth, like a self-cancelling stalk); the headlights' beams are on while the town's lamps are
/// (<see cref="Town.StreetLighting"/>).
/// </summary>
public sealed class TruckLamps : Component
{
    /// <summary>Blinks per second and the share of each blink the lamp is lit.</summary>
    public const float BlinkRate = 1.5f, BlinkDuty = 0.5f;

    private GameObject? left, right, headlights;

    /// <summary>The front indicators' lamp groups, found by name under the body (a car's under its root).</summary>
    public (GameObject? Left, GameObject? Right) Indicators => (left, right);
    public GameObject? Headlights => headlights;

    /// <summary>Metres before a turn's way point from which the route signals it, and the bend that counts as a turn.</summary>
    public const float RouteRange = 35f, TurnDegrees = 30f;

    private VehicleController? controller;
    private MissionPathFollower? route;
    private GameObject? rearLeft, rearRight;
    private float blinkStart;
    private bool lampsOn;

    /// <summary>-1 left, 1 right, 0 none.</summary>
    public int Signal { get; private set; }

    protected override void Awake()
    {
        controller = GetComponent<VehicleController>();
        route = GetComponent<MissionPathFollower>();
        // By name, not by reference: a template's clone gets its own children.
        var body = Transform.Find(TruckBodies.BodyName);
        // A truck's front indicators lean with its cab; a car's sit on its root.
        left = (body ?? Transform).Find("IndicatorsLeft")?.GameObject;
        right = (body ?? Transform).Find("IndicatorsRight")?.GameObject;
        headlights = (body ?? Transform).Find("Headlights")?.GameObject;
        rearLeft = Transform.Find("RearIndicatorLeft")?.GameObject;
        rearRight = Transform.Find("RearIndicatorRight")?.GameObject;
    }

    protected override void Start() => lampsOn = Town.StreetLighting.In(GameObject.Scene);

    /// <summary>The signal after a steering position of <paramref name="steer"/> (−1 full left .. 1 full right).</summary>
    public static int NextSignal(int signal, float steer) =>
        steer > 0.25f ? 1 : steer < -0.25f ? -1 : MathF.Abs(steer) < 0.1f ? 0 : signal;

    /// <summary>
    /// The side of the turn the route makes at <paramref name="target"/> (plan positions), seen from a truck at
    /// <paramref name="at"/> heading for it: −1 left, 1 right, 0 when it runs on straight, ends there or is still far.
    /// </summary>
    public static int RouteSignal(Vector2 at, Vector2 target, Vector2? after)
    {
        if (after is not { } next || Vector2.Distance(at, target) > RouteRange) return 0;
        var come = target - at;
        var go = next - target;
        if (come.LengthSquared() < 1e-4f || go.LengthSquared() < 1e-4f) return 0;
        float cross = come.X * go.Y - come.Y * go.X;
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(come), Vector2.Normalize(go)), -1f, 1f)) * 180f / MathF.PI;
        // Plan (x, z) with forward −z: a turn to the left has a negative cross product.
        return angle < TurnDegrees ? 0 : cross < 0 ? -1 : 1;
    }

    private int FromRoute()
    {
        if (route?.missionPath is not { } path || route.visitedNode >= path.wayPoints.Length) return 0;
        var points = path.wayPoints;
        int i = route.visitedNode;
        static Vector2 Plan(Vector3 p) => new(p.X, p.Z);
        return RouteSignal(Plan(Transform.Position), Plan(points[i].Position), i + 1 < points.Length ? Plan(points[i + 1].Position) : null);
    }

    protected override void Update()
    {
        float steer = controller?.SteerPosition ?? 0f;
        int ahead = FromRoute();
        int next = ahead != 0 ? ahead : NextSignal(Signal, steer);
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
        if (controller != null) controller.IndicatorsLit = (lit && Signal < 0, lit && Signal > 0);
        // A truck's lights are always on in the dark; a car's only while it is driven (the rest stand parked).
        Set(headlights, lampsOn && (controller is TruckDriveController || VehicleControl.For(Engine).PlayerVehicle == controller));
    }

    private static void Set(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }
}
