using System.Globalization;
using System.Numerics;
using Hitch.Game.Content.Hud;
using Hitch.Game.Content.Town;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Content.GamePlay;

/// <summary>What the player is heading for now.</summary>
public enum GoalKind { None, Trailer, ParkingPoint, Bay }

/// <summary>
/// Leads the player to the current goal: the trailer's kingpin, the parking point, or the bay of the car being
/// driven. The way there is drawn on the road ahead and, wider, on the minimap, as one line each with arrows at
/// its turns; it runs through the same way nodes as the checkpoint beacon's route, from the beacon's current
/// point on, and starts where the vehicle stands. It also marks the kingpin of each waiting trailer, and tells
/// the driving screen how far the goal is and which way.
/// </summary>
public sealed class GoalGuide : Component
{
    /// <summary>How far ahead (m) the line on the road reaches; the map shows the whole way.</summary>
    public const float RoadReach = 260f;
    /// <summary>A change of heading (degrees) within <see cref="TurnSpan"/> metres either side that counts as a turn.</summary>
    public const float TurnDegrees = 35f, TurnSpan = 6f;

    public GameHandler? Handler;
    public MissionSites? Sites;
    /// <summary>The line on the road (left off the map) and the one on the map (only there).</summary>
    public LineRenderer? Road, Map;

    public GoalKind Kind { get; private set; }
    /// <summary>Where the goal is (on the ground); meaningful while <see cref="Kind"/> is not None.</summary>
    public Vector3 Goal { get; private set; }
    /// <summary>Metres left along the drawn way from the vehicle, and on from its end to the goal (a trailer's kingpin lies behind the way's end).</summary>
    public float RemainingMetres { get; private set; }
    /// <summary>The way from the vehicle to the goal, as drawn (the map line's route, without its arrows).</summary>
    public IReadOnlyList<Vector3> Way => way;

    private readonly List<Vector3> full = new();
    private readonly List<float> along = new();
    private readonly List<float> turns = new();
    private readonly List<Vector3> way = new();
    private (GoalKind, int, int, int) routeKey = (GoalKind.None, -1, -1, -1);
    private int cursor;
    private Vector3 cutAt = new(float.NaN);
    private Vector3? lead;

    protected override void LateUpdate()
    {
        var vehicle = VehicleControl.For(Engine).PlayerVehicle;
        if (Handler == null || Sites == null || vehicle == null || vehicle.GameObject.IsDestroyed || !Goals(vehicle, out var key, out var goal))
        {
            Kind = GoalKind.None;
            Clear();
            return;
        }
        Kind = key.Item1;
        Goal = goal;
        var at = vehicle.Transform.Position;
        // A car off its short way across the car park gets a new one from where it stands.
        if (key != routeKey || Kind == GoalKind.Bay && full.Count > 1 && Vector3.Distance(Flat(at), Flat(Project(at, cursor))) > 3f)
        {
            routeKey = key;
            Plan(key, at);
            cursor = 0;
            cursor = Track(at, 0, full.Count - 1);
            cutAt = new Vector3(float.NaN);
        }
        else cursor = Track(at, Math.Max(0, cursor - 3), Math.Min(full.Count - 2, cursor + 40));
        var cut = Project(at, cursor);
        // Short of the line's first point (the truck at its start, before the first way node): lead in from the vehicle.
        lead = cursor == 0 && full.Count > 1 && Vector3.DistanceSquared(cut, full[0]) < 1e-4f ? new Vector3(at.X, full[0].Y, at.Z) : null;
        if (lead is { } l) cut = l;
        RemainingMetres = Remaining(cut);
        cutAlong = Start(cut);
        leadFrom = lead;
        // PERF: the lines are redrawn (and their ribbons rebuilt) once the vehicle is a few metres on; the start they
        // lag by lies under the vehicle.
        if (Vector3.Distance(cut, cutAt) < RedrawMetres && Road != null && Road.Points.Count > 0) return;
        cutAt = cut;
        Draw(cut);
    }

    /// <summary>The radius (m) of the bend drawn from the aisle into a bay: about a car's turn at full lock.</summary>
    public const float BayBendRadius = 4.5f;

    /// <summary>
    /// The corner at <paramref name="c"/> between the legs from <paramref name="a"/> and to <paramref name="b"/>, as an
    /// arc of <paramref name="radius"/> where both legs leave room for it, or the corner itself where they do not.
    /// </summary>
    private static void AddBend(List<Vector3> line, Vector3 a, Vector3 c, Vector3 b, float radius)
    {
        var inLeg = Flat(c - a);
        var outLeg = Flat(b - c);
        float inLength = inLeg.Length(), outLength = outLeg.Length();
        if (inLength < 1e-3f || outLength < 1e-3f) { line.Add(c); return; }
        var d1 = inLeg / inLength;
        var d2 = outLeg / outLength;
        float turn = MathF.Acos(Math.Clamp(Vector3.Dot(d1, d2), -1f, 1f));
        float cut = radius * MathF.Tan(turn / 2f);
        if (turn < 10f * MathX.Deg2Rad || turn > 150f * MathX.Deg2Rad || cut > inLength - 0.5f || cut > outLength + 1e-3f) { line.Add(c); return; }
        var from = c - d1 * cut;
        // Towards the inside of the turn: left of the first leg for a left turn.
        float side = MathF.Sign(d1.X * d2.Z - d1.Z * d2.X);
        var inward = new Vector3(d1.Z, 0, -d1.X) * -side;
        var centre = from + inward * radius;
        const int steps = 8;
        for (int k = 0; k <= steps; k++)
        {
            float t = turn * k / steps;
            // Turning the radius from the centre round towards the second leg.
            var r = -inward;
            var rotated = Vector3.Normalize(r * MathF.Cos(t) + d1 * MathF.Sin(t));
            line.Add(new Vector3(0, c.Y, 0) + new Vector3(centre.X, 0, centre.Z) + rotated * radius);
        }
    }

    /// <summary>How far the vehicle goes along its way before the lines are drawn again (m).</summary>
    public const float RedrawMetres = 4f;
    /// <summary>How near (m) a later stretch of the way must be, in the open, before the vehicle counts as on it.</summary>
    public const float OnWayMetres = 8f;

    private float cutAlong;
    private Vector3? leadFrom;

    /// <summary>
    /// The stretch of the way the vehicle is on, among <paramref name="lo"/>..<paramref name="hi"/>. A later stretch
    /// counts only once the vehicle is near it with open ground between: one seen through a wall (the street past a
    /// yard's fence, while the way leaves by the gate) is not where the vehicle is, and the line must not start there.
    /// </summary>
    private int Track(Vector3 at, int lo, int hi)
    {
        int best = Nearest(at, lo, hi);
        if (best <= cursor + 1) return best;
        var on = Closest(at, best);
        if (Vector2.Distance(Plan2(at), Plan2(on)) <= OnWayMetres && OpenBetween(at, on)) return best;
        return Nearest(at, lo, Math.Min(hi, cursor + 1));
    }

    /// <summary>Whether the straight line from <paramref name="a"/> to <paramref name="b"/> keeps to drivable ground.</summary>
    private bool OpenBetween(Vector3 a, Vector3 b)
    {
        var town = Sites?.Town;
        if (town == null) return true;
        int n = Math.Max(1, (int)(Vector2.Distance(Plan2(a), Plan2(b)) / 0.5f));
        for (int k = 1; k <= n; k++)
        {
            var p = Vector3.Lerp(a, b, k / (float)n);
            if (!town.IsDrivable(Plan2(p))) return false;
        }
        return true;
    }

    private static Vector2 Plan2(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// The point the driver should head for now: <paramref name="ahead"/> metres on along the way from the vehicle,
    /// or the goal itself once the way ends sooner. Pointing at the goal straight would point through the houses
    /// whenever the way loops round.
    /// </summary>
    public Vector3 Heading(float ahead)
    {
        if (Kind == GoalKind.None || full.Count == 0) return Goal;
        if (leadFrom is { } l)
        {
            float toStart = Vector3.Distance(Flat(l), Flat(full[0]));
            if (toStart >= ahead) return Vector3.Lerp(l, full[0], ahead / MathF.Max(toStart, 1e-3f));
            ahead -= toStart;
        }
        return cutAlong + ahead >= Length ? Goal : At(cutAlong + ahead);
    }

    private float Start(Vector3 cut) => full.Count < 2 || lead != null ? 0f : along[cursor] + Vector3.Distance(full[cursor], cut);

    private float Remaining(Vector3 cut) =>
        MathF.Max(0f, Length - Start(cut)) + (lead is { } l && full.Count > 0 ? Vector3.Distance(l, full[0]) : 0f)
        + (full.Count > 0 ? Vector3.Distance(Flat(full[^1]), Flat(Goal)) : 0f);

    /// <summary>The current goal and a key that changes whenever its route must be drawn again.</summary>
    private bool Goals(VehicleController vehicle, out (GoalKind, int, int, int) key, out Vector3 goal)
    {
        key = default;
        goal = default;
        var gm = GameManager.Instance;
        var setup = Handler!.missionHandler;
        if (setup == null || Handler.allMissionsDone) return false;
        int no = gm.mission_no;
        if (GameManager.IsCarTransport(no))
        {
            var marker = Handler.carParkingPrefab?.GetComponent<CarParkingPoint>();
            if (marker == null || !marker.IsActiveAndEnabled || marker.count >= setup.carParkingPoints.Length) return false;
            goal = setup.carParkingPoints[marker.count].Position;
            key = (GoalKind.Bay, no, marker.count, vehicle.GameObject.GetHashCode());
            return true;
        }
        if (gm.isMissionDone || vehicle.GameObject != Handler.SelectedTruck) return false;
        var follower = vehicle.GetComponent<MissionPathFollower>();
        int child = gm.isTrailerAttach ? 1 : 0;
        // From the beacon's point before the one it stands on, while the beacon follows this goal's route.
        int from = follower?.missionPath != null && follower.missionPath.Transform.Parent == setup.Transform
                   && follower.missionPath.Transform.GetSiblingIndex() == child ? Math.Max(0, follower.visitedNode - 1) : 0;
        if (gm.isTrailerAttach)
        {
            if (Handler.endParkingPoint == null) return false;
            goal = Handler.endParkingPoint.Transform.Position;
            key = (GoalKind.ParkingPoint, no, from, 0);
            return true;
        }
        GameObject? trailer = null;
        foreach (var t in setup.Trailers)
            if (!t.IsDestroyed) { trailer = t; break; }
        if (trailer == null) return false;
        goal = trailer.Transform.Position - new Vector3(0, VehicleFactory.CouplingHeight, 0);
        key = (GoalKind.Trailer, no, from, 0);
        return true;
    }

    private void Plan((GoalKind Kind, int Mission, int From, int) key, Vector3 at)
    {
        full.Clear();
        if (key.Kind == GoalKind.Bay)
        {
            // Across the car park to the aisle in front of the bay, then in at its mouth, nose first.
            var bay = Handler!.missionHandler!.carParkingPoints[key.From];
            var f = Flat(bay.Forward);
            var aisle = bay.Position - f * (TownLayout.CarBayLength / 2f + 4.5f);
            var mouth = bay.Position - f * (TownLayout.CarBayLength / 2f);
            full.Add(at);
            // The turn into the aisle is drawn as the bend a car drives, so that the line starts to bend where the
            // driver must start to steer, not at a corner a car cannot take.
            AddBend(full, at, aisle, mouth, BayBendRadius);
            full.Add(mouth);
            full.Add(bay.Position);
            // Up a ramp on the way: laid onto it, not cut through it.
            var laid = Sites!.Town.OnGround(full);
            full.Clear();
            full.AddRange(laid);
        }
        else
        {
            var site = Sites!.Trailer(key.Mission);
            var route = key.Kind == GoalKind.Trailer ? site.ToTrailer : site.ToParking;
            // At least the route's last leg, so that a line is left once the beacon has gone.
            full.AddRange(Sites.DrivingLine(route.Skip(Math.Min(key.From, Math.Max(0, route.Count - 2))).ToList()));
            // The way to a trailer ends where the truck stands to back onto it (the kingpin's marker and the reversing
            // guides take over there); the way to the parking point ends in it.
            var end = full.Count > 0 ? full[^1] : at;
            if (key.Kind == GoalKind.ParkingPoint) full.Add(new Vector3(Goal.X, end.Y, Goal.Z));
        }
        along.Clear();
        float s = 0f;
        for (int i = 0; i < full.Count; i++)
        {
            if (i > 0) s += Vector3.Distance(full[i - 1], full[i]);
            along.Add(s);
        }
        FindTurns();
    }

    /// <summary>Distances along the line of its turns: where the heading over the few metres either side changes most.</summary>
    private void FindTurns()
    {
        turns.Clear();
        float cos = MathF.Cos(TurnDegrees * MathX.Deg2Rad);
        float best = 2f, bestAt = -1f;
        for (float s = TurnSpan; s < Length - TurnSpan; s += 1f)
        {
            var din = Flat(At(s) - At(s - TurnSpan));
            var dout = Flat(At(s + TurnSpan) - At(s));
            float c = din.LengthSquared() < 1e-4f || dout.LengthSquared() < 1e-4f ? 1f : Vector3.Dot(Vector3.Normalize(din), Vector3.Normalize(dout));
            if (c < cos)
            {
                if (c < best) { best = c; bestAt = s; }
                continue;
            }
            if (bestAt >= 0f) turns.Add(bestAt);
            best = 2f;
            bestAt = -1f;
        }
        if (bestAt >= 0f) turns.Add(bestAt);
    }

    private float Length => along.Count > 0 ? along[^1] : 0f;

    /// <summary>The point <paramref name="s"/> metres along the full line.</summary>
    private Vector3 At(float s)
    {
        if (full.Count == 0) return Vector3.Zero;
        if (s <= 0f) return full[0];
        int i = along.BinarySearch(s);
        if (i >= 0) return full[i];
        i = ~i;
        if (i >= full.Count) return full[^1];
        float t = (s - along[i - 1]) / MathF.Max(along[i] - along[i - 1], 1e-4f);
        return Vector3.Lerp(full[i - 1], full[i], t);
    }

    /// <summary>The segment (start index) of the full line nearest to <paramref name="p"/> among those from <paramref name="lo"/> to <paramref name="hi"/>.</summary>
    private int Nearest(Vector3 p, int lo, int hi)
    {
        int best = Math.Max(0, Math.Min(lo, full.Count - 2));
        float bestD = float.MaxValue;
        for (int i = lo; i <= hi && i + 1 < full.Count; i++)
        {
            float d = Vector3.DistanceSquared(Flat(p), Flat(Closest(p, i)));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private Vector3 Closest(Vector3 p, int i)
    {
        var a = full[i];
        var b = full[i + 1];
        var ab = Flat(b - a);
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(Flat(p - a), ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Lerp(a, b, t);
    }

    private Vector3 Project(Vector3 p, int i) => full.Count < 2 ? (full.Count == 1 ? full[0] : p) : Closest(p, i);

    /// <summary>Both lines from <paramref name="cut"/> (on the line, by the vehicle) on, with their arrows.</summary>
    private void Draw(Vector3 cut)
    {
        way.Clear();
        way.Add(cut);
        float start = Start(cut);
        for (int i = lead != null ? 0 : cursor + 1; i < full.Count; i++) way.Add(full[i]);
        if (Road != null) Fill(Road, start, RoadReach, arrowEvery: 20f, size: 2f);
        if (Map != null) Fill(Map, start, float.MaxValue, arrowEvery: 0f, size: 7f);
    }

    /// <summary>
    /// The line from <paramref name="start"/> for <paramref name="reach"/> metres, then one arrow (a chevron pointing
    /// the way) a few metres before, at and after each turn, and every <paramref name="arrowEvery"/> metres between.
    /// </summary>
    private void Fill(LineRenderer line, float start, float reach, float arrowEvery, float size)
    {
        line.Points.Clear();
        line.StrokeStarts.Clear();
        float end = MathF.Min(Length, start + reach);
        if (lead is { } l) line.Points.Add(l);
        line.Points.Add(At(start));
        for (int i = cursor + 1; i < full.Count && along[i] < end; i++) line.Points.Add(full[i]);
        line.Points.Add(At(end));
        var arrows = new List<float>();
        foreach (float t in turns)
            foreach (float k in new[] { -1f, 0f, 1f })
                arrows.Add(t + k * size * 3f);
        if (arrowEvery > 0f)
            for (float s = MathF.Ceiling(start / arrowEvery) * arrowEvery; s < end; s += arrowEvery)
                if (turns.All(t => MathF.Abs(t - s) > arrowEvery / 2f)) arrows.Add(s);
        foreach (float s in arrows)
        {
            if (s < start + size || s > end - size) continue;
            var tip = At(s + size * 0.5f);
            var dir = Flat(At(s + size) - At(s - size));
            if (dir.LengthSquared() < 1e-4f) continue;
            dir = Vector3.Normalize(dir);
            var left = new Vector3(dir.Z, 0, -dir.X);
            line.StrokeStarts.Add(line.Points.Count);
            line.Points.Add(tip - dir * size + left * size);
            line.Points.Add(tip);
            line.Points.Add(tip - dir * size - left * size);
        }
    }

    private void Clear()
    {
        routeKey = (GoalKind.None, -1, -1, -1);
        full.Clear();
        way.Clear();
        RemainingMetres = 0f;
        cutAt = new Vector3(float.NaN);
        foreach (var line in new[] { Road, Map })
        {
            if (line == null || line.Points.Count == 0) continue;
            line.Points.Clear();
            line.StrokeStarts.Clear();
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Puts the guide, its two lines and the markers of the goals into the gameplay scene.</summary>
    public static GoalGuide Build(Scene scene, GameHandler handler, MissionSites sites)
    {
        var o = scene.CreateObject("Goal guide");
        var guide = o.AddComponent<GoalGuide>();
        guide.Handler = handler;
        guide.Sites = sites;
        var road = scene.CreateObject("Route on the road", o.Transform).AddComponent<LineRenderer>();
        road.Width = 1.1f;
        road.Lift = 0.09f;
        // Magenta: nothing else in the town is painted so, the yellow of the yard boxes and the beacon least of all.
        road.Color = new Color(1f, 0.3f, 0.75f, 0.85f);
        road.HideOnMap = true;
        var map = scene.CreateObject("Route on the map", o.Transform).AddComponent<LineRenderer>();
        map.Width = 4.5f;
        map.Lift = 0.5f;
        map.Color = new Color(1f, 0.3f, 0.75f);
        map.MapOnly = true;
        guide.Road = road;
        guide.Map = map;
        o.AddComponent<KingpinMarkers>().Handler = handler;
        return guide;
    }
}

/// <summary>
/// A marker over the kingpin of every trailer of the current mission while it waits to be coupled: a post from
/// the pin up to an arrow pointing down at it, a ring round the spot on the ground beneath, and a stripe ahead of
/// the pin along the trailer's middle, the line the fifth wheel must back down. Seen from the chase view 50 m off.
/// </summary>
public sealed class KingpinMarkers : Component
{
    public const string MarkerName = "Kingpin marker";

    public GameHandler? Handler;
    private Mesh? mesh;
    private readonly Material material = new("Kingpin marker", new Color(1f, 0.72f, 0.1f, 0.85f)) { Unlit = true, Transparent = true };

    protected override void LateUpdate()
    {
        var setup = Handler?.missionHandler;
        if (setup == null) return;
        var gm = GameManager.Instance;
        bool waiting = !gm.isTrailerAttach && !gm.isMissionDone && !GameManager.IsCarTransport(gm.mission_no);
        foreach (var trailer in setup.Trailers)
        {
            if (trailer.IsDestroyed) continue;
            var marker = trailer.Transform.Find(MarkerName);
            if (marker == null)
            {
                if (!waiting) continue;
                marker = Build(trailer).Transform;
            }
            var r = marker.GameObject.GetComponent<MeshRenderer>()!;
            if (r.Enabled != waiting) r.Enabled = waiting;
        }
    }

    private GameObject Build(GameObject trailer)
    {
        float ground = -VehicleFactory.CouplingHeight + 0.04f;
        mesh ??= MeshKit.Merge("Kingpin marker",
        [
            (MeshKit.Cylinder(0.07f, 3.2f, 6), Matrix4x4.CreateTranslation(0, 1.7f, 0), Color.White),
            (MeshKit.Cone(0.75f, 0f, 1.3f, 12), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 3.9f, 0), Color.White),
            (MeshKit.Cylinder(0.5f, 0.04f, 16), Matrix4x4.CreateTranslation(0, 0.02f, 0), Color.White),
            (MeshKit.Cylinder(0.9f, 0.02f, 20), Matrix4x4.CreateTranslation(0, ground, 0), Color.White),
            (MeshKit.Box(new Vector3(0.3f, 0.02f, 9f)), Matrix4x4.CreateTranslation(0, ground, -5.4f), Color.White),
        ], isStatic: false);
        var o = new GameObject(trailer.Scene, MarkerName, trailer.Transform) { Layer = trailer.Layer };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.HideOnMap = true;
        return o;
    }
}

/// <summary>How far the goal is along the way, and an arrow turned to the way ahead (the goal itself once near).</summary>
public sealed class GoalReadout : Component
{
    /// <summary>The arrow points at the way this far ahead (m), or at the goal once it is nearer.</summary>
    public const float AheadMetres = 15f;

    public GoalGuide? Guide;
    public GameObject? Panel;
    public Transform? Arrow;
    public UIText? Distance;
    private int shownMetres = int.MinValue;

    protected override void LateUpdate()
    {
        var v = VehicleControl.For(Engine).PlayerVehicle;
        bool on = Guide != null && Guide.Kind != GoalKind.None && v != null && !v.GameObject.IsDestroyed;
        if (Panel != null && Panel.ActiveSelf != on) Panel.SetActive(on);
        if (!on) return;
        var f = v!.Transform.Forward;
        var d = Guide!.Heading(AheadMetres) - v.Transform.Position;
        var right = new Vector3(-f.Z, 0, f.X);
        float angle = MathF.Atan2(d.X * right.X + d.Z * right.Z, d.X * f.X + d.Z * f.Z);
        if (Arrow != null) Arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        int metres = (int)MathF.Round(Guide.RemainingMetres);
        if (metres != shownMetres && Distance != null)
        {
            shownMetres = metres;
            Distance.SetMessage("{0} m", metres.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The readout under the objective line: a panel with the arrow on its left and the metres beside it.</summary>
    public static GoalReadout Build(Scene scene, Transform canvas, GoalGuide guide)
    {
        var panel = UiKit.Element(scene, "Goal readout", canvas, new Vector2(0.5f, 0f), new Vector2(0, 152), new Vector2(170, 46), new Vector2(0.5f, 0f));
        UiKit.Panel(panel, 12);
        var arrow = UiKit.Element(scene, "Goal arrow", panel.Transform, new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(34, 34));
        // Pointing up (screen y grows downwards; a positive turn is clockwise).
        Bar(scene, arrow.Transform, "Shaft", new Vector2(0, 3), new Vector2(7, 26), 0f);
        Bar(scene, arrow.Transform, "Barb left", new Vector2(-5.5f, -4), new Vector2(7, 18), 0.75f);
        Bar(scene, arrow.Transform, "Barb right", new Vector2(5.5f, -4), new Vector2(7, 18), -0.75f);
        var text = UiKit.Label(UiKit.Element(scene, "Goal distance", panel.Transform, new Vector2(0f, 0.5f), new Vector2(56, 0), new Vector2(106, 40), new Vector2(0f, 0.5f)),
            "", 26, TextAlignment.Left, Color.White, bold: true);
        var readout = canvas.GameObject.AddComponent<GoalReadout>();
        readout.Guide = guide;
        readout.Panel = panel;
        readout.Arrow = arrow.Transform;
        readout.Distance = text;
        return readout;
    }

    private static void Bar(Scene scene, Transform parent, string name, Vector2 at, Vector2 size, float turn)
    {
        var go = UiKit.Element(scene, name, parent, new Vector2(0.5f, 0.5f), at, size);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
        var i = go.AddComponent<UIImage>();
        i.Color = GameHud.Accent;
        i.CornerRadius = size.X / 2f;
        i.RaycastTarget = false;
    }
}

/// <summary>
/// Guide lines on the ground while the player's truck backs up, drawn for the current steering: alone, the path
/// of its fifth wheel and of the tail's two corners, and a line from the fifth wheel to the kingpin it backs
/// towards; with a trailer, the path the trailer's tail will take. The driving screen shows the distance from the
/// fifth wheel to the nearest waiting kingpin under <see cref="PinDistanceShown"/> metres.
/// </summary>
public sealed class ReversingGuide : Component
{
    /// <summary>How far back the paths are drawn (m of travel), and the step they are worked out in.</summary>
    public const float AloneReach = 12f, TowingReach = 16f, Step = 0.4f;
    /// <summary>The distance readout shows below this (m).</summary>
    public const float PinDistanceShown = 10f;
    /// <summary>Backing faster than this (km/h), or reverse gear, shows the lines.</summary>
    public const float ShowBelowKmh = -0.5f;

    public GameHandler? Handler;
    /// <summary>The truck's or trailer's paths, and the line to the kingpin.</summary>
    public LineRenderer? Paths, ToPin;
    public GameObject? PinPanel;
    public UIText? PinText;

    /// <summary>Whether the lines are out now.</summary>
    public bool Showing { get; private set; }
    /// <summary>Metres from the fifth wheel to the nearest waiting kingpin (plan distance); infinite without one.</summary>
    public float PinDistance { get; private set; } = float.PositiveInfinity;

    private int shownDecimetres = int.MinValue;
    private readonly List<Vector3> centre = new(), left = new(), right = new();

    protected override void LateUpdate()
    {
        var v = VehicleControl.For(Engine).PlayerVehicle;
        var truck = Handler?.SelectedTruck;
        var gm = GameManager.Instance;
        bool isTruck = v != null && truck != null && v.GameObject == truck && !v.GameObject.IsDestroyed;
        var connector = isTruck ? truck!.Transform.Find("Connector") : null;
        var trailer = isTruck ? v!.Trailer : null;
        Transform? pin = null;
        PinDistance = float.PositiveInfinity;
        if (connector != null && trailer == null && !gm.isTrailerAttach && !gm.isMissionDone && Handler!.missionHandler is { } setup)
            foreach (var t in setup.Trailers)
            {
                if (t.IsDestroyed) continue;
                float d = Vector2.Distance(Plan(t.Transform.Position), Plan(connector.Position));
                if (d < PinDistance) { PinDistance = d; pin = t.Transform; }
            }
        ShowPinDistance();

        bool backing = isTruck && v!.IsEngineRunning && (v.Gear < 0 || v.SpeedKmh < ShowBelowKmh);
        Showing = backing && connector != null;
        if (!Showing)
        {
            Empty(Paths);
            Empty(ToPin);
            return;
        }
        if (trailer != null) TowingPaths(v!, trailer);
        else AlonePaths(v!, connector!);
        FillPaths();
        if (ToPin != null)
        {
            ToPin.Points.Clear();
            if (trailer == null && pin != null && PinDistance < 25f)
            {
                float ground = v!.Transform.Position.Y + 0.03f;
                ToPin.Points.Add(connector!.Position with { Y = ground });
                ToPin.Points.Add(pin.Position with { Y = ground });
            }
        }
    }

    private void ShowPinDistance()
    {
        bool on = PinDistance < PinDistanceShown;
        if (PinPanel != null && PinPanel.ActiveSelf != on) PinPanel.SetActive(on);
        if (!on || PinText == null) return;
        int dm = (int)MathF.Round(PinDistance * 10f);
        if (dm == shownDecimetres) return;
        shownDecimetres = dm;
        PinText.SetMessage("Kingpin {0} m", (dm / 10f).ToString("0.0", CultureInfo.InvariantCulture));
    }

    /// <summary>The steering angle of the front wheels now (radians, positive to the right) and the wheelbase.</summary>
    private static (float Angle, float Wheelbase) Steering(VehicleController v) =>
        (v.SteerPosition * v.Handling.MaxSteerAngle * MathX.Deg2Rad, MathF.Max(Autopilot.Wheelbase(v), 0.5f));

    /// <summary>The tractor backing on its own: where the fifth wheel and the tail's corners go.</summary>
    private void AlonePaths(VehicleController v, Transform connector)
    {
        centre.Clear(); left.Clear(); right.Clear();
        var (angle, wheelbase) = Steering(v);
        var rear = Plan3(Autopilot.RearAxle(v));
        var fwd = Flat(v.Transform.Forward);
        var side = new Vector3(-fwd.Z, 0, fwd.X);
        // The fifth wheel and the tail corners in the rear axle's frame: along the heading, and to the right.
        float fifthAlong = Vector3.Dot(Plan3(connector.Position) - rear, fwd);
        float tailAlong = fifthAlong - 1.2f;
        float y = v.Transform.Position.Y + 0.04f;
        for (float s = 0f; s <= AloneReach; s += Step)
        {
            centre.Add(rear + fwd * fifthAlong + new Vector3(0, y, 0));
            left.Add(rear + fwd * tailAlong - side * 1.2f + new Vector3(0, y, 0));
            right.Add(rear + fwd * tailAlong + side * 1.2f + new Vector3(0, y, 0));
            // Back along an arc: the heading turns by the travel over the turning radius (right steer swings the nose right).
            rear -= fwd * Step;
            float turn = -Step * MathF.Tan(angle) / wheelbase;
            fwd = Rotate(fwd, turn);
            side = new Vector3(-fwd.Z, 0, fwd.X);
        }
    }

    /// <summary>Tractor and trailer backing: the trailer's axle follows its kingpin at its length; the tail's corners beyond.</summary>
    private void TowingPaths(VehicleController v, TrailerBehaviour trailer)
    {
        centre.Clear(); left.Clear(); right.Clear();
        var (angle, wheelbase) = Steering(v);
        var g = TrailerGeometry.Of(trailer.Transform);
        var rear = Plan3(Autopilot.RearAxle(v));
        var fwd = Flat(v.Transform.Forward);
        var pin = Plan3(trailer.Transform.Position);
        float pinAlong = Vector3.Dot(pin - rear, fwd);
        var axle = Plan3(g.Axle);
        float y = v.Transform.Position.Y + 0.04f;
        const float tailBeyond = 2.2f, halfWidth = 1.3f;
        for (float s = 0f; s <= TowingReach; s += Step)
        {
            var back = Vector3.Normalize(axle - pin);
            var across = new Vector3(-back.Z, 0, back.X);
            var tail = axle + back * tailBeyond;
            centre.Add(tail + new Vector3(0, y, 0));
            left.Add(tail - across * halfWidth + new Vector3(0, y, 0));
            right.Add(tail + across * halfWidth + new Vector3(0, y, 0));
            rear -= fwd * Step;
            fwd = Rotate(fwd, -Step * MathF.Tan(angle) / wheelbase);
            pin = rear + fwd * pinAlong;
            // Pushed back, the axle keeps its distance from the pin, along the line from the pin to where it stood.
            var d = axle - pin;
            axle = pin + (d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : back) * g.Length;
        }
    }

    private void FillPaths()
    {
        if (Paths == null) return;
        Paths.Points.Clear();
        Paths.StrokeStarts.Clear();
        Paths.Points.AddRange(left);
        Paths.StrokeStarts.Add(Paths.Points.Count);
        Paths.Points.AddRange(right);
        // The middle one as dashes: every other stretch of a metre.
        for (int i = 0; i + 2 < centre.Count; i += 5)
        {
            Paths.StrokeStarts.Add(Paths.Points.Count);
            Paths.Points.Add(centre[i]);
            Paths.Points.Add(centre[i + 2]);
        }
        // Cross bars every 4 m: how far back each part of the path lies.
        int every = (int)MathF.Round(4f / Step);
        for (int i = every; i < left.Count; i += every)
        {
            Paths.StrokeStarts.Add(Paths.Points.Count);
            Paths.Points.Add(left[i]);
            Paths.Points.Add(right[i]);
        }
    }

    private static void Empty(LineRenderer? line)
    {
        if (line == null || line.Points.Count == 0) return;
        line.Points.Clear();
        line.StrokeStarts.Clear();
    }

    /// <summary>Turns a plan direction by <paramref name="radians"/> (positive turns it to the right seen from above).</summary>
    private static Vector3 Rotate(Vector3 d, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        // Right of d is (-d.Z, 0, d.X).
        return Vector3.Normalize(d * c + new Vector3(-d.Z, 0, d.X) * s);
    }

    private static Vector2 Plan(Vector3 v) => new(v.X, v.Z);
    private static Vector3 Plan3(Vector3 v) => new(v.X, 0, v.Z);
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

    /// <summary>Puts the guide lines and the kingpin distance (a panel under the goal readout) into the gameplay scene.</summary>
    public static ReversingGuide Build(Scene scene, GameHandler handler, Transform canvas)
    {
        var o = scene.CreateObject("Reversing guide");
        var guide = o.AddComponent<ReversingGuide>();
        guide.Handler = handler;
        var paths = scene.CreateObject("Reversing paths", o.Transform).AddComponent<LineRenderer>();
        paths.Width = 0.14f;
        paths.Lift = 0.03f;
        paths.Color = new Color(0.25f, 1f, 0.55f, 0.9f);
        paths.HideOnMap = true;
        var toPin = scene.CreateObject("Line to the kingpin", o.Transform).AddComponent<LineRenderer>();
        toPin.Width = 0.1f;
        toPin.Lift = 0.035f;
        toPin.Color = new Color(1f, 0.72f, 0.1f, 0.95f);
        toPin.HideOnMap = true;
        guide.Paths = paths;
        guide.ToPin = toPin;
        var panel = UiKit.Element(scene, "Kingpin distance", canvas, new Vector2(0.5f, 0f), new Vector2(0, 204), new Vector2(260, 44), new Vector2(0.5f, 0f));
        UiKit.Panel(panel, 12);
        guide.PinText = UiKit.Label(UiKit.Element(scene, "Kingpin distance text", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 40)),
            "", 24, TextAlignment.Center, new Color(1f, 0.78f, 0.2f), bold: true);
        guide.PinPanel = panel;
        panel.SetActive(false);
        return guide;
    }
}

/// <summary>Shows the reversing camera's picture while that camera is on (the player backing up, and a moment after).</summary>
public sealed class RearViewInset : Component
{
    public RearViewCamera? Rear;
    public GameObject? Inset;

    protected override void LateUpdate()
    {
        bool on = Rear != null && Rear.Showing;
        if (Inset != null && Inset.ActiveSelf != on) Inset.SetActive(on);
    }
}
