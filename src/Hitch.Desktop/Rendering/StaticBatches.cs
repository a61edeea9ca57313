/*
 * Groups static renderers by ground-plane cell and merges each cell's members into one mesh per
 * material and map visibility. Sync drives it all: it turns the registry's changes into cell
 * membership, rebuilds the cells marked dirty, then refreshes the flat list behind All. Replaced
 * meshes collect in Retired for the caller to release.
 */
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

    public StaticBatches(float cellSize = 160f) => CellSize = cellSize;

    /// <summary>Metres per side of an area cell.</summary>
    public float CellSize { get; }

    public IReadOnlyList<Batch> All => all;

    /// <summary>Merged meshes replaced since the last call; their GPU copies can go.</summary>
    public List<PMesh> Retired => retired;

    public int CellCount => cells.Count;

    public void Sync(RenderRegistry registry)
    {
        // The first call seeds the cells from the existing renderers. One that also turns up as a
        // change is not added twice, because Add skips known renderers.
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
        // Runs after all changes are applied, so many changes to one cell cost a single rebuild.
        foreach (var cell in cells.Values)
            if (cell.Dirty) Rebuild(cell);
        if (listDirty)
        {
            all.Clear();
            foreach (var cell in cells.Values) all.AddRange(cell.Batches);
            listDirty = false;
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
        // Must come before the Clear, which drops the batches' references to the old meshes.
        foreach (var b in cell.Batches) retired.Add(b.Mesh);
        cell.Batches.Clear();
        cell.Dirty = false;
        listDirty = true;
        // The mesh is checked again because it may have become null since Add.
        foreach (var group in cell.Members.Where(m => m.Mesh != null).GroupBy(m => (m.SharedMaterial, m.HideOnMap)))
        {
            var builder = new MeshBuilder();
            // Transforms are baked into the vertices, so a moved renderer shows its new place only
            // after its cell is rebuilt.
            foreach (var r in group) builder.Append(r.Mesh!, r.Transform.LocalToWorldMatrix, Hitch.Platform.Color.White);
            var mesh = builder.ToMesh($"Static {group.Key.SharedMaterial.Name}", isStatic: true);
            cell.Batches.Add(new Batch { Material = group.Key.SharedMaterial, Mesh = mesh, Bounds = mesh.Bounds, HideOnMap = group.Key.HideOnMap });
        }
    }
}
