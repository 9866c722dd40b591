using System.Numerics;
using Kartwheel.Platform.Diagnostics;
using Raylib_cs;

namespace Kartwheel.Desktop.Rendering;

/// <summary>The one lit shader with fog and an optional shadow map, and the depth-only shader of the shadow pass.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    public readonly Shader shader;
    public readonly Shader depth;
    public readonly int mvp, matModel, matNormal, lightVP, texture0, shadowMap, colDiffuse, emission, surface;
    public readonly int lightDir, lightColor, ambient, viewPos, fogColor, fogRange, shadowParams;
    public readonly int depthMvp;
    public readonly int attrPosition, attrTexCoord, attrNormal, attrColor;

    public LitShader()
    {
        shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shader did not compile (GLSL 330 needs OpenGL 3.3)");
        depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        if (!Raylib.IsShaderValid(depth) || depth.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the shadow shader did not compile");
        mvp = Loc("mvp"); matModel = Loc("matModel"); matNormal = Loc("matNormal"); lightVP = Loc("lightVP");
        texture0 = Loc("texture0"); shadowMap = Loc("shadowMap"); colDiffuse = Loc("colDiffuse");
        emission = Loc("emission"); surface = Loc("surface"); lightDir = Loc("lightDir"); lightColor = Loc("lightColor");
        ambient = Loc("ambient"); viewPos = Loc("viewPos"); fogColor = Loc("fogColor"); fogRange = Loc("fogRange");
        shadowParams = Loc("shadowParams");
        depthMvp = Raylib.GetShaderLocation(depth, "mvp");
        attrPosition = Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        attrTexCoord = Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord");
        attrNormal = Raylib.GetShaderLocationAttrib(shader, "vertexNormal");
        attrColor = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        var depthPos = Raylib.GetShaderLocationAttrib(depth, "vertexPosition");
        if (depthPos != attrPosition) Log.Warning($"Renderer: shadow shader position attribute at {depthPos}, lit shader at {attrPosition}");
    }

    int Loc(string name) => Raylib.GetShaderLocation(shader, name);

    public static void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static void Set(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public static void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public static void Set(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }

    /// <summary>Sets a matrix given in row-vector form (GL gets its transpose).</summary>
    public static void Set(int loc, Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m)); }

    public void Dispose()
    {
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(depth);
    }
}
