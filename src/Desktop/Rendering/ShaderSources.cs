namespace Kartwheel.Desktop.Rendering;

/// <summary>GLSL 330 sources of the renderer's shaders.</summary>
internal static class ShaderSources
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLightPos;

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // Mesh UVs start at the image's bottom left; textures are stored top row first.
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            fragColor = vertexColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLightPos;

        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        // x: vertex colour share, y: unlit, z: double-sided, w: alpha cut-off
        uniform vec4 surface;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        // x: on, y: one texel, z: receives
        uniform vec3 shadowParams;

        out vec4 finalColor;

        float shadowFactor(vec3 n)
        {
            if (shadowParams.x < 0.5 || shadowParams.z < 0.5) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - clamp(dot(n, -lightDir), 0.0, 1.0);
            float bias = 0.0015 + 0.004 * slope;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowParams.y).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            return lit / 9.0;
        }

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            vec4 vc = mix(vec4(1.0), fragColor, surface.x);
            vec4 base = tex * vc * colDiffuse;
            if (base.a < surface.w) discard;

            vec3 rgb = base.rgb;
            if (surface.y < 0.5)
            {
                vec3 n = normalize(fragNormal);
                vec3 toEye = viewPos - fragPosition;
                if (surface.z > 0.5 && dot(n, toEye) < 0.0) n = -n;
                float lambert = max(dot(n, -lightDir), 0.0);
                // A touch of sky from above keeps faces turned from the sun readable.
                vec3 amb = ambient * (0.85 + 0.15 * n.y);
                rgb = base.rgb * (amb + lightColor * lambert * shadowFactor(n));
            }
            rgb += emission;

            if (fogColor.a > 0.5)
            {
                float dist = length(viewPos - fragPosition);
                float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                rgb = mix(rgb, fogColor.rgb, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
