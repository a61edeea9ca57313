using System.Diagnostics;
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
/// <param name="ResolutionScale">The 3D view is drawn at this share of the window's pixels (0.5..1) and stretched over
/// it; the UI keeps the full resolution.</param>
internal sealed record RenderQuality(bool Shadows, float DrawDistance, int MapInterval, bool Antialias, int SunShadowMapSize = 0, float SunShadowRange = 70f, int SunShadowInterval = 1, float DetailDistance = 150f,
    float MiddleDistance = 300f, float ResolutionScale = 1f)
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
    /// <summary>The 3D view's size in pixels (smaller than the window under a resolution scale).</summary>
    public int ViewWidth, ViewHeight;
    /// <summary>Milliseconds spent submitting: merging the static batches, the shadow map, the map cameras, the screen's
    /// cameras and copying the view to the window (the slow frames of a benchmark show where their time went).</summary>
    public float StaticsMs, ShadowMs, MapMs, ViewMs, CopyMs;
    /// <summary>Area cells of the static batches merged again this frame.</summary>
    public int CellsRebuilt;
    /// <summary>The tile of a new map picture drawn this frame, counted from 1 (0: none).</summary>
    public int MapTile;
}

/// <summary>
/// Draws the engine's render registry: cameras in depth order (map cameras into their textures first), each with its
/// clear, the sky, merged static batches, instanced groups of repeated meshes, blob shadows and then transparent
/// surfaces far to near, the particles last in one batch. Everything outside a camera's frustum is skipped.
/// </summary>
/// <remarks>
/// Budgets per view at High, 1280x720, counting the shadow map and the minimap (software GL charges per draw call
/// first, per vertex second; measured figures in brackets):
/// <list type="bullet">
/// <item>A street in a mission with busy traffic: at most 90 draw calls and 100,000 vertices (mission 13 at a
/// junction: 78 and 82,000; mission 1's start 62 and 53,000; an evening mission's start 51 and 52,000).</item>
/// <item>The town from above (no shadow map reaches the ground there): 60 and 80,000 (52 and 66,000).</item>
/// <item>A truck close up: 50 and 30,000 (39 and 18,000); the showroom hall: 40 and 20,000 (27 and 7,000).</item>
/// <item>Of these, the particles (smoke, dust, sparks, splash, skid marks) are one draw call of at most 8,192
/// vertices; a truck is about 5,000 vertices in three or four calls (its chassis, its leaning body, its glass),
/// a car about 1,100 folded into the moving batch with the rest of the traffic.</item>
/// </list>
/// Detail goes into the static batches (one mesh per material and area) rather than draws of its own; what repeats
/// and moves goes into the moving batch or an instanced group.
/// </remarks>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// The matrices of objects that can be drawn with one instanced call. Emptying a group only
    /// sets Count to 0; the array stays at its largest size, so a steady scene stops allocating.
    /// </summary>
    private sealed class Group
    {
        public required PMesh Mesh;
        public required PMaterial Material;
        public Matrix4x4[] Matrices = new Matrix4x4[16];
        public int Count;
        /// <summary>
        /// Counts pruning passes in which the group was empty, not frames; DrawGroup sets it back
        /// to 0.
        /// </summary>
        public int IdleFrames;

        /// <summary>
        /// Expects the matrix already transposed for raylib. The array doubles when full: 16, 32,
        /// 64.
        /// </summary>
        public void Add(in Matrix4x4 m)
        {
            if (Count == Matrices.Length) Array.Resize(ref Matrices, Count * 2);
            Matrices[Count++] = m;
        }
    }

    private readonly GpuCache gpu;
    private readonly Action<string> log;
    private readonly LitShader litPlain, instancedPlain, litShadowed, instancedShadowed, litCompared, instancedCompared;
    // The pair the current camera draws with: shadowed when the sun's map is drawn and the camera is the screen's.
    private LitShader lit, instanced;
    private readonly StaticBatches statics = new();
    private readonly Dictionary<(int, int), Group> groups = new();
    private readonly List<Group> activeGroups = new();
    private readonly List<(float Distance, MeshRenderer Renderer, Matrix4x4 World)> transparent = new();
    private readonly List<PCamera> cameraOrder = new();
    private readonly List<(int, int)> staleGroups = new();
    private readonly List<(float Distance, StaticBatches.Batch Batch)> visibleStatics = new();
    private readonly Shader edgeShader, edgeStretchedShader, mapCopyShader;
    private readonly int mapCopyShare, mapCopyHalf;
    private readonly int edgeTexel, edgeStretchedTexel;
    // The driver refused the off-screen picture: the 3D view draws straight to the window.
    private bool targetFailed;
    private bool edgeFailed;
    private RenderTexture2D sceneTarget;
    private Frustum frustum;
    private Vector3 viewPosition;
    private Matrix4x4 viewMatrix;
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
        skySunToward = Raylib.GetShaderLocation(skyShader, "sunToward");
        skySunColor = Raylib.GetShaderLocation(skyShader, "sunColor");
        depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthInstancedShader = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        depthInstancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInstancedShader, "instanceTransform");
        // See the depth shader: instancing is only safe where both shaders put the instance matrix on the same slots.
        instancedCasters = depthInstancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] == instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel]
            && instancedShadowed.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] == instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel]
            && depthInstancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] >= 0;
        if (!instancedCasters) log("Shadow casters draw one by one: the depth shader's instance slots differ from the lit one's");
        mapCopyShader = Raylib.LoadShaderFromMemory(null, Shaders.MapCopyFragment);
        mapCopyShare = Raylib.GetShaderLocation(mapCopyShader, "halfShare");
        mapCopyHalf = Raylib.GetShaderLocation(mapCopyShader, "halfPicture");
        if (!Raylib.IsShaderValid(mapCopyShader)) log("The map copy shader failed to compile; the map is drawn without its smoothing");
        edgeShader = Raylib.LoadShaderFromMemory(Shaders.EdgeVertex, Shaders.EdgeFragment);
        edgeTexel = Raylib.GetShaderLocation(edgeShader, "texel");
        edgeStretchedShader = Raylib.LoadShaderFromMemory(Shaders.EdgeVertex, Shaders.EdgeStretchedFragment);
        edgeStretchedTexel = Raylib.GetShaderLocation(edgeStretchedShader, "texel");
        if (!Raylib.IsShaderValid(edgeShader) || !Raylib.IsShaderValid(edgeStretchedShader)) { log("The edge shader failed to compile; edges stay unsmoothed"); edgeFailed = true; }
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

    /// <summary>Draws every camera of the registry; call between BeginDrawing and the UI.</summary>
    private object? warmedScene;
    private int warmIn;
    private const int WarmAfterFrames = 3;

    public void Render(Engine engine, int screenWidth, int screenHeight)
    {
        frame++;
        stats = default;
        movingBatchesUsed = 0;
        var reg = engine.Rendering;
        long t = Stopwatch.GetTimestamp();
        statics.Sync(reg);
        foreach (var m in statics.Retired) gpu.Forget(m);
        statics.Retired.Clear();
        stats.StaticBatches = statics.All.Count;
        stats.CellsRebuilt = statics.LastRebuilt;
        stats.StaticsMs = Lap(ref t);

        cameraOrder.Clear();
        cameraOrder.AddRange(reg.Cameras);
        cameraOrder.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));

        if (Quality.SunShadowMapSize > 0 && reg.Sun is { } sun && ScreenCamera() is { } screenCam)
        {
            if (ShadowMapDue(screenCam)) DrawShadowMap(reg, sun, screenCam, screenWidth, screenHeight);
        }
        else shadowMapReady = false;
        stats.ShadowMs = Lap(ref t);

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
        stats.MapMs = Lap(ref t);

        // The screen's cameras draw into a picture of their own when the edge pass or a lower resolution asks for
        // one; it is then copied to the screen (through the edge pass, or stretched).
        // PERF: software GL builds its shader code for the target a draw lands in the first time it lands there, which
        // for a whole scene costs a frame of 100 ms and more. With the edge pass on, the first frame of each scene is
        // drawn straight to the screen once, so that a later pause of the pass (EdgePassGuard) finds that code built
        // instead of stalling the frame it happens in.
        if (!ReferenceEquals(engine.ActiveScene, warmedScene))
        {
            warmedScene = engine.ActiveScene;
            warmIn = WarmAfterFrames;
        }
        // Once the scene is up and its batches are made: a few frames after the loading screen.
        bool warmDirect = warmIn > 0 && engine.Scenes.Loading == null && --warmIn == 0 && Quality.Antialias;
        var (viewW, viewH) = ScaledSize(screenWidth, screenHeight, Quality.ResolutionScale);
        bool scaled = viewW != screenWidth || viewH != screenHeight;
        bool wantEdges = Quality.Antialias && !EdgePassPaused && !edgeFailed;
        // A scaled view never draws straight to the screen, paused pass or not: it has nothing to warm there.
        bool offscreen = (wantEdges || scaled) && !(warmDirect && !scaled) && !targetFailed && SceneTarget(viewW, viewH);
        if (!offscreen) (viewW, viewH) = (screenWidth, screenHeight);
        bool edges = offscreen && wantEdges;
        stats.EdgePass = edges;
        stats.ViewWidth = viewW;
        stats.ViewHeight = viewH;
        if (offscreen) Raylib.BeginTextureMode(sceneTarget);
        bool any = false;
        foreach (var cam in cameraOrder)
        {
            if (cam.TargetTexture != null) continue;
            any = true;
            var vp = cam.Viewport;
            int x = (int)(vp.X * viewW), y = (int)(vp.Y * viewH);
            int w = Math.Max(1, (int)(vp.Width * viewW)), h = Math.Max(1, (int)(vp.Height * viewH));
            DrawCamera(reg, cam, x, y, w, h, viewW, viewH);
        }
        if (!any) Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
        stats.ViewMs = Lap(ref t);
        if (offscreen)
        {
            Raylib.EndTextureMode();
            DrawSceneTarget(viewW, viewH, edges, scaled);
        }
        stats.CopyMs = Lap(ref t);

        if (frame % 600 == 0)
        {
            gpu.EvictIdle(frame, 600);
            PruneGroups();
            PruneRibbons();
        }
    }

    private static float Lap(ref long since)
    {
        long now = Stopwatch.GetTimestamp();
        float ms = (float)Stopwatch.GetElapsedTime(since, now).TotalMilliseconds;
        since = now;
        return ms;
    }

    /// <summary>The 3D view's size in pixels for a window of <paramref name="width"/> by <paramref name="height"/> at
    /// <paramref name="scale"/> (held to 0.5..1; no number means 1), never below one pixel.</summary>
    internal static (int Width, int Height) ScaledSize(int width, int height, float scale)
    {
        scale = float.IsFinite(scale) ? Math.Clamp(scale, 0.5f, 1f) : 1f;
        if (scale >= 1f) return (width, height);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>The off-screen picture of the 3D view, (re)made at its size; false if the driver refuses.</summary>
    private bool SceneTarget(int width, int height)
    {
        if (sceneTarget.Id != 0 && sceneTarget.Texture.Width == width && sceneTarget.Texture.Height == height) return true;
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(sceneTarget))
        {
            log("The 3D view has no off-screen picture; edges stay unsmoothed and the view at the window's resolution");
            sceneTarget = default;
            targetFailed = true;
            return false;
        }
        Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        return true;
    }

    /// <summary>Copies the off-screen picture over the window: through the edge pass, or stretched as it is.</summary>
    private void DrawSceneTarget(int width, int height, bool edges, bool stretched)
    {
        if (edges)
        {
            var shader = stretched ? edgeStretchedShader : edgeShader;
            Raylib.SetShaderValue(shader, stretched ? edgeStretchedTexel : edgeTexel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(shader);
        }
        // PERF: the picture replaces every pixel, so blending would only read the screen back for nothing.
        Rlgl.DisableColorBlend();
        // Render textures are stored upside down; the picture covers the window in its logical pixels.
        var src = new Rectangle(0, 0, width, -height);
        var dst = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(sceneTarget.Texture, src, dst, Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        if (edges) Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        stats.DrawCalls++;
    }

    // Sort keys of ground batches start here, past any squared distance in view.
    private const float GroundOrder = 1e12f;
    private const float GroundLevel = StaticBatches.GroundLevel;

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
        // The map is read, not looked at: it keeps the plain daylight whatever the time of day.
        var sun = v.NoFog ? null : reg.Sun;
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
        var view = viewMatrix = v.ViewMatrix;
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
        if ((parts & Parts.Moving) != 0) DrawMirrors(reg, v, sun, fogColor, solid, far, v.MapHidden);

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
        if (!solid && !v.OffScreen && moving) DrawSky(sky, sun, far, fogColor);

        if (Quality.Shadows && !v.OffScreen && moving) DrawShadows(reg);

        bool transparentStatics = (parts & Parts.Statics) != 0 && HasTransparentStatics();
        bool particles = moving && !v.OffScreen && reg.Particles.Count > 0;
        if (transparent.Count > 0 || transparentStatics || particles || (moving && HasTransparentLines(reg)))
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
            if (particles) DrawParticles(reg);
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

    /// <summary>
    /// Squared distance from a point to the nearest point of the box, 0 inside it. For a box from 0
    /// to 10 on each axis and the point (13, 14, 5) it is 9 + 16 = 25.
    /// </summary>
    private static float DistanceSquared(in Bounds b, Vector3 p) => Vector3.DistanceSquared(Vector3.Clamp(p, b.Min, b.Max), p);

    /// <summary>
    /// Lets DrawCamera skip the batch flushes and depth mask changes when nothing is transparent.
    /// </summary>
    private bool HasTransparentStatics()
    {
        foreach (var b in statics.All)
            if (b.Material.Transparent) return true;
        return false;
    }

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

    /// <summary>
    /// Forgets groups whose mesh and material pair is no longer drawn, since each one holds on to
    /// its mesh, material and matrix array.
    /// </summary>
    private void PruneGroups()
    {
        staleGroups.Clear();
        foreach (var (key, g) in groups)
        {
            // The counter only rises while the group is empty, and it goes on the third such pass.
            // Last drawn in frame 500, it is counted in frames 600 and 1200 and removed in 1800.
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
        Raylib.UnloadShader(edgeStretchedShader);
        mapPicture?.Unload();
        pendingPicture?.Unload();
        Raylib.UnloadShader(mapCopyShader);
        foreach (var b in movingBatches) b.Dispose();
        particleBatch.Dispose();
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        shadowMap?.Dispose();
        DisposeMirror();
    }
}
