using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using PMesh = Hitch.Platform.Rendering.Mesh;
using PMaterial = Hitch.Platform.Rendering.Material;
using RMaterial = Raylib_cs.Material;
using PColor = Hitch.Platform.Color;
using PCamera = Hitch.Platform.Rendering.Camera;

namespace Hitch.Desktop.Rendering;

// The sun's shadow map (a depth pass from the sun near the view, redrawn every few frames) and the blob shadows under vehicles.
internal sealed unsafe partial class SceneRenderer
{
    private readonly List<int> staleCasters = new();
    private readonly Dictionary<int, PMaterial> shadowMaterials = new();
    private readonly Dictionary<int, Group> shadowGroups = new();
    private readonly Shader depthShader, depthInstancedShader;
    private RMaterial depthMaterial, depthInstancedMaterial;
    private readonly Dictionary<int, Group> casterGroups = new();
    private readonly List<Group> activeCasters = new();
    private SunShadowMap? shadowMap;
    private readonly bool instancedCasters;
    private bool shadowMapFailed;
    // Whether this frame's shadow map was drawn, and where it looked.
    private bool shadowMapReady;
    private int shadowMapFrame;
    private ShadowFit shadowFit;
    // The box the shadow map covers, for the fit it was drawn with.
    private Frustum shadowFrustum;
    private (Vector3 Center, float Radius) shadowSphere;

    /// <summary>The camera the shadow map is fitted to: the main one if it draws to the screen, else the first that does.</summary>
    private PCamera? ScreenCamera()
    {
        PCamera? first = null;
        foreach (var cam in cameraOrder)
        {
            if (cam.TargetTexture != null) continue;
            if (cam.GameObject.Tag == PCamera.MainCameraTag) return cam;
            first ??= cam;
        }
        return first;
    }

    /// <summary>
    /// Whether this frame redraws the shadow map. PERF: the depth pass costs a good part of the frame under software GL,
    /// and the static world's shadows do not change; between redraws the last map is still right except for casters
    /// that moved. A view that jumped (a camera cut) or a new sun redraws at once.
    /// </summary>
    private bool ShadowMapDue(PCamera cam)
    {
        int interval = Math.Max(Quality.SunShadowInterval, 1);
        // Due on odd frames (with an interval of 2), those the map cameras leave free; late ones catch up at once.
        if (!shadowMapReady || frame - shadowMapFrame >= 2 * interval || (frame % interval == 1 % interval && frame != shadowMapFrame)) return true;
        var (center, radius) = ShadowFit.NearView(cam.Transform.Position, cam.Transform.Forward, Quality.SunShadowRange);
        return Vector3.Distance(center, shadowSphere.Center) > radius * 0.1f || Math.Abs(radius - shadowSphere.Radius) > 1e-3f;
    }

    /// <summary>
    /// Draws the depth of every caster near the view from the sun. Flat batches (ground, roads) are left out: they
    /// only receive, and leaving them out also keeps them from shadowing themselves.
    /// </summary>
    private void DrawShadowMap(RenderRegistry reg, Light sun, PCamera cam, int screenWidth, int screenHeight)
    {
        shadowMapReady = false;
        if (shadowMap == null || shadowMap.Size != Quality.SunShadowMapSize)
        {
            if (shadowMapFailed) return;
            shadowMap?.Dispose();
            shadowMap = SunShadowMap.Create(Quality.SunShadowMapSize, log, compare: Raylib.IsShaderValid(litCompared.Shader) && Raylib.IsShaderValid(instancedCompared.Shader));
            if (shadowMap == null) { shadowMapFailed = true; return; }
        }
        var (center, radius) = shadowSphere = ShadowFit.NearView(cam.Transform.Position, cam.Transform.Forward, Quality.SunShadowRange);
        // PERF: a camera high above the town (an overview, a flyover) has no ground near it to shadow; the map and the
        // shadowed shader would cost a good part of the frame for roof details no one sees from there.
        if (!ReachesGround(center, radius)) return;
        shadowFit = ShadowFit.Around(sun.Direction, center, radius, shadowMap.Size);
        var lightFrustum = shadowFrustum = Frustum.From(shadowFit.ViewProjection);

        foreach (var g in activeCasters) g.Count = 0;
        activeCasters.Clear();
        var list = reg.DynamicRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh == null || !Casts(r.SharedMaterial)) continue;
            var world = DrawPose.World(r.Transform);
            var bounds = mesh.Bounds.Transform(world);
            // PERF: small parts (wheels, lamps, mirrors) cast shadows that hide under their vehicle or its blob, and
            // each is a draw call of its own in the depth pass.
            var e = bounds.Extents;
            if (MathF.Max(e.X, MathF.Max(e.Y, e.Z)) < MinCasterExtent) continue;
            if (!lightFrustum.Intersects(bounds)) continue;
            if (!casterGroups.TryGetValue(mesh.Id, out var g)) casterGroups[mesh.Id] = g = new Group { Mesh = mesh, Material = r.SharedMaterial };
            if (g.Count == 0) activeCasters.Add(g);
            g.Add(Matrix4x4.Transpose(world));
        }

        Raylib.BeginTextureMode(shadowMap.Target);
        Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(shadowFit.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(shadowFit.View));
        Rlgl.EnableDepthTest();
        // Both faces: thin parts (signs, leaves, open shells) cast from either side.
        Rlgl.DisableBackfaceCulling();
        int calls = stats.DrawCalls, vertices = stats.Vertices;
        foreach (var b in statics.All)
        {
            if (!Casts(b.Material) || IsFlat(b) || !lightFrustum.Intersects(b.Bounds)) continue;
            // PERF: posts and rails further off cast shadows a pixel or two wide, and are a third of the casters' vertices.
            if (b.Kind == StaticBatches.BatchKind.Detail && DistanceSquared(b.Bounds, cam.Transform.Position) > DetailCasterRange * DetailCasterRange) continue;
            DrawStatic(b, lightFrustum, depthMaterial);
        }
        foreach (var g in activeCasters)
        {
            var chunks = gpu.Mesh(g.Mesh, frame).Chunks;
            if (g.Count == 1 || !instancedCasters)
            {
                for (int k = 0; k < g.Count; k++)
                    foreach (var chunk in chunks) { stats.Vertices += chunk.VertexCount; Raylib.DrawMesh(chunk, depthMaterial, g.Matrices[k]); stats.DrawCalls++; }
                continue;
            }
            fixed (Matrix4x4* m = g.Matrices)
            {
                foreach (var chunk in chunks) { stats.Vertices += chunk.VertexCount * g.Count; Raylib.DrawMeshInstanced(chunk, depthInstancedMaterial, m, g.Count); stats.DrawCalls++; }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        stats.ShadowDrawCalls = stats.DrawCalls - calls;
        stats.ShadowVertices = stats.Vertices - vertices;
        shadowMapReady = true;
        shadowMapFrame = frame;
        if (frame % 600 == 0)
        {
            foreach (var (id, g) in casterGroups)
                if (g.Count == 0) staleCasters.Add(id);
            foreach (var id in staleCasters) casterGroups.Remove(id);
            staleCasters.Clear();
        }
    }

    // PERF: bound once per camera on a unit raylib's draws never touch; as a material map it would be bound and
    // unbound around every draw call, which software GL charges for.
    private const int ShadowMapUnit = 7;

    private void BindShadowMap(bool on)
    {
        Rlgl.ActiveTextureSlot(ShadowMapUnit);
        if (on && shadowMap != null) Rlgl.EnableTexture(shadowMap.Depth.Id);
        else Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Whether the sphere touches a flat static batch: the ground, roads, pavements.</summary>
    private bool ReachesGround(Vector3 center, float radius)
    {
        foreach (var b in statics.All)
            if (IsFlat(b) && DistanceSquared(b.Bounds, center) <= radius * radius) return true;
        return false;
    }

    /// <summary>Metres from the camera within which fine static detail (posts, rails, frames) casts shadow-map shadows.</summary>
    private const float DetailCasterRange = 40f;

    /// <summary>Dynamic meshes whose largest half-size in metres is below this cast no shadow-map shadow.</summary>
    private const float MinCasterExtent = 0.6f;

    // Batches thinner than this only receive shadows.
    private const float FlatBatchHeight = 0.3f;

    private static bool IsFlat(StaticBatches.Batch b) => b.Kind == StaticBatches.BatchKind.Ground || b.Bounds.Max.Y - b.Bounds.Min.Y < FlatBatchHeight;

    private static bool Casts(PMaterial m) => !m.Transparent && !m.Unlit;

    private void DrawShadows(RenderRegistry reg)
    {
        var shadows = reg.Shadows;
        if (shadows.Count == 0) return;
        var quad = MeshKit.Quad;
        foreach (var g in shadowGroups.Values) g.Count = 0;
        foreach (var s in shadows)
        {
            var (center, yaw) = s.Placement();
            if (DrawPose.Correction(s.Transform, out var delta))
            {
                center = Vector3.Transform(center, delta);
                var f = Vector3.TransformNormal(s.Transform.Forward, delta);
                yaw = MathF.Atan2(-f.X, -f.Z);
            }
            var world = Matrix4x4.CreateScale(s.Size.X, 1, s.Size.Y) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(center + new Vector3(0, 0.04f, 0));
            var b = quad.Bounds.Transform(world);
            if (!frustum.Intersects(b)) { stats.Culled++; continue; }
            // Opacity in twentieths keeps the groups few.
            int bucket = Math.Clamp((int)MathF.Round(s.Opacity * 20f), 0, 20);
            if (!shadowGroups.TryGetValue(bucket, out var g))
            {
                var m = new PMaterial("Blob shadow", new PColor(0, 0, 0, bucket / 20f), KitTextures.Blob) { Unlit = true, Transparent = true };
                shadowMaterials[bucket] = m;
                shadowGroups[bucket] = g = new Group { Mesh = quad, Material = m };
            }
            g.Add(Matrix4x4.Transpose(world));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var g in shadowGroups.Values)
            if (g.Count > 0) DrawGroup(g);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }
}
