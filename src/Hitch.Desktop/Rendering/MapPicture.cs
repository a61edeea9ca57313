using System.Numerics;
using Raylib_cs;
using Hitch.Platform.Rendering;
using PColor = Hitch.Platform.Color;
using PCamera = Hitch.Platform.Rendering.Camera;

namespace Hitch.Desktop.Rendering;

/// <summary>
/// The static town as a map camera sees it, drawn once into a large texture. A top-down map camera then copies its
/// square out of that picture and draws only what moves on top. PERF: drawing the town's static batches again for
/// the map cost about as many vertices as a third of the screen's picture, every other frame, all on the one thread
/// that software GL shades vertices on.
/// </summary>
internal sealed class MapPicture
{
    /// <summary>What the picture was drawn from; another key draws it again.</summary>
    internal readonly record struct Key(int StaticsVersion, bool MapHidden, Vector3 Up, float Height, float Near, float Far, bool Solid, PColor Background,
        Vector3 SunDirection, PColor Sun, PColor Ambient);

    /// <summary>Texels per side at most: 16 MB of colour, enough for a texel per map pixel across a 1,400 m town.</summary>
    public const int MaxTexels = 2048;

    public RenderTexture2D Target;
    /// <summary>The picture at half the size, each texel the mean of four (a mipmap of its own), and how much of it the
    /// copy takes: what a filter through mipmaps takes at the copy's shrinking.</summary>
    public RenderTexture2D Half;
    public float HalfShare;

    public void Unload()
    {
        if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
        if (Half.Id != 0) Raylib.UnloadRenderTexture(Half);
        Target = Half = default;
    }
    public Key DrawnFrom;
    /// <summary>The picture's middle in the world and its side in metres; it is square, with the map camera's up as its up.</summary>
    public Vector3 Center;
    public float Side;
    public Vector3 Right, Up;
    public int DrawnAtFrame;
    /// <summary>How it is drawn: depth range, clear and map layer, and how many tiles a side it is drawn in.</summary>
    public float Near, Far;
    public bool Solid, MapHidden;
    public PColor Background;
    public int TilesPerSide = 1;

    /// <summary>Whether two pictures project the town alike and differ at most in the town's state or the light.</summary>
    public static bool SameFraming(in Key a, in Key b) =>
        a.MapHidden == b.MapHidden && a.Up == b.Up && a.Height == b.Height && a.Near == b.Near && a.Far == b.Far && a.Solid == b.Solid && a.Background == b.Background;

    /// <summary>Tile <paramref name="tile"/> of <paramref name="perSide"/> by <paramref name="perSide"/> over a picture of
    /// <paramref name="texels"/> a side: its columns and rows (rows from the bottom, as GL stores them), ends exclusive.
    /// The tiles cover every texel once.</summary>
    public static (int X0, int X1, int Row0, int Row1) TileTexels(int tile, int perSide, int texels)
    {
        int cx = tile % perSide, cy = tile / perSide;
        return (cx * texels / perSide, (cx + 1) * texels / perSide, cy * texels / perSide, (cy + 1) * texels / perSide);
    }

    /// <summary>Where a map camera of this orientation sees the picture: its square in texture coordinates (v up, as GL stores it).</summary>
    public (Vector2 Min, Vector2 Max) Window(Vector3 cameraPosition, float halfWidth, float halfHeight)
    {
        var d = cameraPosition - Center;
        float x = Vector3.Dot(d, Right), y = Vector3.Dot(d, Up);
        var min = new Vector2((x - halfWidth) / Side + 0.5f, (y - halfHeight) / Side + 0.5f);
        var max = new Vector2((x + halfWidth) / Side + 0.5f, (y + halfHeight) / Side + 0.5f);
        return (min, max);
    }

    /// <summary>
    /// The square that holds every static batch a map shows (flat ground, buildings; no fine detail, which a map camera
    /// leaves out), as centre and side in the plane of <paramref name="right"/> and <paramref name="up"/>; null when there is none.
    /// </summary>
    public static (Vector3 Center, float Side)? Extent(IReadOnlyList<StaticBatches.Batch> batches, bool mapHidden, Vector3 right, Vector3 up)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        bool any = false;
        foreach (var b in batches)
        {
            if (b.Kind == StaticBatches.BatchKind.Detail || (!mapHidden && b.HideOnMap)) continue;
            for (int i = 0; i < 4; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Bounds.Min.X : b.Bounds.Max.X, 0f, (i & 2) == 0 ? b.Bounds.Min.Z : b.Bounds.Max.Z);
                float x = Vector3.Dot(corner, right), y = Vector3.Dot(corner, up);
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
            any = true;
        }
        if (!any) return null;
        float side = MathF.Max(maxX - minX, maxY - minY) + 2f;
        var center = right * ((minX + maxX) / 2f) + up * ((minY + maxY) / 2f);
        return (center, side);
    }

    /// <summary>A camera whose picture can come from the map picture: orthographic, looking straight down, over its whole target.</summary>
    public static bool Suits(PCamera cam) =>
        cam.Orthographic && cam.TargetTexture != null && cam.Viewport == ViewportRect.Full && cam.Transform.Forward.Y < -0.999f;
}

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>A picture redrawn sooner than this after the last one means the map turns or the town keeps changing: such a map draws live.</summary>
    private const int MinFramesBetweenMapPictures = 30;

    /// <summary>
    /// Texels per side of one tile of a map picture: a picture is drawn a tile per map frame. PERF: the whole town
    /// into a 2048-texel picture took 20 ms and more in one frame, the frame a mission ends or starts in.
    /// </summary>
    internal const int MapTileTexels = 512;

    private MapPicture? mapPicture;
    // The next picture while it is drawn, tile by tile; the last one is shown meanwhile where it still fits.
    private MapPicture? pendingPicture;
    private int pendingTile;

    /// <summary>The map picture for <paramref name="cam"/>, drawn anew a tile at a time when the town or the light
    /// changed; null where the camera must draw live.</summary>
    private MapPicture? MapPictureFor(RenderRegistry reg, PCamera cam)
    {
        if (!MapPicture.Suits(cam)) return null;
        var t = cam.Transform;
        // The picture keeps the camera's up, so that the camera's square in it has straight sides.
        var up = Vector3.Normalize(new Vector3(t.Up.X, 0f, t.Up.Z));
        var right = Vector3.Cross(up, Vector3.UnitY);
        var sun = reg.Sun;
        var key = new MapPicture.Key(statics.Version, cam.DrawMapHidden, Round(up), MapHeight(t.Position.Y, cam.NearClipPlane, cam.FarClipPlane), cam.NearClipPlane, cam.FarClipPlane,
            cam.ClearMode == CameraClearMode.SolidColor, cam.BackgroundColor,
            sun?.Direction ?? Vector3.Zero, sun == null ? default : sun.Color * sun.Intensity, sun?.AmbientColor ?? default);
        if (mapPicture != null && mapPicture.DrawnFrom == key) return mapPicture;
        // Until the new picture is done, the old one stands in if it differs only in what it shows, not in how it is
        // projected: a town a moment old or the light of a moment ago.
        var standIn = mapPicture != null && MapPicture.SameFraming(mapPicture.DrawnFrom, key) ? mapPicture : null;
        if (pendingPicture == null || pendingPicture.DrawnFrom != key)
        {
            if (mapPicture != null && frame - mapPicture.DrawnAtFrame < MinFramesBetweenMapPictures) return null;
            if (!BeginMapPicture(cam, key, right, up)) return null;
        }
        var picture = pendingPicture!;
        int tiles = picture.TilesPerSide;
        if (pendingTile < tiles * tiles)
        {
            DrawMapTile(reg, picture, pendingTile++);
            stats.MapTile = pendingTile;
            return standIn;
        }
        // Its own map frame for the half-size copy: each of its texels the mean of four, as the next mipmap has them.
        // PERF: the driver's own mipmaps of the picture took software GL 30 ms in one frame.
        Raylib.BeginTextureMode(picture.Half);
        Rlgl.DisableColorBlend();
        int side = picture.Target.Texture.Width;
        Raylib.DrawTexturePro(picture.Target.Texture, new Rectangle(0, 0, side, -side), new Rectangle(0, 0, side / 2, side / 2), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        stats.DrawCalls++;
        stats.MapTile = tiles * tiles + 1;
        picture.DrawnAtFrame = frame;
        mapPicture?.Unload();
        mapPicture = picture;
        pendingPicture = null;
        return picture;
    }

    /// <summary>Starts the picture for <paramref name="key"/>; false where there is nothing to draw or no texture for it.</summary>
    private bool BeginMapPicture(PCamera cam, in MapPicture.Key key, Vector3 right, Vector3 up)
    {
        if (MapPicture.Extent(statics.All, cam.DrawMapHidden, right, up) is not { } extent) return false;
        // Two texels per map pixel, so that thin markings keep their shape; the copy blends it with a picture of half
        // its size as a filter through mipmaps would (see DrawFromMapPicture).
        float texelsPerPixel = 2f, pixelsPerMetre = cam.TargetTexture!.Height / (2f * MathF.Max(cam.OrthographicSize, 1e-3f));
        int texels = Math.Clamp((int)MathF.Ceiling(extent.Side * pixelsPerMetre * texelsPerPixel), 256, MapPicture.MaxTexels) & ~1;
        var picture = pendingPicture ??= new MapPicture();
        if (picture.Target.Id == 0 || picture.Target.Texture.Width != texels)
        {
            picture.Unload();
            picture.Target = Raylib.LoadRenderTexture(texels, texels);
            picture.Half = Raylib.LoadRenderTexture(texels / 2, texels / 2);
            if (!Raylib.IsRenderTextureValid(picture.Target) || !Raylib.IsRenderTextureValid(picture.Half))
            {
                log("The map has no picture of its own; it draws the town every time instead");
                picture.Unload();
                pendingPicture = null;
                return false;
            }
            Raylib.SetTextureFilter(picture.Target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(picture.Half.Texture, TextureFilter.Bilinear);
        }
        picture.HalfShare = Math.Clamp(MathF.Log2(texels / MathF.Max(extent.Side * pixelsPerMetre, 1f)), 0f, 1f);
        picture.DrawnFrom = key;
        picture.Right = right;
        picture.Up = up;
        picture.Side = extent.Side;
        picture.Center = new Vector3(extent.Center.X, key.Height, extent.Center.Z);
        picture.Near = MathF.Max(cam.NearClipPlane, 1e-4f);
        picture.Far = MathF.Max(cam.FarClipPlane, cam.NearClipPlane + 1e-3f);
        picture.Solid = cam.ClearMode == CameraClearMode.SolidColor;
        picture.Background = cam.BackgroundColor;
        picture.MapHidden = cam.DrawMapHidden;
        picture.TilesPerSide = Math.Max(1, (texels + MapTileTexels - 1) / MapTileTexels);
        pendingTile = 0;
        return true;
    }

    /// <summary>Draws one square of the picture: its own orthographic slice of the town, into its own part of the texture.</summary>
    private void DrawMapTile(RenderRegistry reg, MapPicture picture, int tile)
    {
        int texels = picture.Target.Texture.Width, n = picture.TilesPerSide;
        var (x0, x1, row0, row1) = MapPicture.TileTexels(tile, n, texels);
        // Texture rows count up from the picture's bottom, the viewport's y from its top.
        float Metres(int texel) => (texel / (float)texels - 0.5f) * picture.Side;
        var projection = Matrix4x4.CreateOrthographicOffCenter(Metres(x0), Metres(x1), Metres(row0), Metres(row1), picture.Near, picture.Far);
        var view = new View(Matrix4x4.CreateLookAt(picture.Center, picture.Center - Vector3.UnitY, picture.Up), projection,
            picture.Center, picture.Far, picture.Solid, picture.Background, picture.MapHidden, OffScreen: true, NoFog: true);
        Raylib.BeginTextureMode(picture.Target);
        DrawView(reg, view, Parts.Clear | Parts.Statics, x0, texels - row1, x1 - x0, row1 - row0, texels, texels);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The height a map picture is drawn from. A camera that follows the truck rises and falls with it, by a few
    /// centimetres on every bump and by metres on a ramp; while its depth range holds the whole town either way, the
    /// picture is the same, so it is drawn from one height just above the town's top and kept.
    /// </summary>
    private float MapHeight(float cameraY, float near, float far)
    {
        var (low, high) = StaticsHeights();
        near = MathF.Max(near, 1e-4f);
        float above = MathF.Ceiling(high + near + 1f);
        if (cameraY - near >= high && above - far <= low) return above;
        return MathF.Round(cameraY, 1);
    }

    private int heightsVersion = -1;
    private (float Low, float High) heights;

    /// <summary>The lowest and highest point of the static batches.</summary>
    private (float Low, float High) StaticsHeights()
    {
        if (heightsVersion == statics.Version) return heights;
        float low = float.MaxValue, high = float.MinValue;
        foreach (var b in statics.All)
        {
            low = MathF.Min(low, b.Bounds.Min.Y);
            high = MathF.Max(high, b.Bounds.Max.Y);
        }
        heightsVersion = statics.Version;
        return heights = low <= high ? (low, high) : (0f, 0f);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    /// <summary>The camera's square of the map picture over its whole target, then what moves, drawn live on top.</summary>
    private void DrawFromMapPicture(RenderRegistry reg, PCamera cam, MapPicture picture, int width, int height)
    {
        var v = View.Of(cam, width / (float)height, Quality.DrawDistance) with { NoFog = true };
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(GpuCache.ToRl(ClearColor(reg, v)));
        float half = MathF.Max(cam.OrthographicSize, 1e-3f);
        var (min, max) = picture.Window(cam.Transform.Position, half * width / height, half);

        // One quad over the whole target in clip space: clip y up matches the picture's rows as GL stores them.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        bool blend = Raylib.IsShaderValid(mapCopyShader);
        if (blend)
        {
            Raylib.BeginShaderMode(mapCopyShader);
            Raylib.SetShaderValue(mapCopyShader, mapCopyShare, picture.HalfShare, ShaderUniformDataType.Float);
            Raylib.SetShaderValueTexture(mapCopyShader, mapCopyHalf, picture.Half.Texture);
        }
        Rlgl.SetTexture(picture.Target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(min.X, min.Y); Rlgl.Vertex2f(-1f, -1f);
        Rlgl.TexCoord2f(max.X, min.Y); Rlgl.Vertex2f(1f, -1f);
        Rlgl.TexCoord2f(max.X, max.Y); Rlgl.Vertex2f(1f, 1f);
        Rlgl.TexCoord2f(min.X, max.Y); Rlgl.Vertex2f(-1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (blend) Raylib.EndShaderMode();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        stats.DrawCalls++;

        DrawView(reg, v, Parts.Moving, 0, 0, width, height, width, height);
    }
}
