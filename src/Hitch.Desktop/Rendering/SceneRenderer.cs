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
/// <param name="Shadows">Blob shadows under vehicles (every quality has them: they ground the vehicles).</param>
/// <param name="MapInterval">The minimap camera draws every this many frames.</param>
/// <param name="Antialias">The edge pass over the finished 3D picture (see <see cref="Shaders.EdgeFragment"/>).</param>
/// <param name="SunShadowMapSize">Texels per side of the sun's shadow map; 0 for none.</param>
/// <param name="SunShadowRange">Metres in front of the camera that the shadow map covers.</param>
/// <param name="SunShadowInterval">The shadow map is redrawn every this many frames (sooner when the view jumps); in
/// between, the last one is sampled with the fit it was drawn with, so only moving casters lag, by a frame.</param>
internal sealed record RenderQuality(bool Shadows, float DrawDistance, int MapInterval, bool Antialias, int SunShadowMapSize = 0, float SunShadowRange = 70f, int SunShadowInterval = 1, float DetailDistance = 150f,
    float MiddleDistance = 300f)
{
    public static RenderQuality For(string quality) => quality switch
    {
        // The edge pass costs about a quarter of a frame under software GL; at Medium and High it is on, and gives way
        // on a machine that cannot afford it (EdgePassGuard). Low is for such machines.
        "Low" => new RenderQuality(true, 0.6f, 4, Antialias: false),
        "Medium" => new RenderQuality(true, 0.8f, 3, Antialias: true),
        _ => new RenderQuality(true, 1f, 2, Antialias: true, SunShadowMapSize: 1024, SunShadowInterval: 2),
    };
}

/// <summary>Per-frame counts for the benchmark and the debug overlay.</summary>
internal struct RenderStats
{
    public int DrawCalls, Instances, Culled, StaticBatches;
    /// <summary>Vertices sent to the GPU, shadow map and map cameras included: under software GL each is shaded on one thread.</summary>
    public int Vertices;
    /// <summary>Draw calls of the sun's shadow map (also counted in <see cref="DrawCalls"/>).</summary>
    public int ShadowDrawCalls;
    /// <summary>Vertices of the shadow map and of the cameras that draw into textures (also counted in <see cref="Vertices"/>).</summary>
    public int ShadowVertices, TextureCameraVertices;
    /// <summary>Whether the edge pass ran.</summary>
    public bool EdgePass;
}

/// <summary>
/// Draws the engine's render registry: cameras in depth order (map cameras into their textures first), each with its
/// clear, the sky, merged static batches, instanced groups of repeated meshes, blob shadows and then transparent
/// surfaces far to near. Everything outside a camera's frustum is skipped.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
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
        public int UvTransform, SunDirection, SunColor, Ambient, FogColor, FogDensity, ViewPosition, Unlit, LightViewProj, ShadowParams;
        public Vector4 LastUv = new(float.NaN);
        public float LastUnlit = float.NaN;
        /// <summary>The variant for materials without a texture (itself if that one is the variant, or failed to compile).</summary>
        public LitShader Untextured = null!;

        public LitShader For(PMaterial m) => m.Texture == null ? Untextured : this;
    }

    /// <summary>A line's ribbon mesh, rebuilt when the line's points or width change.</summary>
    private sealed class Ribbon
    {
        public readonly PMesh Mesh = new("Line ribbon");
        public readonly PMaterial Material = new("Line", PColor.Yellow) { Unlit = true };
        public int Fingerprint;
        public bool Built;
        public int LastFrame;
    }

    private readonly GpuCache gpu;
    private readonly Action<string> log;
    private readonly Dictionary<LineRenderer, Ribbon> ribbons = new();
    private readonly List<LineRenderer> staleRibbons = new();
    private readonly LitShader litPlain, instancedPlain, litShadowed, instancedShadowed, litCompared, instancedCompared;
    // The pair the current camera draws with: shadowed when the sun's map is drawn and the camera is the screen's.
    private LitShader lit, instanced;
    private readonly Shader skyShader;
    private RMaterial skyMaterial;
    private readonly int skyUv, skyZenith, skyHorizon;
    private readonly StaticBatches statics = new();
    private readonly Dictionary<(int, int), Group> groups = new();
    private readonly List<Group> activeGroups = new();
    private readonly List<(float Distance, MeshRenderer Renderer, Matrix4x4 World)> transparent = new();
    private readonly List<PCamera> cameraOrder = new();
    private readonly List<(int, int)> staleGroups = new();
    private readonly List<int> staleCasters = new();
    private readonly Dictionary<int, PMaterial> shadowMaterials = new();
    private readonly Dictionary<int, Group> shadowGroups = new();
    private readonly List<(float Distance, StaticBatches.Batch Batch)> visibleStatics = new();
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
    private readonly Shader edgeShader;
    private readonly int edgeTexel;
    private bool edgeFailed;
    private RenderTexture2D sceneTarget;
    private Frustum frustum;
    private Vector3 viewPosition;
    private int frame;
    private RenderStats stats;

    public SceneRenderer(GpuCache gpu, Action<string> log)
    {
        this.gpu = gpu;
        this.log = log;
        lit = litPlain = LoadLit(Shaders.LitVertex, Shaders.LitFragment, instancedVariant: false);
        instanced = instancedPlain = LoadLit(Shaders.LitInstancedVertex, Shaders.LitFragment, instancedVariant: true);
        litShadowed = LoadLit(Shaders.LitShadowedVertex, Shaders.LitShadowedFragment, instancedVariant: false);
        instancedShadowed = LoadLit(Shaders.LitShadowedInstancedVertex, Shaders.LitShadowedFragment, instancedVariant: true);
        litCompared = LoadLit(Shaders.LitShadowedVertex, Shaders.LitShadowCompareFragment, instancedVariant: false);
        instancedCompared = LoadLit(Shaders.LitShadowedInstancedVertex, Shaders.LitShadowCompareFragment, instancedVariant: true);
        skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = skyShader;
        skyUv = Raylib.GetShaderLocation(skyShader, "uvTransform");
        skyZenith = Raylib.GetShaderLocation(skyShader, "zenithColor");
        skyHorizon = Raylib.GetShaderLocation(skyShader, "horizonColor");
        depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthInstancedShader = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        depthInstancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInstancedShader, "instanceTransform");
        // See the depth shader: instancing is only safe where both shaders put the instance matrix on the same slots.
        instancedCasters = depthInstancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] == instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel]
            && instancedShadowed.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] == instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel]
            && depthInstancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] >= 0;
        if (!instancedCasters) log("Shadow casters draw one by one: the depth shader's instance slots differ from the lit one's");
        edgeShader = Raylib.LoadShaderFromMemory(Shaders.EdgeVertex, Shaders.EdgeFragment);
        edgeTexel = Raylib.GetShaderLocation(edgeShader, "texel");
        if (!Raylib.IsShaderValid(edgeShader)) { log("The edge shader failed to compile; edges stay unsmoothed"); edgeFailed = true; }
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        depthInstancedMaterial = Raylib.LoadMaterialDefault();
        depthInstancedMaterial.Shader = depthInstancedShader;
        if (!Raylib.IsShaderValid(lit.Shader) || !Raylib.IsShaderValid(instanced.Shader) || !Raylib.IsShaderValid(skyShader))
            log("A shader failed to compile; surfaces may draw flat");
        // Without its shaders the shadow map is not drawn at all, and High looks like Medium.
        if (!Raylib.IsShaderValid(litShadowed.Shader) || !Raylib.IsShaderValid(instancedShadowed.Shader) || !Raylib.IsShaderValid(depthShader) || !Raylib.IsShaderValid(depthInstancedShader))
        {
            log("A shadow map shader failed to compile; using blob shadows");
            shadowMapFailed = true;
        }
        else if (!Raylib.IsShaderValid(litCompared.Shader) || !Raylib.IsShaderValid(instancedCompared.Shader))
            log("A shadow compare shader failed to compile; shadows filter in the shader");
    }

    public RenderQuality Quality { get; set; } = RenderQuality.For("High");

    /// <summary>The edge pass held off for now although the quality asks for it (see <see cref="EdgePassGuard"/>).</summary>
    public bool EdgePassPaused { get; set; }
    public RenderStats Stats => stats;

    private static LitShader LoadLit(string vertex, string fragment, bool instancedVariant)
    {
        var s = LoadOneLit(vertex, fragment, instancedVariant);
        var untextured = LoadOneLit(vertex, Shaders.Untextured(fragment), instancedVariant);
        untextured.Untextured = untextured;
        // Without its texture coordinates in use, the linker may place the instance matrix elsewhere (see the depth shader).
        int slot = (int)ShaderLocationIndex.MatrixModel;
        if (Raylib.IsShaderValid(untextured.Shader) && (!instancedVariant || untextured.Shader.Locs[slot] == s.Shader.Locs[slot])) s.Untextured = untextured;
        else
        {
            Raylib.UnloadShader(untextured.Shader);
            s.Untextured = s;
        }
        return s;
    }

    private static LitShader LoadOneLit(string vertex, string fragment, bool instancedVariant)
    {
        var s = new LitShader { Shader = Raylib.LoadShaderFromMemory(vertex, fragment) };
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
        s.LightViewProj = Raylib.GetShaderLocation(s.Shader, "lightViewProj");
        s.ShadowParams = Raylib.GetShaderLocation(s.Shader, "shadowParams");
        // The shadow map stays bound to its own texture unit for the whole camera (see BindShadowMap).
        int sampler = Raylib.GetShaderLocation(s.Shader, "shadowMap");
        if (sampler >= 0) Raylib.SetShaderValue(s.Shader, sampler, ShadowMapUnit, ShaderUniformDataType.Int);
        return s;
    }

    /// <summary>Draws every camera of the registry; call between BeginDrawing and the UI.</summary>
    public void Render(Engine engine, int screenWidth, int screenHeight)
    {
        frame++;
        stats = default;
        movingBatchesUsed = 0;
        var reg = engine.Rendering;
        statics.Sync(reg);
        foreach (var m in statics.Retired) gpu.Forget(m);
        statics.Retired.Clear();
        stats.StaticBatches = statics.All.Count;

        cameraOrder.Clear();
        cameraOrder.AddRange(reg.Cameras);
        cameraOrder.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));

        if (Quality.SunShadowMapSize > 0 && reg.Sun is { } sun && ScreenCamera() is { } screenCam)
        {
            if (ShadowMapDue(screenCam)) DrawShadowMap(reg, sun, screenCam, screenWidth, screenHeight);
        }
        else shadowMapReady = false;

        // Map cameras first: their pictures are read by the screen's UI.
        foreach (var cam in cameraOrder)
        {
            if (cam.TargetTexture is not { } target) continue;
            var rt = gpu.RenderTarget(target);
            int interval = Math.Max(target.UpdateInterval, Quality.MapInterval);
            // PERF: on even frames, between the shadow map's (see ShadowMapDue), so no frame pays for both.
            if (frame % Math.Max(interval, 1) != 0 && frame > 2) continue;
            var picture = MapPictureFor(reg, cam);
            Raylib.BeginTextureMode(rt);
            int before = stats.Vertices;
            if (picture != null) DrawFromMapPicture(reg, cam, picture, target.Width, target.Height);
            else DrawCamera(reg, cam, 0, 0, target.Width, target.Height, target.Width, target.Height);
            Raylib.EndTextureMode();
            stats.TextureCameraVertices += stats.Vertices - before;
        }

        // The screen's cameras draw into a picture of their own, which the edge pass then copies to the screen.
        bool edges = Quality.Antialias && !EdgePassPaused && !edgeFailed && SceneTarget(screenWidth, screenHeight);
        stats.EdgePass = edges;
        if (edges) Raylib.BeginTextureMode(sceneTarget);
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
        if (edges)
        {
            Raylib.EndTextureMode();
            DrawEdgePass(screenWidth, screenHeight);
        }

        if (frame % 600 == 0)
        {
            gpu.EvictIdle(frame, 600);
            PruneGroups();
            PruneRibbons();
        }
    }

    /// <summary>The off-screen picture for the edge pass, (re)made at the screen's size; false if the driver refuses.</summary>
    private bool SceneTarget(int width, int height)
    {
        if (sceneTarget.Id != 0 && sceneTarget.Texture.Width == width && sceneTarget.Texture.Height == height) return true;
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(sceneTarget))
        {
            log("The edge pass has no off-screen picture; edges stay unsmoothed");
            sceneTarget = default;
            edgeFailed = true;
            return false;
        }
        Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        return true;
    }

    private void DrawEdgePass(int width, int height)
    {
        Raylib.SetShaderValue(edgeShader, edgeTexel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(edgeShader);
        // PERF: the picture replaces every pixel, so blending would only read the screen back for nothing.
        Rlgl.DisableColorBlend();
        // Render textures are stored upside down; the picture covers the window in its logical pixels.
        var src = new Rectangle(0, 0, width, -height);
        var dst = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(sceneTarget.Texture, src, dst, Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        stats.DrawCalls++;
    }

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

    // Sort keys of ground batches start here, past any squared distance in view.
    private const float GroundOrder = 1e12f;
    private const float GroundLevel = StaticBatches.GroundLevel;

    // Batches thinner than this only receive shadows.
    private const float FlatBatchHeight = 0.3f;

    private static bool IsFlat(StaticBatches.Batch b) => b.Kind == StaticBatches.BatchKind.Ground || b.Bounds.Max.Y - b.Bounds.Min.Y < FlatBatchHeight;

    private static bool Casts(PMaterial m) => !m.Transparent && !m.Unlit;

    /// <summary>How one picture is taken: a camera's, or the map's static picture (see <see cref="MapPicture"/>).</summary>
    /// <param name="OffScreen">Drawn into a texture: no sky, no sun shadows, no blob shadows, no fine detail.</param>
    /// <param name="NoFog">Map pictures: no fog by distance, which a picture drawn once from over the town's middle would get wrong.</param>
    private readonly record struct View(Matrix4x4 ViewMatrix, Matrix4x4 Projection, Vector3 Position, float Far, bool Solid, PColor Background,
        bool MapHidden, bool OffScreen, bool NoFog = false)
    {
        public static View Of(PCamera cam, float aspect, float drawDistance)
        {
            bool offScreen = cam.TargetTexture != null;
            float far = cam.FarClipPlane * (offScreen ? 1f : drawDistance);
            return new View(cam.ViewMatrix, cam.ProjectionMatrix(aspect, far), cam.Transform.Position, far,
                cam.ClearMode == CameraClearMode.SolidColor, cam.BackgroundColor, cam.DrawMapHidden, offScreen);
        }
    }

    /// <summary>What a picture draws: a camera's all of it; the map's static picture and its live layer each a part.</summary>
    [Flags]
    private enum Parts { Clear = 1, Statics = 2, Moving = 4, All = Clear | Statics | Moving }

    private void DrawCamera(RenderRegistry reg, PCamera cam, int x, int y, int w, int h, int targetW, int targetH) =>
        DrawView(reg, View.Of(cam, w / (float)h, Quality.DrawDistance), Parts.All, x, y, w, h, targetW, targetH);

    /// <summary>The colour a view clears to and fades into: its background under a solid clear, else the fog's.</summary>
    private static PColor ClearColor(RenderRegistry reg, in View v)
    {
        if (v.Solid) return v.Background;
        return reg.Sun?.FogColor ?? reg.Sky?.HorizonColor ?? new PColor(0.7f, 0.78f, 0.86f);
    }

    private void DrawView(RenderRegistry reg, in View v, Parts parts, int x, int y, int w, int h, int targetW, int targetH)
    {
        bool partial = x != 0 || y != 0 || w != targetW || h != targetH;
        var sun = reg.Sun;
        var sky = reg.Sky;
        bool solid = v.Solid;
        // Under a solid clear (under water) the fog takes the background colour so that far things fade into it.
        var fogColor = ClearColor(reg, v);

        Rlgl.DrawRenderBatchActive();
        if (partial)
        {
            Raylib.BeginScissorMode(x, y, w, h);
            Rlgl.Viewport(x, targetH - y - h, w, h);
        }
        if ((parts & Parts.Clear) != 0) Raylib.ClearBackground(GpuCache.ToRl(fogColor));

        float far = v.Far;
        var view = v.ViewMatrix;
        var proj = v.Projection;
        frustum = Frustum.From(view * proj);
        viewPosition = v.Position;

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        bool sunShadows = shadowMapReady && !v.OffScreen;
        bool compared = sunShadows && shadowMap!.HardwareCompare;
        lit = !sunShadows ? litPlain : compared ? litCompared : litShadowed;
        instanced = !sunShadows ? instancedPlain : compared ? instancedCompared : instancedShadowed;
        SetFrameUniforms(lit, sun, fogColor, solid, far, sunShadows, v.NoFog);
        SetFrameUniforms(instanced, sun, fogColor, solid, far, sunShadows, v.NoFog);
        var shadowedLit = lit;
        if (sunShadows) SetFrameUniforms(litPlain, sun, fogColor, solid, far, sunShadows: false, v.NoFog);
        if (sunShadows) BindShadowMap(true);

        bool mapHidden = v.MapHidden;
        // Map cameras look straight down from high up: posts and rails are below a pixel there.
        float detailRange = v.OffScreen ? 0f : Quality.DetailDistance;
        // PERF: what moves first: it is near (the player's vehicle fills a good part of the screen), so the town behind
        // it fails the depth test before it is shaded. Then the town near to far, for the same reason.
        bool moving = (parts & Parts.Moving) != 0;
        // Filled by CollectDynamic; a view without the moving parts has none.
        transparent.Clear();
        if (moving)
        {
            // Seen from high above, parts smaller than a map pixel (wheels, lamps, people) are not worth their draw calls.
            CollectDynamic(reg, mapHidden, v.OffScreen && v.NoFog ? MinCasterExtent : 0f);
            DrawMoving(movingLit, movingLitMaterial);
            DrawMoving(movingUnlit, movingUnlitMaterial);
            foreach (var g in activeGroups) DrawGroup(g);
            DrawLines(reg, transparentPass: false, mapView: !mapHidden);
            if (!v.OffScreen) Flush();
        }

        visibleStatics.Clear();
        foreach (var b in (parts & Parts.Statics) != 0 ? statics.All : [])
        {
            if (b.Material.Transparent || (!mapHidden && b.HideOnMap)) continue;
            if (!frustum.Intersects(b.Bounds)) { stats.Culled++; continue; }
            float d2 = DistanceSquared(b.Bounds, viewPosition);
            if (b.Kind == StaticBatches.BatchKind.Detail && d2 > detailRange * detailRange) { stats.Culled++; continue; }
            if (b.Kind == StaticBatches.BatchKind.Middle && !v.OffScreen && d2 > Quality.MiddleDistance * Quality.MiddleDistance) { stats.Culled++; continue; }
            // Ground layers after everything that stands on them, the top layer first (markings over roads over
            // lawns): what lies beneath then fails the depth test before it is shaded.
            if (b.Kind == StaticBatches.BatchKind.Ground) d2 = GroundOrder + (GroundLevel - b.Bounds.Max.Y) * 1e6f + MathF.Sqrt(d2);
            visibleStatics.Add((d2, b));
        }
        visibleStatics.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, b) in visibleStatics)
        {
            // PERF: what lies outside the shadow map's box gets no shadow from it, so it skips the lookups.
            lit = sunShadows && !shadowFrustum.Intersects(b.Bounds) ? litPlain : shadowedLit;
            DrawStatic(b, frustum);
            if (!v.OffScreen && stats.Vertices - flushedAt >= FlushVertices) Flush();
        }
        lit = shadowedLit;

        // The sky last among the opaque: only the pixels nothing else covered are shaded.
        if (!solid && !v.OffScreen && moving) DrawSky(sky, far, fogColor);

        if (Quality.Shadows && !v.OffScreen && moving) DrawShadows(reg);

        bool transparentStatics = (parts & Parts.Statics) != 0 && HasTransparentStatics();
        if (transparent.Count > 0 || transparentStatics || (moving && HasTransparentLines(reg)))
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var b in transparentStatics ? statics.All : [])
            {
                if (!b.Material.Transparent || (!mapHidden && b.HideOnMap) || !frustum.Intersects(b.Bounds)) continue;
                DrawOne(b.Mesh, b.Material, Matrix4x4.Identity);
            }
            transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var (_, r, world) in transparent) DrawOne(r.Mesh!, r.SharedMaterial, world);
            if (moving) DrawLines(reg, transparentPass: true, mapView: !mapHidden);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
        if (sunShadows) BindShadowMap(false);
        if (!v.OffScreen) Flush();
        if (partial)
        {
            Raylib.EndScissorMode();
            Rlgl.Viewport(0, 0, targetW, targetH);
        }
    }

    private static bool HasTransparentLines(RenderRegistry reg)
    {
        foreach (var l in reg.Lines)
            if (l.Color.A < 1f) return true;
        return false;
    }

    /// <summary>Each line as a flat unlit ribbon in its colour; see-through lines in the transparent pass.</summary>
    private void DrawLines(RenderRegistry reg, bool transparentPass, bool mapView)
    {
        var lines = reg.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if ((line.Color.A < 1f) != transparentPass || line.Color.A <= 0f || line.Points.Count < 2) continue;
            if (mapView ? line.HideOnMap : line.MapOnly) continue;
            if (!ribbons.TryGetValue(line, out var ribbon)) ribbons[line] = ribbon = new Ribbon();
            int print = LineRibbon.Fingerprint(line);
            if (!ribbon.Built || print != ribbon.Fingerprint)
            {
                LineRibbon.Build(line.Points, line.StrokeStarts, line.Width, line.Lift, ribbon.Mesh);
                ribbon.Fingerprint = print;
                ribbon.Built = true;
            }
            ribbon.LastFrame = frame;
            if (ribbon.Mesh.VertexCount == 0 || !frustum.Intersects(ribbon.Mesh.Bounds)) continue;
            ribbon.Material.Color = line.Color;
            ribbon.Material.Transparent = transparentPass;
            DrawOne(ribbon.Mesh, ribbon.Material, Matrix4x4.Identity);
        }
    }

    /// <summary>Ribbons of lines gone from the scene, or not drawn for a while, give back their GPU mesh.</summary>
    private void PruneRibbons()
    {
        staleRibbons.Clear();
        foreach (var (line, r) in ribbons)
            if (frame - r.LastFrame > 600) staleRibbons.Add(line);
        foreach (var line in staleRibbons)
        {
            gpu.Forget(ribbons[line].Mesh);
            ribbons.Remove(line);
        }
    }

    private static float DistanceSquared(in Bounds b, Vector3 p) => Vector3.DistanceSquared(Vector3.Clamp(p, b.Min, b.Max), p);

    private bool HasTransparentStatics()
    {
        foreach (var b in statics.All)
            if (b.Material.Transparent) return true;
        return false;
    }

    private void SetFrameUniforms(LitShader s, Light? sun, PColor fogColor, bool solid, float far, bool sunShadows, bool noFog = false)
    {
        SetFrameUniformsOf(s, sun, fogColor, solid, far, sunShadows, noFog);
        if (s.Untextured != s) SetFrameUniformsOf(s.Untextured, sun, fogColor, solid, far, sunShadows, noFog);
    }

    private void SetFrameUniformsOf(LitShader s, Light? sun, PColor fogColor, bool solid, float far, bool sunShadows, bool noFog)
    {
        if (sunShadows && shadowMap != null)
        {
            Raylib.SetShaderValueMatrix(s.Shader, s.LightViewProj, Matrix4x4.Transpose(shadowFit.ViewProjection));
            var p = new Vector4(1f / shadowMap.Size, shadowFit.TexelWorld, 0.5f / shadowFit.DepthRange, 0f);
            Raylib.SetShaderValue(s.Shader, s.ShadowParams, p, ShaderUniformDataType.Vec4);
        }

        var dir = sun != null ? sun.Direction : Vector3.Normalize(new Vector3(-0.4f, -0.8f, -0.3f));
        var sc = sun != null ? sun.Color * sun.Intensity : new PColor(1, 1, 1);
        var amb = sun?.AmbientColor ?? new PColor(0.45f, 0.5f, 0.58f);
        float density = sun is { Fog: true } ? sun.FogDensity : 0f;
        // Without scene fog, still fade out the last stretch before the far plane so geometry does not pop.
        if (density <= 0f) density = 1.6f / MathF.Max(far, 1f);
        if (solid) density = MathF.Max(density, 2.0f / MathF.Max(far, 1f));
        if (noFog) density = 0f;
        SetVec3(s.Shader, s.SunDirection, dir);
        SetVec3(s.Shader, s.SunColor, new Vector3(sc.R, sc.G, sc.B));
        SetVec3(s.Shader, s.Ambient, new Vector3(amb.R, amb.G, amb.B));
        SetVec3(s.Shader, s.FogColor, new Vector3(fogColor.R, fogColor.G, fogColor.B));
        Raylib.SetShaderValue(s.Shader, s.FogDensity, density, ShaderUniformDataType.Float);
        SetVec3(s.Shader, s.ViewPosition, viewPosition);
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    // PERF: software GL shades a frame's pixels on its worker threads only once the frame is handed to them, and until
    // then this thread works alone on the vertices. Handed over in parts, the near things are shaded while the far
    // ones are still being sent: in the busiest mission this took the frame from about 22 ms to 15.
    private const int FlushVertices = 6000;
    private int flushedAt;
    private static readonly delegate* unmanaged<void> GlFlush = (delegate* unmanaged<void>)SunShadowMap.GlEntry("glFlush");

    /// <summary>Hands what has been drawn so far to the GL to work on (a no-op where the entry point is missing).</summary>
    private void Flush()
    {
        flushedAt = stats.Vertices;
        if (GlFlush == null) return;
        Rlgl.DrawRenderBatchActive();
        GlFlush();
    }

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
            stats.Vertices += chunk.VertexCount; Raylib.DrawMesh(chunk, skyMaterial, Matrix4x4.Transpose(model));
            stats.DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // Moving meshes without a texture, by lit and unlit, for the batches (see MovingBatch); the batches themselves,
    // each used once a frame so that none is written while a draw of this frame still reads it.
    private readonly List<(PMesh Mesh, Matrix4x4 World, PColor Color)> movingLit = new(), movingUnlit = new();
    private readonly List<MovingBatch> movingBatches = new();
    private int movingBatchesUsed;
    private readonly PMaterial movingLitMaterial = new("Moving", PColor.White), movingUnlitMaterial = new("Moving unlit", PColor.White) { Unlit = true };

    private void DrawMoving(List<(PMesh Mesh, Matrix4x4 World, PColor Color)> parts, PMaterial material)
    {
        if (parts.Count == 0) return;
        var shader = Lit(material);
        MovingBatch? batch = null;
        foreach (var (mesh, world, color) in parts)
        {
            if (batch == null || !batch.Fits(mesh))
            {
                if (batch != null) Draw(batch);
                if (movingBatchesUsed == movingBatches.Count) movingBatches.Add(new MovingBatch());
                batch = movingBatches[movingBatchesUsed++];
                batch.Clear();
            }
            batch.Add(mesh, world, color);
            stats.Instances++;
        }
        if (batch != null) Draw(batch);

        void Draw(MovingBatch b)
        {
            stats.Vertices += b.VertexCount;
            stats.DrawCalls++;
            b.Draw(shader);
        }
    }

    private void CollectDynamic(RenderRegistry reg, bool mapHidden, float minExtent)
    {
        foreach (var g in activeGroups) g.Count = 0;
        activeGroups.Clear();
        movingLit.Clear();
        movingUnlit.Clear();
        var list = reg.DynamicRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh == null || (!mapHidden && r.HideOnMap)) continue;
            var world = DrawPose.World(r.Transform);
            var bounds = mesh.Bounds.Transform(world);
            if (!frustum.Intersects(bounds)) { stats.Culled++; continue; }
            if (minExtent > 0f && MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z)) < minExtent) { stats.Culled++; continue; }
            var material = r.SharedMaterial;
            if (material.Transparent)
            {
                transparent.Add((Vector3.DistanceSquared(bounds.Center, viewPosition), r, world));
                continue;
            }
            if (material.Texture == null && MovingBatch.Takes(mesh))
            {
                (material.Unlit ? movingUnlit : movingLit).Add((mesh, world, material.Color));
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

    /// <summary>The current lit shader's variant for <paramref name="m"/>, set up with its colour, texture and uv.</summary>
    private RMaterial Lit(PMaterial m)
    {
        var s = lit.For(m);
        ApplyMaterial(s, m);
        return s.Material;
    }

    private void DrawOne(PMesh mesh, PMaterial material, Matrix4x4 world)
    {
        var shader = Lit(material);
        var t = Matrix4x4.Transpose(world);
        foreach (var chunk in gpu.Mesh(mesh, frame).Chunks)
        {
            stats.Vertices += chunk.VertexCount; Raylib.DrawMesh(chunk, shader, t);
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
            var one = lit.For(g.Material);
            ApplyMaterial(one, g.Material);
            foreach (var chunk in chunks) { stats.Vertices += chunk.VertexCount; Raylib.DrawMesh(chunk, one.Material, g.Matrices[0]); stats.DrawCalls++; }
            stats.Instances++;
            return;
        }
        var many = instanced.For(g.Material);
        ApplyMaterial(many, g.Material);
        fixed (Matrix4x4* m = g.Matrices)
        {
            foreach (var chunk in chunks)
            {
                stats.Vertices += chunk.VertexCount * g.Count; Raylib.DrawMeshInstanced(chunk, many.Material, m, g.Count);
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
        foreach (var s in new[] { litPlain, instancedPlain, litShadowed, instancedShadowed, litCompared, instancedCompared })
        {
            if (s.Untextured != s) Raylib.UnloadShader(s.Untextured.Shader);
            Raylib.UnloadShader(s.Shader);
        }
        Raylib.UnloadShader(skyShader);
        Raylib.UnloadShader(depthShader);
        Raylib.UnloadShader(depthInstancedShader);
        Raylib.UnloadShader(edgeShader);
        if (mapPicture != null) Raylib.UnloadRenderTexture(mapPicture.Target);
        foreach (var b in movingBatches) b.Dispose();
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        shadowMap?.Dispose();
    }
}
