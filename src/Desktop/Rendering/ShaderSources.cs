/*
 * Supplies the GLSL text for two kinds of program: the lit one that draws the scene and a
 * depth-only one. The lit bodies carry no version line and must go through Build, which puts the
 * version and the chosen defines in front; the depth pair has its own version line and is complete
 * as it stands. Both halves of a lit program need the same flags, because the values passed from
 * vertex to fragment stage sit behind the same #ifdefs in each.
 */
namespace Kartwheel.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the renderer's shaders. Lighting and fog are worked out per vertex:
/// the meshes are low-poly and flat-shaded, so it looks the same as per pixel and costs far
/// less on software renderers. The shadowed variant is the same with SHADOWS defined; the
/// variant for materials without a texture (nearly all: the colours live in the vertices) has
/// TEXTURED undefined, so it neither samples nor discards, which lets a software renderer drop
/// hidden pixels before shading them.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// The line break ends the directive; without it the next line of the source would become part
    /// of the define.
    /// </summary>
    public const string ShadowDefine = "#define SHADOWS\n";
    public const string TextureDefine = "#define TEXTURED\n";

    /// <summary>
    /// Sunlight is kept apart in fragDirect when SHADOWS is defined, so that a shadow dims only the
    /// sun and not the ambient part; otherwise both are summed here. The sky term scales ambient
    /// from 0.7 for a normal facing straight down to 1.0 for one facing up. Fog grows linearly with
    /// distance: for a fogRange of 20 to 120, a vertex 70 away gets 0.5. The max with 0.001 avoids
    /// dividing by zero when both ends are equal, and a fogColor alpha of 0.5 or less turns fog
    /// off.
    /// </summary>
    public const string LitVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        // x: vertex colour share, y: unlit, z: double-sided, w: alpha cut-off
        uniform vec4 surface;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;

        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        out vec4 fragColor;
        out float fragFog;
        #ifdef SHADOWS
        uniform mat4 lightVP;
        out vec3 fragDirect;
        out vec4 fragLightPos;
        #endif

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec4 base = mix(vec4(1.0), vertexColor, surface.x) * colDiffuse;
            vec3 toEye = viewPos - world.xyz;
            vec3 lit = base.rgb;
            vec3 direct = vec3(0.0);
            if (surface.y < 0.5)
            {
                vec3 n = normalize(mat3(matNormal) * vertexNormal);
                if (surface.z > 0.5 && dot(n, toEye) < 0.0) n = -n;
                // A touch of sky from above keeps faces turned from the sun readable.
                lit = base.rgb * ambient * (0.85 + 0.15 * n.y);
                direct = base.rgb * lightColor * max(dot(n, -lightDir), 0.0);
            }
        #ifdef SHADOWS
            fragColor = vec4(lit, base.a);
            fragDirect = direct;
            fragLightPos = lightVP * world;
        #else
            fragColor = vec4(lit + direct, base.a);
        #endif
            fragFog = fogColor.a > 0.5 ? clamp((length(toEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) : 0.0;
        #ifdef TEXTURED
            // Mesh UVs start at the image's bottom left; textures are stored top row first.
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// shadowFactor maps light clip space from -1..1 to the map's 0..1 and treats points outside it
    /// as lit. Taking 0.002 off the depth keeps a surface from shadowing itself through rounding.
    /// The lookups are skipped where no sunlight arrives, since there is nothing to dim. Emission
    /// is added before the fog mix, so glowing parts fade with distance too.
    /// </summary>
    public const string LitFragment = """
        in vec4 fragColor;
        in float fragFog;

        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        uniform vec3 emission;
        uniform vec4 surface;
        uniform vec4 fogColor;

        out vec4 finalColor;

        #ifdef SHADOWS
        in vec3 fragDirect;
        in vec4 fragLightPos;
        uniform sampler2DShadow shadowMap;
        // x: receives shadows, y: one texel of the map
        uniform vec2 shadowParams;

        float shadowFactor()
        {
            if (shadowParams.x < 0.5) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - 0.002;
            float o = shadowParams.y * 0.75;
            // Four filtered lookups: a soft edge about three texels wide.
            return 0.25 * (texture(shadowMap, vec3(p.xy + vec2(-o, -o), z)) + texture(shadowMap, vec3(p.xy + vec2(o, -o), z))
                + texture(shadowMap, vec3(p.xy + vec2(-o, o), z)) + texture(shadowMap, vec3(p.xy + vec2(o, o), z)));
        }
        #endif

        void main()
        {
        #ifdef TEXTURED
            vec4 tex = texture(texture0, fragTexCoord);
            vec4 c = tex * fragColor;
            if (c.a < surface.w) discard;
        #else
            vec4 c = fragColor;
        #endif
            vec3 rgb = c.rgb;
        #ifdef SHADOWS
        #ifdef TEXTURED
            if (dot(fragDirect, fragDirect) > 0.0) rgb += tex.rgb * fragDirect * shadowFactor();
        #else
            if (dot(fragDirect, fragDirect) > 0.0) rgb += fragDirect * shadowFactor();
        #endif
        #endif
            rgb = mix(rgb + emission, fogColor.rgb, fragFog);
            finalColor = vec4(rgb, c.a);
        }
        """;

    /// <summary>
    /// Needs only positions; mvp must hold the view that the depth is wanted from.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// In a ShadowMap target the draw buffer is set to none, so this colour goes nowhere and only
    /// depth is stored.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// GLSL wants #version ahead of any other directive, so the defines follow it. With shadows but
    /// no texture the result starts "#version 330", then "#define SHADOWS", then the body.
    /// </summary>
    public static string Build(string body, bool shadows, bool textured)
        => "#version 330\n" + (shadows ? ShadowDefine : "") + (textured ? TextureDefine : "") + body;
}
