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
/// box trigger seen from above: a car that only reaches into the bay, or stands across it, is not in it, and its
/// 3 seconds start again once it is.
/// </summary>
public class CarParkingPoint : Component, ITriggerHandler
{
    public const string CarTag = "Car";
    /// <summary>Seconds of game time a car must stay inside.</summary>
    public const float ParkingSeconds = 3f;
    /// <summary>How far (m) a car's footprint may reach past the bay's edges and still count as inside: its mirrors, a tyre on the line.</summary>
    public const float FootprintSlack = 0.2f;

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
        while (held < ParkingSeconds)
        {
            yield return null;
            held = tempCar is { } c && GameObject.Exists(c) && InBay(c) ? held + Time.DeltaTime : 0f;
        }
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

    /// <summary>Whether every corner of the car's footprint (its box colliders seen from above) lies within the bay's.</summary>
    public bool InBay(GameObject car)
    {
        var bay = GetComponent<BoxCollider>();
        if (bay == null) return true;
        var half = new Vector2(bay.Size.X / 2f + FootprintSlack, bay.Size.Z / 2f + FootprintSlack);
        var centre = new Vector2(bay.Center.X, bay.Center.Z);
        foreach (var box in car.GetComponentsInChildren<BoxCollider>())
        {
            if (box.IsTrigger || !box.CompareTag(CarTag)) continue;
            var t = box.Transform;
            for (int k = 0; k < 4; k++)
            {
                var corner = box.Center + new Vector3((k & 1) == 0 ? -box.Size.X : box.Size.X, 0f, (k & 2) == 0 ? -box.Size.Z : box.Size.Z) / 2f;
                var local = Transform.InverseTransformPoint(t.TransformPoint(corner));
                var d = new Vector2(local.X, local.Z) - centre;
                if (MathF.Abs(d.X) > half.X || MathF.Abs(d.Y) > half.Y) return false;
            }
        }
        return true;
    }

    protected override void OnDisable()
    {
        // A disabled volume reports no exits; what was inside enters again when it comes back.
        inside.Clear();
    }
}
