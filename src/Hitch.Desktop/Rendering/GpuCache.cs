/*
 * Keeps the GPU copies of meshes, generated textures and render targets, creating each on first
 * request and returning the stored copy afterwards. Meshes are keyed by id and uploaded again when
 * their version changes; textures and render targets are keyed by name, and a name lookup tries
 * render targets before generated textures. Callers pass the current frame number when fetching a
 * mesh, and the eviction pass compares against that stamp to free idle ones. The cache owns what
 * it hands out, so callers must not unload it or hold it past eviction, replacement or disposal.
 * Creating, using and disposing it need a live raylib window, on the thread that owns the graphics
 * context.
 */
using System.Numerics;
using Raylib_cs;
using Hitch.Platform.Rendering;
using PMesh = Hitch.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Hitch.Desktop.Rendering;

/// <summary>A mesh on the GPU: one or more chunks, since raylib's 16-bit indices hold at most 65,535 vertices per draw.</summary>
internal sealed class GpuMesh
{
    public required RMesh[] Chunks;
    /// <summary>
    /// The source mesh's version at upload; a mismatch on the next fetch forces a new upload.
    /// </summary>
    public int Version;
    public int LastUsedFrame;
}

/// <summary>Uploads platform meshes and the kit's textures once and hands them out by id or name.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// Indices run from 0, so a full chunk's highest index is 65,534, which fits a ushort.
    /// </summary>
    private const int MaxChunkVertices = 65_535;
    private readonly Dictionary<int, GpuMesh> meshes = new();
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RenderTexture2D> renderTargets = new(StringComparer.Ordinal);
    private readonly HashSet<string> missingReported = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch list for EvictIdle, kept between calls to avoid allocating each time.
    /// </summary>
    private readonly List<int> evict = new();
    private readonly Action<string> log;
    /// <summary>
    /// Shared by all unknown names and never stored in the textures dictionary, so Dispose frees it
    /// exactly once.
    /// </summary>
    private Texture2D missing;

    public GpuCache(Action<string> log)
    {
        this.log = log;
        White = LoadPixels(Solid(255, 255, 255, 255), mipmaps: false);
        Transparent = LoadPixels(Solid(255, 255, 255, 0), mipmaps: false);
        missing = LoadPixels(Checker(), mipmaps: false);
    }

    public Texture2D White { get; }
    public Texture2D Transparent { get; }
    public int MeshCount => meshes.Count;

    /// <summary>Paints and uploads every kit texture now, so the first frames do not stall.</summary>
    public void PreloadKit()
    {
        foreach (var name in KitTextures.All) Texture(name);
    }

    /// <summary>
    /// Returns the stored copy when id and version both match, stamping it as used. On a version
    /// change the old chunks are freed before the new upload replaces the entry, so a GpuMesh from
    /// an earlier call must not be drawn after that.
    /// </summary>
    public GpuMesh Mesh(PMesh mesh, int frame)
    {
        if (meshes.TryGetValue(mesh.Id, out var gpu))
        {
            if (gpu.Version == mesh.Version)
            {
                gpu.LastUsedFrame = frame;
                return gpu;
            }
            Unload(gpu);
        }
        gpu = new GpuMesh { Chunks = Upload(mesh), Version = mesh.Version, LastUsedFrame = frame };
        meshes[mesh.Id] = gpu;
        return gpu;
    }

    /// <summary>Frees a mesh's GPU copy now (a rebuilt static batch).</summary>
    public void Forget(PMesh mesh)
    {
        if (meshes.Remove(mesh.Id, out var gpu)) Unload(gpu);
    }

    /// <summary>Frees meshes not drawn for <paramref name="idleFrames"/> frames (scenes come and go; their one-off meshes go with them).</summary>
    public void EvictIdle(int frame, int idleFrames)
    {
        evict.Clear();
        // Ids are collected first and removed afterwards, so the dictionary is not changed while
        // it is being enumerated. With idleFrames 300, a mesh last used in frame 100 survives
        // frame 400 and goes in frame 401.
        foreach (var (id, gpu) in meshes)
            if (frame - gpu.LastUsedFrame > idleFrames) evict.Add(id);
        foreach (var id in evict)
        {
            Unload(meshes[id]);
            meshes.Remove(id);
        }
    }

    /// <summary>A texture by name: a render target's picture, a kit texture, or a checker pattern (reported once) for unknown names.</summary>
    public Texture2D Texture(string? name)
    {
        if (name == null) return White;
        if (renderTargets.TryGetValue(name, out var rt)) return rt.Texture;
        if (textures.TryGetValue(name, out var t)) return t;
        var pixels = TextureKit.Generate(name);
        if (pixels == null)
        {
            if (missingReported.Add(name)) log($"No texture named '{name}'; drawing a checker pattern instead");
            return missing;
        }
        t = LoadPixels(pixels, mipmaps: true);
        textures[name] = t;
        return t;
    }

    /// <summary>
    /// True only once RenderTarget has been called for the name; until then Texture treats it like
    /// any other name.
    /// </summary>
    public bool IsRenderTarget(string? name) => name != null && renderTargets.ContainsKey(name);

    public RenderTexture2D RenderTarget(RenderTexture desc)
    {
        if (renderTargets.TryGetValue(desc.Name, out var rt) && rt.Texture.Width == desc.Width && rt.Texture.Height == desc.Height) return rt;
        // A failed lookup leaves rt at its default with id 0, so this frees only an existing
        // target whose size no longer matches. Copies of the old struct are invalid from here on.
        if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
        rt = Raylib.LoadRenderTexture(desc.Width, desc.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        renderTargets[desc.Name] = rt;
        return rt;
    }

    private static TexturePixels Solid(byte r, byte g, byte b, byte a)
    {
        var p = new TexturePixels(1, 1);
        p.Set(0, 0, r / 255f, g / 255f, b / 255f, a / 255f);
        return p;
    }

    private static TexturePixels Checker()
    {
        var p = new TexturePixels(16, 16);
        // Integer division makes squares of 4 by 4 pixels: (3, 0) gives 0 and is magenta, (4, 0)
        // gives 1 and is dark.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                if ((x / 4 + y / 4) % 2 == 0) p.Set(x, y, 1, 0, 1);
                else p.Set(x, y, 0.1f, 0.1f, 0.1f);
        return p;
    }

    private static Texture2D LoadPixels(TexturePixels pixels, bool mipmaps)
    {
        Texture2D tex;
        // The managed pixel array is pinned only while raylib reads it for the upload. The image
        // must not be passed to UnloadImage, since its memory belongs to the garbage collector.
        fixed (byte* data = pixels.Rgba)
        {
            var image = new Image { Data = data, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            // Filtered within the nearest mipmap, not between two. PERF: under software GL a lookup between two costs
            // twice one within; the town's textures are noise and patterns where the step between levels does not show.
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    private static RMesh[] Upload(PMesh mesh)
    {
        if (mesh.VertexCount <= MaxChunkVertices) return [UploadRange(mesh, null)];
        // Too many vertices for one draw: cut the triangle list into runs that each touch few enough vertices.
        var chunks = new List<RMesh>();
        var map = new Dictionary<int, int>();
        var tris = new List<int>();
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // Checked before each triangle, assuming three new vertices, so a triangle is never
            // split between chunks. At 65,532 mapped vertices one more still fits; at 65,533 a new
            // chunk starts.
            if (map.Count + 3 > MaxChunkVertices)
            {
                chunks.Add(UploadRange(mesh, (map, tris)));
                map = new Dictionary<int, int>();
                tris = new List<int>();
            }
            for (int k = 0; k < 3; k++)
            {
                // Vertices are numbered in order of first use within the chunk: triangles (70000,
                // 5, 9) and (5, 9, 12) become (0, 1, 2) and (1, 2, 3). The count is read before
                // the insertion, so numbering starts at 0. A vertex used in two chunks is copied
                // into both.
                if (!map.TryGetValue(idx[i + k], out int local)) map[idx[i + k]] = local = map.Count;
                tris.Add(local);
            }
        }
        if (tris.Count > 0) chunks.Add(UploadRange(mesh, (map, tris)));
        return chunks.ToArray();
    }

    private static RMesh UploadRange(PMesh mesh, (Dictionary<int, int> Map, List<int> Tris)? part)
    {
        int n = part?.Map.Count ?? mesh.VertexCount;
        // With no part the division yields null as well, so the whole mesh's triangle count is
        // used.
        int triCount = part?.Tris.Count / 3 ?? mesh.TriangleCount;
        var rm = new RMesh(n, triCount);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocColors();
        rm.AllocIndices();
        var pos = rm.VerticesAs<Vector3>();
        var nrm = rm.NormalsAs<Vector3>();
        var uv = rm.TexCoordsAs<Vector2>();
        var col = rm.ColorsAs<Raylib_cs.Color>();
        var ind = rm.IndicesAs<ushort>();
        var colors = mesh.Colors;
        // Which source vertex each uploaded vertex copies.
        var source = new int[n];
        if (part is { } p)
        {
            // Inverts the map from source-to-local into local-to-source; local numbers have no
            // gaps, so every slot is filled.
            foreach (var (src, dst) in p.Map) source[dst] = src;
            for (int i = 0; i < p.Tris.Count; i++) ind[i] = (ushort)p.Tris[i];
        }
        else
        {
            for (int i = 0; i < n; i++) source[i] = i;
            for (int i = 0; i < mesh.Indices.Length; i++) ind[i] = (ushort)mesh.Indices[i];
        }
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        for (int dst = 0; dst < n; dst++)
        {
            int src = source[dst];
            pos[dst] = mesh.Positions[src];
            nrm[dst] = mesh.Normals[src];
            uv[dst] = mesh.Uvs[src];
            col[dst] = colors == null ? white : ToRl(colors[src]);
        }
        // Passed by ref because raylib writes the GPU buffer ids into the struct, which Unload
        // later needs; false asks for static buffers.
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>
    /// Clamping precedes the byte cast, so a channel of 2 gives 510 and then 255 instead of
    /// wrapping round; 0.5 gives 128.
    /// </summary>
    public static Raylib_cs.Color ToRl(Hitch.Platform.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static void Unload(GpuMesh gpu)
    {
        foreach (var c in gpu.Chunks) Raylib.UnloadMesh(c);
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values) Unload(m);
        meshes.Clear();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        foreach (var rt in renderTargets.Values) Raylib.UnloadRenderTexture(rt);
        renderTargets.Clear();
        // These three live outside the dictionaries, so the loops above do not reach them.
        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(Transparent);
        Raylib.UnloadTexture(missing);
    }
}
