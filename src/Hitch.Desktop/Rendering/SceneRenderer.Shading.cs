/*
 * Compiles the lit shader programs and feeds them their uniforms. LoadLit builds a pair, one
 * program for textured materials and one without a texture, linked through Untextured. For each
 * camera SetFrameUniforms writes light, fog and eye position to both; for each draw Lit then picks
 * the program that suits the material and ApplyMaterial sends what differs from the last one.
 * LitShader remembers the values last sent, so uv, unlit and glow must be set only through
 * ApplyMaterial, or the memory no longer matches the program.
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

// The lit shader variants and the uniforms they are given per camera and per material.
internal sealed unsafe partial class SceneRenderer
{
    private sealed class LitShader
    {
        public Shader Shader;
        public RMaterial Material;
        public int UvTransform, SunDirection, SunColor, Ambient, FogColor, FogDensity, ViewPosition, Unlit, LightViewProj, ShadowParams;
        /// <summary>
        /// NaN equals nothing, not even itself, so the first material's values are sent whatever
        /// they are.
        /// </summary>
        public Vector4 LastUv = new(float.NaN);
        public float LastUnlit = float.NaN, LastGlow = float.NaN;
        public int TexGlow;
        /// <summary>The variant for materials without a texture (itself if that one is the variant, or failed to compile).</summary>
        public LitShader Untextured = null!;

        /// <summary>
        /// On an untextured variant this gives the variant itself, since its Untextured points back
        /// to it.
        /// </summary>
        public LitShader For(PMaterial m) => m.Texture == null ? Untextured : this;
    }

    private static LitShader LoadLit(string vertex, string fragment, bool instancedVariant)
    {
        var s = LoadOneLit(vertex, fragment, instancedVariant);
        var untextured = LoadOneLit(vertex, Shaders.Untextured(fragment), instancedVariant);
        untextured.Untextured = untextured;
        // Without its texture coordinates in use, the linker may place the instance matrix elsewhere (see the depth shader).
        int slot = (int)ShaderLocationIndex.MatrixModel;
        // The pair is kept only if the second program compiled and, for instancing, reads the
        // instance matrix from the same attribute location. Otherwise the textured program serves
        // both kinds of material.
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
        // Raylib's instanced draw looks up the per-instance matrix's attribute in the model matrix
        // slot, so the attribute's location is stored there.
        if (instancedVariant)
            s.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s.Shader, "instanceTransform");
        s.Material = Raylib.LoadMaterialDefault();
        s.Material.Shader = s.Shader;
        // A uniform the program lacks or does not use gets location -1, which raylib ignores when
        // a value is set.
        s.UvTransform = Raylib.GetShaderLocation(s.Shader, "uvTransform");
        s.SunDirection = Raylib.GetShaderLocation(s.Shader, "sunDirection");
        s.SunColor = Raylib.GetShaderLocation(s.Shader, "sunColor");
        s.Ambient = Raylib.GetShaderLocation(s.Shader, "ambientColor");
        s.FogColor = Raylib.GetShaderLocation(s.Shader, "fogColor");
        s.FogDensity = Raylib.GetShaderLocation(s.Shader, "fogDensity");
        s.ViewPosition = Raylib.GetShaderLocation(s.Shader, "viewPosition");
        s.Unlit = Raylib.GetShaderLocation(s.Shader, "unlit");
        s.TexGlow = Raylib.GetShaderLocation(s.Shader, "texGlow");
        s.LightViewProj = Raylib.GetShaderLocation(s.Shader, "lightViewProj");
        s.ShadowParams = Raylib.GetShaderLocation(s.Shader, "shadowParams");
        // The shadow map stays bound to its own texture unit for the whole camera (see BindShadowMap).
        int sampler = Raylib.GetShaderLocation(s.Shader, "shadowMap");
        if (sampler >= 0) Raylib.SetShaderValue(s.Shader, sampler, ShadowMapUnit, ShaderUniformDataType.Int);
        return s;
    }

    /// <summary>
    /// Uniforms belong to a program, so both variants need them. Set viewPosition, and shadowFit
    /// when shadows are on, before calling.
    /// </summary>
    private void SetFrameUniforms(LitShader s, Light? sun, PColor fogColor, bool solid, float far, bool sunShadows, bool noFog = false)
    {
        SetFrameUniformsOf(s, sun, fogColor, solid, far, sunShadows, noFog);
        if (s.Untextured != s) SetFrameUniformsOf(s.Untextured, sun, fogColor, solid, far, sunShadows, noFog);
    }

    private void SetFrameUniformsOf(LitShader s, Light? sun, PColor fogColor, bool solid, float far, bool sunShadows, bool noFog)
    {
        if (sunShadows && shadowMap != null)
        {
            // System.Numerics matrices work on row vectors, hence the transpose for the shader's
            // column vectors.
            Raylib.SetShaderValueMatrix(s.Shader, s.LightViewProj, Matrix4x4.Transpose(shadowFit.ViewProjection));
            // One shadow texel as a share of the map, one texel in the world, and 0.5 over the
            // depth range: a range of 100 gives 0.005.
            var p = new Vector4(1f / shadowMap.Size, shadowFit.TexelWorld, 0.5f / shadowFit.DepthRange, 0f);
            Raylib.SetShaderValue(s.Shader, s.ShadowParams, p, ShaderUniformDataType.Vec4);
        }

        // Without a sun, a fixed slanting light, white colour and bluish ambient keep the scene
        // lit.
        var dir = sun != null ? sun.Direction : Vector3.Normalize(new Vector3(-0.4f, -0.8f, -0.3f));
        var sc = sun != null ? sun.Color * sun.Intensity : new PColor(1, 1, 1);
        var amb = sun?.AmbientColor ?? new PColor(0.45f, 0.5f, 0.58f);
        float density = sun is { Fog: true } ? sun.FogDensity : 0f;
        // Without scene fog, still fade out the last stretch before the far plane so geometry does not pop.
        if (density <= 0f) density = 1.6f / MathF.Max(far, 1f);
        // With far at 400 and no scene fog, the density is 0.004, and solid raises it to 0.005;
        // denser scene fog stays as it is.
        if (solid) density = MathF.Max(density, 2.0f / MathF.Max(far, 1f));
        // Last on purpose: it overrides both the far-plane fade and the solid minimum.
        if (noFog) density = 0f;
        SetVec3(s.Shader, s.SunDirection, dir);
        SetVec3(s.Shader, s.SunColor, new Vector3(sc.R, sc.G, sc.B));
        SetVec3(s.Shader, s.Ambient, new Vector3(amb.R, amb.G, amb.B));
        SetVec3(s.Shader, s.FogColor, new Vector3(fogColor.R, fogColor.G, fogColor.B));
        Raylib.SetShaderValue(s.Shader, s.FogDensity, density, ShaderUniformDataType.Float);
        SetVec3(s.Shader, s.ViewPosition, viewPosition);
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    private void ApplyMaterial(LitShader s, PMaterial m)
    {
        // Scale in xy, offset in zw: scale (2, 2) with offset (0.5, 0) is sent as (2, 2, 0.5, 0).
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
        float glow = m.Transparent ? 0f : 1f;
        // The untextured program may have no texGlow; its location is then negative and nothing is
        // sent.
        if (glow != s.LastGlow && s.TexGlow >= 0)
        {
            Raylib.SetShaderValue(s.Shader, s.TexGlow, glow, ShaderUniformDataType.Float);
            s.LastGlow = glow;
        }
        // Texture and colour live in the raylib material rather than in remembered uniforms, so
        // they are set on every call.
        s.Material.Maps[0].Texture = gpu.Texture(m.Texture);
        s.Material.Maps[0].Color = GpuCache.ToRl(m.Color);
    }

    /// <summary>The current lit shader's variant for <paramref name="m"/>, set up with its colour, texture and uv.</summary>
    private RMaterial Lit(PMaterial m)
    {
        // Goes through the lit field, so while DrawMirrors has its own shader swapped in,
        // materials are set up on that one.
        var s = lit.For(m);
        ApplyMaterial(s, m);
        // The returned struct shares its Maps array with the variant: draw with it before the next
        // Lit call, which may overwrite the texture and colour.
        return s.Material;
    }
}
