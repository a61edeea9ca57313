using System.Collections;
using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Timing;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Mission;

/// <summary>
/// The car parking marker of car-transport missions. A car (tag "Car") that stays inside for 3 seconds of game
/// time is set down in the bay, switched off and counted, and the set-up moves on to the next car and bay. Leaving
/// before the time is up cancels the parking. One car parks once and counts once, however many of its colliders
/// or bodies pass through the marker. Inside means the car's whole footprint lies within the bay's, the marker's
/// box trigger seen from above, give or take a tyre over a side line and a bumper past an end line, and it is roughly
/// in line with the bay: a car that only reaches into the bay, or stands across it, is not in it, and its 3 seconds
/// start again once it is. <see cref="Fit"/> tells what keeps a car from counting, for the driving screen.
/// </summary>
public class CarParkingPoint : Component, ITriggerHandler
{
    public const string CarTag = "Car";
    /// <summary>Seconds of game time a car must stay inside.</summary>
    public const float ParkingSeconds = 3f;
    /// <summary>How far (m) a car's footprint may reach over a side line and still count as inside: its mirrors, a tyre on the line.</summary>
    public const float FootprintSlack = 0.3f;
    /// <summary>How far (m) a bumper may reach past the bay's mouth or far line: a person stops by eye, not to the centimetre.</summary>
    public const float EndSlack = 0.6f;
    /// <summary>How far (degrees) a car may stand turned from the bay's length and still count as in line.</summary>
    public const float MaxYawDegrees = 20f;

    /// <summary>The car that entered last: the root object of the entering collider's object.</summary>
    private GameObject? tempCar;
    /// <summary>The current car-transport set-up; set by the set-up.</summary>
    public MissionHandler? missionHandler;
    /// <summary>Cars parked so far in the current mission.</summary>
    public int count;

    // How many entries of each car are inside now, and the cars parked this mission.
    private readonly Dictionary<GameObject, int> inside = new();
    private readonly HashSet<GameObject> parked = new();

    /// <summary>The car that entered last, if any.</summary>
    public GameObject? TempCar => tempCar;
    /// <summary>Seconds the waiting car has stood in its bay so far (0 while none does).</summary>
    public float HeldSeconds { get; private set; }

    /// <summary>A new car-transport mission starts at its first bay.</summary>
    public void Begin(MissionHandler handler)
    {
        count = 0;
        missionHandler = handler;
        parked.Clear();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(CarTag)) return;
        var car = other.Transform.Root.GameObject;
        if (parked.Contains(car)) return;
        inside[car] = inside.GetValueOrDefault(car) + 1;
        tempCar = car;
        // One wait at a time: a second collider of the same car must not park it twice.
        if (!IsRoutineRunning(nameof(ParkingTime))) StartRoutine(nameof(ParkingTime));
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(CarTag)) return;
        var car = other.Transform.Root.GameObject;
        if (inside.TryGetValue(car, out int n))
        {
            if (n <= 1) inside.Remove(car);
            else inside[car] = n - 1;
        }
        if (!AnyCarWaiting()) StopRoutine(nameof(ParkingTime));
    }

    private bool AnyCarWaiting()
    {
        foreach (var (car, _) in inside)
            if (GameObject.Exists(car) && !parked.Contains(car)) return true;
        return false;
    }

    /// <summary>The parking: after the wait the car is set in the bay, switched off, and the set-up moves on.</summary>
    private IEnumerator ParkingTime()
    {
        float held = 0f;
        HeldSeconds = 0f;
        while (held < ParkingSeconds)
        {
            yield return null;
            held = tempCar is { } c && GameObject.Exists(c) && InBay(c) ? held + Time.DeltaTime : 0f;
            HeldSeconds = held;
        }
        HeldSeconds = 0f;
        var car = tempCar;
        if (!GameObject.Exists(car) || parked.Contains(car!)) yield break;
        parked.Add(car!);
        inside.Remove(car!);
        car!.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        if (car.GetComponent<VehicleController>() is { } vehicle)
        {
            vehicle.CanControl = false;
            vehicle.KillOrStartEngine();
        }
        var arrow = car.Transform.Find("Arrow") ?? car.Transform.FindDeep("Arrow");
        arrow?.GameObject.SetActive(false);
        if (car.GetComponent<Rigidbody>() is { } body)
        {
            // Set down: it stands where it was put rather than sliding on with its old speed.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Constraints = RigidbodyConstraints.FreezePositionZ;
        }
        count++;
        missionHandler?.ActivateNewParkingPoint(count);
    }

    /// <summary>Whether the car stands in the bay as one that counts: see <see cref="Fit"/>.</summary>
    public bool InBay(GameObject car) => Fit(car) == BayFit.In;

    /// <summary>
    /// How the car stands in the bay: in it, or the first thing that keeps it from counting. The car's footprint is
    /// its box colliders seen from above; the bay's is the marker's box, whose mouth lies at local +Z. A car in line
    /// with the bay's length either way round counts (it is set down facing in); a square bay has no length.
    /// </summary>
    public BayFit Fit(GameObject car)
    {
        var bay = GetComponent<BoxCollider>();
        if (bay == null) return BayFit.In;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        bool any = false;
        foreach (var box in car.GetComponentsInChildren<BoxCollider>())
        {
            if (box.IsTrigger || !box.CompareTag(CarTag)) continue;
            var t = box.Transform;
            for (int k = 0; k < 4; k++)
            {
                var corner = box.Center + new Vector3((k & 1) == 0 ? -box.Size.X : box.Size.X, 0f, (k & 2) == 0 ? -box.Size.Z : box.Size.Z) / 2f;
                var local = Transform.InverseTransformPoint(t.TransformPoint(corner)) - bay.Center;
                minX = MathF.Min(minX, local.X); maxX = MathF.Max(maxX, local.X);
                minZ = MathF.Min(minZ, local.Z); maxZ = MathF.Max(maxZ, local.Z);
                any = true;
            }
        }
        if (!any) return BayFit.In;
        float hx = bay.Size.X / 2f, hz = bay.Size.Z / 2f;
        if (maxX < -hx || minX > hx || maxZ < -hz || minZ > hz) return BayFit.Away;
        var f = Transform.InverseTransformDirection(car.Transform.Forward);
        float yaw = MathF.Atan2(MathF.Abs(f.X), MathF.Abs(f.Z)) * 180f / MathF.PI;
        if (MathF.Abs(bay.Size.X - bay.Size.Z) < 0.5f) yaw = MathF.Min(yaw, 90f - yaw);
        if (yaw > 45f) return BayFit.Across;
        if (yaw > MaxYawDegrees) return BayFit.NotStraight;
        bool overPlus = maxX > hx + FootprintSlack, overMinus = minX < -hx - FootprintSlack;
        if (overPlus && overMinus) return BayFit.NotStraight;
        if (overPlus || overMinus)
        {
            // Left or right as the driver sees it: the side of the car that is over the line.
            float rightAlongX = Transform.InverseTransformDirection(car.Transform.Right).X;
            return overPlus == rightAlongX > 0f ? BayFit.TooFarRight : BayFit.TooFarLeft;
        }
        if (maxZ > hz + EndSlack) return BayFit.NotFarEnough;
        if (minZ < -hz - EndSlack) return BayFit.TooFarIn;
        return BayFit.In;
    }

    protected override void OnDisable()
    {
        // A disabled volume reports no exits; what was inside enters again when it comes back.
        inside.Clear();
    }
}

/// <summary>How a car stands in its bay: in it, or what keeps it from counting.</summary>
public enum BayFit
{
    /// <summary>Not in the bay at all.</summary>
    Away,
    /// <summary>Side on to the bay.</summary>
    Across,
    /// <summary>At an angle to the bay, more than a person would call straight.</summary>
    NotStraight,
    /// <summary>Over the bay's line on the driver's left.</summary>
    TooFarLeft,
    /// <summary>Over the bay's line on the driver's right.</summary>
    TooFarRight,
    /// <summary>Past the bay's far line.</summary>
    TooFarIn,
    /// <summary>Still out past the bay's mouth.</summary>
    NotFarEnough,
    In,
}
