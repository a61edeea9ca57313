namespace Hitch.Desktop.Rendering;

/// <summary>GLSL 330 sources. One lit shader in two variants (per-object matrix or per-instance attribute), the shadow map's depth pass and the sky.</summary>
internal static class Shaders
{
    /// <summary>
    /// raylib looks these attributes up by name, so renaming one cuts it off from the mesh data.
    /// The blank last line supplies the newline before whatever is appended.
    /// </summary>
    private const string MeshAttributes = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        """;

    // Shared by every instanced vertex stage: the per-instance matrix must land on the same attribute slots in all of them.
    private const string InstancedAttributes = MeshAttributes + """
        in mat4 instanceTransform;

        """;

    // PERF: light and fog are worked out per vertex. Under software GL the pixels are most of a frame, and the town
    // is made of flat faces, where a vertex's light is the face's: only the sun's shadow is looked up per pixel.
    private const string LitVaryings = """
        uniform float fogDensity;
        uniform vec3 viewPosition;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        // rgb: the colour in shade, a: opacity.
        out vec4 fragShade;
        // rgb: what the sun adds where it reaches, a: how far the fog has taken the colour.
        out vec4 fragSun;
        out vec2 fragTexCoord;

        float Fog(vec3 world)
        {
            float d = length(world - viewPosition) * fogDensity;
            return 1.0 - exp(-d * d);
        }

        void Light(vec3 world, vec3 n)
        {
            vec4 base = vertexColor * colDiffuse;
            float sun = max(dot(n, -sunDirection), 0.0) * (1.0 - unlit);
            // Sky light from above, a little less from below.
            vec3 ambient = mix(ambientColor * (0.8 + 0.2 * n.y), vec3(1.0), unlit);
            // Glossy paint is marked by an alpha of 254/255 (an opaque surface never needs that value): it gets the
            // sun's glint and a sheen of the sky towards its silhouette, worked out per vertex like the rest, so the
            // bevels of a cab catch the light.
            float gloss = step(0.99, base.a) * (1.0 - step(0.999, base.a)) * (1.0 - unlit);
            vec3 view = normalize(viewPosition - world);
            float glint = pow(max(dot(n, normalize(view - sunDirection)), 0.0), 28.0) * step(0.001, sun) * gloss;
            float sheen = pow(1.0 - max(dot(n, view), 0.0), 3.0) * gloss;
            fragShade = vec4(base.rgb * ambient + ambientColor * sheen * 0.45, mix(base.a, 1.0, gloss));
            fragSun = vec4(base.rgb * sunColor * sun + sunColor * glint * 0.8, Fog(world));
        }

        """;

    // Where a point lies in the sun's map: its uv and the depth it is compared at. The map's projection is
    // orthographic, so this is affine across a triangle: PERF: worked out per vertex instead of per pixel.
    private const string ShadowCoordVertex = """
        #ifdef SUN_SHADOWS
        uniform mat4 lightViewProj;
        // x: one texel in uv, y: one texel in metres, z: stored depth per metre.
        uniform vec4 shadowParams;
        out vec3 shadowCoord;

        vec3 ShadowCoord(vec3 world, vec3 n)
        {
            float ndl = max(dot(n, -sunDirection), 0.0);
            // Pushed out along the normal by a texel or so, a surface no longer shadows itself.
            vec4 l = lightViewProj * vec4(world + n * (shadowParams.y * 1.5), 1.0);
            // Slopes facing away from the sun need more bias than surfaces facing it.
            float slope = min(sqrt(max(1.0 - ndl * ndl, 0.0)) / max(ndl, 0.05), 4.0);
            return vec3(l.xy * 0.5 + 0.5, l.z * 0.5 + 0.5 - shadowParams.z * shadowParams.y * (0.5 + slope));
        }
        #else
        vec3 ShadowCoord(vec3 world, vec3 n) { return vec3(0.0); }
        #endif

        """;

    private const string LitVertexBody = MeshAttributes + """
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        """ + LitVaryings + ShadowCoordVertex + """
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            Light(world, n);
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            #ifdef SUN_SHADOWS
            shadowCoord = ShadowCoord(world, n);
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // mvp here is view * projection: the model matrix arrives per instance.
    private const string LitInstancedVertexBody = InstancedAttributes + """
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        """ + LitVaryings + ShadowCoordVertex + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            Light(world.xyz, n);
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            #ifdef SUN_SHADOWS
            shadowCoord = ShadowCoord(world.xyz, n);
            #endif
            gl_Position = mvp * world;
        }
        """;

    private const string Version = "#version 330\n";
    private const string WithShadows = "#define SUN_SHADOWS\n";
    private const string WithCompare = "#define SUN_SHADOWS\n#define SHADOW_COMPARE\n";

    public const string LitVertex = Version + LitVertexBody;
    public const string LitInstancedVertex = Version + LitInstancedVertexBody;
    public const string LitShadowedVertex = Version + WithShadows + LitVertexBody;
    public const string LitShadowedInstancedVertex = Version + WithShadows + LitInstancedVertexBody;

    public const string LitFragment = Version + LitFragmentBody;

    /// <summary>The lit fragment stage with the sun's shadow map; a variant of its own so that the plain one pays nothing for it.</summary>
    public const string LitShadowedFragment = Version + WithShadows + LitFragmentBody;

    /// <summary>The shadowed variant for a depth texture that compares in its sampler (see <see cref="SunShadowMap.HardwareCompare"/>).</summary>
    public const string LitShadowCompareFragment = Version + WithCompare + LitFragmentBody;

    /// <summary>
    /// A lit fragment stage for materials without a texture: the same but for the texture lookup. PERF: under software
    /// GL a filtered lookup of even a one-texel white texture is a good part of a pixel's cost.
    /// </summary>
    public static string Untextured(string fragment) => fragment.Replace(Version, Version + "#define NO_TEXTURE\n", StringComparison.Ordinal);

    private const string LitFragmentBody = """
        in vec4 fragShade;
        in vec4 fragSun;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        // 1 for opaque materials: see the texture's glow below.
        uniform float texGlow;
        out vec4 finalColor;

        #ifdef SUN_SHADOWS
        in vec3 shadowCoord;
        // x: one texel in uv.
        uniform vec4 shadowParams;
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        float shadowTap(vec2 uv, float z) { return z <= texture(shadowMap, uv).r ? 1.0 : 0.0; }
        #endif

        // 1 in sunlight, 0 in shade.
        float sunShadow()
        {
            vec3 p = shadowCoord;
            vec2 r = abs(p.xy * 2.0 - 1.0);
            float edge = max(r.x, r.y);
            #ifdef SHADOW_COMPARE
            // One compared lookup: the lit fraction of the 2x2 block around the point, so the edge ramps over a
            // texel. PERF: under software GL each lookup costs about a tenth of the frame; a second one half a texel
            // off on the diagonal blurred the texel steps only a little more.
            float s = texture(shadowMap, p);
            #else
            // Four taps blended like a bilinear lookup, so edges are soft by one texel.
            float d = shadowParams.x;
            vec2 t = p.xy / d - 0.5;
            vec2 f = fract(t);
            vec2 b = (floor(t) + 0.5) * d;
            float s = mix(mix(shadowTap(b, p.z), shadowTap(b + vec2(d, 0.0), p.z), f.x),
                          mix(shadowTap(b + vec2(0.0, d), p.z), shadowTap(b + vec2(d, d), p.z), f.x), f.y);
            #endif
            // Faded out towards the map's rim so its edge never shows as a line; outside it, and beyond its far end,
            // all is sunlight. PERF: no branch; software GL runs both sides of one for a block of pixels anyway.
            return max(s, max(smoothstep(0.8, 1.0, edge), step(1.0, p.z)));
        }

        #endif

        void main()
        {
            vec3 sun = fragSun.rgb;
            #ifdef SUN_SHADOWS
            sun *= sunShadow();
            #endif
            vec4 c = vec4(fragShade.rgb + sun, fragShade.a);
            #ifndef NO_TEXTURE
            vec4 t = texture(texture0, fragTexCoord);
            c *= t;
            // An opaque material's texture glows where its alpha is below 1 (windows lit at night): the texel's
            // colour is added whatever the light, and the surface stays opaque.
            c.rgb += t.rgb * (1.0 - t.a) * texGlow;
            c.a = mix(c.a, fragShade.a, texGlow);
            #endif
            finalColor = vec4(mix(c.rgb, fogColor, fragSun.a), c.a);
        }
        """;

    // The sun's shadow map: depth only, so the fragment stage does nothing. The instanced variant declares and uses
    // every attribute of the lit one so that its per-instance matrix lands on the same attribute slots: raylib leaves
    // those slots set to per-instance stepping on the mesh afterwards, which would garble any other attribute there.
    public const string DepthVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The extra sum keeps the other attributes active only because its factor is a uniform: a
    /// literal 0 could be optimised away along with them. The uniform must stay at 0, its initial
    /// value in GLSL, or w and the stored depth would shift.
    /// </summary>
    public const string DepthInstancedVertex = "#version 330\n" + InstancedAttributes + """
        uniform mat4 mvp;
        uniform float unused;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position.w += unused * (vertexTexCoord.x + vertexNormal.x + vertexColor.x);
        }
        """;

    /// <summary>
    /// The rasteriser writes depth without any output here. Nothing is sampled or discarded, so
    /// transparent texels cast shadows like solid ones.
    /// </summary>
    public const string DepthFragment = "#version 330\n" + """
        void main() { }
        """;

    /// <summary>
    /// The untransformed vertex position serves as the sky direction, so the mesh has to surround
    /// its own origin, and moving it through mvp leaves the gradient unchanged.
    /// </summary>
    public const string SkyVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec3 skyDirection;
        out vec2 fragTexCoord;

        void main()
        {
            skyDirection = vertexPosition;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = "#version 330\n" + """
        in vec3 skyDirection;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 zenithColor;
        uniform vec3 horizonColor;
        // Towards the sun (unit), and its colour.
        uniform vec3 sunToward;
        uniform vec3 sunColor;
        out vec4 finalColor;

        void main()
        {
            vec3 dir = normalize(skyDirection);
            float up = clamp(dir.y, 0.0, 1.0);
            vec3 sky = mix(horizonColor, zenithColor, pow(up, 0.55));
            // The sun: a bright disc in a wide glow, the glow stronger the lower it stands.
            float toward = max(dot(dir, sunToward), 0.0);
            float low = 1.0 - clamp(sunToward.y, 0.0, 1.0);
            sky += sunColor * (pow(toward, 6.0) * (0.12 + 0.35 * low) + smoothstep(0.9993, 0.9997, toward) * 1.5);
            vec4 cloud = texture(texture0, fragTexCoord) * colDiffuse;
            // Clouds fade into the haze at the horizon, where the fog meets the sky; lit from the sun's side.
            float a = cloud.a * smoothstep(0.02, 0.25, up);
            vec3 cloudLit = cloud.rgb * mix(horizonColor * 0.9, vec3(1.0), 0.6) + sunColor * pow(toward, 3.0) * 0.3;
            finalColor = vec4(mix(sky, cloudLit, a), 1.0);
        }
        """;

    // The edge pass: a luma-guided blur across high-contrast edges (the FXAA idea), on the finished 3D picture. Under
    // software GL it costs far less than multisampling, which multiplies the rasteriser's work on every draw.
    public const string EdgeVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string EdgeFragment = "#version 330\n" + EdgeFragmentBody;

    /// <summary>The edge pass for a picture smaller than the window and stretched over it. PERF: a variant of its own,
    /// as software GL worked out both picture reads of a choice made at run time on every pixel.</summary>
    public const string EdgeStretchedFragment = "#version 330\n#define STRETCHED\n" + EdgeFragmentBody;

    private const string EdgeFragmentBody = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            // PERF: the contrast test reads whole texels; software GL filters every texture() read.
            // The picture's texel under this pixel: the same one at full resolution, the nearest when it is stretched.
            ivec2 hiCorner = textureSize(texture0, 0) - 1;
            #ifdef STRETCHED
            ivec2 p = clamp(ivec2(uv * vec2(hiCorner + 1)), ivec2(0), hiCorner);
            // Stretched, a plain pixel takes the filtered picture, so the view is not blocky.
            vec3 m = texture(texture0, uv).rgb;
            #else
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            #endif
            // The picture's rows run the same way as the texture coordinates below, so the offsets match them.
            float lnw = luma(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), hiCorner), 0).rgb);
            float lne = luma(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), hiCorner), 0).rgb);
            float lsw = luma(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), hiCorner), 0).rgb);
            float lse = luma(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), hiCorner), 0).rgb);
            float lm = luma(m);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            // Across the edge's gradient, so the blend runs along the edge.
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-6.0), vec2(6.0)) * texel;
            // PERF: one pair of filtered reads up to three pixels along the edge, not two pairs: the steps of a shallow
            // edge blend out nearly as well, for two reads fewer on every pixel of the screen.
            vec3 a = (m + texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb) * (1.0 / 3.0);
            float la = luma(a);
            // Flat areas and soft gradients keep their pixel (software GL works out both sides anyway, so no early
            // return), and so does a blend that crossed into another edge.
            bool plain = hi - lo < max(0.05, hi * 0.15);
            finalColor = vec4((plain || la < lo || la > hi) ? m : a, 1.0);
        }
        """;

    // The map picture's copy into the minimap: the picture and its half-size copy blended by how much the copy shrinks
    // it, as a filter between two mipmaps does.
    public const string MapCopyFragment = "#version 330\n" + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D halfPicture;
        uniform float halfShare;
        out vec4 finalColor;
        void main() { finalColor = mix(texture(texture0, fragTexCoord), texture(halfPicture, fragTexCoord), halfShare) * fragColor; }
        """;
}
