using System.Numerics;
using Kartwheel.Platform.Diagnostics;
using Raylib_cs;

namespace Kartwheel.Desktop.Rendering;

/// <summary>The lit shader (plain and shadowed, each with and without a texture) and the depth-only shader of the shadow pass.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    public readonly LitProgram plain;
    public readonly LitProgram shadowed;
    public readonly LitProgram plainUntextured;
    public readonly LitProgram shadowedUntextured;
    public readonly Shader depth;
    public readonly int depthMvp;

    public LitShader()
    {
        plain = new LitProgram(false, true);
        shadowed = new LitProgram(true, true);
        plainUntextured = new LitProgram(false, false);
        shadowedUntextured = new LitProgram(true, false);
        depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        if (!Raylib.IsShaderValid(depth) || depth.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the shadow shader did not compile");
        depthMvp = Raylib.GetShaderLocation(depth, "mvp");
        // Every program must read the same attribute slots, since the vertex arrays are shared.
        var depthPos = Raylib.GetShaderLocationAttrib(depth, "vertexPosition");
        if (depthPos != plain.attrPosition || !SameSlots(shadowed) || !SameSlots(plainUntextured) || !SameSlots(shadowedUntextured))
            Log.Warning("Renderer: the shaders disagree on vertex attribute slots; shadows may look wrong");
    }

    /// <summary>Reads the same slots as the plain program (an attribute a variant does not read may have none).</summary>
    bool SameSlots(LitProgram p) => p.attrPosition == plain.attrPosition && p.attrColor == plain.attrColor && p.attrNormal == plain.attrNormal
        && (p.attrTexCoord < 0 || p.attrTexCoord == plain.attrTexCoord);

    /// <summary>The program for a pass with or without shadows and a material with or without a texture.</summary>
    public LitProgram For(bool shadows, bool textured)
        => shadows ? (textured ? shadowed : shadowedUntextured) : (textured ? plain : plainUntextured);

    public static void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static void Set(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public static void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public static void Set(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }

    /// <summary>Sets a matrix given in row-vector form (GL gets its transpose).</summary>
    public static void Set(int loc, Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m)); }

    public void Dispose()
    {
        plain.Unload();
        shadowed.Unload();
        plainUntextured.Unload();
        shadowedUntextured.Unload();
        Raylib.UnloadShader(depth);
    }
}
