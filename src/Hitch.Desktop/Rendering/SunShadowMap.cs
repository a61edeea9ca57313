using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hitch.Desktop.Rendering;

/// <summary>
/// Where the sun's shadow map looks this frame: an orthographic view along the light around a sphere covering the
/// near part of the camera's view. The sphere's size never changes with the camera's turn and its centre snaps to whole
/// texels in the light's frame, so shadow edges stay put while the camera moves instead of shimmering.
/// </summary>
internal readonly record struct ShadowFit(Matrix4x4 View, Matrix4x4 Projection, float TexelWorld, float DepthRange)
{
    /// <summary>Metres beyond the sphere towards the sun where casters still count (tall buildings just outside it).</summary>
    public const float CasterReach = 60f;

    public Matrix4x4 ViewProjection => View * Projection;

    /// <param name="lightDirection">The way the light travels (unit).</param>
    /// <param name="center">The middle of the shadowed region.</param>
    /// <param name="radius">Metres around the centre that get shadows.</param>
    /// <param name="size">Texels per side of the map.</param>
    public static ShadowFit Around(Vector3 lightDirection, Vector3 center, float radius, int size)
    {
        var dir = Vector3.Normalize(lightDirection);
        // A fixed up keeps the light's frame from turning with the camera.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var c = Vector3.Transform(center, view);
        float texel = 2f * radius / size;
        float x = MathF.Floor(c.X / texel) * texel, y = MathF.Floor(c.Y / texel) * texel;
        // The view looks down -Z: the centre lies -c.Z ahead of the light's origin.
        float ahead = -c.Z;
        float near = ahead - radius - CasterReach, far = ahead + radius;
        var proj = Matrix4x4.CreateOrthographicOffCenter(x - radius, x + radius, y - radius, y + radius, near, far);
        return new ShadowFit(view, proj, texel, far - near);
    }

    /// <summary>The centre and radius covering the first <paramref name="range"/> metres in front of a camera.</summary>
    public static (Vector3 Center, float Radius) NearView(Vector3 cameraPosition, Vector3 cameraForward, float range)
    {
        // Most of the sphere ahead, a little behind: what the chase camera sees of the ground at its feet.
        var center = cameraPosition + Vector3.Normalize(cameraForward) * (range * 0.45f);
        return (center, range * 0.6f);
    }
}

/// <summary>A depth-only framebuffer the sun's casters are drawn into.</summary>
internal sealed unsafe class SunShadowMap : IDisposable
{
    private readonly uint fbo;

    private SunShadowMap(int size, uint fbo, uint depth, bool compare)
    {
        Size = size;
        HardwareCompare = compare;
        this.fbo = fbo;
        Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Target = new RenderTexture2D { Id = fbo, Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 }, Depth = Depth };
    }

    public int Size { get; }

    /// <summary>
    /// The depth texture compares in the sampler (a shadow sampler with linear filtering): one lookup gives the lit
    /// fraction of a 2x2 texel block, which software GL does in its compiled sampler far cheaper than four separate
    /// reads and the blend in the shader.
    /// </summary>
    public bool HardwareCompare { get; }
    public Texture2D Depth { get; }
    /// <summary>For BeginTextureMode, which takes the viewport from the colour texture's size.</summary>
    public RenderTexture2D Target { get; }

    /// <summary>Null (after a log line) when the driver will not give a depth framebuffer.</summary>
    public static SunShadowMap? Create(int size, Action<string> log, bool compare)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) { log("Shadow map: no framebuffer; using blob shadows"); return null; }
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = depth != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            log("Shadow map: the depth framebuffer is incomplete; using blob shadows");
            if (depth != 0) Rlgl.UnloadTexture(depth);
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        return new SunShadowMap(size, fbo, depth, compare && EnableCompare(depth, log));
    }

    private const int GlTexture2D = 0x0DE1, GlCompareMode = 0x884C, GlCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E, GlLequal = 0x0203;
    private const int GlMagFilter = 0x2800, GlMinFilter = 0x2801, GlLinear = 0x2601;

    /// <summary>
    /// Turns on depth comparison for the texture. raylib's texture parameters stop at filters and wrapping, so this
    /// calls the GL entry point itself; where it cannot be found the shader compares by hand.
    /// </summary>
    private static bool EnableCompare(uint depth, Action<string> log)
    {
        var texParameteri = (delegate* unmanaged<int, int, int, void>)GlEntry("glTexParameteri");
        if (texParameteri == null)
        {
            log("Shadow map: no glTexParameteri to be found; shadows filter in the shader");
            return false;
        }
        Rlgl.EnableTexture(depth);
        texParameteri(GlTexture2D, GlMinFilter, GlLinear);
        texParameteri(GlTexture2D, GlMagFilter, GlLinear);
        texParameteri(GlTexture2D, GlCompareMode, GlCompareRefToTexture);
        texParameteri(GlTexture2D, GlCompareFunc, GlLequal);
        Rlgl.DisableTexture();
        return true;
    }

    internal static nint GlEntry(string name)
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle)) return 0;
        return NativeLibrary.TryGetExport(handle, name, out var entry) ? entry : 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadTexture(Depth.Id);
        Rlgl.UnloadFramebuffer(fbo);
    }
}
