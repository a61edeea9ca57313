using System.Globalization;
using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Platform;
using Hitch.Platform.Vehicles;

namespace Hitch.Desktop.Diagnostics;

/// <summary>
/// With HITCH_POSE_TRACE=1 in the environment, prints the player's vehicle ten times a second of game time: its
/// position, heading, speed, its coupling point, the nearest trailer's coupling pin, and whether a trailer is
/// coupled (positions in world metres on the ground plane). A script driving the window with real key events
/// steers by it; nothing else reads it.
/// </summary>
internal sealed class PoseTrace : IEngineSystem
{
    public const string Variable = "HITCH_POSE_TRACE";
    private const double Period = 0.1;
    private double next;

    public static void AttachIfAsked(Engine engine)
    {
        if (Environment.GetEnvironmentVariable(Variable) == "1") engine.AddSystem(new PoseTrace());
    }

    public void EndFrame(Engine engine)
    {
        double now = engine.Time.TimeAsDouble;
        if (now < next) return;
        next = now + Period;
        var vehicle = VehicleControl.For(engine).PlayerVehicle;
        var scene = engine.ActiveScene;
        if (vehicle == null || vehicle.GameObject.IsDestroyed || scene == null) return;
        var t = vehicle.Transform;
        var hitch = t.Find("Connector")?.Position ?? t.Position;
        Vector3 fwd = t.Forward;
        float yaw = MathF.Atan2(-fwd.X, -fwd.Z) * 180f / MathF.PI;
        // Signed: negative while reversing.
        float kmh = Vector3.Dot(vehicle.Body?.Velocity ?? Vector3.Zero, fwd) * 3.6f;
        string pin = "none";
        float best = float.MaxValue;
        foreach (var p in scene.FindAllWithTag("TrailerConnector"))
        {
            var d = p.Transform.Position - hitch;
            float dist = d.LengthSquared();
            if (dist >= best) continue;
            best = dist;
            var at = p.Transform.Position;
            pin = string.Create(CultureInfo.InvariantCulture, $"{at.X:F2},{at.Z:F2}");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pose x={t.Position.X:F2} z={t.Position.Z:F2} yaw={yaw:F1} kmh={kmh:F1} hitch={hitch.X:F2},{hitch.Z:F2} pin={pin} coupled={GameManager.Instance.isTrailerAttach}"));
    }
}
