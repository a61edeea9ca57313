using System.Numerics;
using Hitch.Platform.Rendering;

namespace Hitch.Desktop.Rendering;

/// <summary>The six planes of a view-projection (row-vector convention, depth 0..1), normals pointing inwards.</summary>
internal struct Frustum
{
    private Plane p0, p1, p2, p3, p4, p5;

    public static Frustum From(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            p0 = Make(c4 + c1), p1 = Make(c4 - c1),
            p2 = Make(c4 + c2), p3 = Make(c4 - c2),
            p4 = Make(c3), p5 = Make(c4 - c3),
        };
    }

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float l = n.Length();
        return l < 1e-12f ? new Plane(Vector3.Zero, 1) : new Plane(n / l, v.W / l);
    }

    /// <summary>False only when the box is wholly outside one plane (may keep a few boxes that are just outside a corner).</summary>
    public readonly bool Intersects(in Bounds b) =>
        Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

    private static bool Inside(in Plane p, in Bounds b)
    {
        // The box corner farthest along the plane's normal.
        var v = new Vector3(p.Normal.X >= 0 ? b.Max.X : b.Min.X, p.Normal.Y >= 0 ? b.Max.Y : b.Min.Y, p.Normal.Z >= 0 ? b.Max.Z : b.Min.Z);
        return Vector3.Dot(p.Normal, v) + p.D >= 0;
    }
}
