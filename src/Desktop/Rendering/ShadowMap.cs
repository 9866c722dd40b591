using Kartwheel.Platform.Diagnostics;
using Raylib_cs;

namespace Kartwheel.Desktop.Rendering;

/// <summary>A square depth texture the sun's view is drawn into on the highest quality level.</summary>
internal sealed class ShadowMap : IDisposable
{
    public readonly uint framebuffer;
    public readonly uint depthTexture;
    public readonly int size;

    ShadowMap(uint framebuffer, uint depthTexture, int size)
    {
        this.framebuffer = framebuffer;
        this.depthTexture = depthTexture;
        this.size = size;
    }

    /// <summary>Makes one, or returns null (with one log line) when the driver cannot.</summary>
    public static ShadowMap? TryCreate(int size)
    {
        if (!GlExtensions.HasDepthOnlyTargets)
        {
            Log.Warning("Renderer: shadows are off (the driver lacks depth-only targets)");
            return null;
        }
        var fbo = Rlgl.LoadFramebuffer();
        var tex = Rlgl.LoadTextureDepth(size, size, false);
        if (fbo == 0 || tex == 0)
        {
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (tex != 0) Rlgl.UnloadTexture(tex);
            Log.Warning("Renderer: shadows are off (no depth texture)");
            return null;
        }
        // Attaching binds and then unbinds the framebuffer, so bind it again for the buffer settings.
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(fbo);
        GlExtensions.DrawBuffer(GlExtensions.GL_NONE);
        GlExtensions.ReadBuffer(GlExtensions.GL_NONE);
        var ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Log.Warning("Renderer: shadows are off (the depth target is incomplete)");
            return null;
        }
        // Outside the map counts as lit: clamp to the border texels. Comparing in the sampler
        // with linear filtering gives each lookup a smooth 2 x 2 blend for free.
        Rlgl.TextureParameters(tex, 0x2802, 0x812F);
        Rlgl.TextureParameters(tex, 0x2803, 0x812F);
        Rlgl.TextureParameters(tex, 0x2800, 0x2601);
        Rlgl.TextureParameters(tex, 0x2801, 0x2601);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(tex);
        GlExtensions.TexParameter(GlExtensions.GL_TEXTURE_COMPARE_MODE, GlExtensions.GL_COMPARE_REF_TO_TEXTURE);
        GlExtensions.TexParameter(GlExtensions.GL_TEXTURE_COMPARE_FUNC, GlExtensions.GL_LEQUAL);
        Rlgl.DisableTexture();
        return new ShadowMap(fbo, tex, size);
    }

    // Unloading the framebuffer deletes its depth attachment too.
    public void Dispose() => Rlgl.UnloadFramebuffer(framebuffer);
}
