using System.Numerics;
using Hitch.Platform.Rendering;
using PMesh = Hitch.Platform.Rendering.Mesh;

namespace Hitch.Desktop.Rendering;

/// <summary>
/// Turns a line's points into a flat ribbon facing up: one quad per segment, joined at each point by a mitre along
/// the bisector so bends have no gaps or overlaps. Points closer than a centimetre to the previous one are skipped.
/// </summary>
internal static class LineRibbon
{
    /// <summary>Mitres longer than this many half-widths (bends sharper than about 140 degrees) are cut to it.</summary>
    public const float MitreLimit = 3f;

    /// <summary>Fills <paramref name="mesh"/> with the ribbon, or leaves it empty when fewer than two distinct points remain.</summary>
    public static void Build(IReadOnlyList<Vector3> points, float width, float lift, PMesh mesh) => Build(points, [], width, lift, mesh);

    /// <summary>
    /// Fills <paramref name="mesh"/> with one ribbon per stroke: <paramref name="strokeStarts"/> are the indices where
    /// strokes after the first begin. Strokes left with fewer than two distinct points add nothing.
    /// </summary>
    public static void Build(IReadOnlyList<Vector3> points, IReadOnlyList<int> strokeStarts, float width, float lift, PMesh mesh)
    {
        float half = MathF.Max(width, 0f) * 0.5f;
        var positions = new List<Vector3>(points.Count * 2);
        var uvs = new List<Vector2>(points.Count * 2);
        var indices = new List<int>(points.Count * 6);
        var kept = new List<Vector3>(points.Count);
        int next = 0;
        for (int s = 0; s <= strokeStarts.Count && half > 0f; s++)
        {
            int end = s < strokeStarts.Count ? Math.Clamp(strokeStarts[s], next, points.Count) : points.Count;
            kept.Clear();
            for (int i = next; i < end; i++)
            {
                var p = points[i];
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
                if (kept.Count > 0 && Flat(p - kept[^1]).LengthSquared() < 1e-4f) continue;
                kept.Add(p);
            }
            next = end;
            if (kept.Count >= 2) Stroke(kept, half, lift, positions, uvs, indices);
        }
        int n = positions.Count;
        mesh.Positions = positions.ToArray();
        mesh.Normals = n == 0 ? [] : Enumerable.Repeat(Vector3.UnitY, n).ToArray();
        mesh.Uvs = uvs.ToArray();
        mesh.Colors = null;
        mesh.Indices = indices.ToArray();
        mesh.MarkChanged();
    }

    private static void Stroke(List<Vector3> kept, float half, float lift, List<Vector3> positions, List<Vector2> uvs, List<int> indices)
    {
        int n = kept.Count, first = positions.Count;
        float along = 0f;
        for (int i = 0; i < n; i++)
        {
            var inDir = i > 0 ? Vector3.Normalize(Flat(kept[i] - kept[i - 1])) : Vector3.Normalize(Flat(kept[1] - kept[0]));
            var outDir = i < n - 1 ? Vector3.Normalize(Flat(kept[i + 1] - kept[i])) : inDir;
            // Left of the direction of travel, in the ground plane (forward -Z, so left of -Z is -X).
            var leftIn = new Vector3(inDir.Z, 0, -inDir.X);
            var leftOut = new Vector3(outDir.Z, 0, -outDir.X);
            var mitre = leftIn + leftOut;
            float len = mitre.Length();
            mitre = len < 1e-4f ? leftOut : mitre / len;
            float cos = Vector3.Dot(mitre, leftOut);
            float scale = MathF.Min(1f / MathF.Max(cos, 1e-3f), MitreLimit);
            if (i > 0) along += Vector3.Distance(kept[i], kept[i - 1]);
            var centre = kept[i] + new Vector3(0, lift, 0);
            positions.Add(centre + mitre * (half * scale));
            positions.Add(centre - mitre * (half * scale));
            uvs.Add(new Vector2(0, along));
            uvs.Add(new Vector2(1, along));
        }
        for (int i = 0; i < n - 1; i++)
        {
            int a = first + 2 * i;
            // Counter-clockwise seen from above.
            indices.Add(a); indices.Add(a + 1); indices.Add(a + 3);
            indices.Add(a); indices.Add(a + 3); indices.Add(a + 2);
        }
    }

    /// <summary>A cheap fingerprint of what the ribbon is built from, to see when it must be rebuilt.</summary>
    public static int Fingerprint(LineRenderer line)
    {
        var h = new HashCode();
        h.Add(line.Width);
        h.Add(line.Lift);
        var points = line.Points;
        h.Add(points.Count);
        for (int i = 0; i < points.Count; i++) h.Add(points[i]);
        foreach (int start in line.StrokeStarts) h.Add(start);
        return h.ToHashCode();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
