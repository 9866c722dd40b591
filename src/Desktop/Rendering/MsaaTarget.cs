/*
 * Holds an offscreen framebuffer with multisampled colour and depth buffers that smooths the edges
 * of the main view. TryCreate builds it or returns null when the driver cannot, the scene is drawn
 * into framebuffer, and ResolveToWindow then copies the averaged colour to the window. The size is
 * fixed at creation, so a resized window needs a new target, and the owner must dispose the old
 * one.
 */
using Kartwheel.Platform.Diagnostics;
using Raylib_cs;

namespace Kartwheel.Desktop.Rendering;

/// <summary>A multisampled colour and depth target the scene is drawn into, then resolved onto the window.</summary>
internal sealed class MsaaTarget : IDisposable
{
    public readonly uint framebuffer;
    readonly uint color;
    public readonly int width, height, samples;

    MsaaTarget(uint framebuffer, uint color, int width, int height, int samples)
    {
        this.framebuffer = framebuffer;
        this.color = color;
        this.width = width;
        this.height = height;
        this.samples = samples;
    }

    /// <summary>
    /// Failure is reported by a warning and a null result, not an exception, so the caller must be
    /// able to draw without it.
    /// </summary>
    public static MsaaTarget? TryCreate(int width, int height, int samples)
    {
        if (!GlExtensions.HasMultisample)
        {
            Log.Warning("Renderer: anti-aliasing is off (the driver lacks multisampled targets)");
            return null;
        }
        var max = GlExtensions.GetInteger(GlExtensions.GL_MAX_SAMPLES);
        // Lowers the request to the driver's limit: 4 wanted with a limit of 2 gives 2. A limit of
        // 1 falls through to the check below and turns the feature off.
        if (max > 0) samples = Math.Min(samples, max);
        if (samples < 2)
        {
            Log.Warning("Renderer: anti-aliasing is off (the driver offers no multisampling)");
            return null;
        }
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var c = GlExtensions.GenRenderbuffer();
        GlExtensions.BindRenderbuffer(c);
        GlExtensions.RenderbufferStorageMultisample(samples, GlExtensions.GL_RGBA8, width, height);
        GlExtensions.FramebufferRenderbuffer(GlExtensions.GL_COLOR_ATTACHMENT0, c);
        var d = GlExtensions.GenRenderbuffer();
        GlExtensions.BindRenderbuffer(d);
        GlExtensions.RenderbufferStorageMultisample(samples, GlExtensions.GL_DEPTH_COMPONENT24, width, height);
        GlExtensions.FramebufferRenderbuffer(GlExtensions.GL_DEPTH_ATTACHMENT, d);
        GlExtensions.BindRenderbuffer(0);
        var ok = GlExtensions.FramebufferComplete();
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(fbo);
            GlExtensions.DeleteRenderbuffer(c);
            Log.Warning("Renderer: anti-aliasing is off (the multisampled target is incomplete)");
            return null;
        }
        return new MsaaTarget(fbo, c, width, height, samples);
    }

    /// <summary>Copies the resolved picture onto the window's framebuffer.</summary>
    public void ResolveToWindow()
    {
        GlExtensions.BindFramebuffer(GlExtensions.GL_READ_FRAMEBUFFER, framebuffer);
        GlExtensions.BindFramebuffer(GlExtensions.GL_DRAW_FRAMEBUFFER, 0);
        // Source and destination sizes are equal because OpenGL refuses to scale while resolving
        // samples. The window must therefore have this target's size.
        GlExtensions.BlitColor(width, height, width, height);
        // Leaves the window bound for both reading and drawing.
        GlExtensions.BindFramebuffer(GlExtensions.GL_FRAMEBUFFER, 0);
    }

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth attachment too.
        Rlgl.UnloadFramebuffer(framebuffer);
        GlExtensions.DeleteRenderbuffer(color);
    }
}
