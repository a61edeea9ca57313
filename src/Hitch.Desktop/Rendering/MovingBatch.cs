using System.Numerics;
using Raylib_cs;
using PMesh = Hitch.Platform.Rendering.Mesh;
using PColor = Hitch.Platform.Color;
using RMesh = Raylib_cs.Mesh;

namespace Hitch.Desktop.Rendering;

/// <summary>
/// Moving meshes without a texture, put together on the CPU into one world-space mesh a frame, their material's colour
/// folded into the vertex colours, and drawn in one call. PERF: under software GL each draw call costs about as much
/// as shading a few hundred vertices, and the traffic, the people and the player's rig are dozens of small meshes.
/// </summary>
internal sealed unsafe class MovingBatch : IDisposable
{
    /// <summary>Vertices in one batch at most (16-bit indices allow 65,535); a frame's moving meshes in view take one or two.</summary>
    public const int Capacity = 16_384;

    private const int IndexCapacity = Capacity * 3;

    /// <summary>Meshes bigger than this draw on their own: copying them every frame would cost more than their draw call.</summary>
    public const int MaxMeshVertices = 2_000;

    /// <summary>Whether <paramref name="mesh"/> is small enough to go into a batch at all.</summary>
    public static bool Takes(PMesh mesh) => mesh.VertexCount <= MaxMeshVertices && mesh.Indices.Length <= 3 * MaxMeshVertices;

    private RMesh gpu;
    private bool uploaded;
    private int vertices, indices;

    public int VertexCount => vertices;

    /// <summary>Whether <paramref name="mesh"/> still fits.</summary>
    public bool Fits(PMesh mesh) => vertices + mesh.VertexCount <= Capacity && indices + mesh.Indices.Length <= IndexCapacity;

    public void Clear()
    {
        vertices = 0;
        indices = 0;
    }

    /// <summary>Adds <paramref name="mesh"/> at <paramref name="world"/>, tinted by <paramref name="tint"/>; the caller checks <see cref="Fits"/> first.</summary>
    public void Add(PMesh mesh, in Matrix4x4 world, PColor tint)
    {
        if (!uploaded) Allocate();
        var pos = new Span<Vector3>(gpu.Vertices, Capacity);
        var nrm = new Span<Vector3>(gpu.Normals, Capacity);
        var uv = new Span<Vector2>(gpu.TexCoords, Capacity);
        var col = new Span<Color>(gpu.Colors, Capacity);
        var ind = new Span<ushort>(gpu.Indices, IndexCapacity);
        var p = mesh.Positions;
        var n = mesh.Normals;
        var t = mesh.Uvs;
        var c = mesh.Colors;
        int at = vertices;
        // The shader normalises the normal, as the instanced one does with the model matrix's upper 3x3.
        for (int i = 0; i < p.Length; i++)
        {
            pos[at + i] = Vector3.Transform(p[i], world);
            nrm[at + i] = Vector3.TransformNormal(n[i], world);
        }
        t.AsSpan().CopyTo(uv[at..]);
        Colours(mesh, tint).AsSpan().CopyTo(col[at..]);
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i++) ind[indices + i] = (ushort)(idx[i] + at);
        vertices += p.Length;
        indices += idx.Length;
    }

    /// <summary>Uploads what was added and draws it with <paramref name="material"/> (its shader, white texture and white colour).</summary>
    public void Draw(Raylib_cs.Material material)
    {
        if (vertices == 0) return;
        Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexVertices, gpu.Vertices, vertices * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexTexCoords, gpu.TexCoords, vertices * sizeof(Vector2), 0);
        Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexNormals, gpu.Normals, vertices * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexColors, gpu.Colors, vertices * 4, 0);
        Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexIndices, gpu.Indices, indices * sizeof(ushort), 0);
        var part = gpu;
        part.VertexCount = vertices;
        part.TriangleCount = indices / 3;
        Raylib.DrawMesh(part, material, Matrix4x4.Identity);
    }

    // A mesh's vertex colours times its material's, converted once: the same few car and body meshes come every frame.
    private readonly Dictionary<(int Mesh, int Version, PColor Tint), Color[]> colours = new();

    private Color[] Colours(PMesh mesh, PColor tint)
    {
        if (colours.TryGetValue((mesh.Id, mesh.Version, tint), out var done)) return done;
        if (colours.Count > 4096) colours.Clear();
        var c = mesh.Colors;
        var result = new Color[mesh.VertexCount];
        var plain = GpuCache.ToRl(tint);
        for (int i = 0; i < result.Length; i++)
            result[i] = c == null ? plain : GpuCache.ToRl(new PColor(c[i].R * tint.R, c[i].G * tint.G, c[i].B * tint.B, c[i].A * tint.A));
        colours[(mesh.Id, mesh.Version, tint)] = result;
        return result;
    }

    private void Allocate()
    {
        gpu = new RMesh(Capacity, IndexCapacity / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        gpu.AllocIndices();
        Raylib.UploadMesh(ref gpu, true);
        uploaded = true;
    }

    public void Dispose()
    {
        if (uploaded) Raylib.UnloadMesh(gpu);
        uploaded = false;
    }
}
