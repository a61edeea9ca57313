using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Rendering;

public enum CameraClearMode
{
    /// <summary>The sky dome (or, without one, the fog colour) behind everything.</summary>
    Sky,
    /// <summary>Clears to <see cref="Camera.BackgroundColor"/>; no sky is drawn.</summary>
    SolidColor,
}

/// <summary>A rectangle in 0..1 fractions of the screen (or of the target texture), origin top-left.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}

/// <summary>
/// Looks along its object's forward (-Z) with its up (+Y). Perspective by default with a vertical
/// <see cref="FieldOfView"/> in degrees; orthographic (top-down maps) with <see cref="OrthographicSize"/> as half
/// the view's height in metres. Cameras draw in <see cref="Depth"/> order; one with a <see cref="TargetTexture"/>
/// draws into that texture instead of the screen.
/// Screen points are in pixels from the top-left corner of the screen, y down; z is the distance in front of the camera in metres.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Sky;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Metres.</summary>
    public float NearClipPlane { get; set; } = 0.3f;
    /// <summary>Metres; nothing farther is drawn.</summary>
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get; set; }
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;
    public RenderTexture? TargetTexture { get; set; }
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Draws the renderers marked <see cref="MeshRenderer.HideOnMap"/> too (false for map cameras).</summary>
    public bool DrawMapHidden { get; set; } = true;

    /// <summary>False keeps the camera in the game (it is still the main camera, and what it sees still counts) but
    /// out of the picture: another camera shows the scene instead, as a replay's free camera does.</summary>
    public bool Draws
    {
        get => draws;
        set
        {
            if (draws == value) return;
            draws = value;
            Engine.Rendering.CamerasChanged();
        }
    }
    private bool draws = true;

    /// <summary>The main camera of the scene this component's engine runs.</summary>
    public static Camera? MainOf(Engine engine) => engine.Rendering.MainCamera;

    protected internal override void OnEnable() => Engine.Rendering.Add(this);
    protected internal override void OnDisable() => Engine.Rendering.Remove(this);

    /// <summary>The pixel size this camera draws to: its target texture's, else the screen's, times the viewport.</summary>
    public Vector2 PixelSize
    {
        get
        {
            var full = TargetTexture != null ? new Vector2(TargetTexture.Width, TargetTexture.Height) : Engine.ScreenSize;
            return new Vector2(full.X * Viewport.Width, full.Y * Viewport.Height);
        }
    }

    public float Aspect
    {
        get
        {
            var s = PixelSize;
            return s.Y <= 0 ? 1f : s.X / s.Y;
        }
    }

    /// <summary>World to view space (right-handed, looking down -Z); ignores the object's scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) => ProjectionMatrix(aspect, FarClipPlane);

    /// <summary>The projection with another far distance (a shorter draw distance at low quality).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect, float farClip)
    {
        float near = MathF.Max(NearClipPlane, 1e-4f);
        float far = MathF.Max(farClip, near + 1e-3f);
        if (Orthographic)
        {
            float h = OrthographicSize * 2f;
            return Matrix4x4.CreateOrthographic(h * aspect, h, near, far);
        }
        float fov = Math.Clamp(FieldOfView, 1f, 179f) * MathX.Deg2Rad;
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
    }

    public Matrix4x4 ViewProjection(float aspect) => ViewMatrix * ProjectionMatrix(aspect);

    /// <summary>Where a world point appears in the camera's pixel area; z is its distance in front (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, PixelSize);

    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 pixelSize)
    {
        float aspect = pixelSize.Y <= 0 ? 1f : pixelSize.X / pixelSize.Y;
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix(aspect));
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx * 0.5f + 0.5f) * pixelSize.X, (0.5f - ny * 0.5f) * pixelSize.Y, -view.Z);
    }

    /// <summary>The ray from the camera through a pixel of its area (y down), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, PixelSize);

    public Ray ScreenPointToRay(Vector2 screen, Vector2 pixelSize)
    {
        float aspect = pixelSize.Y <= 0 ? 1f : pixelSize.X / pixelSize.Y;
        float nx = pixelSize.X <= 0 ? 0 : screen.X / pixelSize.X * 2f - 1f;
        float ny = pixelSize.Y <= 0 ? 0 : 1f - screen.Y / pixelSize.Y * 2f;
        var right = Transform.Right;
        var up = Transform.Up;
        var forward = Transform.Forward;
        var pos = Transform.Position;
        float near = MathF.Max(NearClipPlane, 1e-4f);
        if (Orthographic)
        {
            var origin = pos + right * (nx * OrthographicSize * aspect) + up * (ny * OrthographicSize) + forward * near;
            return new Ray(origin, forward);
        }
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        var dir = Vector3.Normalize(forward + right * (nx * tan * aspect) + up * (ny * tan));
        return new Ray(pos + dir * (near / Vector3.Dot(dir, forward)), dir);
    }
}

/// <summary>An off-screen picture a camera draws into (the minimap); UI images and materials show it by <see cref="Name"/>.</summary>
public sealed class RenderTexture
{
    public RenderTexture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render texture '{name}' must have a positive size, not {width}x{height}");
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Draw into it at most this often, in frames (2: every other frame), to spare the frame budget.</summary>
    public int UpdateInterval { get; set; } = 2;
}
