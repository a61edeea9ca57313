using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hitch.Game.Content.Vehicles;
using Hitch.Platform;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Bench;

/// <summary>
/// One fixed step of the town's physics: a truck towing a trailer, ten parked cars, 30 kinematic traffic cars,
/// 40 pedestrian capsules, a triangle-mesh ground of 20,000 triangles and 300 buildings.
/// <see cref="Step"/> is a whole engine frame of one fixed step (vehicle logic, physics, callbacks);
/// <see cref="WorldStepOnly"/> is the physics world's step alone.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class PhysicsBench
{
    private HeadlessHost host = null!;
    private PhysicsWorld world = null!;

    [Params(false, true)]
    public bool MultiThreaded;

    [GlobalSetup]
    public void Setup()
    {
        host = BuildTown();
        world = host.Engine.RequireService<PhysicsWorld>();
        world.MultiThreaded = MultiThreaded;
        host.Step(120, 0.01f);
    }

    [Benchmark]
    public void Step() => host.Engine.RunFrame(0.01f);

    [Benchmark]
    public void WorldStepOnly() => world.Step(0.01f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>The benchmark's scene; the truck drives circles, traffic and pedestrians loop.</summary>
    public static HeadlessHost BuildTown()
    {
        var host = new HeadlessHost(e => e.Scenes.Register("Town", _ => { }));
        host.Load("Town");
        var engine = host.Engine;
        var world = PhysicsWorld.Install(engine);
        VehicleControl.For(engine).IsGamePlay = static () => false;
        var scene = host.Scene;

        // Ground: 100 × 100 quads of 8 m, 20,000 triangles, gently rolling, centred on the origin.
        const int n = 100;
        const float cell = 8f, half = n * cell / 2;
        var (verts, idx) = MeshCollider.HeightGrid(n, n, cell, static (x, z) => 0.15f * MathF.Sin((x - half) * 0.05f) * MathF.Cos((z + half) * 0.04f));
        var ground = new GameObject(scene, "Ground");
        ground.Transform.Position = new Vector3(-half, 0, half);
        ground.AddComponent<MeshCollider>().SetMesh(verts, idx);

        // 300 buildings on a grid away from the driving area.
        var rnd = new Random(7);
        for (int k = 0; k < 300; k++)
        {
            var b = new GameObject(scene, $"Building{k}");
            float x = (k % 20 - 10) * 36f + 18f, z = (k / 20 - 7) * 48f + 24f;
            if (MathF.Abs(x) < 60 && MathF.Abs(z) < 60) x += 130;
            var size = new Vector3(10 + rnd.Next(10), 6 + rnd.Next(20), 10 + rnd.Next(14));
            b.Transform.Position = new Vector3(x, size.Y / 2, z);
            b.AddComponent<BoxCollider>().Size = size;
        }

        var truckRoot = new GameObject(scene, "Truck");
        truckRoot.Transform.Position = new Vector3(0, 0.3f, 0);
        var truck = VehicleFactory.BuildTruck(truckRoot, HandlingPresets.TruckAt(3));
        var trailerRoot = new GameObject(scene, "Trailer");
        trailerRoot.Transform.Position = new Vector3(0, VehicleFactory.CouplingHeight + 0.3f, VehicleFactory.CouplingBehind);
        var trailer = VehicleFactory.BuildTrailer(trailerRoot);
        host.Step(10, 0.01f);
        trailer.CoupleTo(truckRoot.Transform.Find("Connector")!);
        truck.InputOverride = new VehicleInput(0.35f, 0.5f, 0, false);

        for (int k = 0; k < 10; k++)
        {
            var car = new GameObject(scene, $"Parked{k}") { Tag = "Car" };
            car.Transform.Position = new Vector3(-30 + k * 4f, 0.3f, 45);
            var c = VehicleFactory.BuildCar(car, HandlingPresets.Cars[k % 5]);
            c.SetEngine(EngineStatus.Off);
        }

        for (int k = 0; k < 30; k++)
        {
            var car = new GameObject(scene, $"Traffic{k}") { Tag = "TrafficCar" };
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.3f);
            var rb = car.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            var loop = car.AddComponent<Looper>();
            loop.Center = new Vector3(0, 0.8f, 0);
            loop.Radius = 90f + (k % 3) * 12f;
            loop.Speed = 9f;
            loop.Phase = k * MathF.Tau / 30f;
            car.Transform.Position = loop.Center + new Vector3(MathF.Cos(loop.Phase), 0, MathF.Sin(loop.Phase)) * loop.Radius;
        }

        for (int k = 0; k < 40; k++)
        {
            var p = new GameObject(scene, $"Pedestrian{k}") { Tag = k % 2 == 0 ? "Pedestrain" : "FemalePedestrain" };
            var cap = p.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f;
            cap.Height = 1.8f;
            var rb = p.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            var loop = p.AddComponent<Looper>();
            loop.Center = new Vector3(0, 0.95f, 0);
            loop.Radius = 130f + (k % 4) * 2f;
            loop.Speed = 1.4f;
            loop.Phase = k * MathF.Tau / 40f;
            p.Transform.Position = loop.Center + new Vector3(MathF.Cos(loop.Phase), 0, MathF.Sin(loop.Phase)) * loop.Radius;
        }
        return host;
    }

    /// <summary>Moves a kinematic body round a circle by velocity, as traffic and pedestrians move.</summary>
    private sealed class Looper : Component
    {
        public Vector3 Center;
        public float Radius, Speed, Phase;
        private Rigidbody? rb;

        protected internal override void Awake() => rb = GetComponent<Rigidbody>();

        // Starts on its circle; a kinematic body moved far in one step would fling whatever it passes.
        protected internal override void Start() => Transform.SetPositionAndRotation(At(Phase), Heading(Phase));

        protected internal override void FixedUpdate()
        {
            Phase += Speed / Radius * Time.FixedDeltaTime;
            rb!.MovePosition(At(Phase));
            rb.MoveRotation(Heading(Phase));
        }

        private Vector3 At(float phase) => Center + new Vector3(MathF.Cos(phase), 0, MathF.Sin(phase)) * Radius;
        private static Quaternion Heading(float phase) => MathX.LookRotation(new Vector3(-MathF.Sin(phase), 0, MathF.Cos(phase)));
    }
}
