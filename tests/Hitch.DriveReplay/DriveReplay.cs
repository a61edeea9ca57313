using Hitch.Game.Content.Vehicles;
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Hitch.Platform;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.DriveReplay;

/// <summary>
/// A scripted drive in the deterministic mode: a truck couples a trailer and tows it over rolling mesh ground,
/// weaving and braking, while loose boxes wait in its way. The fingerprint hashes the bits of every pose, with
/// a hash that is the same in every process (unlike <see cref="HashCode"/>).
/// </summary>
public static class DriveReplay
{
    public static string Run(int frames = 600)
    {
        var host = new HeadlessHost(e => e.Scenes.Register("replay", _ => { }));
        host.Load("replay");
        var world = PhysicsWorld.Install(host.Engine);
        world.Deterministic = true;
        var scene = host.Scene;

        var ground = new GameObject(scene, "Ground");
        ground.Transform.Position = new Vector3(-200, 0, 200);
        // Gentle waves so that wheels, suspension and the joint all work.
        var (v, i) = MeshCollider.HeightGrid(40, 40, 10f, static (x, z) => 0.25f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f));
        ground.AddComponent<MeshCollider>().SetMesh(v, i);

        var truckRoot = new GameObject(scene, "Truck");
        truckRoot.Transform.Position = new Vector3(0, 0.6f, 0);
        var truck = VehicleFactory.BuildTruck(truckRoot, HandlingPresets.TruckAt(3));
        var trailerRoot = new GameObject(scene, "Trailer");
        trailerRoot.Transform.Position = new Vector3(0, VehicleFactory.CouplingHeight + 0.6f, VehicleFactory.CouplingBehind);
        var trailer = VehicleFactory.BuildTrailer(trailerRoot);
        host.StepSeconds(0.3f);
        trailer.CoupleTo(truckRoot.Transform.Find("Connector")!);

        var boxes = new List<GameObject>();
        for (int b = 0; b < 6; b++)
        {
            var box = new GameObject(scene, $"Box{b}");
            box.Transform.Position = new Vector3(2 * b - 5, 2f, -32);
            box.AddComponent<BoxCollider>().Size = Vector3.One;
            box.AddComponent<Rigidbody>().Mass = 60;
            boxes.Add(box);
        }

        for (int f = 0; f < frames; f++)
        {
            float steer = MathF.Sin(f * 0.02f) * 0.6f;
            truck.InputOverride = new VehicleInput(steer, 0.8f, f % 200 > 170 ? 1f : 0f, false);
            host.Step();
        }

        Span<byte> buffer = stackalloc byte[4];
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var o in boxes.Append(truck.GameObject).Append(trailer.GameObject))
        {
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            foreach (var x in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                BinaryPrimitives.WriteInt32LittleEndian(buffer, BitConverter.SingleToInt32Bits(x));
                sha.AppendData(buffer);
            }
        }
        var end = truck.Transform.Position;
        return $"{Convert.ToHexString(sha.GetHashAndReset())[..16]} truck at ({end.X:F2}, {end.Y:F2}, {end.Z:F2})";
    }
}
