using System.Numerics;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// Ground-plane geometry for the autopilot's manoeuvres. Poses are world X/Z positions with a heading given as a
/// flat unit vector; "right" is clockwise seen from above, as the steering's positive side. Distances in m.
/// </summary>
public static class DrivePlanning
{
    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    public static Vector3 FlatDir(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : MathX.Forward;
    }

    /// <summary>The flat vector a quarter turn to the right of <paramref name="dir"/>.</summary>
    public static Vector3 RightOf(Vector3 dir) => new(-dir.Z, 0, dir.X);

    /// <summary><paramref name="dir"/> turned by <paramref name="angle"/> radians to the right.</summary>
    public static Vector3 TurnRight(Vector3 dir, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return dir * c + RightOf(dir) * s;
    }

    /// <summary>Angle from <paramref name="from"/> to <paramref name="to"/> about the up axis, right positive (rad).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to)
    {
        from.Y = 0;
        to.Y = 0;
        if (to.LengthSquared() < 1e-10f || from.LengthSquared() < 1e-10f) return 0f;
        float cross = from.X * to.Z - from.Z * to.X; // >0: to lies to the right of from (y up, forward −z)
        float dot = from.X * to.X + from.Z * to.Z;
        return MathF.Atan2(cross, dot);
    }

    /// <summary>
    /// The shortest forward path of straight lines and arcs of <paramref name="radius"/> from one pose to another
    /// (turn, straight, turn), sampled every <paramref name="step"/> metres; the first sample is the start.
    /// </summary>
    public static List<Vector3> TurnStraightTurn(Vector3 from, Vector3 fromDir, Vector3 to, Vector3 toDir, float radius, float step = 0.5f)
    {
        fromDir = FlatDir(fromDir);
        toDir = FlatDir(toDir);
        float best = float.MaxValue;
        List<Vector3>? bestPath = null;
        foreach (var (first, second) in new[] { (1, 1), (-1, -1), (1, -1), (-1, 1) })
        {
            // Turn centres: right turns (+1) about a centre on the right.
            var c1 = from + RightOf(fromDir) * (first * radius);
            var c2 = to + RightOf(toDir) * (second * radius);
            var d = Flat(c2 - c1);
            float dist = d.Length();
            Vector3 tangentDir, p1, p2;
            if (first == second)
            {
                if (dist < 1e-4f) tangentDir = fromDir;
                else tangentDir = d / dist;
                // Same-direction turns: the tangent runs parallel to the line of centres.
                var off = -RightOf(tangentDir) * (first * radius);
                p1 = c1 + off;
                p2 = c2 + off;
            }
            else
            {
                if (dist < 2f * radius) continue;
                // Crossing tangent: rotate the line of centres by the angle whose sine is 2r/d.
                float beta = MathF.Asin(2f * radius / dist);
                tangentDir = TurnRight(d / dist, first * beta);
                var off = -RightOf(tangentDir) * (first * radius);
                p1 = c1 + off;
                p2 = c2 + off * -1f;
            }
            float a1 = Sweep(fromDir, tangentDir, first);
            float a2 = Sweep(tangentDir, toDir, second);
            float straight = Flat(p2 - p1).Length();
            float len = (a1 + a2) * radius + straight;
            if (len >= best) continue;
            best = len;
            var path = new List<Vector3>();
            Arc(path, from, c1, fromDir, first, a1, radius, step);
            Line(path, p1, p2, step);
            Arc(path, p2, c2, tangentDir, second, a2, radius, step);
            path.Add(to);
            bestPath = path;
        }
        return bestPath!;
    }

    /// <summary>Angle turned, in the sense of <paramref name="side"/> (+1 right), from one heading to another: 0..2π.</summary>
    private static float Sweep(Vector3 from, Vector3 to, int side)
    {
        float a = SignedAngle(from, to) * side;
        if (a < -1e-4f) a += MathF.Tau;
        return MathF.Max(0f, a);
    }

    private static void Arc(List<Vector3> path, Vector3 start, Vector3 centre, Vector3 dir, int side, float sweep, float radius, float step)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(sweep * radius / step));
        var radial = start - centre;
        for (int i = 0; i < n; i++)
        {
            float a = sweep * i / n * side;
            path.Add(centre + TurnRight(radial, a));
        }
    }

    private static void Line(List<Vector3> path, Vector3 a, Vector3 b, float step)
    {
        float len = Flat(b - a).Length();
        int n = Math.Max(1, (int)MathF.Ceiling(len / step));
        for (int i = 0; i < n; i++) path.Add(Vector3.Lerp(a, b, (float)i / n));
    }

    /// <summary>
    /// A route moved outwards through its bends so that a trailer whose axle runs <paramref name="trailerLength"/>
    /// behind the coupling tracks the original line instead of cutting inside it: in a steady turn of radius R the
    /// axle runs on √(R² − l²), so the tractor takes √(R² + l²). The shift starts before a bend and lasts after it,
    /// while the trailer swings in behind; it is capped at <paramref name="maxShift"/>, and in left-hand bends, where
    /// outwards is towards the kerb of a lane kept on the right, at <paramref name="maxKerbShift"/>.
    /// </summary>
    public static List<Vector3> WideTurns(IReadOnlyList<Vector3> points, float trailerLength, float maxShift = 3f, float maxKerbShift = float.MaxValue)
    {
        // Long straights get points of their own, so that a shift ends where the bend's influence does.
        var route = Resample(points, 2f);
        int n = route.Count;
        var result = new List<Vector3>(route);
        if (n < 3 || trailerLength <= 0) return result;
        var raw = new float[n];
        var side = new float[n];
        var along = new float[n];
        for (int i = 1; i < n; i++) along[i] = along[i - 1] + Flat(route[i] - route[i - 1]).Length();
        // The bend at each point: the turn between the chords to points 4 m either side of it.
        const float span = 4f;
        int j = 0, k = 0;
        for (int i = 1; i < n - 1; i++)
        {
            while (j < i - 1 && along[i] - along[j + 1] >= span) j++;
            if (k < i + 1) k = i + 1;
            while (k < n - 1 && along[k] - along[i] < span) k++;
            var a = Flat(route[i] - route[j]);
            var b = Flat(route[k] - route[i]);
            if (a.LengthSquared() < 1e-6f || b.LengthSquared() < 1e-6f) continue;
            float turn = SignedAngle(a, b);
            side[i] = MathF.Sign(turn);
            if (MathF.Abs(turn) < 1e-3f) continue;
            float radius = 0.5f * (along[k] - along[j]) / MathF.Abs(turn);
            if (radius > 80f) continue;
            raw[i] = MathF.Min(maxShift, MathF.Sqrt(radius * radius + trailerLength * trailerLength) - radius);
        }
        // Spread each bend's shift: from 0.6 l before it to 1.2 l after it, tapering at both ends.
        float before = 0.6f * trailerLength, after = 1.2f * trailerLength;
        for (int i = 0; i < n; i++)
        {
            float shift = 0f, sign = 0f;
            for (int m = 0; m < n; m++)
            {
                if (raw[m] <= 0) continue;
                float d = along[i] - along[m]; // >0: i comes after bend point m
                float w = d >= 0 ? 1f - d / after : 1f + d / before;
                if (w <= 0) continue;
                float s = raw[m] * MathF.Min(1f, w * 1.5f);
                if (side[m] < 0f) s = MathF.Min(s, maxKerbShift);
                if (s > shift) { shift = s; sign = side[m]; }
            }
            if (shift <= 0) continue;
            var dir = i == 0 ? Flat(route[1] - route[0]) : i == n - 1 ? Flat(route[i] - route[i - 1]) : Flat(route[i + 1] - route[i - 1]);
            // Outwards is away from the bend's centre: left of the way for a right-hand bend.
            result[i] = route[i] - RightOf(FlatDir(dir)) * (sign * shift);
        }
        return result;
    }

    /// <summary>The same line with extra points so that no segment is longer than <paramref name="spacing"/>.</summary>
    public static List<Vector3> Resample(IReadOnlyList<Vector3> points, float spacing)
    {
        var list = new List<Vector3>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            if (i > 0)
            {
                var a = points[i - 1];
                var b = points[i];
                int extra = (int)MathF.Ceiling(Flat(b - a).Length() / spacing) - 1;
                for (int k = 1; k <= extra; k++) list.Add(Vector3.Lerp(a, b, (float)k / (extra + 1)));
            }
            list.Add(points[i]);
        }
        return list;
    }
}
