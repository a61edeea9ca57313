using System.Numerics;
using Hitch.Platform.Rendering;
using PMesh = Hitch.Platform.Rendering.Mesh;

namespace Hitch.Desktop.Rendering;

/// <summary>
/// Cuts a large world-space mesh into square tiles on the ground plane, so that culling can skip the parts out of view.
/// PERF: under software GL every vertex of a draw is shaded on one thread whether or not it ends up on screen; a town
/// area merged into one mesh of 20,000 vertices costs a few milliseconds even when only its corner is in view.
/// </summary>
internal static class MeshTiles
{
    /// <summary>
    /// Sorts <paramref name="mesh"/>'s triangle list by squares of <paramref name="blockSize"/> metres on the ground
    /// (row by row, a triangle in the square holding its centroid) and returns one block per square: its run of the
    /// list and the bounds of its triangles. A draw can then leave out the runs outside the view.
    /// </summary>
    public static MeshBlock[] OrderInBlocks(PMesh mesh, float blockSize)
    {
        var idx = mesh.Indices;
        var pos = mesh.Positions;
        int tris = idx.Length / 3;
        var order = new (int Z, int X, int Tri)[tris];
        for (int t = 0; t < tris; t++)
        {
            var c = (pos[idx[t * 3]] + pos[idx[t * 3 + 1]] + pos[idx[t * 3 + 2]]) / 3f;
            order[t] = ((int)MathF.Floor(c.Z / blockSize), (int)MathF.Floor(c.X / blockSize), t);
        }
        Array.Sort(order);
        var sorted = new int[idx.Length];
        var blocks = new List<MeshBlock>();
        var used = new HashSet<int>();
        int first = 0;
        for (int i = 0; i < tris; i++)
        {
            int t = order[i].Tri;
            sorted[i * 3] = idx[t * 3];
            sorted[i * 3 + 1] = idx[t * 3 + 1];
            sorted[i * 3 + 2] = idx[t * 3 + 2];
            bool last = i == tris - 1 || order[i + 1].Z != order[i].Z || order[i + 1].X != order[i].X;
            if (!last) continue;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            used.Clear();
            for (int k = first * 3; k < (i + 1) * 3; k++)
            {
                min = Vector3.Min(min, pos[sorted[k]]);
                max = Vector3.Max(max, pos[sorted[k]]);
                used.Add(sorted[k]);
            }
            blocks.Add(new MeshBlock(new Bounds(min, max), first * 3, (i + 1 - first) * 3, used.Count));
            first = i + 1;
        }
        mesh.Indices = sorted;
        return blocks.ToArray();
    }

    /// <summary>
    /// Splits <paramref name="mesh"/> in four around its middle, again and again, until each piece has at most
    /// <paramref name="maxVertices"/> vertices or is narrower than <paramref name="minSize"/> metres. A triangle goes to
    /// the piece holding its centroid, so no triangle is cut or lost; each piece's bounds cover its own triangles.
    /// A mesh that is small enough already comes back as it is.
    /// </summary>
    public static List<PMesh> Split(PMesh mesh, int maxVertices, float minSize)
    {
        var result = new List<PMesh>();
        var all = new int[mesh.TriangleCount];
        for (int i = 0; i < all.Length; i++) all[i] = i;
        if (!NeedsSplit(mesh, all, maxVertices, minSize, mesh.Bounds)) { result.Add(mesh); return result; }
        SplitInto(mesh, all, maxVertices, minSize, mesh.Bounds, result);
        return result;
    }

    private static bool NeedsSplit(PMesh mesh, int[] triangles, int maxVertices, float minSize, Bounds area)
    {
        var size = area.Size;
        // Three vertices per triangle is the most a piece can need; counting them exactly is not worth it here.
        return MathF.Max(size.X, size.Z) >= minSize * 2f && UsedVertices(mesh, triangles) > maxVertices;
    }

    private static int UsedVertices(PMesh mesh, int[] triangles)
    {
        var seen = new HashSet<int>();
        var idx = mesh.Indices;
        foreach (int t in triangles)
        {
            seen.Add(idx[t * 3]);
            seen.Add(idx[t * 3 + 1]);
            seen.Add(idx[t * 3 + 2]);
        }
        return seen.Count;
    }

    private static void SplitInto(PMesh mesh, int[] triangles, int maxVertices, float minSize, Bounds area, List<PMesh> result)
    {
        if (triangles.Length == 0) return;
        if (!NeedsSplit(mesh, triangles, maxVertices, minSize, area))
        {
            result.Add(Piece(mesh, triangles, $"{mesh.Name} {result.Count}"));
            return;
        }
        var mid = area.Center;
        var quarters = new List<int>[4];
        for (int q = 0; q < 4; q++) quarters[q] = new List<int>();
        var p = mesh.Positions;
        var idx = mesh.Indices;
        foreach (int t in triangles)
        {
            var c = (p[idx[t * 3]] + p[idx[t * 3 + 1]] + p[idx[t * 3 + 2]]) / 3f;
            quarters[(c.X >= mid.X ? 1 : 0) + (c.Z >= mid.Z ? 2 : 0)].Add(t);
        }
        for (int q = 0; q < 4; q++)
        {
            var min = new Vector3((q & 1) == 0 ? area.Min.X : mid.X, area.Min.Y, (q & 2) == 0 ? area.Min.Z : mid.Z);
            var max = new Vector3((q & 1) == 0 ? mid.X : area.Max.X, area.Max.Y, (q & 2) == 0 ? mid.Z : area.Max.Z);
            SplitInto(mesh, quarters[q].ToArray(), maxVertices, minSize, new Bounds(min, max), result);
        }
    }

    /// <summary>
    /// Parts the triangles of a mesh into fine detail (thin or small pieces: posts, rails, bars, window frames, kerb
    /// stones) and the rest. A piece is a run of triangles joined by shared corner positions (flat-shaded faces share
    /// positions, not vertices); it is detail when its middle extent is under <paramref name="thickness"/> metres or
    /// its largest under <paramref name="smallSize"/>. Either part is null when it would be empty.
    /// </summary>
    public static (PMesh? Bulk, PMesh? Detail) SplitDetail(PMesh mesh, float thickness, float smallSize)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        // Union-find over vertices, joined by their triangles and by equal positions.
        var parent = new int[p.Length];
        for (int i = 0; i < parent.Length; i++) parent[i] = i;
        int Find(int i)
        {
            while (parent[i] != i) i = parent[i] = parent[parent[i]];
            return i;
        }
        void Join(int a, int b)
        {
            a = Find(a); b = Find(b);
            if (a != b) parent[a] = b;
        }
        var first = new Dictionary<Vector3, int>();
        for (int i = 0; i < p.Length; i++)
        {
            if (first.TryGetValue(p[i], out int j)) Join(i, j);
            else first[p[i]] = i;
        }
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            Join(idx[t], idx[t + 1]);
            Join(idx[t], idx[t + 2]);
        }
        var min = new Dictionary<int, Vector3>();
        var max = new Dictionary<int, Vector3>();
        for (int i = 0; i < p.Length; i++)
        {
            int r = Find(i);
            min[r] = min.TryGetValue(r, out var a) ? Vector3.Min(a, p[i]) : p[i];
            max[r] = max.TryGetValue(r, out var b) ? Vector3.Max(b, p[i]) : p[i];
        }
        return Partition(mesh, t =>
        {
            int r = Find(idx[t * 3]);
            var e = max[r] - min[r];
            float lo = MathF.Min(e.X, MathF.Min(e.Y, e.Z)), hi = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
            float middle = e.X + e.Y + e.Z - lo - hi;
            return middle < thickness || hi < smallSize;
        }, "detail");
    }

    /// <summary>
    /// Parts a mesh into level, upward-facing triangles no higher than <paramref name="level"/> metres (ground, roads,
    /// pavements, markings) and the rest. Either part is null when it would be empty.
    /// </summary>
    public static (PMesh? Others, PMesh? Ground) SplitGround(PMesh mesh, float level)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        return Partition(mesh, t =>
        {
            var a = p[idx[t * 3]]; var b = p[idx[t * 3 + 1]]; var c = p[idx[t * 3 + 2]];
            if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) > level) return false;
            var n = Vector3.Cross(b - a, c - a);
            float l = n.Length();
            return l > 0f && n.Y / l > 0.95f;
        }, "ground");
    }

    /// <summary>The triangles a test picks and the rest, as two meshes; an empty side is null, an untouched mesh comes back itself.</summary>
    private static (PMesh? Others, PMesh? Picked) Partition(PMesh mesh, Func<int, bool> pick, string suffix)
    {
        var rest = new List<int>();
        var picked = new List<int>();
        for (int t = 0; t < mesh.TriangleCount; t++) (pick(t) ? picked : rest).Add(t);
        if (picked.Count == 0) return (mesh, null);
        if (rest.Count == 0) return (null, mesh);
        return (Piece(mesh, rest.ToArray(), mesh.Name), Piece(mesh, picked.ToArray(), $"{mesh.Name} {suffix}"));
    }

    /// <summary>The given triangles of a mesh, with only the vertices they use.</summary>
    private static PMesh Piece(PMesh mesh, int[] triangles, string name)
    {
        var map = new Dictionary<int, int>();
        var indices = new int[triangles.Length * 3];
        var src = mesh.Indices;
        for (int i = 0; i < triangles.Length; i++)
            for (int k = 0; k < 3; k++)
            {
                int v = src[triangles[i] * 3 + k];
                if (!map.TryGetValue(v, out int local)) map[v] = local = map.Count;
                indices[i * 3 + k] = local;
            }
        int n = map.Count;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var uvs = new Vector2[n];
        var colors = mesh.Colors == null ? null : new Hitch.Platform.Color[n];
        foreach (var (from, to) in map)
        {
            positions[to] = mesh.Positions[from];
            normals[to] = mesh.Normals[from];
            uvs[to] = mesh.Uvs[from];
            if (colors != null) colors[to] = mesh.Colors![from];
        }
        return new PMesh(name) { Positions = positions, Normals = normals, Uvs = uvs, Colors = colors, Indices = indices, IsStatic = mesh.IsStatic };
    }
}

/// <summary>A run of a mesh's triangle list whose triangles lie in one small square, their bounds and how many vertices they use.</summary>
internal readonly record struct MeshBlock(Bounds Bounds, int FirstIndex, int IndexCount, int VertexCount);
