namespace Hitch.Desktop.Rendering;

/// <summary>GLSL 330 sources. One lit shader in two variants (per-object matrix or per-instance attribute) and the sky.</summary>
internal static class Shaders
{
    private const string LitVaryings = """
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        """;

    public const string LitVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        """ + LitVaryings + """

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // mvp here is view * projection: the model matrix arrives per instance.
    public const string LitInstancedVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        """ + LitVaryings + """

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = "#version 330\n" + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPosition;
        uniform float unlit;
        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float sun = max(dot(n, -sunDirection), 0.0);
            // Sky light from above, a little less from below.
            vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
            vec3 rgb = mix(base.rgb * (ambient + sunColor * sun), base.rgb, unlit);
            float d = length(fragPosition - viewPosition) * fogDensity;
            float fog = 1.0 - exp(-d * d);
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;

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
        out vec4 finalColor;

        void main()
        {
            vec3 dir = normalize(skyDirection);
            float up = clamp(dir.y, 0.0, 1.0);
            vec3 sky = mix(horizonColor, zenithColor, pow(up, 0.55));
            vec4 cloud = texture(texture0, fragTexCoord) * colDiffuse;
            // Clouds fade into the haze at the horizon, where the fog meets the sky.
            float a = cloud.a * smoothstep(0.02, 0.25, up);
            finalColor = vec4(mix(sky, cloud.rgb, a), 1.0);
        }
        """;
}
