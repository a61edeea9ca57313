using Hitch.Game.Content.Vehicles;
using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Tests.Physics;
using Hitch.Platform.Vehicles;

namespace Hitch.Platform.Tests.Vehicles;

/// <summary>
/// Ground (flat, or a slope rising towards −Z by <c>slopePercent</c>), a physics world in deterministic mode and
/// helpers to place vehicles on it.
/// </summary>
internal sealed class VehicleFixture
{
    public VehicleFixture(bool meshGround = false, float slopePercent = 0f)
    {
        Physics = new PhysicsFixture(ground: !meshGround && slopePercent == 0f);
        // Vehicles are placed with this tilt, so that they start flat on the slope.
        GroundTilt = MathX.Euler(MathF.Atan(slopePercent / 100f) * MathX.Rad2Deg, 0, 0);
        if (slopePercent != 0f)
        {
            var n = Vector3.Transform(Vector3.UnitY, GroundTilt);
            var slope = Physics.StaticBox("Slope", -n * 0.5f, new Vector3(600, 1, 600));
            slope.Transform.Rotation = GroundTilt;
        }
        else if (meshGround)
        {
            var ground = new GameObject(Scene, "Ground");
            ground.Transform.Position = new Vector3(-400, 0, 400);
            var (v, i) = MeshCollider.HeightGrid(40, 40, 20f, (_, _) => 0f);
            ground.AddComponent<MeshCollider>().SetMesh(v, i);
        }
        Control = VehicleControl.For(Engine);
    }

    public PhysicsFixture Physics { get; }
    public Engine Engine => Physics.Host.Engine;
    public Scene Scene => Physics.Scene;
    public PhysicsWorld World => Physics.World;
    public VehicleControl Control { get; }
    public Quaternion GroundTilt { get; }

    /// <summary>A point <paramref name="height"/> above the ground below (x, z) of the flat plan.</summary>
    public Vector3 OnGround(float x, float z, float height) =>
        Vector3.Transform(new Vector3(x, 0, z), GroundTilt) + Vector3.Transform(Vector3.UnitY, GroundTilt) * height;

    public TruckDriveController Truck(Vector3 position, float yawDegrees = 0f, int preset = 3)
    {
        var root = new GameObject(Scene, "Truck");
        root.Transform.SetPositionAndRotation(position, GroundTilt * MathX.Euler(0, yawDegrees, 0));
        return VehicleFactory.BuildTruck(root, HandlingPresets.TruckAt(preset));
    }

    public CarController Car(Vector3 position, float yawDegrees = 0f, int preset = 1, string tag = "Car")
    {
        var root = new GameObject(Scene, "Car") { Tag = tag };
        root.Transform.SetPositionAndRotation(position, GroundTilt * MathX.Euler(0, yawDegrees, 0));
        return VehicleFactory.BuildCar(root, HandlingPresets.Cars[preset], rearDrive: preset == 4);
    }

    public TrailerBehaviour Trailer(Vector3 pinPosition, float yawDegrees = 0f)
    {
        var root = new GameObject(Scene, "Trailer");
        root.Transform.SetPositionAndRotation(pinPosition, GroundTilt * MathX.Euler(0, yawDegrees, 0));
        return VehicleFactory.BuildTrailer(root);
    }

    /// <summary>Couples as the game's coupling does: snap the kingpin to the coupling point, parent, join, wheels on.</summary>
    public void Couple(VehicleController truck, TrailerBehaviour trailer) => trailer.CoupleTo(truck.Transform.Find("Connector")!);

    public void Seconds(float s) => Physics.Seconds(s);

    /// <summary>Runs frames until <paramref name="until"/> holds or <paramref name="maxSeconds"/> pass; returns the seconds taken.</summary>
    public float RunUntil(Func<bool> until, float maxSeconds)
    {
        float t0 = Engine.Time.Time;
        // The predicate is evaluated before the time limit, so one that records values also sees
        // the last frame. A timeout returns normally, and callers must check their condition
        // themselves.
        Physics.Host.StepUntil(() => until() || Engine.Time.Time - t0 >= maxSeconds, 1_000_000);
        return Engine.Time.Time - t0;
    }
}
