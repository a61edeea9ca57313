/*
 * Turns the marks and sprites of the registry's particle fields into quads and draws them as one
 * mesh. DrawParticles clears the batch, culls each mark and sprite against the current frustum,
 * adds four corners for what is left and draws the result with the lit shader's material. It reads
 * viewMatrix and frustum, so both must already belong to the camera being drawn. ParticleBatch
 * owns the GPU mesh, creates it at the first Add and writes its indices once; after that only
 * vertex data changes.
 */
using System.Numerics;
using Raylib_cs;
using Hitch.Platform.Rendering;
using PMaterial = Hitch.Platform.Rendering.Material;
using PColor = Hitch.Platform.Color;
using RMesh = Raylib_cs.Mesh;

namespace Hitch.Desktop.Rendering;

// Smoke, dust, spray and sparks as quads facing the camera, and skid marks lying flat, all of every field in one
// soft-edged see-through batch: one draw call however many puffs are in the air.
internal sealed unsafe partial class SceneRenderer
{
    private readonly ParticleBatch particleBatch = new();
    private readonly PMaterial particleMaterial = new("Particles", PColor.White, KitTextures.Glow) { Unlit = true, Transparent = true };

    private void DrawParticles(RenderRegistry reg)
    {
        var fields = reg.Particles;
        if (fields.Count == 0) return;
        var b = particleBatch;
        b.Clear();
        // The camera's axes, from the view matrix (row vectors): sprites are squares across it.
        var inv = Matrix4x4.Invert(viewMatrix, out var i) ? i : Matrix4x4.Identity;
        // If the view cannot be inverted, the identity stands in and sprites lie across the
        // world's X and Y axes.
        var right = Vector3.Normalize(new Vector3(inv.M11, inv.M12, inv.M13));
        var up = Vector3.Normalize(new Vector3(inv.M21, inv.M22, inv.M23));
        foreach (var f in fields)
        {
            foreach (ref readonly var m in f.Marks)
            {
                // Once the batch is full, further marks are dropped without an error, and so are
                // the sprites, which come after their field's marks.
                if (m.Age >= m.Life || !b.HasRoom) continue;
                var along = m.To - m.From;
                // Flattened so that the strip's side is horizontal; a mark under 0.001 long on the
                // ground is skipped, as normalising a zero vector gives NaN.
                along.Y = 0;
                if (along.LengthSquared() < 1e-6f) continue;
                // For a mark running along +Z with a width of 0.3, this is (0.15, 0, 0).
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along)) * (m.Width * 0.5f);
                var lift = new Vector3(0, 0.035f, 0);
                var bounds = new Bounds(Vector3.Min(m.From, m.To) - new Vector3(m.Width), Vector3.Max(m.From, m.To) + new Vector3(m.Width));
                if (!frustum.Intersects(bounds)) continue;
                // Soft across the strip (u), full along it (v at the texture's middle row).
                b.Add(m.From - side + lift, m.From + side + lift, m.To + side + lift, m.To - side + lift, m.Faded, flat: true);
            }
            foreach (ref readonly var s in f.Sprites)
            {
                if (!b.HasRoom) break;
                float h = s.Size * 0.5f;
                var c = s.Position;
                if (!frustum.Intersects(new Bounds(c - new Vector3(h), c + new Vector3(h)))) continue;
                var r = right * h;
                var u = up * h;
                // The corners go round the square from lower left; Add's texture coordinates and
                // the fixed indices both rely on that order.
                b.Add(c - r - u, c + r - u, c + r + u, c - r + u, s.Color, flat: false);
            }
        }
        if (b.VertexCount == 0) return;
        stats.Vertices += b.VertexCount;
        stats.DrawCalls++;
        b.Draw(Lit(particleMaterial));
    }

    /// <summary>Quads gathered on the CPU into one mesh and drawn in one call (see <see cref="MovingBatch"/>).</summary>
    private sealed class ParticleBatch : IDisposable
    {
        /// <summary>
        /// In vertices: 2,048 quads. The highest index, 8,191, fits the 16-bit index buffer.
        /// </summary>
        public const int Capacity = 8192;
        private RMesh gpu;
        private bool uploaded;
        private int vertices;

        public int VertexCount => vertices;
        public bool HasRoom => vertices + 4 <= Capacity;

        public void Clear() => vertices = 0;

        /// <summary>
        /// The caller checks HasRoom first: on a full batch the span writes would throw.
        /// </summary>
        public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, PColor color, bool flat)
        {
            if (!uploaded) Allocate();
            var pos = new Span<Vector3>(gpu.Vertices, Capacity);
            var uv = new Span<Vector2>(gpu.TexCoords, Capacity);
            var col = new Span<Color>(gpu.Colors, Capacity);
            var nrm = new Span<Vector3>(gpu.Normals, Capacity);
            int at = vertices;
            pos[at] = a; pos[at + 1] = b; pos[at + 2] = c; pos[at + 3] = d;
            // A mark is soft across only; a sprite is a round spot.
            float v0 = flat ? 0.5f : 0f, v1 = flat ? 0.5f : 1f;
            uv[at] = new Vector2(0, v0); uv[at + 1] = new Vector2(1, v0); uv[at + 2] = new Vector2(1, v1); uv[at + 3] = new Vector2(0, v1);
            var rl = GpuCache.ToRl(color);
            for (int k = 0; k < 4; k++) { col[at + k] = rl; nrm[at + k] = Vector3.UnitY; }
            vertices += 4;
        }

        public void Draw(Raylib_cs.Material material)
        {
            if (vertices == 0) return;
            Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexVertices, gpu.Vertices, vertices * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexTexCoords, gpu.TexCoords, vertices * sizeof(Vector2), 0);
            Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexNormals, gpu.Normals, vertices * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexColors, gpu.Colors, vertices * 4, 0);
            // A struct copy: it points at the same buffers but carries this frame's counts, so the
            // full mesh's own counts stay as allocated.
            var part = gpu;
            part.VertexCount = vertices;
            // Four vertices make two triangles, so 40 vertices give 20.
            part.TriangleCount = vertices / 2;
            // Marks wind so that their front faces down; with culling on they would vanish from
            // above.
            Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(part, material, Matrix4x4.Identity);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }

        private void Allocate()
        {
            gpu = new RMesh(Capacity, Capacity / 2);
            gpu.AllocVertices();
            gpu.AllocNormals();
            gpu.AllocTexCoords();
            gpu.AllocColors();
            gpu.AllocIndices();
            // The quads' indices never change: two triangles for every four vertices.
            var ind = new Span<ushort>(gpu.Indices, Capacity / 4 * 6);
            for (int q = 0; q < Capacity / 4; q++)
            {
                // Quad 1 starts at vertex 4 and index 6, giving triangles 4, 5, 6 and 4, 6, 7.
                // This has to be filled in before UploadMesh, because Draw never sends indices.
                int v = q * 4, k = q * 6;
                ind[k] = (ushort)v; ind[k + 1] = (ushort)(v + 1); ind[k + 2] = (ushort)(v + 2);
                ind[k + 3] = (ushort)v; ind[k + 4] = (ushort)(v + 2); ind[k + 5] = (ushort)(v + 3);
            }
            Raylib.UploadMesh(ref gpu, true);
            uploaded = true;
        }

        public void Dispose()
        {
            // Clearing the flag makes a second Dispose harmless.
            if (uploaded) Raylib.UnloadMesh(gpu);
            uploaded = false;
        }
    }
}
