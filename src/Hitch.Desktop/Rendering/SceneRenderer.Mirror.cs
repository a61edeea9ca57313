using System.Numerics;
using Raylib_cs;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using PMaterial = Hitch.Platform.Rendering.Material;
using PColor = Hitch.Platform.Color;

namespace Hitch.Desktop.Rendering;

// Polished surfaces (MirrorSurface): a planar reflection. What moves on the surface is drawn first through the view
// mirrored in the surface's plane, fading with its height above the plane into the clear colour, and then the surface
// itself over it, see-through by its colour's alpha, which also writes the depth the rest of the scene is tested
// against. No stencil is needed: the mirrored things lie under the plane, so anything between them and the eye that
// is not the surface (the stage's side, the floor round it) is nearer and covers them.
// PERF: only moving things within the surface's radius are mirrored (a showroom truck, about 5,000 vertices in a
// handful of calls), through the same moving batch and instanced groups as the main pass.
internal sealed unsafe partial class SceneRenderer
{
    private LitShader? mirrorLit, mirrorInstanced;
    private bool mirrorFailed;
    private readonly List<(MeshRenderer Renderer, Matrix4x4 World)> mirrorTransparent = new();

    private const string FadeFunction = """
        uniform vec2 mirrorFade;
        // 0 on the mirror's plane, 1 from mirrorFade.y above it: the reflection fades into the clear colour as a fog.
        float MirrorFade(vec3 w) { return clamp((w.y - mirrorFade.x) * mirrorFade.y, 0.0, 1.0); }

        void Light(
        """;

    /// <summary>The lit vertex stage with the fade by height folded into its fog; null if the text is not as expected.</summary>
    private static string? WithFade(string vertex)
    {
        const string fog = "Fog(world));", light = "void Light(";
        if (!vertex.Contains(fog, StringComparison.Ordinal) || !vertex.Contains(light, StringComparison.Ordinal)) return null;
        return vertex.Replace(fog, "max(Fog(world), MirrorFade(world)));", StringComparison.Ordinal)
            .Replace(light, FadeFunction.TrimEnd(), StringComparison.Ordinal);
    }

    private bool MirrorShaders()
    {
        if (mirrorLit != null) return true;
        if (mirrorFailed) return false;
        var plain = WithFade(Shaders.LitVertex);
        var many = WithFade(Shaders.LitInstancedVertex);
        if (plain != null && many != null)
        {
            var a = LoadLit(plain, Shaders.LitFragment, instancedVariant: false);
            var b = LoadLit(many, Shaders.LitFragment, instancedVariant: true);
            if (Raylib.IsShaderValid(a.Shader) && Raylib.IsShaderValid(b.Shader))
            {
                (mirrorLit, mirrorInstanced) = (a, b);
                return true;
            }
            UnloadLit(a);
            UnloadLit(b);
        }
        log("The mirror shader failed to compile; polished surfaces draw without a reflection");
        mirrorFailed = true;
        return false;
    }

    private static void UnloadLit(LitShader s)
    {
        if (s.Untextured != s) Raylib.UnloadShader(s.Untextured.Shader);
        Raylib.UnloadShader(s.Shader);
    }

    private void DisposeMirror()
    {
        if (mirrorLit != null) UnloadLit(mirrorLit);
        if (mirrorInstanced != null) UnloadLit(mirrorInstanced);
        mirrorLit = mirrorInstanced = null;
    }

    private static void SetFade(LitShader s, Vector2 fade)
    {
        foreach (var shader in s.Untextured != s ? new[] { s.Shader, s.Untextured.Shader } : [s.Shader])
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "mirrorFade"), fade, ShaderUniformDataType.Vec2);
    }

    /// <summary>Draws the reflections and the surfaces of the view's mirrors; call with the view's matrices loaded, before what moves.</summary>
    private void DrawMirrors(RenderRegistry reg, in View v, Light? sun, PColor fogColor, bool solid, float far, bool mapHidden)
    {
        if (reg.Mirrors.Count == 0 || v.OffScreen) return;
        var (savedFrustum, savedLit, savedInstanced, eye) = (frustum, lit, instanced, viewPosition);
        foreach (var m in reg.Mirrors)
        {
            if (m.Surface is not { } surface || m.Material is not { } material) continue;
            var world = m.Transform.LocalToWorldMatrix;
            if (!savedFrustum.Intersects(surface.Bounds.Transform(world))) { stats.Culled++; continue; }
            var c = m.Center;
            if (eye.Y > c.Y + 0.01f && MirrorShaders())
            {
                var reflect = Matrix4x4.CreateReflection(new Plane(Vector3.UnitY, -c.Y));
                var view = reflect * v.ViewMatrix;
                frustum = Frustum.From(view * v.Projection);
                // Lit and fogged as seen from the mirrored eye: the fog's distance is then the reflection's.
                viewPosition = Vector3.Transform(eye, reflect);
                SetFrameUniforms(mirrorLit!, sun, fogColor, solid, far, sunShadows: false);
                SetFrameUniforms(mirrorInstanced!, sun, fogColor, solid, far, sunShadows: false);
                var fade = new Vector2(c.Y, 1f / MathF.Max(m.FadeHeight, 0.1f));
                SetFade(mirrorLit!, fade);
                SetFade(mirrorInstanced!, fade);
                (lit, instanced) = (mirrorLit!, mirrorInstanced!);

                Rlgl.DrawRenderBatchActive();
                LoadView(view);
                // The mirror turns the triangles' winding round.
                Rlgl.SetCullFace(0);
                CollectMirrored(reg, c, m.Radius, mapHidden);
                DrawMoving(movingLit, movingLitMaterial);
                DrawMoving(movingUnlit, movingUnlitMaterial);
                foreach (var g in activeGroups) DrawGroup(g);
                if (mirrorTransparent.Count > 0)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    foreach (var (r, w) in mirrorTransparent) DrawOne(r.Mesh!, r.SharedMaterial, w);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthMask();
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
                LoadView(v.ViewMatrix);
                (frustum, lit, instanced, viewPosition) = (savedFrustum, savedLit, savedInstanced, eye);
            }
            DrawOne(surface, material, world);
        }
        mirrorTransparent.Clear();
    }

    private static void LoadView(in Matrix4x4 view)
    {
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
    }

    /// <summary>Like <see cref="CollectDynamic"/>, but only what stands on the mirror: over its plane, within its radius.</summary>
    private void CollectMirrored(RenderRegistry reg, Vector3 center, float radius, bool mapHidden)
    {
        foreach (var g in activeGroups) g.Count = 0;
        activeGroups.Clear();
        movingLit.Clear();
        movingUnlit.Clear();
        mirrorTransparent.Clear();
        var list = reg.DynamicRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Mesh is not { } mesh || (!mapHidden && r.HideOnMap)) continue;
            var world = DrawPose.World(r.Transform);
            var bounds = mesh.Bounds.Transform(world);
            var d = bounds.Center - center;
            if (bounds.Max.Y < center.Y || d.X * d.X + d.Z * d.Z > radius * radius) continue;
            if (!frustum.Intersects(bounds)) { stats.Culled++; continue; }
            PMaterial material = r.SharedMaterial;
            if (material.Transparent) { mirrorTransparent.Add((r, world)); continue; }
            if (material.Texture == null && MovingBatch.Takes(mesh))
            {
                (material.Unlit ? movingUnlit : movingLit).Add((mesh, world, material.Color));
                continue;
            }
            var key = (mesh.Id, material.Id);
            if (!groups.TryGetValue(key, out var grp)) groups[key] = grp = new Group { Mesh = mesh, Material = material };
            if (grp.Count == 0) activeGroups.Add(grp);
            grp.Add(Matrix4x4.Transpose(world));
        }
    }
}
