using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using static Hitch.Game.Content.SceneKit;

namespace Hitch.Game.Content.Demo;

/// <summary>
/// Scenes of the window itself, until the game's scenes exist: "drive" (a street block to drive the truck in and
/// couple a trailer) and its variants, "test" (a small lit street to check the renderer) and "stress" (1,500 meshes
/// for the benchmark).
/// </summary>
public static class DemoScenes
{
    public const string Drive = "drive";
    /// <summary>The drive scene with the autopilot at the wheel: it backs onto the trailer and tows it round the block.</summary>
    public const string DriveAuto = "drive-auto";
    /// <summary>The drive scene seen from the cabin.</summary>
    public const string DriveCabin = "drive-cab";
    /// <summary>The autopilot backs onto the kingpin from a start off to one side: the reversing inset shows.</summary>
    public const string DriveReversing = "drive-reverse";
    /// <summary>The drive scene with a tree behind the truck, where the chase camera would stand.</summary>
    public const string DriveTree = "drive-tree";
    /// <summary>The whole town seen from high over its south-west corner, for a look at the layout.</summary>
    public const string TownOverview = "town-overview";
    /// <summary>A street corner of the living town: a billboard, a lit junction, traffic and people.</summary>
    public const string TownCorner = "town-corner";
    /// <summary>A truck parked at the kerb of Market Avenue in the evening, seen close up from in front and to one side.</summary>
    public const string TruckCloseup = "truck-closeup";
    public const string Test = "test";
    public const string Stress = "stress";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Drive, DriveScene.Build);
        engine.Scenes.Register(DriveAuto, DriveScene.BuildAutopiloted);
        engine.Scenes.Register(DriveCabin, DriveScene.BuildCabin);
        engine.Scenes.Register(DriveReversing, DriveScene.BuildReversing);
        engine.Scenes.Register(DriveTree, DriveScene.BuildBesideTree);
        engine.Scenes.Register(TownOverview, BuildTownOverview);
        engine.Scenes.Register(TownCorner, BuildTownCorner);
        engine.Scenes.Register(TruckCloseup, BuildTruckCloseup);
        engine.Scenes.Register(Test, BuildTest);
        engine.Scenes.Register(Stress, BuildStress);
    }

    /// <summary>A small truck of boxes and wheels with a blob shadow, origin at the ground.</summary>
    private static GameObject Truck(Scene scene, string name, Color paint)
    {
        var root = scene.CreateObject(name);
        var body = new Material($"{name} paint", paint);
        Render(scene, "Cab", MeshKit.BevelBox(new Vector3(2.4f, 2.6f, 2.4f), 0.25f), body, new Vector3(0, 2.0f, -3.0f), parent: root.Transform);
        Render(scene, "Chassis", MeshKit.Box(new Vector3(2.2f, 0.5f, 8f), new Color(0.15f, 0.15f, 0.17f)), Mats.Plain, new Vector3(0, 0.9f, 0), parent: root.Transform);
        Render(scene, "Box", MeshKit.BevelBox(new Vector3(2.5f, 2.8f, 5.2f), 0.08f, new Color(0.93f, 0.93f, 0.9f)), Mats.Plain, new Vector3(0, 2.6f, 1.3f), parent: root.Transform);
        Render(scene, "Windscreen", MeshKit.Box(new Vector3(2.2f, 1.0f, 0.05f), new Color(0.2f, 0.3f, 0.4f)), Mats.Plain, new Vector3(0, 2.6f, -4.21f), parent: root.Transform);
        var wheel = MeshKit.Cylinder(0.55f, 0.4f, 14, new Color(0.1f, 0.1f, 0.1f));
        foreach (var z in new[] { -3f, 1.5f, 2.9f })
            foreach (var x in new[] { -1.15f, 1.15f })
                Render(scene, "Wheel", wheel, Mats.Plain, new Vector3(x, 0.55f, z), MathX.Euler(0, 0, 90), parent: root.Transform);
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(3.4f, 9.5f);
        shadow.Offset = Vector3.Zero;
        return root;
    }

    private static void BuildTownOverview(Scene scene)
    {
        Town.TownScene.Build(scene);
        var cam = scene.FindWithTag(Camera.MainCameraTag)!;
        cam.Transform.Position = new Vector3(-330f, 420f, 430f);
        cam.Transform.LookAt(new Vector3(20f, 0f, -20f));
        var c = cam.GetComponent<Camera>()!;
        c.FarClipPlane = 1400f;
        c.FieldOfView = 50f;
        // Fog that suits a street view would grey out the far side of the town from up here.
        var sun = scene.Find("Sun")!.GetComponent<Light>()!;
        sun.FogDensity = 0.0004f;
    }

    private static void BuildTownCorner(Scene scene)
    {
        var town = GamePlay.GamePlayScene.Town;
        var objects = Town.TownScene.Build(scene, town);
        var life = World.Ambience.TownLife(scene, town, objects);
        // Stand across the road from the first billboard by a street, looking at it.
        var board = town.Props.First(static p => p.Kind == Town.PropKind.Billboard);
        var facing = MathX.Euler(0, board.Facing, 0);
        var centre = new Vector3(board.Position.X, town.GroundHeight(board.Position) + 5f, board.Position.Y);
        var cam = scene.FindWithTag(Camera.MainCameraTag)!;
        cam.Transform.Position = centre + Vector3.Transform(MathX.Forward, facing) * 24f + new Vector3(0, -2f, 0);
        cam.Transform.LookAt(centre);
        var spawner = scene.CreateObject("TrafficSpawner");
        spawner.Transform.Position = cam.Transform.Position;
        World.LivingTown.Populate(spawner, town, life.Lights, cars: 30, people: 40);
    }

    private static void BuildTruckCloseup(Scene scene)
    {
        var town = GamePlay.GamePlayScene.Town;
        Town.TownScene.Build(scene, town, Town.TimeOfDay.Evening);
        Hitch.Platform.Vehicles.VehicleControl.For(scene.Engine).IsGamePlay = static () => false;
        var start = Town.TownScene.FreeDriveStart(town);
        var truck = scene.Instantiate(scene.Engine.Templates.Load(Content.Vehicles.VehicleTemplates.TruckPath(3))!, start.Position + new Vector3(0, 0.05f, 0), start.Rotation);
        var t = truck.Transform;
        // The free-drive start is the kerbside lane; the camera stands out in the road, clear of the lamp posts.
        var cam = scene.FindWithTag(Camera.MainCameraTag)!;
        cam.Transform.Position = t.Position + t.Forward * 12f - t.Right * 4.5f + new Vector3(0, 2.8f, 0);
        cam.Transform.LookAt(t.Position + t.Forward * 1.5f + new Vector3(0, 1.6f, 0));
        cam.GetComponent<Camera>()!.FieldOfView = 50f;
    }

    private static void BuildTest(Scene scene)
    {
        Environment(scene, 0.006f);
        Render(scene, "Ground", MeshKit.Plane(new Vector2(600, 600), new Vector2(120, 120)), Mats.Grass, Vector3.Zero, isStatic: true);

        // A crossing of an avenue and a street with pavements.
        Render(scene, "Avenue", MeshKit.Road([new Vector3(0, 0, 260), new Vector3(0, 0, -260)], 14f, 12f), Mats.Avenue, Vector3.Zero);
        Render(scene, "Street", MeshKit.Road([new Vector3(-260, 0.01f, 0), new Vector3(260, 0.01f, 0)], 8f, 8f), Mats.Road, Vector3.Zero);
        foreach (var side in new[] { -1f, 1f })
        {
            Render(scene, "Pavement", MeshKit.Extrude([new Vector3(side * 9.5f, 0, 260), new Vector3(side * 9.5f, 0, -260)],
                [new Vector2(-2.5f, 0.15f), new Vector2(2.5f, 0.15f)], 2f), Mats.Pavement, Vector3.Zero);
            Render(scene, "Kerb", MeshKit.Kerb([new Vector3(side * 7f - (side > 0 ? 0 : 0.3f), 0, 260), new Vector3(side * 7f - (side > 0 ? 0 : 0.3f), 0, -260)],
                color: new Color(0.75f, 0.75f, 0.72f)), Mats.Plain, Vector3.Zero);
        }

        // Buildings along the avenue: one box mesh, scaled, merged into few draw calls.
        var rng = new Random(4);
        for (int i = 0; i < 12; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            float z = -110 + (i / 2) * 28f;
            if (MathF.Abs(z) < 14) continue;
            float h = 9 + rng.Next(4) * 4.5f;
            Building(scene, new Vector3(side * 22f, 0, z), new Vector3(14, h, 20), BuildingPalette[i % BuildingPalette.Length]);
        }
        // Trees and lamps.
        for (int i = 0; i < 12; i++)
            Tree(scene, new Vector3(-40 - (i % 3) * 9f, 0, -30 + i * 6f));

        // A parking mark with scrolling arrows.
        Render(scene, "ParkingArrows", MeshKit.Plane(new Vector2(4, 10), new Vector2(1, 2)), Mats.Arrows, new Vector3(30, 0.05f, 14)).GameObject.AddComponent<TextureScroller>();

        // Things that move.
        var truck = Truck(scene, "Truck", new Color(0.8f, 0.15f, 0.12f));
        truck.Tag = "Truck";
        var drive = truck.AddComponent<LaneDriver>();
        drive.Lane = 1.75f;
        drive.From = 40f;
        drive.To = -160f;
        drive.Speed = 9f;
        Turbine(scene, new Vector3(45, 0, -60));
        for (int i = 0; i < 6; i++)
        {
            var box = Render(scene, "Crate", MeshKit.BevelBox(new Vector3(1.6f, 1.6f, 1.6f), 0.12f, new Color(0.85f, 0.6f, 0.25f)), Mats.Plain, new Vector3(18 + i * 2.4f, 0.8f, -16 - (i % 2) * 2.5f), MathX.Euler(0, i * 17f, 0));
            if (i == 0) box.GameObject.AddComponent<Spinner>().DegreesPerSecond = 40f;
        }

        // The player's view: from behind the crossing, looking down the avenue.
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(9, 15, 62);
        cam.Transform.LookAt(new Vector3(0, 1, 2));
        var c = cam.AddComponent<Camera>();
        c.FarClipPlane = 500f;
        c.FieldOfView = 55f;

        MinimapCamera(scene, truck.Transform, 60f, depth: -1);

        DemoUi.Build(scene, "Renderer test scene: sun, fog, sky, blob shadows, minimap", stressWall: false);
    }

    public const int StressStatic = 1000, StressTrees = 200, StressCars = 300;

    /// <summary>1,000 static buildings, 200 static trees of two meshes and 300 moving cars: 1,500 mesh renderers in all.</summary>
    private static void BuildStress(Scene scene)
    {
        Environment(scene, 0.004f);
        Render(scene, "Ground", MeshKit.Plane(new Vector2(900, 900), new Vector2(180, 180)), Mats.Grass, Vector3.Zero, isStatic: true);
        var rng = new Random(11);
        var palette = BuildingPalette;
        int built = 0;
        for (int gx = -20; gx < 20 && built < StressStatic; gx++)
            for (int gz = -20; gz < 20 && built < StressStatic; gz++)
            {
                if (gx % 4 == 0 || gz % 4 == 0) continue; // streets
                float h = 6 + rng.Next(6) * 3f;
                Render(scene, "Building", MeshKit.Box(new Vector3(1, 1, 1), palette[rng.Next(palette.Length)], uvPerMetre: 1f), Mats.Building,
                    new Vector3(gx * 20f + 10, h / 2, gz * 20f + 10), scale: new Vector3(12, h, 12), isStatic: true);
                built++;
            }
        for (int i = 0; i < StressTrees / 2; i++)
        {
            var pos = new Vector3(rng.Next(-400, 400), 0, rng.Next(-400, 400) / 80 * 80);
            Tree(scene, pos);
        }
        var carMats = palette.Select((c, i) => new Material($"Car {i}", c * 0.9f)).ToArray();
        var carMesh = MeshKit.BevelBox(new Vector3(1.9f, 1.4f, 4.4f), 0.3f);
        for (int i = 0; i < StressCars; i++)
        {
            var car = Render(scene, "Car", carMesh, carMats[i % carMats.Length], Vector3.Zero);
            var d = car.GameObject.AddComponent<CircleDriver>();
            d.Radius = 30 + (i % 30) * 12f;
            d.Speed = (i % 2 == 0 ? 1 : -1) * (8 + i % 7);
            d.Phase = i * 0.7f;
            d.Height = 0.7f;
            car.GameObject.AddComponent<BlobShadow>().Size = new Vector2(2.4f, 5f);
        }
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var c = cam.AddComponent<Camera>();
        c.FarClipPlane = 600f;
        var fly = cam.AddComponent<OrbitFlyer>();
        fly.Radius = 180f;
        fly.Height = 70f;

        MinimapCamera(scene, cam.Transform, 120f);

        DemoUi.Build(scene, "Stress scene: 1,500 meshes, 200 UI elements", stressWall: true);
    }
}
