using System.Numerics;

namespace Hitch.Platform.Rendering;

/// <summary>Collects vertices and triangles for a <see cref="Mesh"/>. Flat faces get their own vertices (flat shading).</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    /// <summary>Colour given to vertices added without one.</summary>
    public Color Color { get; set; } = Color.White;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, Color);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    public void AddTriangleIndices(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A flat triangle, counter-clockwise seen from the front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        var n = SafeNormal(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, n, ua);
        AddVertex(b, n, ub);
        AddVertex(c, n, uc);
        AddTriangleIndices(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d, counter-clockwise seen from the front; uvs (0,0) (1,0) (1,1) (0,1) times <paramref name="uvScale"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2? uvScale = null)
    {
        var s = uvScale ?? Vector2.One;
        AddQuad(a, b, c, d, Vector2.Zero, new Vector2(s.X, 0), s, new Vector2(0, s.Y));
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        var n = SafeNormal(Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a));
        int i = AddVertex(a, n, ua);
        AddVertex(b, n, ub);
        AddVertex(c, n, uc);
        AddVertex(d, n, ud);
        AddTriangleIndices(i, i + 1, i + 2);
        AddTriangleIndices(i, i + 2, i + 3);
    }

    /// <summary>A triangle whose front faces away from <paramref name="inside"/> whatever order the corners come in.</summary>
    public void AddTriangleFacingOut(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, a - inside) < 0) (b, c) = (c, b);
        AddTriangle(a, b, c, Vector2.Zero, Vector2.UnitX, Vector2.One);
    }

    /// <summary>A quad whose front faces away from <paramref name="inside"/>; corners in order around the edge.</summary>
    public void AddQuadFacingOut(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Vector2? uvScale = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, a - inside) < 0) AddQuad(a, d, c, b, uvScale);
        else AddQuad(a, b, c, d, uvScale);
    }

    /// <summary>Copies a mesh in, transformed (normals by the inverse transpose) and tinted.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        int baseIndex = positions.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var srcColors = mesh.Colors;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            positions.Add(Vector3.Transform(mesh.Positions[i], transform));
            normals.Add(SafeNormal(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)));
            uvs.Add(mesh.Uvs[i]);
            colors.Add(srcColors == null ? tint : srcColors[i] * tint);
        }
        // A mirroring transform turns the winding inside out.
        bool flip = transform.GetDeterminant() < 0;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            if (flip) AddTriangleIndices(baseIndex + idx[i], baseIndex + idx[i + 2], baseIndex + idx[i + 1]);
            else AddTriangleIndices(baseIndex + idx[i], baseIndex + idx[i + 1], baseIndex + idx[i + 2]);
        }
    }

    public Mesh ToMesh(string name, bool isStatic = false) => new(name)
    {
        Positions = positions.ToArray(),
        Normals = normals.ToArray(),
        Uvs = uvs.ToArray(),
        Colors = colors.ToArray(),
        Indices = indices.ToArray(),
        IsStatic = isStatic,
    };

    internal static Vector3 SafeNormal(Vector3 v)
    {
        float l = v.Length();
        return l < 1e-12f ? Vector3.UnitY : v / l;
    }
}
