using System.Globalization;
using System.Numerics;
using Hitch.Desktop.Diagnostics;
using Hitch.Game.Content.GamePlay;

namespace Hitch.Desktop.Tests;

/// <summary>
/// A person at the keyboard: real X key events drive mission 1's truck in the real window from its spawn point along
/// the road to the trailer, then back it onto the kingpin. The script steers like a player watching the screen, from
/// the pose the game prints ten times a second, holding and releasing W, A, S and D.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class MissionWindowTests
{
    private readonly record struct Pose(Vector2 At, float Yaw, float Kmh, Vector2 Hitch, Vector2? Pin, bool Coupled)
    {
        public Vector2 Forward => new(-MathF.Sin(Yaw * MathF.PI / 180f), -MathF.Cos(Yaw * MathF.PI / 180f));
        public Vector2 Right => new(-Forward.Y, Forward.X);

        public static Pose? Parse(string line)
        {
            if (!line.StartsWith("pose ", StringComparison.Ordinal)) return null;
            var f = line[5..].Split(' ').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
            static float N(string s) => float.Parse(s, CultureInfo.InvariantCulture);
            static Vector2 V(string s) { var xy = s.Split(','); return new(N(xy[0]), N(xy[1])); }
            return new Pose(new(N(f["x"]), N(f["z"])), N(f["yaw"]), N(f["kmh"]), V(f["hitch"]),
                f["pin"] == "none" ? null : V(f["pin"]), f["coupled"] == "True");
        }
    }

    /// <summary>Holds the keys the script wants down and releases the others, sending only changes.</summary>
    private sealed class Keys(string window) : IDisposable
    {
        private readonly HashSet<string> down = new();

        public void Set(string key, bool held)
        {
            if (held == down.Contains(key)) return;
            XDo.Run(held ? "keydown" : "keyup", "--window", window, key);
            if (held) down.Add(key); else down.Remove(key);
        }

        public void Steer(float want)
        {
            Set("d", want > 0.12f);
            Set("a", want < -0.12f);
        }

        public void Dispose()
        {
            foreach (var k in down.ToList()) Set(k, false);
        }
    }

    [XEventsFact]
    public void Keys_in_the_window_drive_the_truck_of_mission_1_to_its_trailer_and_back_it_on()
    {
        var site = GamePlayScene.Sites.Trailer(1);
        var line = site.ToTrailer.Select(p => new Vector2(p.Position.X, p.Position.Z)).ToList();
        var approach = site.TruckApproaches[0];
        // On past the approach point along the trailer's axis, as a driver does to come back straight.
        var axis = new Vector2(approach.Forward.X, approach.Forward.Z);
        line.Add(approach.Plan);
        line.Add(approach.Plan + axis * 8f);
        line.Add(approach.Plan + axis * 14f);

        using var dir = new TempDir();
        var env = GameProcess.IsolatedEnvironment(dir.Path);
        env[PoseTrace.Variable] = "1";
        using var game = new GameSession(["--mission", "1", "--truck", "1", "--width", "1280", "--height", "720"], env);
        var window = XDo.FocusWindowOf(game.Id);
        Assert.True(game.WaitForLine(l => l.StartsWith("pose ", StringComparison.Ordinal), TimeSpan.FromSeconds(90)), "the mission never started: " + game.Errors);

        Pose Latest() => game.Lines.Select(Pose.Parse).Last(p => p != null)!.Value;
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(4);
        bool TimeLeft() => DateTime.UtcNow < deadline && !game.HasExited;
        var log = new List<string>();

        using (var keys = new Keys(window))
        {
            // Forward along the road, chasing a point 9 m ahead on the line, at a careful speed.
            int next = 0;
            var pose = Latest();
            while (TimeLeft())
            {
                pose = Latest();
                while (next < line.Count - 1 && Vector2.Distance(pose.At, line[next]) < 9f) next++;
                var target = line[next];
                var d = target - pose.At;
                float ahead = Vector2.Dot(d, pose.Forward), lateral = Vector2.Dot(d, pose.Right);
                if (next == line.Count - 1 && (ahead < 1.5f || d.Length() < 2f)) break;
                keys.Steer(Math.Clamp(MathF.Atan2(lateral, Math.Max(ahead, 0.1f)) * 2.5f, -1f, 1f));
                float want = next == line.Count - 1 && d.Length() < 20f ? 7f : 16f;
                keys.Set("w", pose.Kmh < want - 1.5f);
                keys.Set("s", pose.Kmh > want + 4f);
                Thread.Sleep(50);
            }
            log.Add($"at the approach: {pose}");

            // Stop, then hold S: the brake stops the truck and, held on, reverses it.
            keys.Set("w", false);
            keys.Steer(0f);
            while (TimeLeft())
            {
                pose = Latest();
                if (pose.Coupled || pose.Pin is not Vector2 pin) break;
                // Aim the coupling point at a point on the trailer's axis 4 m short of the pin, then at the pin.
                float along = Vector2.Dot(pose.Hitch - pin, axis);
                if (along < -1.5f) break;
                var target = pin + axis * Math.Max(along - 4f, 0f);
                var d = target - pose.Hitch;
                float ahead = Vector2.Dot(d, pose.Forward), lateral = Vector2.Dot(d, pose.Right);
                // Reversing, the rear goes the way the wheel turns.
                keys.Steer(pose.Kmh < 0.5f ? Math.Clamp(MathF.Atan2(lateral, Math.Max(-ahead, 0.1f)) * 2.5f, -1f, 1f) : 0f);
                keys.Set("s", pose.Kmh > -4f);
                Thread.Sleep(50);
            }
            log.Add($"after backing: {pose}");
        }

        var end = Latest();
        XDo.Run("key", "--window", window, "Escape");
        Assert.True(end.Coupled, $"the truck never coupled; {string.Join("; ", log)}; last: {end}\n{game.Errors}");
    }

    /// <summary>
    /// The same drive to the trailer, then a crawl back onto the kingpin on taps of S (slower than a walk, 4 km/h),
    /// T at a standstill to drop the trailer, a few metres forward, and a crawl back on again.
    /// </summary>
    [XEventsFact]
    public void Keys_in_the_window_couple_in_mission_1_by_reversing_at_a_crawl_and_T_drops_the_trailer_to_take_it_again()
    {
        var site = GamePlayScene.Sites.Trailer(1);
        var line = site.ToTrailer.Select(p => new Vector2(p.Position.X, p.Position.Z)).ToList();
        var approach = site.TruckApproaches[0];
        var axis = new Vector2(approach.Forward.X, approach.Forward.Z);
        line.Add(approach.Plan);
        line.Add(approach.Plan + axis * 8f);
        line.Add(approach.Plan + axis * 14f);

        using var dir = new TempDir();
        var env = GameProcess.IsolatedEnvironment(dir.Path);
        env[PoseTrace.Variable] = "1";
        using var game = new GameSession(["--mission", "1", "--truck", "1", "--width", "1280", "--height", "720", "--traffic", "none"], env);
        var window = XDo.FocusWindowOf(game.Id);
        Assert.True(game.WaitForLine(l => l.StartsWith("pose ", StringComparison.Ordinal), TimeSpan.FromSeconds(90)), "the mission never started: " + game.Errors);

        Pose Latest() => game.Lines.Select(Pose.Parse).Last(p => p != null)!.Value;
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(7);
        bool TimeLeft() => DateTime.UtcNow < deadline && !game.HasExited;
        var log = new List<string>();
        float fastestBack = 0f;

        using var keys = new Keys(window);
        void WaitStill()
        {
            while (TimeLeft() && MathF.Abs(Latest().Kmh) > 0.2f) Thread.Sleep(50);
            Thread.Sleep(400);
        }
        // Backs onto the pin on taps of S: held while slower than a crawl, let go (the brakes hold) above it.
        bool CrawlOn()
        {
            keys.Set("w", false);
            keys.Steer(0f);
            WaitStill();
            while (TimeLeft())
            {
                var pose = Latest();
                if (pose.Coupled) return true;
                if (pose.Pin is not Vector2 pin) return false;
                float along = Vector2.Dot(pose.Hitch - pin, axis);
                if (along < -1.5f) return false;
                var target = pin + axis * Math.Max(along - 4f, 0f);
                var d = target - pose.Hitch;
                float ahead = Vector2.Dot(d, pose.Forward), lateral = Vector2.Dot(d, pose.Right);
                keys.Steer(pose.Kmh < 0.5f ? Math.Clamp(MathF.Atan2(lateral, Math.Max(-ahead, 0.1f)) * 2.5f, -1f, 1f) : 0f);
                keys.Set("s", pose.Kmh > -1.2f);
                fastestBack = MathF.Max(fastestBack, -pose.Kmh);
                Thread.Sleep(40);
            }
            return false;
        }

        // Forward along the road to the approach, chasing a point 9 m ahead on the line.
        int next = 0;
        while (TimeLeft())
        {
            var pose = Latest();
            while (next < line.Count - 1 && Vector2.Distance(pose.At, line[next]) < 9f) next++;
            var d = line[next] - pose.At;
            float ahead = Vector2.Dot(d, pose.Forward), lateral = Vector2.Dot(d, pose.Right);
            if (next == line.Count - 1 && (ahead < 1.5f || d.Length() < 2f)) break;
            keys.Steer(Math.Clamp(MathF.Atan2(lateral, Math.Max(ahead, 0.1f)) * 2.5f, -1f, 1f));
            float want = next == line.Count - 1 && d.Length() < 20f ? 7f : 16f;
            keys.Set("w", pose.Kmh < want - 1.5f);
            keys.Set("s", pose.Kmh > want + 4f);
            Thread.Sleep(50);
        }
        log.Add($"at the approach: {Latest()}");

        bool first = CrawlOn();
        log.Add($"first backing (at most {fastestBack:F1} km/h): {Latest()}");
        keys.Set("s", false);
        WaitStill();
        // T at a standstill drops the trailer; a few metres forward, and back on at a crawl again.
        keys.Set("t", true);
        Thread.Sleep(150);
        keys.Set("t", false);
        Thread.Sleep(500);
        var dropped = Latest();
        log.Add($"after T: {dropped}");
        keys.Set("w", true);
        Thread.Sleep(900);
        keys.Set("w", false);
        WaitStill();
        var away = Latest();
        bool second = !dropped.Coupled && CrawlOn();
        log.Add($"second backing (away at {away}): {Latest()}");
        keys.Dispose();

        XDo.Run("key", "--window", window, "Escape");
        string story = $"{string.Join("; ", log)}\n{game.Errors}";
        Assert.True(first, $"the crawl back never coupled; {story}");
        Assert.True(fastestBack < 4f, $"backed at a crawl ({fastestBack:F1} km/h); {story}");
        Assert.False(dropped.Coupled, $"T at a standstill dropped the trailer; {story}");
        Assert.True(away.Pin is Vector2 pinAway && Vector2.Distance(away.Hitch, pinAway) > 2f, $"drove away from it; {story}");
        Assert.True(second, $"coupled again; {story}");
    }
}
