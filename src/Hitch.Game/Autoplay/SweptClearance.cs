using System.Numerics;
using Hitch.Game.Content.Town;
using Hitch.Platform.Vehicles;
using static Hitch.Platform.Vehicles.DrivePlanning;

namespace Hitch.Game.Autoplay;

/// <summary>
/// The measures of a tractor unit (and of a trailer behind it) that a planned line must clear, in metres along the
/// vehicle from its origin: the rear axle and the coupling point lie behind it, the body reaches forward and back.
/// </summary>
public readonly record struct RigShape(
    float Wheelbase, float MaxSteerDeg, float RearAxleBehind, float CouplingBehind, float BodyFront, float BodyBack, float HalfWidth,
    float TrailerAxle = 0f, float TrailerFront = 0f, float TrailerBack = 0f, float TrailerHalfWidth = 0f)
{
    public bool HasTrailer => TrailerAxle > 0f;
}

/// <summary>
/// What stands in the way near a place of the town (buildings, fences, freight, posts, water and whatever else is
/// added, such as standing trailers), and a kinematic run of a vehicle along a planned line: pure pursuit on the
/// rear axle as the autopilot steers, the trailer dragged behind its kingpin. A line is clear when nothing the
/// bodies sweep, grown by a margin, touches an obstacle. It stands in for looking before one drives: planning only,
/// it never moves anything.
/// </summary>
public sealed class SweptClearance
{
    private readonly TownLayout town;
    private readonly List<(Vector2 Centre, Vector2 Half, Vector2 Along)> boxes = new();

    /// <summary>
    /// The obstacles inside <paramref name="area"/> and within <paramref name="radius"/> of <paramref name="centre"/>:
    /// a yard and the road in front of its gate. The streets elsewhere are left to the lanes.
    /// </summary>
    public SweptClearance(TownLayout town, Rect area, Vector2 centre, float radius)
    {
        this.town = town;
        foreach (var r in town.SolidRects())
        {
            var half = new Vector2(r.Width, r.Depth) / 2f;
            if (r.Overlaps(area) || Near(r.Center, half, centre, radius)) boxes.Add((r.Center, half, new Vector2(0, 1)));
        }
        foreach (var p in town.Props)
            if (p.SolidRadius > 0f && (area.Contains(p.Position) || Vector2.Distance(p.Position, centre) < radius)) boxes.Add((p.Position, new Vector2(p.SolidRadius), new Vector2(0, 1)));
    }

    private static bool Near(Vector2 c, Vector2 half, Vector2 centre, float radius) =>
        MathF.Abs(c.X - centre.X) < half.X + radius && MathF.Abs(c.Y - centre.Y) < half.Y + radius;

    /// <summary>Adds a rectangle to keep clear of: <paramref name="along"/> is its length axis in the plan.</summary>
    public void Add(Vector2 centre, Vector2 along, float halfWidth, float halfLength) =>
        boxes.Add((centre, new Vector2(halfWidth, halfLength), Vector2.Normalize(along)));

    /// <summary>True when a body at <paramref name="centre"/>, its length along <paramref name="along"/>, touches something.</summary>
    public bool Blocked(Vector2 centre, Vector2 along, float halfWidth, float halfLength)
    {
        var across = new Vector2(-along.Y, along.X);
        float reach = MathF.Sqrt(halfWidth * halfWidth + halfLength * halfLength);
        foreach (var (c, h, a) in boxes)
        {
            var d = c - centre;
            // Farther apart than the two circumcircles: cannot touch.
            float r = reach + h.Length();
            if (d.LengthSquared() > r * r) continue;
            if (Overlap(d, along, across, halfWidth, halfLength, a, h))
            {
                LastBlock = $"a body at {centre} touches an obstacle at {c} (half size {h})";
                return true;
            }
        }
        foreach (var s in new[] { -1f, 1f })
        {
            var end = centre + along * (s * halfLength);
            if (town.River.IsWater(end) && !town.OnBridge(end))
            {
                LastBlock = $"water at {end}";
                return true;
            }
        }
        return false;
    }

    /// <summary>What stopped the last run that was not clear.</summary>
    public string? LastBlock { get; private set; }

    // Separating axes of two rectangles: this one's two and the other's two.
    private static bool Overlap(Vector2 d, Vector2 along, Vector2 across, float hw, float hl, Vector2 oAlong, Vector2 oHalf)
    {
        var oAcross = new Vector2(-oAlong.Y, oAlong.X);
        return Overlaps(d, across, hw, hl, along, across, oAlong, oAcross, oHalf)
            && Overlaps(d, along, hw, hl, along, across, oAlong, oAcross, oHalf)
            && Overlaps(d, oAcross, hw, hl, along, across, oAlong, oAcross, oHalf)
            && Overlaps(d, oAlong, hw, hl, along, across, oAlong, oAcross, oHalf);
    }

    private static bool Overlaps(Vector2 d, Vector2 axis, float hw, float hl, Vector2 along, Vector2 across, Vector2 oAlong, Vector2 oAcross, Vector2 oHalf)
    {
        float ra = hw * MathF.Abs(Vector2.Dot(across, axis)) + hl * MathF.Abs(Vector2.Dot(along, axis));
        float rb = oHalf.X * MathF.Abs(Vector2.Dot(oAcross, axis)) + oHalf.Y * MathF.Abs(Vector2.Dot(oAlong, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) < ra + rb;
    }

    /// <summary>
    /// Drives <paramref name="shape"/> from its pose (origin <paramref name="origin"/>, facing <paramref name="forward"/>,
    /// trailer facing <paramref name="trailerForward"/>) along <paramref name="line"/> and says whether it gets to the
    /// end without touching anything (bodies grown by <paramref name="margin"/>). Checks stop after
    /// <paramref name="checkMetres"/> of travel when given.
    /// </summary>
    public bool Clear(RigShape shape, IReadOnlyList<Vector3> line, Vector3 origin, Vector3 forward, Vector3? trailerForward, float margin,
        float lookAhead = 6.5f, float checkMetres = float.MaxValue)
    {
        if (line.Count == 0) return true;
        var pts = line.Select(p => new Vector2(p.X, p.Z)).ToList();
        var h = P(FlatDir(forward));
        var rear = P(origin) - h * shape.RearAxleBehind;
        var t = trailerForward is { } tf ? P(FlatDir(tf)) : h;
        var pin = rear + h * (shape.RearAxleBehind - shape.CouplingBehind);
        var axle = pin - t * shape.TrailerAxle;
        float maxCurv = MathF.Tan(shape.MaxSteerDeg * MathF.PI / 180f) / shape.Wheelbase;
        float length = 0f;
        for (int i = 1; i < pts.Count; i++) length += Vector2.Distance(pts[i - 1], pts[i]);
        const float ds = 0.25f;
        int next = 0;
        float travelled = 0f;
        for (int step = 0; step * ds < length * 1.5f + 30f; step++)
        {
            while (next < pts.Count - 1 && (Vector2.Distance(pts[next], rear) < 1.5f || Vector2.Dot(rear - pts[next], pts[next + 1] - pts[next]) > 0f)) next++;
            if (next >= pts.Count - 1 && Vector2.Distance(pts[^1], rear) < 1.2f) return true;
            if (next >= pts.Count - 1 && Vector2.Dot(pts[^1] - rear, h) < 0f && Vector2.Distance(pts[^1], rear) < 4f) return true;
            var goal = Ahead(pts, next, rear, lookAhead);
            var to = goal - rear;
            float dist = MathF.Max(to.Length(), 0.5f);
            float alpha = MathF.Atan2(h.X * to.Y - h.Y * to.X, Vector2.Dot(h, to));
            float curv = Math.Clamp(2f * MathF.Sin(alpha) / dist, -maxCurv, maxCurv);
            h = Turn(h, curv * ds);
            rear += h * ds;
            travelled += ds;
            var o = rear + h * shape.RearAxleBehind;
            if (shape.HasTrailer)
            {
                pin = o - h * shape.CouplingBehind;
                t = Vector2.Normalize(pin - axle);
                axle = pin - t * shape.TrailerAxle;
                if (Vector2.Dot(t, h) < 0.2f) { LastBlock = $"folded at {rear}"; return false; }
            }
            if (travelled > checkMetres || step % 2 != 0) continue;
            float bodyMid = (shape.BodyFront - shape.BodyBack) / 2f;
            if (Blocked(o + h * bodyMid, h, shape.HalfWidth + margin, (shape.BodyFront + shape.BodyBack) / 2f + margin)) return false;
            if (shape.HasTrailer)
            {
                float mid = (shape.TrailerFront - shape.TrailerBack) / 2f;
                if (Blocked(pin + t * mid, t, shape.TrailerHalfWidth + margin, (shape.TrailerFront + shape.TrailerBack) / 2f + margin)) return false;
            }
        }
        LastBlock = $"did not get to the end, stopped at {rear}";
        return false;
    }

    private static Vector2 P(Vector3 v) => new(v.X, v.Z);

    // A right turn by a positive angle, as the steering's sign (y up, forward −z).
    private static Vector2 Turn(Vector2 d, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        var right = new Vector2(-d.Y, d.X);
        return Vector2.Normalize(d * c + right * s);
    }

    private static Vector2 Ahead(List<Vector2> pts, int next, Vector2 from, float look)
    {
        var a = next > 0 ? pts[next - 1] : from;
        var b = pts[next];
        var ab = b - a;
        float l2 = ab.LengthSquared();
        var at = l2 < 1e-6f ? b : a + ab * Math.Clamp(Vector2.Dot(from - a, ab) / l2, 0f, 1f);
        float left = look;
        for (int i = next; i < pts.Count; i++)
        {
            var seg = pts[i] - at;
            float len = seg.Length();
            if (len >= left) return at + seg / len * left;
            left -= len;
            at = pts[i];
        }
        var dir = pts.Count > 1 ? pts[^1] - pts[^2] : pts[^1] - from;
        return dir.LengthSquared() > 1e-6f ? pts[^1] + Vector2.Normalize(dir) * left : pts[^1];
    }
}
