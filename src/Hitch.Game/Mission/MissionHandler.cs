using Hitch.Game.GameState;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Mission;

/// <summary>
/// One mission's data and set-up, on the mission's object. A trailer mission places its trailer (with any cargo
/// cars) and the trailer parking point; a car-transport mission freezes the car trailer as a transporter and hands
/// the player the mission's cars one at a time, moving the car parking marker from bay to bay, and completes the
/// mission through the controller when every bay is filled. Owns the trailers and cars it creates.
/// </summary>
public class MissionHandler : Component
{
    public const string CarTrailerPath = "VehicleAssets/CarTrailer";
    public const string IronTrailerPath = "VehicleAssets/IronTrailer";

    /// <summary>Time limit.</summary>
    public int minutes;
    public int seconds;
    /// <summary>Where trailers are created: entry 0 for every mission, entry 2 also for mission 11.</summary>
    public Transform[] startingTrailerPositions = [];
    /// <summary>The reward in dollars is the first entry; the others are not used.</summary>
    public int[] trailerRewards = [];
    /// <summary>Where the trailer parking point goes in a trailer mission.</summary>
    public Transform? endingPosition;
    private readonly List<GameObject> trailers = new();
    /// <summary>Entry i is where car i is created: on the trailer (cargo) or at the transporter (car transport).</summary>
    public Transform[] carSpawnPositions = [];
    public Template[] cars = [];
    /// <summary>The bays of a car-transport mission in filling order; their number is the number of cars to park.</summary>
    public Transform[] carParkingPoints = [];
    /// <summary>The scene's one car parking marker (the controller's field of the same name).</summary>
    public GameObject? carParkingPrefab;
    private GameHandler? gameHandler;
    private readonly List<GameObject> parkedCars = new();

    /// <summary>The trailers this set-up created (destroyed ones included until they are gone).</summary>
    public IReadOnlyList<GameObject> Trailers => trailers;
    /// <summary>Every car created in this car-transport mission, the one being driven included.</summary>
    public IReadOnlyList<GameObject> ParkedCars => parkedCars;

    protected override void Awake()
    {
        gameHandler = Scene.Find("GameHandler")?.GetComponent<GameHandler>();
        if (gameHandler == null) Log($"Mission \"{Name}\" found no object named \"GameHandler\" with the mission controller");
        var gm = GameManager.Instance;
        gm.mission_minutes = minutes;
        gm.mission_seconds = seconds;
    }

    /// <summary>Creates the mission's trailers (and so its first car or its cargo), by the mission number.</summary>
    public void ActivateMission()
    {
        int no = GameManager.Instance.mission_no;
        if (no == 11)
        {
            SpwanTrailer(CarTrailerPath, 0);
            SpwanTrailer(IronTrailerPath, 2);
        }
        else if (no >= 0 && no < (gameHandler?.missions.Length ?? 0)) SpwanTrailer(CarTrailerPath, 0);
    }

    /// <summary>Creates one trailer at start position <paramref name="index"/> and the mission's cars.</summary>
    public void SpwanTrailer(string path, int index)
    {
        var template = Engine.Templates.Load(path);
        if (template == null || index >= startingTrailerPositions.Length || gameHandler == null)
        {
            Log($"Mission \"{Name}\" cannot create the trailer \"{path}\" at start position {index}");
            return;
        }
        var start = startingTrailerPositions[index];
        var trailer = Instantiate(template, start.Position, start.Rotation);
        trailers.Add(trailer);
        var parkingPoint = gameHandler.endParkingPoint;
        var body = trailer.GetComponent<Rigidbody>();

        if (GameManager.Instance.isCarTransportMission)
        {
            parkingPoint?.SetActive(false);
            if (cars.Length == 0 || carSpawnPositions.Length == 0 || carParkingPoints.Length == 0 || carParkingPrefab == null)
            {
                Log($"Car-transport mission \"{Name}\" needs cars, their spawn positions, bays and the car parking marker");
                return;
            }
            CreateCar(0);
            var bay = carParkingPoints[0];
            carParkingPrefab.Transform.SetPositionAndRotation(bay.Position, bay.Rotation);
            carParkingPrefab.GetComponent<CarParkingPoint>()?.Begin(this);
            // The transporter stands: collisions do not move it.
            if (body != null) body.Constraints = RigidbodyConstraints.FreezeAll;
        }
        else
        {
            if (body != null) body.Constraints = RigidbodyConstraints.None;
            parkingPoint?.SetActive(true);
            carParkingPrefab?.SetActive(false);
            var control = VehicleControl.For(Engine);
            var driver = control.PlayerVehicle;
            int n = Math.Min(cars.Length, carSpawnPositions.Length);
            for (int i = 0; i < n; i++)
            {
                var cargo = Instantiate(cars[i], carSpawnPositions[i].Position, carSpawnPositions[i].Rotation);
                cargo.Transform.SetParent(trailer.Transform);
                // Freight, not a vehicle to drive: the player's controls stay on the truck.
                foreach (var vehicle in cargo.GetComponentsInChildren<VehicleController>(true)) vehicle.CanControl = false;
            }
            if (control.PlayerVehicle != driver) control.Bind(driver);
            if (endingPosition != null) parkingPoint?.Transform.SetPositionAndRotation(endingPosition.Position, endingPosition.Rotation);
        }
    }

    /// <summary>
    /// A car has been parked; <paramref name="index"/> is the number parked so far. Hands over the next car and bay,
    /// or, when every bay is filled, removes the cars and completes the mission.
    /// </summary>
    public void ActivateNewParkingPoint(int index)
    {
        if (index < carParkingPoints.Length)
        {
            if (index >= cars.Length || index >= carSpawnPositions.Length)
            {
                Log($"Car-transport mission \"{Name}\" has no car {index} for bay {index}");
                return;
            }
            CreateCar(index);
            if (carParkingPrefab != null)
            {
                // Only the position: the marker keeps the first bay's rotation.
                carParkingPrefab.Transform.Position = carParkingPoints[index].Position;
                carParkingPrefab.SetActive(true);
            }
            return;
        }
        GameManager.Instance.isCarTransportMission = false;
        int count = parkedCars.Count;
        for (int i = 0; i < count; i++)
        {
            Destroy(parkedCars[0]);
            parkedCars.RemoveAt(0);
        }
        carParkingPrefab?.SetActive(false);
        gameHandler?.SetNextMission();
    }

    private void CreateCar(int index)
    {
        var at = carSpawnPositions[index];
        var car = Instantiate(cars[index], at.Position, at.Rotation);
        parkedCars.Add(car);
        // The view switches to the chase view behind the new car at once.
        gameHandler?.vehicleCam?.SetTarget(car.Transform, immediately: true);
    }

    protected override void OnDisable()
    {
        foreach (var trailer in trailers) Destroy(trailer);
    }
}
