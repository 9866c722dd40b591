/*
 * Compiles the lit shader for one choice of shadows and texture, then looks up its uniform and
 * attribute locations once so that drawing need not search by name. The constructor either yields
 * a usable program or throws, and the owner must call Unload when done.
 */
using Raylib_cs;

namespace Kartwheel.Desktop.Rendering;

/// <summary>One compiled variant of the lit shader with its uniform locations.</summary>
internal sealed class LitProgram
{
    public readonly Shader shader;
    public readonly bool shadows;
    public readonly bool textured;
    public readonly int mvp, matModel, matNormal, lightVP, texture0, shadowMap, colDiffuse, emission, surface;
    public readonly int lightDir, lightColor, ambient, viewPos, fogColor, fogRange, shadowParams;
    public readonly int attrPosition, attrTexCoord, attrNormal, attrColor;

    public LitProgram(bool shadows, bool textured)
    {
        this.shadows = shadows;
        this.textured = textured;
        shader = Raylib.LoadShaderFromMemory(ShaderSources.Build(ShaderSources.LitVertex, shadows, textured), ShaderSources.Build(ShaderSources.LitFragment, shadows, textured));
        // raylib falls back to its default shader when compiling fails, and that one can pass the
        // validity test, so its id is compared as well.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the lit shader{(shadows ? " with shadows" : "")}{(textured ? "" : " without texture")} did not compile (GLSL 330 needs OpenGL 3.3)");
        mvp = Loc("mvp"); matModel = Loc("matModel"); matNormal = Loc("matNormal"); lightVP = Loc("lightVP");
        texture0 = Loc("texture0"); shadowMap = Loc("shadowMap"); colDiffuse = Loc("colDiffuse");
        emission = Loc("emission"); surface = Loc("surface"); lightDir = Loc("lightDir"); lightColor = Loc("lightColor");
        ambient = Loc("ambient"); viewPos = Loc("viewPos"); fogColor = Loc("fogColor"); fogRange = Loc("fogRange");
        shadowParams = Loc("shadowParams");
        // LitShader compares these slots between variants, because the same vertex arrays are
        // drawn with each program.
        attrPosition = Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        attrTexCoord = Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord");
        attrNormal = Raylib.GetShaderLocationAttrib(shader, "vertexNormal");
        attrColor = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
    }

    /// <summary>
    /// Gives -1 for a uniform the compiled variant does not use; LitShader.Set skips negative
    /// locations.
    /// </summary>
    int Loc(string name) => Raylib.GetShaderLocation(shader, name);

    public void Unload() => Raylib.UnloadShader(shader);
}
