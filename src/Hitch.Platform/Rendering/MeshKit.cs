using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;

namespace Hitch.Platform.Rendering;

/// <summary>
/// Generated low-poly meshes. Every shape is centred on its local origin unless its summary says otherwise, sizes
/// in metres, and is built once per distinct set of arguments and then shared (same instance, so the window uploads
/// it once and instances it). Optional colours are baked into the vertices.
/// </summary>
public static class MeshKit
{
    private static readonly ConcurrentDictionary<string, Mesh> Cache = new();

    public static int CachedCount => Cache.Count;

    private static Mesh Cached(string key, Func<Mesh> build) => Cache.GetOrAdd(key, _ => build());

    private static string Key(params object[] parts) =>
        string.Join('|', parts.Select(p => p switch
        {
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            Vector3 v => string.Create(CultureInfo.InvariantCulture, $"{v.X:R},{v.Y:R},{v.Z:R}"),
            Vector2 v => string.Create(CultureInfo.InvariantCulture, $"{v.X:R},{v.Y:R}"),
            Color c => string.Create(CultureInfo.InvariantCulture, $"{c.R:R},{c.G:R},{c.B:R},{c.A:R}"),
            _ => Convert.ToString(p, CultureInfo.InvariantCulture) ?? "",
        }));

    /// <summary>A box; each face's uvs run 0..1 unless <paramref name="uvPerMetre"/> tiles them by the face's size.</summary>
    public static Mesh Box(Vector3 size, Color? color = null, float uvPerMetre = 0f) =>
        Cached(Key("box", size, color ?? Color.White, uvPerMetre), () =>
        {
            var b = new MeshBuilder { Color = color ?? Color.White };
            AddBox(b, Vector3.Zero, size, uvPerMetre);
            return b.ToMesh("Box");
        });

    public static Mesh UnitBox => Box(Vector3.One);

    internal static void AddBox(MeshBuilder b, Vector3 center, Vector3 size, float uvPerMetre)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Vector2 S(float w, float hgt) => uvPerMetre > 0 ? new Vector2(w * uvPerMetre, hgt * uvPerMetre) : Vector2.One;
        b.AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), S(size.X, size.Y));    // +Z
        b.AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), S(size.X, size.Y)); // -Z
        b.AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), S(size.Z, size.Y));     // +X
        b.AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), S(size.Z, size.Y)); // -X
        b.AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), S(size.X, size.Z));     // +Y
        b.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), S(size.X, size.Z)); // -Y
    }

    /// <summary>A box with its edges and corners cut off by <paramref name="bevel"/> metres (cabs, car bodies).</summary>
    public static Mesh BevelBox(Vector3 size, float bevel, Color? color = null) =>
        Cached(Key("bevelbox", size, bevel, color ?? Color.White), () =>
        {
            var h = size * 0.5f;
            float bv = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.99f);
            var b = new MeshBuilder { Color = color ?? Color.White };
            var inner = h - new Vector3(bv);
            // Point on the face of axis a (sign sa), at the inner corner towards signs (sx, sy, sz).
            Vector3 FacePoint(int axis, Vector3 signs)
            {
                var p = signs * inner;
                p[axis] = signs[axis] * h[axis];
                return p;
            }
            for (int axis = 0; axis < 3; axis++)
            {
                int u = (axis + 1) % 3, v = (axis + 2) % 3;
                foreach (float s in new[] { -1f, 1f })
                {
                    Vector3 Sg(float su, float sv) { var g = Vector3.Zero; g[axis] = s; g[u] = su; g[v] = sv; return g; }
                    var n = Vector3.Zero;
                    n[axis] = s;
                    b.AddQuadFacingOut(FacePoint(axis, Sg(-1, -1)), FacePoint(axis, Sg(1, -1)), FacePoint(axis, Sg(1, 1)), FacePoint(axis, Sg(-1, 1)), Vector3.Zero);
                    // The edges to the next axis' faces.
                    foreach (float su in new[] { -1f, 1f })
                    {
                        var g1 = Sg(su, -1);
                        var g2 = Sg(su, 1);
                        b.AddQuadFacingOut(FacePoint(axis, g1), FacePoint(u, g1), FacePoint(u, g2), FacePoint(axis, g2), Vector3.Zero);
                    }
                }
            }
            foreach (float sx in new[] { -1f, 1f })
                foreach (float sy in new[] { -1f, 1f })
                    foreach (float sz in new[] { -1f, 1f })
                    {
                        var g = new Vector3(sx, sy, sz);
                        b.AddTriangleFacingOut(FacePoint(0, g), FacePoint(1, g), FacePoint(2, g), Vector3.Zero);
                    }
            return b.ToMesh("BevelBox");
        });

    /// <summary>A cylinder along +Y, <paramref name="height"/> tall, with smooth sides and flat caps (wheels lie on their side via the transform).</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null) =>
        Cone(radius, radius, height, segments, color, "Cylinder");

    /// <summary>A cone or truncated cone along +Y from <paramref name="bottomRadius"/> to <paramref name="topRadius"/> (trees, bollards).</summary>
    public static Mesh Cone(float bottomRadius, float topRadius, float height, int segments = 12, Color? color = null, string name = "Cone") =>
        Cached(Key(name, bottomRadius, topRadius, height, segments, color ?? Color.White), () =>
        {
            segments = Math.Max(3, segments);
            var b = new MeshBuilder { Color = color ?? Color.White };
            float hy = height * 0.5f;
            float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
                var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
                float u = i / (float)segments;
                b.AddVertex(dir * bottomRadius + new Vector3(0, -hy, 0), n, new Vector2(u, 0));
                b.AddVertex(dir * topRadius + new Vector3(0, hy, 0), n, new Vector2(u, 1));
            }
            for (int i = 0; i < segments; i++)
            {
                int k = i * 2;
                b.AddTriangleIndices(k, k + 2, k + 3);
                b.AddTriangleIndices(k, k + 3, k + 1);
            }
            foreach (var (y, r, up) in new[] { (hy, topRadius, 1f), (-hy, bottomRadius, -1f) })
            {
                if (r <= 0) continue;
                var n = new Vector3(0, up, 0);
                int c = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
                for (int i = 0; i <= segments; i++)
                {
                    float a = i / (float)segments * MathF.Tau;
                    b.AddVertex(new Vector3(MathF.Cos(a) * r, y, -MathF.Sin(a) * r), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
                }
                for (int i = 0; i < segments; i++)
                {
                    if (up > 0) b.AddTriangleIndices(c, c + 1 + i, c + 2 + i);
                    else b.AddTriangleIndices(c, c + 2 + i, c + 1 + i);
                }
            }
            return b.ToMesh(name);
        });

    /// <summary>A ramp: full height at +Z, nothing at -Z, the slope facing forward and up (trailer ramps, roofs).</summary>
    public static Mesh Wedge(Vector3 size, Color? color = null) =>
        Cached(Key("wedge", size, color ?? Color.White), () =>
        {
            var h = size * 0.5f;
            var b = new MeshBuilder { Color = color ?? Color.White };
            var inside = new Vector3(0, -h.Y * 0.5f, h.Z * 0.5f);
            Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
            b.AddQuadFacingOut(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), inside); // bottom
            b.AddQuadFacingOut(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), inside);     // back
            b.AddQuadFacingOut(P(-1, -1, -1), P(1, -1, -1), P(1, 1, 1), P(-1, 1, 1), inside);   // slope
            b.AddTriangleFacingOut(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), inside);
            b.AddTriangleFacingOut(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), inside);
            return b.ToMesh("Wedge");
        });

    /// <summary>A flat rectangle in XZ facing up; its texture repeats <paramref name="tiles"/> times across x and z.</summary>
    public static Mesh Plane(Vector2 size, Vector2? tiles = null, Color? color = null) =>
        Cached(Key("plane", size, tiles ?? Vector2.One, color ?? Color.White), () =>
        {
            var t = tiles ?? Vector2.One;
            var h = size * 0.5f;
            var b = new MeshBuilder { Color = color ?? Color.White };
            b.AddQuad(new Vector3(-h.X, 0, h.Y), new Vector3(h.X, 0, h.Y), new Vector3(h.X, 0, -h.Y), new Vector3(-h.X, 0, -h.Y), t);
            return b.ToMesh("Plane");
        });

    /// <summary>A 1 m square facing up (blob shadows, markers).</summary>
    public static Mesh Quad => Plane(Vector2.One);

    /// <summary>
    /// Sweeps a cross-section along a path (roads, kerbs, rails). <paramref name="profile"/> points are (across, up)
    /// in metres, left to right seen along the path; each profile segment becomes a flat strip. u runs 0..1 across the
    /// profile, v is the distance along the path divided by <paramref name="vTileMetres"/>. Not cached: each call makes
    /// a new static mesh in world units.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector3> path, IReadOnlyList<Vector2> profile, float vTileMetres = 1f, Color? color = null, bool closedPath = false, string name = "Extrusion")
    {
        if (path.Count < 2) throw new ArgumentException($"An extrusion needs at least 2 path points, got {path.Count}", nameof(path));
        if (profile.Count < 2) throw new ArgumentException($"An extrusion needs at least 2 profile points, got {profile.Count}", nameof(profile));
        var pts = path.ToList();
        if (closedPath) pts.Add(path[0]);
        int n = pts.Count;
        var rights = new Vector3[n];
        var ups = new Vector3[n];
        var dist = new float[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 prev = i > 0 ? pts[i] - pts[i - 1] : closedPath ? pts[0] - pts[n - 2] : pts[1] - pts[0];
            Vector3 next = i < n - 1 ? pts[i + 1] - pts[i] : closedPath ? pts[1] - pts[0] : prev;
            var t1 = MeshBuilder.SafeNormal(prev);
            var t2 = MeshBuilder.SafeNormal(next);
            var tangent = MeshBuilder.SafeNormal(t1 + t2);
            var right = MeshBuilder.SafeNormal(Vector3.Cross(tangent, Vector3.UnitY));
            // Keep the width through a bend: stretch the corner by 1 / cos(half the turn).
            var segRight = MeshBuilder.SafeNormal(Vector3.Cross(t2, Vector3.UnitY));
            float c = MathF.Max(Vector3.Dot(right, segRight), 0.35f);
            rights[i] = right / c;
            ups[i] = MeshBuilder.SafeNormal(Vector3.Cross(right, tangent));
            dist[i] = i == 0 ? 0 : dist[i - 1] + Vector3.Distance(pts[i], pts[i - 1]);
        }
        float profileLength = 0;
        for (int j = 1; j < profile.Count; j++) profileLength += Vector2.Distance(profile[j], profile[j - 1]);
        var b = new MeshBuilder { Color = color ?? Color.White };
        float tile = vTileMetres <= 0 ? 1f : vTileMetres;
        float uAt = 0;
        for (int j = 0; j + 1 < profile.Count; j++)
        {
            var p0 = profile[j];
            var p1 = profile[j + 1];
            float u0 = profileLength > 0 ? uAt / profileLength : 0;
            uAt += Vector2.Distance(p0, p1);
            float u1 = profileLength > 0 ? uAt / profileLength : 1;
            int start = b.VertexCount;
            for (int i = 0; i < n; i++)
            {
                var a = pts[i] + rights[i] * p0.X + ups[i] * p0.Y;
                var bb = pts[i] + rights[i] * p1.X + ups[i] * p1.Y;
                // The strip's normal: the profile segment's outward side (left of its direction) in this frame.
                var d = p1 - p0;
                var nrm = MeshBuilder.SafeNormal(rights[i] * -d.Y + ups[i] * d.X);
                b.AddVertex(a, nrm, new Vector2(u0, dist[i] / tile));
                b.AddVertex(bb, nrm, new Vector2(u1, dist[i] / tile));
            }
            for (int i = 0; i + 1 < n; i++)
            {
                int k = start + i * 2;
                b.AddTriangleIndices(k, k + 3, k + 2);
                b.AddTriangleIndices(k, k + 1, k + 3);
            }
        }
        return b.ToMesh(name, isStatic: true);
    }

    /// <summary>A flat road strip <paramref name="width"/> wide along the path, lifted 2 cm; one texture tile every <paramref name="tileMetres"/>.</summary>
    public static Mesh Road(IReadOnlyList<Vector3> path, float width, float tileMetres = 8f) =>
        Extrude(path, [new Vector2(-width * 0.5f, 0.02f), new Vector2(width * 0.5f, 0.02f)], tileMetres, name: "Road");

    /// <summary>A kerb along the path: a block <paramref name="width"/> by <paramref name="height"/> metres, its left side on the path.</summary>
    public static Mesh Kerb(IReadOnlyList<Vector3> path, float width = 0.3f, float height = 0.15f, Color? color = null) =>
        Extrude(path, [new Vector2(0, 0), new Vector2(0, height), new Vector2(width, height), new Vector2(width, 0)], 2f, color, name: "Kerb");

    /// <summary>The inside of a half sphere with its rim at y 0 (the sky): u goes round <paramref name="uTiles"/> times, v from rim (0) to top (1).</summary>
    public static Mesh Dome(float radius, int rings = 8, int segments = 24, float uTiles = 2f) =>
        Cached(Key("dome", radius, rings, segments, uTiles), () =>
        {
            var b = new MeshBuilder();
            // One ring below the rim hides the gap to the horizon.
            for (int r = -1; r <= rings; r++)
            {
                float el = r / (float)rings * MathF.PI * 0.5f;
                for (int s = 0; s <= segments; s++)
                {
                    float az = s / (float)segments * MathF.Tau;
                    var p = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
                    b.AddVertex(p * radius, -p, new Vector2(s / (float)segments * uTiles, MathF.Max(r, 0) / (float)rings));
                }
            }
            int row = segments + 1;
            for (int r = 0; r < rings + 1; r++)
                for (int s = 0; s < segments; s++)
                {
                    int k = r * row + s;
                    // Seen from inside.
                    b.AddTriangleIndices(k, k + 1, k + row);
                    b.AddTriangleIndices(k + 1, k + row + 1, k + row);
                }
            return b.ToMesh("Dome");
        });

    /// <summary>A low-poly sphere (tree crowns, lamps).</summary>
    public static Mesh Sphere(float radius, int rings = 6, int segments = 10, Color? color = null) =>
        Cached(Key("sphere", radius, rings, segments, color ?? Color.White), () =>
        {
            var b = new MeshBuilder { Color = color ?? Color.White };
            for (int r = 0; r <= rings; r++)
            {
                float el = (r / (float)rings - 0.5f) * MathF.PI;
                for (int s = 0; s <= segments; s++)
                {
                    float az = s / (float)segments * MathF.Tau;
                    var p = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), -MathF.Cos(el) * MathF.Sin(az));
                    b.AddVertex(p * radius, p, new Vector2(s / (float)segments, r / (float)rings));
                }
            }
            int row = segments + 1;
            for (int r = 0; r < rings; r++)
                for (int s = 0; s < segments; s++)
                {
                    int k = r * row + s;
                    b.AddTriangleIndices(k, k + 1, k + row + 1);
                    b.AddTriangleIndices(k, k + row + 1, k + row);
                }
            return b.ToMesh("Sphere");
        });

    /// <summary>Merges meshes placed by transforms into one, tinting each; for static scenery built in code.</summary>
    public static Mesh Merge(string name, IEnumerable<(Mesh Mesh, Matrix4x4 Transform, Color Tint)> parts, bool isStatic = true)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform, tint) in parts) b.Append(mesh, transform, tint);
        return b.ToMesh(name, isStatic);
    }
}
