using Raylib_cs;

namespace Kartwheel.Desktop.Rendering;

/// <summary>
/// The GPU side of a camera's render texture, double-buffered: the camera draws into one while
/// the UI shows the other, finished the frame before, so showing it never waits for drawing.
/// </summary>
internal sealed class GpuRenderTarget
{
    readonly RenderTexture2D[] targets = new RenderTexture2D[2];
    int next;
    int renders;

    readonly int width, height;
    RenderTexture2D backdrop;
    bool hasBackdrop;

    /// <summary>Colour and depth of both buffers (and of the kept mesh picture, once made).</summary>
    public long bytes;

    /// <summary>The view the kept mesh picture was drawn from.</summary>
    public MeshPictureKey backdropKey;

    public GpuRenderTarget(int width, int height)
    {
        this.width = width;
        this.height = height;
        bytes = 2L * width * height * 8;
        for (var i = 0; i < 2; i++)
        {
            targets[i] = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(targets[i].Texture, TextureFilter.Bilinear);
        }
    }

    /// <summary>Frame count of the last time a camera drew into it.</summary>
    public int renderedFrame = -1;

    /// <summary>The framebuffer to draw into now; call <see cref="Rendered"/> after.</summary>
    public uint DrawTarget => targets[next].Id;

    public void Rendered(int frame)
    {
        renderedFrame = frame;
        next ^= 1;
        renders++;
    }

    /// <summary>The newest picture finished before this frame's drawing (the only one, after the first frame).</summary>
    public Texture2D Shown => renders >= 2 ? targets[next].Texture : targets[next ^ 1].Texture;

    public bool HasBackdrop => hasBackdrop;

    /// <summary>The framebuffer the kept mesh picture is drawn into, made on first use.</summary>
    public uint BackdropTarget
    {
        get
        {
            if (!hasBackdrop)
            {
                backdrop = Raylib.LoadRenderTexture(width, height);
                hasBackdrop = true;
                bytes += (long)width * height * 8;
            }
            return backdrop.Id;
        }
    }

    /// <summary>Copies the kept mesh picture, colour and depth, into the buffer drawn now.</summary>
    public void CopyBackdrop()
    {
        GlExtensions.BindFramebuffer(GlExtensions.GL_READ_FRAMEBUFFER, backdrop.Id);
        GlExtensions.BindFramebuffer(GlExtensions.GL_DRAW_FRAMEBUFFER, DrawTarget);
        GlExtensions.BlitColorAndDepth(width, height);
        GlExtensions.BindFramebuffer(GlExtensions.GL_FRAMEBUFFER, 0);
    }

    public void Free()
    {
        foreach (var t in targets) Raylib.UnloadRenderTexture(t);
        if (hasBackdrop) Raylib.UnloadRenderTexture(backdrop);
        hasBackdrop = false;
    }
}
