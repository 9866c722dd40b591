using Raylib_cs;
using RmTexture = Kartwheel.Platform.Rendering.Texture2D;

namespace Kartwheel.Desktop.Rendering;

/// <summary>Uploads render-model textures once (again after Apply) with their filter, wrap and mipmaps.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    const int TexMagFilter = 0x2800, TexMinFilter = 0x2801, TexWrapS = 0x2802, TexWrapT = 0x2803;
    const int Nearest = 0x2600, Linear = 0x2601, LinearMipmapLinear = 0x2703, Repeat = 0x2901, ClampToEdge = 0x812F;

    readonly GpuCache<RmTexture, GpuTexture> cache = new(t => Rlgl.UnloadTexture(t.texture.Id));

    public int Uploads { get; private set; }
    public int Count => cache.Count;

    /// <summary>The GPU texture for an image, uploading it when it is new or changed.</summary>
    public Raylib_cs.Texture2D Get(RmTexture texture)
    {
        if (!cache.TryGet(texture, out var gpu))
        {
            gpu = new GpuTexture();
            cache.Add(texture, gpu);
        }
        if (gpu.version != texture.version || gpu.texture.Id == 0 || gpu.filterPoint != texture.filterPoint || gpu.repeat != texture.repeat)
            Upload(texture, gpu);
        return gpu.texture;
    }

    void Upload(RmTexture t, GpuTexture gpu)
    {
        Uploads++;
        fixed (byte* p = t.pixels)
        {
            if (gpu.texture.Id == 0)
            {
                var id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu.texture = new Raylib_cs.Texture2D { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            else Rlgl.UpdateTexture(gpu.texture.Id, 0, 0, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        var id2 = gpu.texture.Id;
        if (!t.filterPoint && t.width > 1 && t.height > 1)
        {
            var mips = 1;
            Rlgl.GenTextureMipmaps(id2, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, &mips);
            gpu.texture.Mipmaps = mips;
        }
        Rlgl.TextureParameters(id2, TexMagFilter, t.filterPoint ? Nearest : Linear);
        Rlgl.TextureParameters(id2, TexMinFilter, t.filterPoint ? Nearest : gpu.texture.Mipmaps > 1 ? LinearMipmapLinear : Linear);
        Rlgl.TextureParameters(id2, TexWrapS, t.repeat ? Repeat : ClampToEdge);
        Rlgl.TextureParameters(id2, TexWrapT, t.repeat ? Repeat : ClampToEdge);
        gpu.version = t.version;
        gpu.filterPoint = t.filterPoint;
        gpu.repeat = t.repeat;
    }

    public int Sweep() => cache.Sweep();

    /// <summary>Bytes of the uploaded textures with their mipmaps, and of their CPU copies.</summary>
    public (long gpu, long cpu) Bytes()
    {
        var gpu = cache.Sum((_, t) => (long)t.texture.Width * t.texture.Height * 4 * (t.texture.Mipmaps > 1 ? 4 : 3) / 3);
        var cpu = cache.Sum((k, _) => k?.pixels.Length ?? 0);
        return (gpu, cpu);
    }

    public void Dispose() => cache.Clear();
}
