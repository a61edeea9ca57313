/*
 * Draws the sky behind one view of the scene. DrawView calls DrawSky once the opaque surfaces are
 * down, so the depth test, still on, rejects sky pixels they cover. The constructor loads the
 * shader and looks up its uniform locations; each call refills them and map 0 of the one sky
 * material, then draws the dome around viewPosition, which DrawView must have set. Blob shadows
 * and transparent surfaces come later and rely on the depth mask being back on.
 */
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

// The sky dome: a gradient from the horizon to the zenith with the clouds' texture over it, drawn after the opaque world.
internal sealed unsafe partial class SceneRenderer
{
    private readonly Shader skyShader;
    private RMaterial skyMaterial;
    private readonly int skyUv, skyZenith, skyHorizon, skySunToward, skySunColor;

    private void DrawSky(SkyDome? sky, Light? sun, float far, PColor fogColor)
    {
        // Direction is the way the light travels, so its negation points at the sun.
        var toward = sun != null ? -sun.Direction : Vector3.Normalize(new Vector3(0.4f, 0.8f, 0.3f));
        var sunColor = sun != null ? sun.Color * sun.Intensity : new PColor(1, 1, 1);
        Raylib.SetShaderValue(skyShader, skySunToward, toward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skySunColor, new Vector3(sunColor.R, sunColor.G, sunColor.B), ShaderUniformDataType.Vec3);
        var zenith = sky?.ZenithColor ?? new PColor(0.30f, 0.52f, 0.86f);
        var horizon = sky?.HorizonColor ?? fogColor;
        var renderer = sky?.GetComponent<MeshRenderer>();
        var mesh = renderer?.Mesh ?? MeshKit.Dome(1f);
        var material = renderer?.SharedMaterial;
        // The dome follows the camera and sits just inside the far plane.
        float radius = MathF.Min(sky?.Radius ?? 400f, far * 0.9f);
        // The half-width stands for the mesh's radius, floored to avoid dividing by zero. With far
        // at 300 and a half-width of 2, radius is min(400, 270) = 270 and the scale 135.
        var meshRadius = MathF.Max(mesh.Bounds.Extents.X, 1e-3f);
        var model = Matrix4x4.CreateScale(radius / meshRadius) * Matrix4x4.CreateTranslation(viewPosition);
        Raylib.SetShaderValue(skyShader, skyZenith, new Vector3(zenith.R, zenith.G, zenith.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyHorizon, new Vector3(horizon.R, horizon.G, horizon.B), ShaderUniformDataType.Vec3);
        // Scale in x and y, offset in z and w; without a material the coordinates pass unchanged.
        var uv = material == null ? new Vector4(1, 1, 0, 0) : new Vector4(material.TextureScale, material.TextureOffset.X, material.TextureOffset.Y);
        Raylib.SetShaderValue(skyShader, skyUv, uv, ShaderUniformDataType.Vec4);
        skyMaterial.Maps[0].Texture = material?.Texture == null ? gpu.Transparent : gpu.Texture(material.Texture);
        skyMaterial.Maps[0].Color = material == null ? new Raylib_cs.Color(255, 255, 255, 255) : GpuCache.ToRl(material.Color);
        Rlgl.DrawRenderBatchActive();
        // With no depth written, the dome cannot hide what is drawn after it.
        Rlgl.DisableDepthMask();
        // The camera is inside the dome, so faces must show whichever way they wind.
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
}
