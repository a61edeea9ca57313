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
    public static void Build(IReadOnlyList<Vector3> points, float width, float lift, PMesh mesh)
    {
        var kept = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
            if (kept.Count > 0 && Flat(p - kept[^1]).LengthSquared() < 1e-4f) continue;
            kept.Add(p);
        }
        float half = MathF.Max(width, 0f) * 0.5f;
        if (kept.Count < 2 || half <= 0f)
        {
            mesh.Positions = [];
            mesh.Normals = [];
            mesh.Uvs = [];
            mesh.Indices = [];
            mesh.MarkChanged();
            return;
        }
        int n = kept.Count;
        var positions = new Vector3[n * 2];
        var normals = new Vector3[n * 2];
        var uvs = new Vector2[n * 2];
        var indices = new int[(n - 1) * 6];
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
            positions[2 * i] = centre + mitre * (half * scale);
            positions[2 * i + 1] = centre - mitre * (half * scale);
            normals[2 * i] = normals[2 * i + 1] = Vector3.UnitY;
            uvs[2 * i] = new Vector2(0, along);
            uvs[2 * i + 1] = new Vector2(1, along);
        }
        for (int i = 0; i < n - 1; i++)
        {
            int a = 2 * i, k = 6 * i;
            // Counter-clockwise seen from above.
            indices[k] = a; indices[k + 1] = a + 1; indices[k + 2] = a + 3;
            indices[k + 3] = a; indices[k + 4] = a + 3; indices[k + 5] = a + 2;
        }
        mesh.Positions = positions;
        mesh.Normals = normals;
        mesh.Uvs = uvs;
        mesh.Colors = null;
        mesh.Indices = indices;
        mesh.MarkChanged();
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
        return h.ToHashCode();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
