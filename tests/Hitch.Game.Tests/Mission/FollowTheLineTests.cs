using System.Numerics;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.Content.Town;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Game.World;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Mission;

/// <summary>
/// A player who steers the cab along the drawn line, as a person does: the truck's own steering on a pad's stick,
/// or the keys, aimed a few metres ahead on the line from the front axle, no swinging wide. Where the line bends
/// by a yard's gate or a street corner, the cab and a towed trailer must keep off the fences and walls.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class FollowTheLineTests(ITestOutputHelper output)
{
    // The tractor unit's body about its origin, and the trailer's about its deck centre, as the planning sees them.
    private const float BodyFront = 3.45f, BodyBack = 3.65f, HalfWidth = 1.25f, TrailerHalfLength = 6.1f, TrailerHalfWidth = 1.28f;

    [Theory]
    // Mission, leg (to the trailer, or coupled out of its yard), metres driven, how far ahead on the line the
    // driver looks from the front axle, the speed through bends, and keys or the stick.
    [InlineData(3, false, 160f, 5f, 14f, false)]
    [InlineData(3, false, 160f, 3f, 10f, true)]
    [InlineData(3, true, 900f, 5f, 14f, false)]
    [InlineData(3, true, 160f, 3f, 10f, true)]
    [InlineData(1, false, 160f, 5f, 14f, false)]
    [InlineData(1, true, 160f, 5f, 14f, false)]
    [InlineData(5, false, 160f, 5f, 14f, false)]
    [InlineData(5, true, 160f, 5f, 14f, false)]
    [InlineData(7, false, 160f, 5f, 14f, false)]
    [InlineData(9, false, 160f, 5f, 14f, false)]
    [InlineData(9, true, 160f, 5f, 14f, false)]
    [InlineData(11, false, 160f, 5f, 14f, false)]
    [InlineData(11, true, 160f, 5f, 14f, false)]
    [InlineData(13, false, 160f, 5f, 14f, false)]
    [InlineData(13, true, 160f, 5f, 14f, false)]
    public void Following_the_line_the_rig_keeps_clear_of_walls_and_fences(int mission, bool coupled, float metres, float reach, float kmh, bool keys)
    {
        GameManager.ResetForTests();
        // Coupled: the autopilot takes the trailer, then hands the wheel over as it pulls away.
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false, UnattendedAdverts = true, Autoplay = coupled });
        TrafficSettings.For(host.Engine).Density = TrafficDensity.None;
        host.Load(HitchGame.PrepareMission(mission, 1));
        PhysicsWorld.For(host.Engine).Deterministic = true;
        var guide = host.FindFirst<GoalGuide>()!;
        var handler = host.FindFirst<GameHandler>()!;
        var input = InputSystem.Of(host.Engine);
        host.StepSeconds(0.5f);
        if (coupled)
        {
            Assert.True(host.StepUntil(() => GameManager.Instance.isTrailerAttach, 300 * 60), "the autopilot coupled");
            host.FindFirst<Autopilot>()!.GameObject.SetActive(false);
            host.StepSeconds(1f / 60f);
            Assert.Same(PlayerDevices.Instance, VehicleControl.For(host.Engine).Source);
        }
        var truck = handler.SelectedTruck!.GetComponent<VehicleController>()!;
        var line = guide.Way.Select(p => new Vector2(p.X, p.Z)).ToList();
        var town = GamePlayScene.Town;
        var solids = town.SolidRects().ToList();

        float travelled = 0f, least = float.MaxValue;
        Rect nearest = default;
        var last = Flat(truck.Transform.Position);
        int frame = 0;
        bool stuck = false;
        var touched = new List<Rect>();
        var back = new Queue<Vector2>();
        while (travelled < metres && frame++ < 60 * 240)
        {
            var t = truck.Transform;
            var fwd = Vector2.Normalize(Flat(t.Forward));
            var rear = Flat(Autopilot.RearAxle(truck));
            float wheelbase = Autopilot.Wheelbase(truck);
            line = guide.Way.Select(p => new Vector2(p.X, p.Z)).ToList();
            // A person puts the cab on the line: the aim is taken from the front axle.
            var aim = Ahead(line, rear + fwd * wheelbase, reach);
            var to = aim - rear;
            float alpha = MathF.Atan2(fwd.X * to.Y - fwd.Y * to.X, Vector2.Dot(fwd, to));
            float steerDeg = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / to.Length()) * 180f / MathF.PI;
            float stick = Math.Clamp(steerDeg / truck.Handling.MaxSteerAngle, -1f, 1f);
            float speed = truck.SpeedKmh;
            float want = MathF.Abs(alpha) > 0.15f ? kmh : kmh + 8f;
            if (keys)
            {
                input.SetKey(Key.D, stick > 0.25f);
                input.SetKey(Key.A, stick < -0.25f);
                input.SetKey(Key.W, speed < want);
                input.SetKey(Key.S, speed > want + 3f);
            }
            else input.SetGamepad(new GamepadState(true, new Vector2(stick, 0f), Vector2.Zero, speed > want + 2f ? 0.5f : 0f, speed < want ? 0.7f : 0f, 0));
            host.StepSeconds(1f / 60f);

            var now = Flat(truck.Transform.Position);
            travelled += Vector2.Distance(now, last);
            last = now;
            // Stuck: less than half a metre made good in the last four seconds of asking for speed.
            back.Enqueue(now);
            if (back.Count > 240 && Vector2.Distance(back.Dequeue(), now) < 0.5f) stuck = true;
            var trailer = coupled ? handler.missionHandler!.Trailers[0].Transform : null;
            foreach (var f in solids)
            {
                float d = BoxToRect(Flat(truck.Transform.Position), Vector2.Normalize(Flat(truck.Transform.Forward)), BodyFront, BodyBack, HalfWidth, f);
                if (trailer != null)
                {
                    var tf = Vector2.Normalize(Flat(trailer.Forward));
                    d = MathF.Min(d, BoxToRect(Flat(trailer.Position) - tf * GamePlayScene.DeckCentreBehindPin, tf, TrailerHalfLength, TrailerHalfLength, TrailerHalfWidth, f));
                }
                if (d < least) { least = d; nearest = f; }
                if (d < 0.3f && !touched.Contains(f)) { touched.Add(f); output.WriteLine($"within {d:F2} m of {f} at {truck.Transform.Position} after {travelled:F0} m"); }
            }
            if (stuck) break;
            // The way ends where the truck turns to back onto the trailer, or at the parking point: a person stops there.
            if (Vector2.Distance(now, line[^1]) < 4f) break;
        }
        var block = town.Blocks.FirstOrDefault(b => b.Kerb.Inset(-1f).Contains(nearest.Center));
        output.WriteLine($"after {travelled:F0} m ({frame} frames, stuck {stuck}): nearest solid {nearest} of {block?.Name} at {least:F2} m, truck at {truck.Transform.Position}");
        Assert.False(stuck, $"the truck stopped dead after {travelled:F0} m by {nearest} of {block?.Name}");
        Assert.True(least > 0.3f, $"the cab came within {least:F2} m of {nearest} of {block?.Name}");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The point <paramref name="reach"/> metres on along the line from the point on it nearest to <paramref name="p"/>.</summary>
    private static Vector2 Ahead(IReadOnlyList<Vector2> line, Vector2 p, float reach)
    {
        int seg = 0; float bestT = 0f, bestD = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var ab = line[i + 1] - line[i];
            float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - line[i], ab) / ab.LengthSquared(), 0f, 1f);
            float d = Vector2.Distance(line[i] + ab * t, p);
            if (d < bestD) { bestD = d; seg = i; bestT = t; }
        }
        var at = Vector2.Lerp(line[seg], line[Math.Min(seg + 1, line.Count - 1)], bestT);
        for (int i = seg + 1; i < line.Count; i++)
        {
            float len = Vector2.Distance(at, line[i]);
            if (len >= reach) return at + (line[i] - at) / len * reach;
            reach -= len;
            at = line[i];
        }
        return line[^1];
    }

    /// <summary>The gap between a body (an oriented box) and a solid of the plan; 0 when they overlap.</summary>
    private static float BoxToRect(Vector2 centre, Vector2 fwd, float front, float back, float half, Rect r)
    {
        var side = new Vector2(-fwd.Y, fwd.X);
        Vector2[] box = [centre + fwd * front + side * half, centre + fwd * front - side * half, centre - fwd * back - side * half, centre - fwd * back + side * half];
        Vector2[] rect = [new(r.MinX, r.MinZ), new(r.MaxX, r.MinZ), new(r.MaxX, r.MaxZ), new(r.MinX, r.MaxZ)];
        if (box.Any(q => r.Contains(q)) || rect.Any(q => Inside(box, q))) return 0f;
        float best = float.MaxValue;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                best = MathF.Min(best, ToSegment(box[i], rect[j], rect[(j + 1) % 4]));
                best = MathF.Min(best, ToSegment(rect[j], box[i], box[(i + 1) % 4]));
            }
        return best;
    }

    private static bool Inside(Vector2[] poly, Vector2 q)
    {
        bool? sign = null;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Length];
            bool s = (b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X) > 0;
            if (sign != null && sign != s) return false;
            sign = s;
        }
        return true;
    }

    private static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(a + ab * t, p);
    }
}
