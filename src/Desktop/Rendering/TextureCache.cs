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
        var mipmapped = !t.filterPoint && t.width > 1 && t.height > 1;
        if (gpu.texture.Id == 0)
        {
            var levels = mipmapped ? MipLevels(t.width, t.height) : 1;
            gpu.texture = new Raylib_cs.Texture2D { Width = t.width, Height = t.height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (levels == 1)
            {
                fixed (byte* p = t.pixels) gpu.texture.Id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
            }
            else
            {
                // Software GL builds a blit program for each new texture shape it makes mipmaps of
                // (tens of milliseconds each, on the first frame): the chain is made here instead,
                // in memory given back at once so that a race that allocates nothing keeps none of it.
                var bytes = (nuint)ChainBytes(t.width, t.height, levels);
                var chain = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc(bytes);
                try
                {
                    fixed (byte* p = t.pixels) Buffer.MemoryCopy(p, chain, (long)bytes, (long)t.width * t.height * 4);
                    MakeMips(new Span<byte>(chain, checked((int)bytes)), t.width, t.height, levels);
                    gpu.texture.Id = Rlgl.LoadTexture(chain, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, levels);
                }
                finally { System.Runtime.InteropServices.NativeMemory.Free(chain); }
            }
        }
        else
        {
            fixed (byte* p = t.pixels) Rlgl.UpdateTexture(gpu.texture.Id, 0, 0, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, p);
            if (mipmapped)
            {
                var mips = 1;
                Rlgl.GenTextureMipmaps(gpu.texture.Id, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, &mips);
                gpu.texture.Mipmaps = mips;
            }
        }
        var id2 = gpu.texture.Id;
        Rlgl.TextureParameters(id2, TexMagFilter, t.filterPoint ? Nearest : Linear);
        Rlgl.TextureParameters(id2, TexMinFilter, t.filterPoint ? Nearest : gpu.texture.Mipmaps > 1 ? LinearMipmapLinear : Linear);
        Rlgl.TextureParameters(id2, TexWrapS, t.repeat ? Repeat : ClampToEdge);
        Rlgl.TextureParameters(id2, TexWrapT, t.repeat ? Repeat : ClampToEdge);
        gpu.version = t.version;
        gpu.filterPoint = t.filterPoint;
        gpu.repeat = t.repeat;
    }

    /// <summary>Levels down to 1 x 1, as GL counts them.</summary>
    internal static int MipLevels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>Bytes of the levels laid one after another, each half the last (at least 1), as raylib uploads them.</summary>
    internal static long ChainBytes(int width, int height, int levels)
    {
        long total = 0;
        for (var i = 0; i < levels; i++)
        {
            total += (long)Math.Max(1, width >> i) * Math.Max(1, height >> i) * 4;
        }
        return total;
    }

    /// <summary>Fills levels 1.. of an RGBA chain from level 0, each pixel the rounded mean of the 2 x 2 (edge-clamped) above it.</summary>
    internal static void MakeMips(Span<byte> chain, int width, int height, int levels)
    {
        var at = 0;
        int sw = width, sh = height;
        for (var level = 1; level < levels; level++)
        {
            var dw = Math.Max(1, sw >> 1);
            var dh = Math.Max(1, sh >> 1);
            var src = chain[at..];
            var dst = chain[(at + sw * sh * 4)..];
            for (var y = 0; y < dh; y++)
            {
                var y0 = Math.Min(2 * y, sh - 1);
                var y1 = Math.Min(2 * y + 1, sh - 1);
                var row0 = src[(y0 * sw * 4)..];
                var row1 = src[(y1 * sw * 4)..];
                var o = dst[(y * dw * 4)..];
                for (var x = 0; x < dw; x++)
                {
                    var x0 = Math.Min(2 * x, sw - 1) * 4;
                    var x1 = Math.Min(2 * x + 1, sw - 1) * 4;
                    for (var c = 0; c < 4; c++)
                        o[x * 4 + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
                }
            }
            at += sw * sh * 4;
            sw = dw;
            sh = dh;
        }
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
