using System.Numerics;

namespace Hitch.Platform.Rendering;

/// <summary>
/// Triangle mesh data in the object's local space (metres). Per-vertex arrays share one length;
/// <see cref="Indices"/> lists triangles counter-clockwise seen from the front.
/// After changing arrays in place call <see cref="MarkChanged"/> so the window re-uploads it.
/// </summary>
public sealed class Mesh
{
    private static int nextId;
    private Bounds? bounds;

    public Mesh(string name = "Mesh")
    {
        Id = Interlocked.Increment(ref nextId);
        Name = name;
    }

    /// <summary>Stable for the life of the process: the key for the window's upload cache and for instancing.</summary>
    public int Id { get; }
    public string Name { get; }

    public Vector3[] Positions { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    /// <summary>Optional; white when null. Multiplied with the material colour.</summary>
    public Color[]? Colors { get; set; }
    public int[] Indices { get; set; } = [];

    /// <summary>Geometry that is placed once and never moves (roads, kerbs, buildings): merged into area batches.
    /// A renderer can also be marked static on its own (<see cref="MeshRenderer.IsStatic"/>).</summary>
    public bool IsStatic { get; set; }

    /// <summary>Raised by <see cref="MarkChanged"/>.</summary>
    public int Version { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged()
    {
        Version++;
        bounds = null;
    }

    /// <summary>Local axis-aligned bounds (empty mesh: a point at the origin).</summary>
    public Bounds Bounds => bounds ??= Bounds.Of(Positions);

    /// <summary>Throws when the arrays disagree or an index is out of range.</summary>
    public void Validate()
    {
        int n = Positions.Length;
        if (Normals.Length != n) throw new InvalidDataException($"Mesh '{Name}': {Normals.Length} normals for {n} positions");
        if (Uvs.Length != n) throw new InvalidDataException($"Mesh '{Name}': {Uvs.Length} uvs for {n} positions");
        if (Colors != null && Colors.Length != n) throw new InvalidDataException($"Mesh '{Name}': {Colors.Length} colours for {n} positions");
        if (Indices.Length % 3 != 0) throw new InvalidDataException($"Mesh '{Name}': {Indices.Length} indices is not a whole number of triangles");
        foreach (int i in Indices)
            if ((uint)i >= (uint)n) throw new InvalidDataException($"Mesh '{Name}': index {i} outside its {n} vertices");
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }

    public Bounds Encapsulate(Bounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The bounds of this box's corners after a transform.</summary>
    public Bounds Transform(Matrix4x4 m)
    {
        // Arvo's method: the transformed box's extents are the absolute matrix times the extents.
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - ext, c + ext);
    }
}

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
