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

    /// <summary>Texels per side at most: 16 MB of colour, enough for two texels per map pixel across an 800 m town.</summary>
    public const int MaxTexels = 2048;

    public RenderTexture2D Target;
    public Key DrawnFrom;
    /// <summary>The picture's middle in the world and its side in metres; it is square, with the map camera's up as its up.</summary>
    public Vector3 Center;
    public float Side;
    public Vector3 Right, Up;
    public int DrawnAtFrame;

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

    private MapPicture? mapPicture;

    /// <summary>The map picture for <paramref name="cam"/>, drawn now if the town or the light changed; null where the camera must draw live.</summary>
    private MapPicture? MapPictureFor(RenderRegistry reg, PCamera cam)
    {
        if (!MapPicture.Suits(cam)) return null;
        var t = cam.Transform;
        // The picture keeps the camera's up, so that the camera's square in it has straight sides.
        var up = Vector3.Normalize(new Vector3(t.Up.X, 0f, t.Up.Z));
        var right = Vector3.Cross(up, Vector3.UnitY);
        var sun = reg.Sun;
        var key = new MapPicture.Key(statics.Version, cam.DrawMapHidden, Round(up), MathF.Round(t.Position.Y, 1), cam.NearClipPlane, cam.FarClipPlane,
            cam.ClearMode == CameraClearMode.SolidColor, cam.BackgroundColor,
            sun?.Direction ?? Vector3.Zero, sun == null ? default : sun.Color * sun.Intensity, sun?.AmbientColor ?? default);
        if (mapPicture != null && mapPicture.DrawnFrom == key) return mapPicture;
        if (mapPicture != null && frame - mapPicture.DrawnAtFrame < MinFramesBetweenMapPictures) return null;
        if (MapPicture.Extent(statics.All, cam.DrawMapHidden, right, up) is not { } extent) return null;

        // Two texels per map pixel, so that the copy shrinks the picture (through its mipmaps) rather than enlarging it.
        float texelsPerMetre = 2f * cam.TargetTexture!.Height / (2f * MathF.Max(cam.OrthographicSize, 1e-3f));
        int texels = Math.Clamp((int)MathF.Ceiling(extent.Side * texelsPerMetre), 256, MapPicture.MaxTexels);
        var picture = mapPicture ??= new MapPicture();
        if (picture.Target.Id == 0 || picture.Target.Texture.Width != texels)
        {
            if (picture.Target.Id != 0) Raylib.UnloadRenderTexture(picture.Target);
            picture.Target = Raylib.LoadRenderTexture(texels, texels);
            if (!Raylib.IsRenderTextureValid(picture.Target))
            {
                log("The map has no picture of its own; it draws the town every time instead");
                picture.Target = default;
                mapPicture = null;
                return null;
            }
        }
        picture.DrawnFrom = key;
        picture.DrawnAtFrame = frame;
        picture.Right = right;
        picture.Up = up;
        picture.Side = extent.Side;
        picture.Center = new Vector3(extent.Center.X, t.Position.Y, extent.Center.Z);

        var view = new View(Matrix4x4.CreateLookAt(picture.Center, picture.Center - Vector3.UnitY, up),
            Matrix4x4.CreateOrthographic(extent.Side, extent.Side, MathF.Max(cam.NearClipPlane, 1e-4f), MathF.Max(cam.FarClipPlane, cam.NearClipPlane + 1e-3f)),
            picture.Center, cam.FarClipPlane, cam.ClearMode == CameraClearMode.SolidColor, cam.BackgroundColor, cam.DrawMapHidden, OffScreen: true, NoFog: true);
        Raylib.BeginTextureMode(picture.Target);
        DrawView(reg, view, Parts.Clear | Parts.Statics, 0, 0, texels, texels, texels, texels);
        Raylib.EndTextureMode();
        Raylib.GenTextureMipmaps(ref picture.Target.Texture);
        Raylib.SetTextureFilter(picture.Target.Texture, TextureFilter.Trilinear);
        return picture;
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
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        stats.DrawCalls++;

        DrawView(reg, v, Parts.Moving, 0, 0, width, height, width, height);
    }
}
