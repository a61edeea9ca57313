using Hitch.Game.Content.Vehicles;
using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Platform;
using Hitch.Platform.Audio;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Tests.Mission;

/// <summary>What one mission of the test scene holds.</summary>
internal sealed class MissionLayout
{
    public int Minutes = 2, Seconds = 0;
    public int Reward = 500;
    /// <summary>Trailer missions: cargo cars on the trailer. Car transport: the number of bays (and cars).</summary>
    public int Cars;
    /// <summary>Way points of the route to the trailer and of the route to the parking point, relative to the mission's origin.</summary>
    public Vector3[] Route0 = [new(0, 1, -14), new(0, 1, -28)];
    public Vector3[] Route1 = [new(-14, 1, 0), new(-28, 1, 0)];
    /// <summary>Where the trailer parking point goes, relative to the mission's origin.</summary>
    public Vector3 Parking = MissionWorld.ParkingOffset;
}

/// <summary>
/// A small "GamePlay" scene built the way the real one must be: the mission controller with its missions, spawn
/// points, dialogs, markers, countdown text and camera rig, and templates of trucks, trailers and cars from the
/// vehicle kit, on flat ground with real physics. Mission k stands around (k·80, 0, 0) so neighbours never touch:
/// its truck starts at the origin facing forward, its trailer stands with the kingpin 2.5 m behind the coupling
/// point, and the trailer parking point is placed 30 m to the left.
/// </summary>
internal sealed class MissionWorld
{
    public const float Spacing = 80f;
    public const string CarTemplatePath = "Cars/TestCar";
    public static readonly Vector3 ParkingOffset = new(-30, 1, 0);

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public Scene Scene => Host.Scene;
    public IValueStore Store { get; }
    public MissionLayout[] Layouts { get; }
    public GameHandler Handler { get; private set; } = null!;
    public GameObject[] Missions { get; private set; } = [];
    public Transform[] Spawns { get; private set; } = [];
    public GameObject Marker { get; private set; } = null!;
    public GameObject Parking { get; private set; } = null!;
    public GameObject CarMarker { get; private set; } = null!;
    public GameObject Completed { get; private set; } = null!;
    public GameObject Failed { get; private set; } = null!;
    public GameObject Pause { get; private set; } = null!;
    public GameObject Traffic { get; private set; } = null!;
    public UIText Timer { get; private set; } = null!;
    public VehicleCamera Rig { get; private set; } = null!;
    public List<string> Log { get; } = new();

    public GameManager Gm => GameManager.Instance;
    public GameObject? Truck => Handler.SelectedTruck;
    public MissionHandler Setup(int no) => Missions[no].GetComponent<MissionHandler>()!;
    public GameObject? MissionTrailer(int no, int i = 0) => Setup(no).Trailers.Count > i ? Setup(no).Trailers[i] : null;
    public static Vector3 Origin(int no) => new(no * Spacing, 0, 0);
    public static Vector3 CarSpawn(int i) => new(-8 - 6 * i, 0.05f, 20);
    public static Vector3 Bay(int i) => new(-8 - 6 * i, 0.05f, -10);

    private MissionWorld(int missionNo, MissionLayout[] layouts, int vehicleNumber, string sceneName)
    {
        Layouts = layouts;
        GameManager.ResetForTests();
        Gm.mission_no = missionNo;
        Gm.vehicle_number = vehicleNumber;
        Host = HitchGame.Headless(new GameStartOptions { Audio = new NullAudioBackend(), EchoLogToStderr = false });
        Engine.LogWriter = Log.Add;
        PhysicsWorld.For(Engine).Deterministic = true;
        Store = Engine.GetService<IValueStore>()!;
        RegisterTemplates(Engine);
        Engine.Scenes.Register(sceneName, Build);
        Host.Load(sceneName);
    }

    /// <summary>Starts the scene at mission <paramref name="missionNo"/> of <paramref name="missionCount"/>.</summary>
    public static MissionWorld Start(int missionNo, int missionCount = 4, Action<MissionLayout[]>? configure = null,
        int vehicleNumber = 0, string sceneName = GameHandler.GamePlayScene)
    {
        var layouts = Enumerable.Range(0, missionCount).Select(i => new MissionLayout { Cars = GameManager.IsCarTransport(i) ? 2 : 0 }).ToArray();
        configure?.Invoke(layouts);
        return new MissionWorld(missionNo, layouts, vehicleNumber, sceneName);
    }

    /// <summary>Sets saved values as the menu would have left them, before anything reads them.</summary>
    public MissionWorld WithSaved(int cash, int levelLocked)
    {
        Store.SetInt(SavedKeys.PlayerEarning, cash);
        Store.SetInt(SavedKeys.LevelLocked, levelLocked);
        return this;
    }

    public static void RegisterTemplates(Engine engine)
    {
        for (int n = 1; n <= SavedKeys.VehicleCount; n++)
        {
            int preset = n - 1;
            engine.Templates.Register(GameHandler.TruckTemplatePath + n, root =>
            {
                VehicleFactory.BuildTruck(root, HandlingPresets.TruckAt(preset));
                root.Transform.Find("Connector")!.GameObject.AddComponent<TrailerConnector>();
                root.AddComponent<MissionPathFollower>();
            });
        }
        engine.Templates.Register(MissionHandler.CarTrailerPath, root => VehicleFactory.BuildTrailer(root));
        engine.Templates.Register(MissionHandler.IronTrailerPath, root => VehicleFactory.BuildTrailer(root, 7000f, 10f));
        engine.Templates.Register(CarTemplatePath, root =>
        {
            root.Tag = CarParkingPoint.CarTag;
            VehicleFactory.BuildCar(root, HandlingPresets.Cars[0]);
            var arrow = new GameObject(root.Scene, "Arrow", root.Transform);
            arrow.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
            arrow.AddComponent<CarArrow>();
        });
    }

    private static GameObject Inactive(Scene scene, string name, Transform? parent = null)
    {
        var o = new GameObject(scene, name, parent);
        o.SetActive(false);
        return o;
    }

    private static Transform Point(Scene scene, string name, Vector3 at, Transform? parent = null, float yaw = 0f)
    {
        var o = new GameObject(scene, name, parent);
        o.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        return o.Transform;
    }

    private static GameObject Volume(Scene scene, string name, string tag, Vector3 size)
    {
        var o = Inactive(scene, name);
        o.Tag = tag;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return o;
    }

    private void Build(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 400);

        var controllerObject = Inactive(scene, "GameHandler");
        Handler = controllerObject.AddComponent<GameHandler>();
        Handler.truckHealth = 1f;

        Marker = Inactive(scene, "CheckPoint");
        Marker.Tag = MissionPathFollower.CheckPointTag;
        var sphere = Marker.AddComponent<SphereCollider>();
        sphere.Radius = 2f;
        sphere.IsTrigger = true;

        Parking = Volume(scene, "ParkingPoint", "Untagged", new Vector3(6, 4, 18));
        Parking.AddComponent<MeshRenderer>();
        Parking.AddComponent<ParkingPoint>();
        // Square, so that a car driven straight in stands inside it however the first bay turned it.
        CarMarker = Volume(scene, "CarParking", "Untagged", new Vector3(5.5f, 3, 5.5f));
        CarMarker.AddComponent<CarParkingPoint>();

        Completed = Inactive(scene, "MissionCompleted");
        Failed = Inactive(scene, "MissionFailed");
        Pause = Inactive(scene, "Paused");
        Traffic = Inactive(scene, "TrafficSpawner");
        Timer = scene.CreateObject("MissionTime").AddComponent<UIText>();
        Rig = scene.CreateObject("Main Camera").AddComponent<VehicleCamera>();

        var voices = scene.CreateObject("Voices").AddComponent<AudioSource>();
        Handler.audioSource = voices;
        Handler.maleAudioClips = [AudioClip.FromSamples("male-0", new float[100], 8000), AudioClip.FromSamples("male-1", new float[100], 8000)];
        Handler.femaleAudioClips = [AudioClip.FromSamples("female-0", new float[100], 8000)];

        var car = Engine.Templates.Load(CarTemplatePath)!;
        Missions = new GameObject[Layouts.Length];
        Spawns = new Transform[Layouts.Length];
        for (int no = 0; no < Layouts.Length; no++)
        {
            var layout = Layouts[no];
            var o = Origin(no);
            Spawns[no] = Point(scene, $"Spawn{no}", o + new Vector3(0, 0.05f, 0));
            var mission = Inactive(scene, $"Mission{no}");
            Missions[no] = mission;
            var route0 = new GameObject(scene, "Route0", mission.Transform);
            route0.AddComponent<MissionPath>().wayPoints = layout.Route0.Select((p, i) => Point(scene, $"WP0.{i}", o + p, route0.Transform)).ToArray();
            var route1 = new GameObject(scene, "Route1", mission.Transform);
            route1.SetActive(false);
            route1.AddComponent<MissionPath>().wayPoints = layout.Route1.Select((p, i) => Point(scene, $"WP1.{i}", o + p, route1.Transform)).ToArray();

            var setup = mission.AddComponent<MissionHandler>();
            setup.minutes = layout.Minutes;
            setup.seconds = layout.Seconds;
            setup.trailerRewards = [layout.Reward, 99999];
            setup.carParkingPrefab = CarMarker;
            float pin = VehicleFactory.CouplingBehind + 2.5f;
            if (GameManager.IsCarTransport(no))
            {
                // The transporter stands 25 m behind; car i starts on its left and its bay lies 30 m straight ahead
                // (the first bay turned across).
                setup.startingTrailerPositions = [Point(scene, "TrailerStart", o + new Vector3(0, VehicleFactory.CouplingHeight, 25), mission.Transform)];
                setup.carSpawnPositions = Enumerable.Range(0, layout.Cars).Select(i => Point(scene, $"CarSpawn{i}", o + CarSpawn(i), mission.Transform)).ToArray();
                setup.carParkingPoints = Enumerable.Range(0, layout.Cars).Select(i => Point(scene, $"Bay{i}", o + Bay(i), mission.Transform, yaw: i == 0 ? 90f : 0f)).ToArray();
            }
            else
            {
                setup.startingTrailerPositions =
                [
                    Point(scene, "TrailerStart0", o + new Vector3(0, VehicleFactory.CouplingHeight, pin), mission.Transform),
                    Point(scene, "TrailerStart1", o + new Vector3(20, VehicleFactory.CouplingHeight, pin), mission.Transform),
                    Point(scene, "TrailerStart2", o + new Vector3(12, VehicleFactory.CouplingHeight, pin), mission.Transform),
                ];
                setup.carSpawnPositions = Enumerable.Range(0, layout.Cars).Select(i => Point(scene, $"Cargo{i}", o + new Vector3(0, VehicleFactory.CouplingHeight + 0.5f, pin + 3 + 4.5f * i), mission.Transform)).ToArray();
                setup.endingPosition = Point(scene, "Ending", o + layout.Parking, mission.Transform);
            }
            setup.cars = Enumerable.Repeat(car, layout.Cars).ToArray();
        }

        Handler.missions = Missions;
        Handler.spwanPoints = Spawns;
        Handler.mission_time_text = Timer;
        Handler.pauseDialog = Pause;
        Handler.vehicleCam = Rig;
        Handler.trafficSpwaner = Traffic;
        Handler.missionCompleteDialog = Completed;
        Handler.missionFailedDialog = Failed;
        Handler.healthBar = scene.CreateObject("HealthBar").AddComponent<UIImage>();
        Handler.endParkingPoint = Parking;
        Handler.carParkingPrefab = CarMarker;
        Handler.checkPoint = Marker;
        // Every field is filled: the scene comes to life.
        controllerObject.SetActive(true);
    }

    /// <summary>The player's driving input from now on (the truck or car bound to the controls). Backing, the brake
    /// pedal drives (once the vehicle has stood a moment) and the throttle brakes.</summary>
    public void Drive(float throttle, float brake = 0f, float steer = 0f, bool reverse = false)
    {
        var input = reverse ? new VehicleInput(steer, brake, throttle, false) : new VehicleInput(steer, throttle, brake, false);
        VehicleControl.For(Engine).Source = new DelegateInputSource(() => input);
    }

    /// <summary>Holds the vehicle still: the handbrake, no pedals (the brake held at a standstill would back up).</summary>
    public void Stop()
    {
        var input = new VehicleInput(0f, 0f, 0f, true);
        VehicleControl.For(Engine).Source = new DelegateInputSource(() => input);
    }

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Puts a vehicle (truck, trailer, car) at a place at rest, as a teleport between steps.</summary>
    public static void Place(GameObject vehicle, Vector3 at)
    {
        vehicle.Transform.Position = at;
        if (vehicle.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>The coupling point of the current truck.</summary>
    public Transform Connector => Truck!.Transform.Find("Connector")!;
}
