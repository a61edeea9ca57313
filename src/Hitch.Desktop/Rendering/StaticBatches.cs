using System.Numerics;
using Hitch.Platform.Rendering;
using PMesh = Hitch.Platform.Rendering.Mesh;

namespace Hitch.Desktop.Rendering;

/// <summary>
/// Static renderers merged per area cell and per material into world-space meshes, so the town costs a few dozen
/// draw calls. A change to a cell's members rebuilds only that cell.
/// </summary>
internal sealed class StaticBatches
{
    internal sealed class Batch
    {
        public required Material Material;
        public required PMesh Mesh;
        public required Bounds Bounds;
        public bool HideOnMap;
        public BatchKind Kind;
        /// <summary>The mesh's triangle list in squares of <see cref="BlockSize"/>, for culling finer than the batch.</summary>
        public MeshBlock[] Blocks = [];
        /// <summary>Which blocks the index buffer <see cref="UploadedTo"/> holds now (0: all of them), how many indices and vertices that is.</summary>
        public ulong UploadedBlocks;
        public int UploadedIndexCount, UploadedVertexCount;
        public uint UploadedTo;
        /// <summary>The whole triangle list as uploaded, and room for the part of it in view.</summary>
        public ushort[]? AllIndices, Scratch;
    }

    internal enum BatchKind
    {
        /// <summary>Walls, roofs, hills, trees: everything that stands and is not fine detail.</summary>
        Bulk,
        /// <summary>Thin or small pieces only, drawn near the camera (see <see cref="MeshTiles.SplitDetail"/>).</summary>
        Detail,
        /// <summary>Level surfaces at ground height: they hide little, so they draw after what stands on them.</summary>
        Ground,
        /// <summary>Pieces a few metres across (awnings, signs, crowns of trees, roof boxes): drawn out to a middle distance.</summary>
        Middle,
    }

    private sealed class Cell
    {
        public readonly List<MeshRenderer> Members = new();
        public readonly List<Batch> Batches = new();
        public bool Dirty;
    }

    private readonly Dictionary<(int, int), Cell> cells = new();
    /// <summary>
    /// Remembers the cell chosen when a renderer was added, so Remove finds it even if its
    /// transform has changed since.
    /// </summary>
    private readonly Dictionary<MeshRenderer, (int, int)> where = new();
    private readonly List<(MeshRenderer Renderer, bool Added)> changes = new();
    private readonly List<Batch> all = new();
    /// <summary>
    /// Only appended to in this class; the reader has to empty it after releasing the meshes.
    /// </summary>
    private readonly List<PMesh> retired = new();
    private bool listDirty = true;

    /// <summary>
    /// A merged mesh with more vertices than this is cut into tiles (see <see cref="MeshTiles"/>). PERF: a draw call
    /// costs about as much as shading 300 vertices under software GL; tiles of a few thousand keep both counts low.
    /// </summary>
    public const int MaxTileVertices = 4000;

    /// <summary>Tiles are never cut narrower than this (metres).</summary>
    public const float MinTileSize = 40f;

    /// <summary>
    /// Metres per side of the squares a batch's triangles are sorted into. PERF: a batch tile straddling the view's edge
    /// shaded all its vertices, more than half of them outside the view (behind the chase camera, mostly).
    /// </summary>
    public const float BlockSize = 10f;

    /// <summary>Pieces thinner than this in their middle extent (metres) are detail: posts, rails, frames.</summary>
    public const float DetailThickness = 0.5f;

    /// <summary>Pieces smaller than this in every direction (metres) are detail too.</summary>
    public const float DetailSize = 1.2f;

    /// <summary>Standing pieces no bigger than this in any direction (metres) are <see cref="BatchKind.Middle"/>.</summary>
    public const float MiddleSize = 4f;

    /// <summary>Level surfaces no higher than this (metres) are ground: roads, pavements, markings, lawns.</summary>
    public const float GroundLevel = 0.5f;

    public StaticBatches(float cellSize = 160f) => CellSize = cellSize;

    /// <summary>Metres per side of an area cell.</summary>
    public float CellSize { get; }

    public IReadOnlyList<Batch> All => all;

    /// <summary>Merged meshes replaced since the last call; their GPU copies can go.</summary>
    public List<PMesh> Retired => retired;

    public int CellCount => cells.Count;

    /// <summary>Goes up whenever the batches change, so that pictures made of them know to be redrawn.</summary>
    public int Version { get; private set; }

    /// <summary>Cells merged again by the last <see cref="Sync"/>.</summary>
    public int LastRebuilt { get; private set; }

    public void Sync(RenderRegistry registry)
    {
        if (!registry.TrackStaticChanges)
        {
            registry.TrackStaticChanges = true;
            foreach (var r in registry.StaticRenderers) Add(r);
        }
        changes.Clear();
        registry.TakeStaticChanges(changes);
        foreach (var (r, added) in changes)
        {
            if (added) Add(r);
            else Remove(r);
        }
        LastRebuilt = 0;
        foreach (var cell in cells.Values)
            if (cell.Dirty) { Rebuild(cell); LastRebuilt++; }
        if (listDirty)
        {
            all.Clear();
            foreach (var cell in cells.Values) all.AddRange(cell.Batches);
            listDirty = false;
            Version++;
        }
    }

    private void Add(MeshRenderer r)
    {
        // A renderer without a mesh is not recorded, so a later Remove for it does nothing.
        if (where.ContainsKey(r) || r.Mesh == null) return;
        var b = r.Mesh.Bounds.Transform(r.Transform.LocalToWorldMatrix);
        // Floor rather than a bare cast, which rounds towards zero: with 160 m cells a centre at X
        // = -10 belongs to cell -1, not 0.
        var key = ((int)MathF.Floor(b.Center.X / CellSize), (int)MathF.Floor(b.Center.Z / CellSize));
        if (!cells.TryGetValue(key, out var cell)) cells[key] = cell = new Cell();
        cell.Members.Add(r);
        cell.Dirty = true;
        where[r] = key;
    }

    private void Remove(MeshRenderer r)
    {
        if (!where.Remove(r, out var key)) return;
        var cell = cells[key];
        cell.Members.Remove(r);
        // An emptied cell stays in the dictionary and still counts in CellCount; its rebuild just
        // leaves it without batches.
        cell.Dirty = true;
    }

    private void Rebuild(Cell cell)
    {
        foreach (var b in cell.Batches) retired.Add(b.Mesh);
        cell.Batches.Clear();
        cell.Dirty = false;
        listDirty = true;
        foreach (var group in cell.Members.Where(m => m.Mesh != null).GroupBy(m => (m.SharedMaterial, m.HideOnMap)))
        {
            var builder = new MeshBuilder();
            foreach (var r in group) builder.Append(r.Mesh!, r.Transform.LocalToWorldMatrix, Hitch.Platform.Color.White);
            var merged = builder.ToMesh($"Static {group.Key.SharedMaterial.Name}", isStatic: true);
            var (standing, ground) = MeshTiles.SplitGround(merged, GroundLevel);
            var (large, detail) = standing == null ? (null, null) : MeshTiles.SplitDetail(standing, DetailThickness, DetailSize);
            var (bulk, middle) = large == null ? (null, null) : MeshTiles.SplitDetail(large, 0f, MiddleSize);
            foreach (var (part, kind) in new[] { (bulk, BatchKind.Bulk), (middle, BatchKind.Middle), (detail, BatchKind.Detail), (ground, BatchKind.Ground) })
            {
                if (part == null) continue;
                foreach (var mesh in MeshTiles.Split(part, MaxTileVertices, MinTileSize))
                {
                    var blocks = MeshTiles.OrderInBlocks(mesh, BlockSize);
                    cell.Batches.Add(new Batch { Material = group.Key.SharedMaterial, Mesh = mesh, Bounds = mesh.Bounds, HideOnMap = group.Key.HideOnMap, Kind = kind, Blocks = blocks });
                }
            }
        }
    }
}
