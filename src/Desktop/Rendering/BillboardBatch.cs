using System.Numerics;
using Kartwheel.Platform.Mathematics;
using Raylib_cs;
using Color = Kartwheel.Platform.Mathematics.Color;

namespace Kartwheel.Desktop.Rendering;

/// <summary>
/// Camera-facing and flat quads (world sprites, particles) and debug lines through rlgl's
/// batch, which merges consecutive quads of one texture into one draw call.
/// </summary>
internal sealed class BillboardBatch
{
    uint currentTexture;
    public int quads;
    public int textureSwitches;

    public void Begin()
    {
        currentTexture = uint.MaxValue;
        quads = 0;
        textureSwitches = 0;
    }

    /// <summary>One quad from four corners in the order top left, bottom left, bottom right, top right.</summary>
    public void Quad(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, Vector4 uv, Color color)
    {
        if (texture != currentTexture)
        {
            Rlgl.SetTexture(texture);
            currentTexture = texture;
            textureSwitches++;
        }
        var (r, g, b, a) = color.ToBytes();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        quads++;
    }

    /// <summary>A quad facing the camera: centre, half size along the camera's right and up, and a roll in degrees.</summary>
    public void Facing(uint texture, Vector3 centre, Vector3 camRight, Vector3 camUp, float halfWidth, float halfHeight, float rollDegrees, Vector4 uv, Color color)
    {
        var r = camRight * halfWidth;
        var u = camUp * halfHeight;
        if (rollDegrees != 0f)
        {
            var (s, c) = MathF.SinCos(rollDegrees * (MathF.PI / 180f));
            var r2 = r * c + camUp * (halfWidth * s);
            var u2 = u * c - camRight * (halfHeight * s);
            r = r2; u = u2;
        }
        Quad(texture, centre - r + u, centre - r - u, centre + r - u, centre + r + u, uv, color);
    }

    /// <summary>
    /// Draws what is queued and switches the blend mode. Flushing makes rlgl forget the bound
    /// texture, so the next quad binds its texture again.
    /// </summary>
    public void SetBlend(Raylib_cs.BlendMode mode)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(mode);
        currentTexture = uint.MaxValue;
    }

    public void End()
    {
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }
}
