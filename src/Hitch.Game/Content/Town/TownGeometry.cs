using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Rendering;

namespace Hitch.Game.Content.Town;

/// <summary>
/// Adds flat-shaded pieces to a <see cref="MeshBuilder"/> in world space: faces turned to a given side whatever order
/// their corners come in, boxes with texture coordinates in metres, and outlines of rounded rectangles.
/// </summary>
internal static class TownGeometry
{
    /// <summary>A plan point (x, z) at height <paramref name="y"/>.</summary>
    public static Vector3 V(Vector2 p, float y) => new(p.X, y, p.Y);

    /// <summary>A quad whose front faces along <paramref name="facing"/>; uvs follow the corners.</summary>
    public static void Quad(MeshBuilder b, Color c, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 facing,
        Vector2 u0, Vector2 u1, Vector2 u2, Vector2 u3)
    {
        b.Color = c;
        var n = Vector3.Cross(p1 - p0, p2 - p0) + Vector3.Cross(p2 - p0, p3 - p0);
        if (Vector3.Dot(n, facing) < 0) b.AddQuad(p0, p3, p2, p1, u0, u3, u2, u1);
        else b.AddQuad(p0, p1, p2, p3, u0, u1, u2, u3);
    }

    /// <summary>A quad facing <paramref name="facing"/>, uvs from the world position divided by <paramref name="tile"/> metres.</summary>
    public static void Quad(MeshBuilder b, Color c, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 facing, float tile = 0f)
    {
        if (tile <= 0f)
        {
            Quad(b, c, p0, p1, p2, p3, facing, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);
            return;
        }
        Vector2 Uv(Vector3 p) => MathF.Abs(facing.Y) > 0.7f ? new Vector2(p.X, p.Z) / tile
            : MathF.Abs(facing.X) > MathF.Abs(facing.Z) ? new Vector2(p.Z, p.Y) / tile : new Vector2(p.X, p.Y) / tile;
        Quad(b, c, p0, p1, p2, p3, facing, Uv(p0), Uv(p1), Uv(p2), Uv(p3));
    }

    /// <summary>An upward rectangle of the plan at height <paramref name="y"/>.</summary>
    public static void Flat(MeshBuilder b, Color c, Rect r, float y, float tile = 0f) =>
        Quad(b, c, new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MaxX, y, r.MinZ), new Vector3(r.MaxX, y, r.MaxZ), new Vector3(r.MinX, y, r.MaxZ), Vector3.UnitY, tile);

    /// <summary>A box from <paramref name="min"/> to <paramref name="max"/>; <paramref name="bottom"/> adds the underside.</summary>
    public static void Box(MeshBuilder b, Color c, Vector3 min, Vector3 max, float tile = 0f, bool bottom = false)
    {
        Vector3 P(float x, float y, float z) => new(x, y, z);
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        Quad(b, c, P(x0, y1, z0), P(x1, y1, z0), P(x1, y1, z1), P(x0, y1, z1), Vector3.UnitY, tile);
        if (bottom) Quad(b, c, P(x0, y0, z0), P(x1, y0, z0), P(x1, y0, z1), P(x0, y0, z1), -Vector3.UnitY, tile);
        Quad(b, c, P(x0, y0, z0), P(x1, y0, z0), P(x1, y1, z0), P(x0, y1, z0), -Vector3.UnitZ, tile);
        Quad(b, c, P(x0, y0, z1), P(x1, y0, z1), P(x1, y1, z1), P(x0, y1, z1), Vector3.UnitZ, tile);
        Quad(b, c, P(x0, y0, z0), P(x0, y0, z1), P(x0, y1, z1), P(x0, y1, z0), -Vector3.UnitX, tile);
        Quad(b, c, P(x1, y0, z0), P(x1, y0, z1), P(x1, y1, z1), P(x1, y1, z0), Vector3.UnitX, tile);
    }

    public static void Box(MeshBuilder b, Color c, Rect r, float y0, float y1, float tile = 0f) =>
        Box(b, c, new Vector3(r.MinX, y0, r.MinZ), new Vector3(r.MaxX, y1, r.MaxZ), tile);

    // Walls starting below this height stand on the street; their foot's shade spans this much of them.
    private const float FootBand = 0.6f, FootHeight = 2.8f;

    /// <summary>
    /// A wall from <paramref name="a"/> to <paramref name="b2"/> (plan), <paramref name="y0"/> to <paramref name="y1"/>,
    /// facing <paramref name="outward"/>; u counts metres along / <paramref name="uTile"/>, v metres up / <paramref name="vTile"/>
    /// from <paramref name="vFrom"/>.
    /// </summary>
    public static void Wall(MeshBuilder b, Color c, Vector2 a, Vector2 b2, float y0, float y1, Vector2 outward, float uTile, float vTile, float vFrom = 0f)
    {
        // A tall wall standing on the street gets a row of vertices a storey up, so the shade baked at its foot
        // (TownOcclusion) fades out over that storey instead of over the whole height.
        if (y0 < FootBand && y1 - y0 > 2f * FootHeight)
        {
            Wall(b, c, a, b2, y0, y0 + FootHeight, outward, uTile, vTile, vFrom);
            Wall(b, c, a, b2, y0 + FootHeight, y1, outward, uTile, vTile, vFrom);
            return;
        }
        float len = Vector2.Distance(a, b2);
        float v0 = (y0 - vFrom) / vTile, v1 = (y1 - vFrom) / vTile;
        Quad(b, c, new Vector3(a.X, y0, a.Y), new Vector3(b2.X, y0, b2.Y), new Vector3(b2.X, y1, b2.Y), new Vector3(a.X, y1, a.Y),
            new Vector3(outward.X, 0, outward.Y), new Vector2(0, v0), new Vector2(len / uTile, v0), new Vector2(len / uTile, v1), new Vector2(0, v1));
    }

    /// <summary>
    /// Points round a rectangle, clockwise seen from above starting at the north-west; corners listed in
    /// <paramref name="rounded"/> (north-west, north-east, south-east, south-west) are arcs of <paramref name="radius"/>,
    /// the rest sharp. <paramref name="grow"/> moves the whole outline outwards.
    /// </summary>
    public static List<Vector2> Outline(Rect r, bool[] rounded, float radius, float grow = 0f, int steps = 6)
    {
        var pts = new List<Vector2>();
        // Corner centres and the angle each corner's arc starts at (plan x right, z down the page: north is up).
        var corners = new (Vector2 Corner, Vector2 Centre, float Start)[]
        {
            (new(r.MinX, r.MinZ), new(r.MinX + radius, r.MinZ + radius), MathF.PI),
            (new(r.MaxX, r.MinZ), new(r.MaxX - radius, r.MinZ + radius), 1.5f * MathF.PI),
            (new(r.MaxX, r.MaxZ), new(r.MaxX - radius, r.MaxZ - radius), 0f),
            (new(r.MinX, r.MaxZ), new(r.MinX + radius, r.MaxZ - radius), 0.5f * MathF.PI),
        };
        for (int k = 0; k < 4; k++)
        {
            var (corner, centre, start) = corners[k];
            if (!rounded[k])
            {
                var outward = Vector2.Normalize(corner - r.Center);
                pts.Add(corner + new Vector2(MathF.Sign(outward.X), MathF.Sign(outward.Y)) * grow);
                continue;
            }
            for (int i = 0; i <= steps; i++)
            {
                float a = start + i * (MathF.PI / 2f) / steps;
                pts.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius + grow));
            }
        }
        return pts;
    }

    /// <summary>
    /// The parts of <paramref name="area"/> that none of <paramref name="covers"/> hides, as rectangles: ground is drawn
    /// only where nothing else lies on it, since under software rendering every hidden layer costs its pixels again.
    /// </summary>
    public static List<Rect> Uncovered(Rect area, IEnumerable<Rect> covers)
    {
        var cs = covers.Where(c => c.Overlaps(area)).ToList();
        var xs = new SortedSet<float> { area.MinX, area.MaxX };
        var zs = new SortedSet<float> { area.MinZ, area.MaxZ };
        foreach (var c in cs)
        {
            if (c.MinX > area.MinX && c.MinX < area.MaxX) xs.Add(c.MinX);
            if (c.MaxX > area.MinX && c.MaxX < area.MaxX) xs.Add(c.MaxX);
            if (c.MinZ > area.MinZ && c.MinZ < area.MaxZ) zs.Add(c.MinZ);
            if (c.MaxZ > area.MinZ && c.MaxZ < area.MaxZ) zs.Add(c.MaxZ);
        }
        var xl = xs.ToArray();
        var zl = zs.ToArray();
        var result = new List<Rect>();
        for (int j = 0; j + 1 < zl.Length; j++)
        {
            float z0 = zl[j], z1 = zl[j + 1];
            if (z1 - z0 < 0.01f) continue;
            float? runFrom = null;
            for (int i = 0; i + 1 < xl.Length; i++)
            {
                float x0 = xl[i], x1 = xl[i + 1];
                var mid = new Vector2((x0 + x1) / 2f, (z0 + z1) / 2f);
                bool covered = x1 - x0 < 0.01f || cs.Any(c => c.Contains(mid));
                if (!covered) runFrom ??= x0;
                if ((covered || i + 2 == xl.Length) && runFrom is float from)
                {
                    float to = covered ? x0 : x1;
                    if (to - from > 0.01f) result.Add(new Rect(from, z0, to, z1));
                    runFrom = null;
                }
            }
        }
        return result;
    }

    /// <summary>Appends a shared mesh placed at <paramref name="at"/>, turned by <paramref name="yaw"/> degrees, scaled, tinted.</summary>
    public static void Place(MeshBuilder b, Mesh mesh, Vector3 at, float yaw = 0f, Vector3? scale = null, Color? tint = null) =>
        b.Append(mesh, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at), tint ?? Color.White);
}
