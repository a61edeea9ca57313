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

/// <summary>What the renderer may spend; chosen from the quality setting.</summary>
internal sealed record RenderQuality(bool Shadows, float DrawDistance, int MapInterval)
{
    public static RenderQuality For(string quality) => quality switch
    {
        "Low" => new RenderQuality(false, 0.6f, 4),
        "Medium" => new RenderQuality(true, 0.8f, 3),
        _ => new RenderQuality(true, 1f, 2),
    };
}

/// <summary>Per-frame counts for the benchmark and the debug overlay.</summary>
internal struct RenderStats
{
    public int DrawCalls, Instances, Culled, StaticBatches;
}

/// <summary>
/// Draws the engine's render registry: cameras in depth order (map cameras into their textures first), each with its
/// clear, the sky, merged static batches, instanced groups of repeated meshes, blob shadows and then transparent
/// surfaces far to near. Everything outside a camera's frustum is skipped.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private sealed class Group
    {
        public required PMesh Mesh;
        public required PMaterial Material;
        public Matrix4x4[] Matrices = new Matrix4x4[16];
        public int Count;
        public int IdleFrames;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Matrices.Length) Array.Resize(ref Matrices, Count * 2);
            Matrices[Count++] = m;
        }
    }

    private sealed class LitShader
    {
        public Shader Shader;
        public RMaterial Material;
        public int UvTransform, SunDirection, SunColor, Ambient, FogColor, FogDensity, ViewPosition, Unlit;
        public Vector4 LastUv = new(float.NaN);
        public float LastUnlit = float.NaN;
    }

    private readonly GpuCache gpu;
    private readonly Action<string> log;
    private readonly LitShader lit, instanced;
    private readonly Shader skyShader;
    private RMaterial skyMaterial;
    private readonly int skyUv, skyZenith, skyHorizon;
    private readonly StaticBatches statics = new();
    private readonly Dictionary<(int, int), Group> groups = new();
    private readonly List<Group> activeGroups = new();
    private readonly List<(float Distance, MeshRenderer Renderer, Matrix4x4 World)> transparent = new();
    private readonly List<PCamera> cameraOrder = new();
    private readonly List<(int, int)> staleGroups = new();
    private readonly Dictionary<int, PMaterial> shadowMaterials = new();
    private readonly Dictionary<int, Group> shadowGroups = new();
    private readonly List<(float Distance, StaticBatches.Batch Batch)> visibleStatics = new();
    private Frustum frustum;
    private Vector3 viewPosition;
    private int frame;
    private RenderStats stats;

    public SceneRenderer(GpuCache gpu, Action<string> log)
    {
        this.gpu = gpu;
        this.log = log;
        lit = LoadLit(Shaders.LitVertex, instancedVariant: false);
        instanced = LoadLit(Shaders.LitInstancedVertex, instancedVariant: true);
        skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = skyShader;
        skyUv = Raylib.GetShaderLocation(skyShader, "uvTransform");
        skyZenith = Raylib.GetShaderLocation(skyShader, "zenithColor");
        skyHorizon = Raylib.GetShaderLocation(skyShader, "horizonColor");
        if (!Raylib.IsShaderValid(lit.Shader) || !Raylib.IsShaderValid(instanced.Shader) || !Raylib.IsShaderValid(skyShader))
            log("A shader failed to compile; surfaces may draw flat");
    }

    public RenderQuality Quality { get; set; } = RenderQuality.For("High");
    public RenderStats Stats => stats;

    private static LitShader LoadLit(string vertex, bool instancedVariant)
    {
        var s = new LitShader { Shader = Raylib.LoadShaderFromMemory(vertex, Shaders.LitFragment) };
        if (instancedVariant)
            s.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s.Shader, "instanceTransform");
        s.Material = Raylib.LoadMaterialDefault();
        s.Material.Shader = s.Shader;
        s.UvTransform = Raylib.GetShaderLocation(s.Shader, "uvTransform");
        s.SunDirection = Raylib.GetShaderLocation(s.Shader, "sunDirection");
        s.SunColor = Raylib.GetShaderLocation(s.Shader, "sunColor");
        s.Ambient = Raylib.GetShaderLocation(s.Shader, "ambientColor");
        s.FogColor = Raylib.GetShaderLocation(s.Shader, "fogColor");
        s.FogDensity = Raylib.GetShaderLocation(s.Shader, "fogDensity");
        s.ViewPosition = Raylib.GetShaderLocation(s.Shader, "viewPosition");
        s.Unlit = Raylib.GetShaderLocation(s.Shader, "unlit");
        return s;
    }

    /// <summary>Draws every camera of the registry; call between BeginDrawing and the UI.</summary>
    public void Render(Engine engine, int screenWidth, int screenHeight)
    {
        frame++;
        stats = default;
        var reg = engine.Rendering;
        statics.Sync(reg);
        foreach (var m in statics.Retired) gpu.Forget(m);
        statics.Retired.Clear();
        stats.StaticBatches = statics.All.Count;

        cameraOrder.Clear();
        cameraOrder.AddRange(reg.Cameras);
        cameraOrder.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));

        // Map cameras first: their pictures are read by the screen's UI.
        foreach (var cam in cameraOrder)
        {
            if (cam.TargetTexture is not { } target) continue;
            var rt = gpu.RenderTarget(target);
            int interval = Math.Max(target.UpdateInterval, Quality.MapInterval);
            if (frame % Math.Max(interval, 1) != 1 % Math.Max(interval, 1) && frame > 2) continue;
            Raylib.BeginTextureMode(rt);
            DrawCamera(reg, cam, 0, 0, target.Width, target.Height, target.Width, target.Height);
            Raylib.EndTextureMode();
        }

        bool any = false;
        foreach (var cam in cameraOrder)
        {
            if (cam.TargetTexture != null) continue;
            any = true;
            var vp = cam.Viewport;
            int x = (int)(vp.X * screenWidth), y = (int)(vp.Y * screenHeight);
            int w = Math.Max(1, (int)(vp.Width * screenWidth)), h = Math.Max(1, (int)(vp.Height * screenHeight));
            DrawCamera(reg, cam, x, y, w, h, screenWidth, screenHeight);
        }
        if (!any) Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));

        if (frame % 600 == 0)
        {
            gpu.EvictIdle(frame, 600);
            PruneGroups();
        }
    }

    private void DrawCamera(RenderRegistry reg, PCamera cam, int x, int y, int w, int h, int targetW, int targetH)
    {
        bool partial = x != 0 || y != 0 || w != targetW || h != targetH;
        var sun = reg.Sun;
        var sky = reg.Sky;
        var fogColor = sun?.FogColor ?? sky?.HorizonColor ?? new PColor(0.7f, 0.78f, 0.86f);
        bool solid = cam.ClearMode == CameraClearMode.SolidColor;
        // Under a solid clear (under water) the fog takes the background colour so that far things fade into it.
        if (solid) fogColor = cam.BackgroundColor;

        Rlgl.DrawRenderBatchActive();
        if (partial)
        {
            Raylib.BeginScissorMode(x, y, w, h);
            Rlgl.Viewport(x, targetH - y - h, w, h);
        }
        Raylib.ClearBackground(GpuCache.ToRl(solid ? cam.BackgroundColor : fogColor));

        float aspect = w / (float)h;
        float far = cam.FarClipPlane * (cam.TargetTexture == null ? Quality.DrawDistance : 1f);
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix(aspect, far);
        frustum = Frustum.From(view * proj);
        viewPosition = cam.Transform.Position;

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        SetFrameUniforms(lit, sun, fogColor, solid, far);
        SetFrameUniforms(instanced, sun, fogColor, solid, far);

        bool mapHidden = cam.DrawMapHidden;
        // PERF: near to far, so that software GL's early depth test skips most hidden pixels.
        visibleStatics.Clear();
        foreach (var b in statics.All)
        {
            if (b.Material.Transparent || (!mapHidden && b.HideOnMap)) continue;
            if (!frustum.Intersects(b.Bounds)) { stats.Culled++; continue; }
            visibleStatics.Add((DistanceSquared(b.Bounds, viewPosition), b));
        }
        visibleStatics.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, b) in visibleStatics) DrawOne(b.Mesh, b.Material, Matrix4x4.Identity);

        CollectDynamic(reg, mapHidden);
        foreach (var g in activeGroups) DrawGroup(g);

        // The sky last among the opaque: only the pixels nothing else covered are shaded.
        if (!solid && cam.TargetTexture == null) DrawSky(sky, far, fogColor);

        if (Quality.Shadows && cam.TargetTexture == null) DrawShadows(reg);

        if (transparent.Count > 0 || HasTransparentStatics())
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var b in statics.All)
            {
                if (!b.Material.Transparent || (!mapHidden && b.HideOnMap) || !frustum.Intersects(b.Bounds)) continue;
                DrawOne(b.Mesh, b.Material, Matrix4x4.Identity);
            }
            transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var (_, r, world) in transparent) DrawOne(r.Mesh!, r.SharedMaterial, world);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
        if (partial)
        {
            Raylib.EndScissorMode();
            Rlgl.Viewport(0, 0, targetW, targetH);
        }
    }

    private static float DistanceSquared(in Bounds b, Vector3 p) => Vector3.DistanceSquared(Vector3.Clamp(p, b.Min, b.Max), p);

    private bool HasTransparentStatics()
    {
        foreach (var b in statics.All)
            if (b.Material.Transparent) return true;
        return false;
    }

    private void SetFrameUniforms(LitShader s, Light? sun, PColor fogColor, bool solid, float far)
    {
        var dir = sun != null ? sun.Direction : Vector3.Normalize(new Vector3(-0.4f, -0.8f, -0.3f));
        var sc = sun != null ? sun.Color * sun.Intensity : new PColor(1, 1, 1);
        var amb = sun?.AmbientColor ?? new PColor(0.45f, 0.5f, 0.58f);
        float density = sun is { Fog: true } ? sun.FogDensity : 0f;
        // Without scene fog, still fade out the last stretch before the far plane so geometry does not pop.
        if (density <= 0f) density = 1.6f / MathF.Max(far, 1f);
        if (solid) density = MathF.Max(density, 2.0f / MathF.Max(far, 1f));
        SetVec3(s.Shader, s.SunDirection, dir);
        SetVec3(s.Shader, s.SunColor, new Vector3(sc.R, sc.G, sc.B));
        SetVec3(s.Shader, s.Ambient, new Vector3(amb.R, amb.G, amb.B));
        SetVec3(s.Shader, s.FogColor, new Vector3(fogColor.R, fogColor.G, fogColor.B));
        Raylib.SetShaderValue(s.Shader, s.FogDensity, density, ShaderUniformDataType.Float);
        SetVec3(s.Shader, s.ViewPosition, viewPosition);
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    private void DrawSky(SkyDome? sky, float far, PColor fogColor)
    {
        var zenith = sky?.ZenithColor ?? new PColor(0.30f, 0.52f, 0.86f);
        var horizon = sky?.HorizonColor ?? fogColor;
        var renderer = sky?.GetComponent<MeshRenderer>();
        var mesh = renderer?.Mesh ?? MeshKit.Dome(1f);
        var material = renderer?.SharedMaterial;
        // The dome follows the camera and sits just inside the far plane.
        float radius = MathF.Min(sky?.Radius ?? 400f, far * 0.9f);
        var meshRadius = MathF.Max(mesh.Bounds.Extents.X, 1e-3f);
        var model = Matrix4x4.CreateScale(radius / meshRadius) * Matrix4x4.CreateTranslation(viewPosition);
        Raylib.SetShaderValue(skyShader, skyZenith, new Vector3(zenith.R, zenith.G, zenith.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyHorizon, new Vector3(horizon.R, horizon.G, horizon.B), ShaderUniformDataType.Vec3);
        var uv = material == null ? new Vector4(1, 1, 0, 0) : new Vector4(material.TextureScale, material.TextureOffset.X, material.TextureOffset.Y);
        Raylib.SetShaderValue(skyShader, skyUv, uv, ShaderUniformDataType.Vec4);
        skyMaterial.Maps[0].Texture = material?.Texture == null ? gpu.Transparent : gpu.Texture(material.Texture);
        skyMaterial.Maps[0].Color = material == null ? new Raylib_cs.Color(255, 255, 255, 255) : GpuCache.ToRl(material.Color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var chunk in gpu.Mesh(mesh, frame).Chunks)
        {
            Raylib.DrawMesh(chunk, skyMaterial, Matrix4x4.Transpose(model));
            stats.DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void CollectDynamic(RenderRegistry reg, bool mapHidden)
    {
        foreach (var g in activeGroups) g.Count = 0;
        activeGroups.Clear();
        transparent.Clear();
        var list = reg.DynamicRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh == null || (!mapHidden && r.HideOnMap)) continue;
            var world = DrawPose.World(r.Transform);
            var bounds = mesh.Bounds.Transform(world);
            if (!frustum.Intersects(bounds)) { stats.Culled++; continue; }
            var material = r.SharedMaterial;
            if (material.Transparent)
            {
                transparent.Add((Vector3.DistanceSquared(bounds.Center, viewPosition), r, world));
                continue;
            }
            var key = (mesh.Id, material.Id);
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = new Group { Mesh = mesh, Material = material };
            if (g.Count == 0) activeGroups.Add(g);
            g.Add(Matrix4x4.Transpose(world));
        }
    }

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

    private void ApplyMaterial(LitShader s, PMaterial m)
    {
        var uv = new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y);
        if (uv != s.LastUv)
        {
            Raylib.SetShaderValue(s.Shader, s.UvTransform, uv, ShaderUniformDataType.Vec4);
            s.LastUv = uv;
        }
        float unlit = m.Unlit ? 1f : 0f;
        if (unlit != s.LastUnlit)
        {
            Raylib.SetShaderValue(s.Shader, s.Unlit, unlit, ShaderUniformDataType.Float);
            s.LastUnlit = unlit;
        }
        s.Material.Maps[0].Texture = gpu.Texture(m.Texture);
        s.Material.Maps[0].Color = GpuCache.ToRl(m.Color);
    }

    private void DrawOne(PMesh mesh, PMaterial material, Matrix4x4 world)
    {
        ApplyMaterial(lit, material);
        var t = Matrix4x4.Transpose(world);
        foreach (var chunk in gpu.Mesh(mesh, frame).Chunks)
        {
            Raylib.DrawMesh(chunk, lit.Material, t);
            stats.DrawCalls++;
        }
        stats.Instances++;
    }

    private void DrawGroup(Group g)
    {
        g.IdleFrames = 0;
        var chunks = gpu.Mesh(g.Mesh, frame).Chunks;
        if (g.Count == 1)
        {
            ApplyMaterial(lit, g.Material);
            foreach (var chunk in chunks) { Raylib.DrawMesh(chunk, lit.Material, g.Matrices[0]); stats.DrawCalls++; }
            stats.Instances++;
            return;
        }
        ApplyMaterial(instanced, g.Material);
        fixed (Matrix4x4* m = g.Matrices)
        {
            foreach (var chunk in chunks)
            {
                Raylib.DrawMeshInstanced(chunk, instanced.Material, m, g.Count);
                stats.DrawCalls++;
            }
        }
        stats.Instances += g.Count;
    }

    private void PruneGroups()
    {
        staleGroups.Clear();
        foreach (var (key, g) in groups)
        {
            if (g.Count == 0 && ++g.IdleFrames > 2) staleGroups.Add(key);
        }
        foreach (var key in staleGroups) groups.Remove(key);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(lit.Shader);
        Raylib.UnloadShader(instanced.Shader);
        Raylib.UnloadShader(skyShader);
    }
}
