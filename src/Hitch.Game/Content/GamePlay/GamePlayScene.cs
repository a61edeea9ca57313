using System.Numerics;
using Hitch.Game.Ads;
using Hitch.Game.Content.Data;
using Hitch.Game.Content.Dialogs;
using Hitch.Game.Content.Hud;
using Hitch.Game.Content.Town;
using Hitch.Game.Content.Vehicles;
using Hitch.Game.Mission;
using Hitch.Game.World;
using Hitch.Platform;
using Hitch.Platform.Audio;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;
using static Hitch.Game.Content.SceneKit;

namespace Hitch.Game.Content.GamePlay;

/// <summary>
/// The gameplay scene "GamePlay": the town, the mission controller on "GameHandler" with its missions (each
/// with its set-up data, its two checkpoint routes as children 0 and 1, and a spawn point), the checkpoint beacon,
/// the trailer parking point, the car parking marker, the dialogs, the traffic spawner, the camera rig, the minimap
/// and the driving screen. Every field is filled before the controller's object is switched on, so its start
/// sequence sees the whole scene.
/// </summary>
public static class GamePlayScene
{
    public const string Name = GameHandler.GamePlayScene;

    private static TownLayout? town;
    private static MissionSites? sites;

    /// <summary>The town and its mission sites, made once per process (pure data: the same every time).</summary>
    public static TownLayout Town => town ??= TownPlan.Create();
    public static MissionSites Sites => sites ??= MissionSites.For(Town);

    public static void Build(Scene scene)
    {
        var time = TimeOfDay.ForMission(Hitch.Game.GameState.GameManager.Instance.mission_no);
        TownScene.Environment(scene, time);
        var townObjects = TownBuilder.Build(scene, Town, time.LampsOn);
        var life = Ambience.TownLife(scene, Town, townObjects);
        townObjects.Water.AddComponent<WaterSurface>();

        var controllerObject = Inactive(scene, "GameHandler");
        var handler = controllerObject.AddComponent<GameHandler>();
        handler.truckHealth = 1f;
        handler.ignoreLayerMask = LayerMask.Everything.Without(VehicleTemplates.VehicleLayer);
        var revive = controllerObject.AddComponent<RevivePlace>();
        revive.IsClear = static (centre, half, yaw) => Town.WhyNoRoom(new OrientedRect(centre, half, yaw)) == null;
        revive.RoadAxis = RoadAxisAt;

        handler.checkPoint = Beacon(scene);
        handler.endParkingPoint = TrailerParkingPoint(scene);
        handler.carParkingPrefab = CarParkingMarker(scene);
        handler.trafficSpwaner = Inactive(scene, "TrafficSpawner");
        LivingTown.Populate(handler.trafficSpwaner, Town, life.Lights);

        // Camera rig, listener and minimap.
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var c = cam.AddComponent<Camera>();
        c.FarClipPlane = 600f;
        c.FieldOfView = 58f;
        cam.AddComponent<AudioListener>();
        Ambience.UnderWaterLook(cam, Ambience.WaterLevelOf(Town));
        var rig = cam.AddComponent<VehicleCamera>();
        rig.ObstacleMask = LayerMask.Everything.Without(VehicleTemplates.VehicleLayer);
        rig.DefaultDistance = 11f;
        rig.DefaultHeight = 4.6f;
        rig.TrailerDistance = 19f;
        rig.TrailerHeight = 6.5f;
        handler.vehicleCam = rig;
        var map = scene.CreateObject("Minimap Camera");
        var mc = map.AddComponent<Camera>();
        mc.Orthographic = true;
        mc.OrthographicSize = 90f;
        mc.ClearMode = CameraClearMode.SolidColor;
        mc.BackgroundColor = new Color(0.3f, 0.45f, 0.3f);
        mc.TargetTexture = new RenderTexture(UiKit.MinimapTexture, 256, 256);
        mc.DrawMapHidden = false;
        mc.Depth = -1;
        // The truck's hazards point the map's follower at the truck; the view covers car transport and draws the markers.
        map.AddComponent<TopDownFollow>();

        var voices = scene.CreateObject("Pedestrian voices").AddComponent<AudioSource>();
        voices.Volume = 0.8f;
        handler.audioSource = voices;
        handler.maleAudioClips = Sounds.Voices.Male;
        handler.femaleAudioClips = Sounds.Voices.Female;

        // Driving screen and dialogs.
        var hud = GameHud.Build(scene, handler);
        handler.mission_time_text = hud.MissionTime;
        handler.healthBar = hud.HealthBar;
        MinimapView.Attach(map, hud.Canvas.Transform.FindDeep("Minimap")?.GameObject, handler.checkPoint, handler.carParkingPrefab);
        var guide = GoalGuide.Build(scene, handler, Sites);
        GoalReadout.Build(scene, hud.Canvas.Transform, guide);
        var reversing = ReversingGuide.Build(scene, handler, hud.Canvas.Transform);
        FirstMissionHints.Build(scene, hud.Canvas.Transform, handler, reversing);
        ParkingReadout.Build(scene, hud.Canvas.Transform, handler, reversing.PinPanel);
        RearView(scene, hud.Canvas.Transform);
        var objective = hud.Canvas.AddComponent<ObjectiveLine>();
        objective.Text = hud.Objective;
        objective.Handler = handler;
        InMissionDialogs.Build(scene, handler, hud);

        // The missions.
        var missions = new GameObject[MissionSites.Count];
        var spawns = new Transform[MissionSites.Count];
        for (int no = 0; no < MissionSites.Count; no++)
        {
            spawns[no] = Point(scene, $"Spawn {no}", Sites.SpawnPoint(no));
            missions[no] = MissionObject(scene, no, handler.carParkingPrefab);
        }
        handler.missions = missions;
        handler.spwanPoints = spawns;

        // The advert start-up stands in whichever scene the game starts in.
        AdStartup.AddTo(scene);

        // Every field is filled: the scene comes to life.
        controllerObject.SetActive(true);
    }

    /// <summary>The axis of the road at <paramref name="p"/>, or null off the roads and on a junction.</summary>
    private static Vector2? RoadAxisAt(Vector2 p)
    {
        foreach (var j in Town.Junctions)
            if (j.Area.Contains(p)) return null;
        foreach (var r in Town.Roads)
            if (r.Area.Contains(p)) return r.Direction;
        return null;
    }

    private static GameObject MissionObject(Scene scene, int no, GameObject carMarker)
    {
        var mission = Inactive(scene, $"Mission {no}");
        var terms = DifficultySettings.Apply(MissionTable.For(no, Sites), DifficultySettings.For(scene.Engine).Level);
        var entry = GameContent.Current.Missions[no];
        var setup = mission.AddComponent<MissionHandler>();
        setup.minutes = terms.Minutes;
        setup.seconds = terms.Seconds;
        setup.trailerRewards = [terms.Reward];
        setup.carParkingPrefab = carMarker;
        var templates = scene.Engine.Templates;
        // The routes are children 0 and 1: to the trailer, and on to the parking point (a car-transport mission's lead to its first bay).
        if (MissionSites.IsCarTransport(no))
        {
            var bay = Sites.CarTransport(no).Bays[0].Position;
            Route(scene, mission, "Route 0", [bay]);
            Route(scene, mission, "Route 1", [bay]);
        }
        else
        {
            Route(scene, mission, "Route 0", Sites.Trailer(no).ToTrailer.Select(p => p.Position).ToArray());
            Route(scene, mission, "Route 1", Sites.Trailer(no).ToParking.Select(p => p.Position).ToArray());
        }
        if (MissionSites.IsCarTransport(no))
        {
            var site = Sites.CarTransport(no);
            setup.startingTrailerPositions = [Point(scene, "Transporter", TrailerPin(site.Transporter), mission.Transform)];
            setup.carParkingPoints = site.Bays.Select((b, i) => Point(scene, $"Bay {i}", b, mission.Transform)).ToArray();
            var start = Point(scene, "Car start", site.CarStart, mission.Transform);
            setup.carSpawnPositions = site.Bays.Select(_ => start).ToArray();
            setup.cars = entry.Cars.Select(c => templates.Load(VehicleTemplates.CarPath(GameContent.Current.CarNumber(c)))!).ToArray();
        }
        else
        {
            var site = Sites.Trailer(no);
            // Entries by the set-up's reading: 0 always, 2 for the second trailer of the mission that has two.
            var starts = new Transform[Math.Max(site.TrailerStarts.Count, 1)];
            for (int i = 0; i < site.TrailerStarts.Count; i++) starts[i] = Point(scene, $"Trailer start {i}", TrailerPin(site.TrailerStarts[i]), mission.Transform);
            setup.startingTrailerPositions = starts;
            setup.endingPosition = Point(scene, "Ending", site.Parking, mission.Transform);
            // Cargo on the car transporter's two decks.
            var cargo = new List<Transform>();
            var pin = TrailerPin(site.TrailerStarts[0]);
            foreach (var (along, up) in new[] { (3.5f, 0.35f), (8.5f, 0.35f), (4f, 2.35f), (9f, 2.35f) })
                cargo.Add(Point(scene, "Cargo", new Pose(pin.Position - pin.Forward * along + new Vector3(0, up, 0), pin.Yaw), setup.startingTrailerPositions[0]));
            // As many cargo cars as the mission names, on the first of the deck places.
            setup.carSpawnPositions = cargo.Take(entry.Cars.Count).ToArray();
            setup.cars = entry.Cars.Select(c => templates.Load(VehicleTemplates.CargoPath(GameContent.Current.CarNumber(c)))!).ToArray();
        }
        return mission;
    }

    /// <summary>How far the kit's trailer deck's centre lies behind its kingpin (m).</summary>
    public const float DeckCentreBehindPin = 5f;

    /// <summary>Where a trailer's kingpin (its template's root) stands for a trailer footprint given by its centre.</summary>
    public static Pose TrailerPin(Pose footprint) =>
        new(footprint.Position + footprint.Forward * DeckCentreBehindPin + new Vector3(0, VehicleFactory.CouplingHeight, 0), footprint.Yaw);

    private static void Route(Scene scene, GameObject mission, string name, Vector3[] points)
    {
        var route = new GameObject(scene, name, mission.Transform);
        var path = route.AddComponent<MissionPath>();
        path.wayPoints = points.Select((p, i) => Point(scene, $"{name} point {i}", new Pose(p + new Vector3(0, 1f, 0), 0f), route.Transform)).ToArray();
        if (name.EndsWith('1')) route.SetActive(false);
    }

    /// <summary>The checkpoint: a trigger with a tall glowing column that shows over the roofs, and its ring on the road.</summary>
    private static GameObject Beacon(Scene scene)
    {
        var marker = Inactive(scene, "CheckPoint");
        marker.Tag = MissionPathFollower.CheckPointTag;
        var sphere = marker.AddComponent<SphereCollider>();
        sphere.Radius = 4f;
        sphere.IsTrigger = true;
        var column = new Material("Beacon", new Color(1f, 0.75f, 0.15f, 0.45f)) { Unlit = true, Transparent = true };
        Render(scene, "Column", MeshKit.Cylinder(1.2f, 60f, 12), column, new Vector3(0, 29f, 0), parent: marker.Transform);
        Render(scene, "Ring", MeshKit.Cylinder(4f, 0.08f, 24), column, new Vector3(0, -0.9f, 0), parent: marker.Transform);
        return marker;
    }

    /// <summary>The trailer parking point: a trigger over a marked bay whose arrows scroll.</summary>
    private static GameObject TrailerParkingPoint(Scene scene)
    {
        var point = Inactive(scene, "ParkingPoint");
        var box = point.AddComponent<BoxCollider>();
        box.Size = new Vector3(4.2f, 4f, 14f);
        box.Center = new Vector3(0, 2f, 0);
        box.IsTrigger = true;
        var r = point.AddComponent<MeshRenderer>();
        r.Mesh = MeshKit.Plane(new Vector2(4.2f, 14f), new Vector2(1, 4));
        r.SharedMaterial = new Material("Parking arrows", new Color(0.2f, 0.95f, 0.35f, 0.85f), KitTextures.Arrows) { Unlit = true, Transparent = true };
        // Standing marks that read from afar, where the flat arrows are a sliver: low walls along the sides, posts at
        // the corners and an arrow floating over the middle.
        var walls = new Material("Parking walls", new Color(0.2f, 0.95f, 0.35f, 0.55f)) { Unlit = true, Transparent = true };
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        foreach (float x in new[] { -2.1f, 2.1f })
        {
            parts.Add((MeshKit.Box(new Vector3(0.12f, 0.8f, 14f)), Matrix4x4.CreateTranslation(x, 0.4f, 0), Color.White));
            foreach (float z in new[] { -7f, 7f })
                parts.Add((MeshKit.Box(new Vector3(0.25f, 3f, 0.25f)), Matrix4x4.CreateTranslation(x, 1.5f, z), Color.White));
        }
        parts.Add((MeshKit.Cone(1.1f, 0f, 1.8f, 12), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 5.5f, 0), Color.White));
        Render(scene, "Parking marks", MeshKit.Merge("Parking marks", parts, isStatic: false), walls, Vector3.Zero, parent: point.Transform).HideOnMap = true;
        point.AddComponent<ParkingPoint>();
        return point;
    }

    /// <summary>
    /// The car parking marker: a trigger the size of a bay, walled in glowing green on its three closed sides, with
    /// posts at its mouth, an arrow on the ground pointing in and one floating over it, so that it reads from afar.
    /// </summary>
    private static GameObject CarParkingMarker(Scene scene)
    {
        var marker = Inactive(scene, "CarParkingPoint");
        var box = marker.AddComponent<BoxCollider>();
        box.Size = new Vector3(TownLayout.CarBayWidth, 3f, TownLayout.CarBayLength);
        box.Center = new Vector3(0, 1.5f, 0);
        box.IsTrigger = true;
        var outline = new Material("Bay marker", new Color(0.2f, 0.95f, 0.35f, 0.6f)) { Unlit = true, Transparent = true };
        float hx = TownLayout.CarBayWidth / 2f, hz = TownLayout.CarBayLength / 2f;
        // The bay's forward is -Z: the closed end there, its mouth at +Z.
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (MeshKit.Box(new Vector3(0.12f, 0.7f, 2f * hz)), Matrix4x4.CreateTranslation(-hx, 0.35f, 0), Color.White),
            (MeshKit.Box(new Vector3(0.12f, 0.7f, 2f * hz)), Matrix4x4.CreateTranslation(hx, 0.35f, 0), Color.White),
            (MeshKit.Box(new Vector3(2f * hx, 0.7f, 0.12f)), Matrix4x4.CreateTranslation(0, 0.35f, -hz), Color.White),
            (MeshKit.Box(new Vector3(0.18f, 1.8f, 0.18f)), Matrix4x4.CreateTranslation(-hx, 0.9f, hz), Color.White),
            (MeshKit.Box(new Vector3(0.18f, 1.8f, 0.18f)), Matrix4x4.CreateTranslation(hx, 0.9f, hz), Color.White),
            (MeshKit.Cone(0.7f, 0f, 1.1f, 12), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 3.4f, 0), Color.White),
        };
        parts.AddRange(GroundArrow(new Vector3(0, 0.03f, hz - 0.4f), new Vector3(0, 0.03f, 0f), 1.4f));
        Render(scene, "Bay outline", MeshKit.Merge("Bay marker", parts, isStatic: false), outline, Vector3.Zero, parent: marker.Transform).HideOnMap = true;
        marker.AddComponent<CarParkingPoint>();
        return marker;
    }

    /// <summary>A flat arrow on the ground from <paramref name="tail"/> to <paramref name="tip"/>: a shaft and two barbs.</summary>
    public static IEnumerable<(Mesh, Matrix4x4, Color)> GroundArrow(Vector3 tail, Vector3 tip, float headWidth)
    {
        var d = tip - tail;
        float yaw = MathF.Atan2(-d.X, -d.Z);
        var bar = MeshKit.Box(new Vector3(0.22f, 0.02f, 1f));
        Matrix4x4 Bar(Vector3 from, Vector3 to)
        {
            var v = to - from;
            float l = v.Length();
            return Matrix4x4.CreateScale(1f, 1f, l) * Matrix4x4.CreateRotationY(MathF.Atan2(-v.X, -v.Z)) * Matrix4x4.CreateTranslation((from + to) / 2f);
        }
        var back = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * (headWidth * 0.8f);
        var side = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw)) * (headWidth / 2f);
        yield return (bar, Bar(tail, tip), Color.White);
        yield return (bar, Bar(tip, tip + back + side), Color.White);
        yield return (bar, Bar(tip, tip + back - side), Color.White);
    }

    /// <summary>The render texture the reversing camera draws into.</summary>
    public const string RearViewTexture = "rearview";

    /// <summary>
    /// The reversing camera and its picture on the left under the pause and fuel controls, shown while the player
    /// backs up: from behind the cab it looks down past the fifth wheel, so the wheel and a kingpin up to about 12 m
    /// behind are in view together (and the guide lines on the ground with them).
    /// </summary>
    private static void RearView(Scene scene, Transform canvas)
    {
        var o = scene.CreateObject("Rear View Camera");
        var c = o.AddComponent<Camera>();
        c.FieldOfView = 70f;
        c.NearClipPlane = 0.2f;
        c.FarClipPlane = 150f;
        c.Depth = -2;
        c.TargetTexture = new RenderTexture(RearViewTexture, 480, 270);
        var rear = o.AddComponent<RearViewCamera>();
        rear.TractorMount = new Vector3(0, 3.7f, -0.9f);
        rear.PitchDegrees = 30f;
        var inset = UiKit.Element(scene, "Rear view", canvas, new Vector2(0f, 0f), new Vector2(24, 184), new Vector2(336, 212), new Vector2(0f, 0f));
        UiKit.Panel(inset, 12);
        var picture = UiKit.Element(scene, "Rear view picture", inset.Transform, new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(320, 180), new Vector2(0.5f, 0f)).AddComponent<UIImage>();
        picture.Sprite = RearViewTexture;
        picture.RaycastTarget = false;
        UiKit.Label(UiKit.Element(scene, "Rear view label", inset.Transform, new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(300, 20), new Vector2(0.5f, 0f)),
            "REAR VIEW", 14, TextAlignment.Center, new Color(0.9f, 0.93f, 0.97f));
        var show = canvas.GameObject.AddComponent<RearViewInset>();
        show.Rear = rear;
        show.Inset = inset;
        inset.SetActive(false);
    }

    private static GameObject Inactive(Scene scene, string name, Transform? parent = null)
    {
        var o = new GameObject(scene, name, parent);
        o.SetActive(false);
        return o;
    }

    private static Transform Point(Scene scene, string name, Pose pose, Transform? parent = null)
    {
        var o = new GameObject(scene, name, parent);
        o.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        return o.Transform;
    }
}
