using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Hitch.Desktop.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// The static batch's mesh as it should be drawn in <paramref name="view"/>: its index buffer holding only the
    /// blocks in view (uploaded again only when that set changes), or all of them. Null when the batch is drawn as it
    /// is (cut into several chunks, or a single block); <paramref name="empty"/> when no block is in view.
    /// </summary>
    private RMesh? InView(StaticBatches.Batch b, in Frustum view, out bool empty, out int vertices)
    {
        empty = false;
        vertices = 0;
        var chunks = gpu.Mesh(b.Mesh, frame).Chunks;
        var blocks = b.Blocks;
        if (chunks.Length != 1 || blocks.Length < 2) return null;
        var chunk = chunks[0];

        ulong key = 14695981039346656037UL;
        int visible = 0, indexCount = 0, vertexCount = 0;
        for (int i = 0; i < blocks.Length; i++)
        {
            if (!view.Intersects(blocks[i].Bounds)) continue;
            visible++;
            indexCount += blocks[i].IndexCount;
            vertexCount += blocks[i].VertexCount;
            key = (key ^ (ulong)i) * 1099511628211UL;
        }
        if (visible == 0) { empty = true; return null; }
        key = visible == blocks.Length ? 0 : key | 1;

        uint buffer = chunk.VboId[RMesh.VboIdIndexIndices];
        // A mesh uploaded anew (evicted and back) holds its whole list again.
        if (b.UploadedTo != buffer)
        {
            b.UploadedTo = buffer;
            b.UploadedBlocks = 0;
            b.UploadedIndexCount = b.Mesh.Indices.Length;
            b.UploadedVertexCount = chunk.VertexCount;
        }
        if (key != b.UploadedBlocks)
        {
            var all = b.AllIndices ??= ToShortIndices(b.Mesh.Indices);
            if (key == 0)
            {
                fixed (ushort* p = all) Raylib.UpdateMeshBuffer(chunk, RMesh.VboIdIndexIndices, p, all.Length * sizeof(ushort), 0);
                indexCount = all.Length;
                vertexCount = chunk.VertexCount;
            }
            else
            {
                var part = b.Scratch ??= new ushort[all.Length];
                int at = 0;
                for (int i = 0; i < blocks.Length; i++)
                {
                    if (!view.Intersects(blocks[i].Bounds)) continue;
                    Array.Copy(all, blocks[i].FirstIndex, part, at, blocks[i].IndexCount);
                    at += blocks[i].IndexCount;
                }
                fixed (ushort* p = part) Raylib.UpdateMeshBuffer(chunk, RMesh.VboIdIndexIndices, p, at * sizeof(ushort), 0);
            }
            b.UploadedBlocks = key;
            b.UploadedIndexCount = indexCount;
            b.UploadedVertexCount = vertexCount;
        }
        chunk.TriangleCount = b.UploadedIndexCount / 3;
        vertices = b.UploadedVertexCount;
        return chunk;
    }

    private static ushort[] ToShortIndices(int[] indices)
    {
        var s = new ushort[indices.Length];
        for (int i = 0; i < s.Length; i++) s[i] = (ushort)indices[i];
        return s;
    }

    /// <summary>
    /// A static batch, only its blocks in <paramref name="view"/>: lit with its material, or into the shadow map with
    /// <paramref name="depth"/>.
    /// </summary>
    private void DrawStatic(StaticBatches.Batch b, in Frustum view, RMaterial? depth = null)
    {
        var chunk = InView(b, view, out bool empty, out int vertices);
        if (empty) { if (depth == null) stats.Culled++; return; }
        if (chunk is not { } c)
        {
            if (depth is not { } d) { DrawOne(b.Mesh, b.Material, System.Numerics.Matrix4x4.Identity); return; }
            foreach (var whole in gpu.Mesh(b.Mesh, frame).Chunks) { stats.Vertices += whole.VertexCount; Raylib.DrawMesh(whole, d, System.Numerics.Matrix4x4.Identity); stats.DrawCalls++; }
            return;
        }
        var material = depth ?? Lit(b.Material);
        stats.Vertices += vertices;
        Raylib.DrawMesh(c, material, System.Numerics.Matrix4x4.Identity);
        stats.DrawCalls++;
        if (depth == null) stats.Instances++;
    }
}
