using System.Diagnostics;
using System.Numerics;
using Kartwheel.Platform.Diagnostics;
using Raylib_cs;

namespace Kartwheel.Desktop.Rendering;

/// <summary>
/// The UI's TrueType fonts, found through fontconfig (DejaVu Sans first) and rasterised at the
/// exact pixel size they are drawn at, so text stays crisp at any window size. Without a system
/// font it falls back to raylib's built-in one and says so in the log.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    const int MinSize = 6, MaxSize = 256, MaxCached = 24;

    // Large text (headings, the count-down) draws few characters at sizes where an atlas of every
    // one takes megabytes (173 px: 4096 x 2048, 16 MB): from this size on only the characters
    // drawn are rasterised, the set growing as new ones come.
    const int DisplaySize = 32;

    static readonly int[] codepoints = BuildCodepoints();

    readonly byte[]?[] files = new byte[]?[2];
    readonly string[] fileTypes = { ".ttf", ".ttf" };
    readonly Dictionary<int, Font> cache = new();
    readonly Dictionary<int, int> lastUsed = new();
    readonly Dictionary<int, HashSet<int>> drawnAt = new();
    readonly Font builtin;

    public FontLibrary()
    {
        builtin = Raylib.GetFontDefault();
        Load(0, "DejaVu Sans", "regular");
        Load(1, "DejaVu Sans:bold", "bold");
        if (files[1] == null) { files[1] = files[0]; fileTypes[1] = fileTypes[0]; }
    }

    /// <summary>Sizes rasterised and kept.</summary>
    internal int LoadedSizes => cache.Count;

    /// <summary>Bytes of the glyph atlases on the GPU (two per pixel: white and coverage).</summary>
    public long AtlasBytes()
    {
        long total = 0;
        foreach (var f in cache.Values)
            if (f.Texture.Id != builtin.Texture.Id) total += (long)f.Texture.Width * f.Texture.Height * 2;
        return total;
    }

    internal bool IsLoaded(float pixelSize, bool bold = false)
        => cache.ContainsKey(Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize) * 2 + (bold ? 1 : 0));

    /// <summary>True when a TrueType font was found; false means raylib's built-in font.</summary>
    public bool HasTrueType => files[0] != null;

    void Load(int slot, string pattern, string what)
    {
        var path = FindFontFile(pattern);
        if (path == null)
        {
            if (slot == 0) Log.Warning("Fonts: no TrueType font found through fontconfig; using raylib's built-in font");
            return;
        }
        try
        {
            files[slot] = File.ReadAllBytes(path);
            fileTypes[slot] = Path.GetExtension(path).ToLowerInvariant() == ".otf" ? ".otf" : ".ttf";
            Log.Info($"Fonts: {what} text in {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (slot == 0) Log.Warning($"Fonts: cannot read {path} ({e.Message}); using raylib's built-in font");
        }
    }

    static readonly Dictionary<string, string?> found = new();

    /// <summary>The file fontconfig picks for a pattern such as "DejaVu Sans:bold", or null; asked once per process.</summary>
    public static string? FindFontFile(string pattern)
    {
        lock (found)
        {
            if (found.TryGetValue(pattern, out var known)) return known;
            var file = AskFontconfig(pattern);
            found[pattern] = file;
            return file;
        }
    }

    static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            if (output.Length == 0 || !File.Exists(output)) return null;
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25C0, 0x25B6 });
        return list.ToArray();
    }

    /// <summary>The font rasterised at this pixel size (rounded), loading it on first use.</summary>
    public Font Get(float pixelSize, bool bold = false) => Get(pixelSize, bold, ReadOnlySpan<char>.Empty);

    /// <summary>The font at this size, holding every character of the text (display sizes load them as they come).</summary>
    Font Get(float pixelSize, bool bold, ReadOnlySpan<char> text)
    {
        var slot = bold ? 1 : 0;
        var data = files[slot];
        if (data == null) return builtin;
        var size = Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);
        var key = size * 2 + slot;
        var frame = Kartwheel.Platform.Core.Time.frameCount;
        var display = size >= DisplaySize;
        var grew = display && Grow(key, text);
        if (cache.TryGetValue(key, out var f))
        {
            lastUsed[key] = frame;
            if (!grew) return f;
            // New characters at a display size: this frame's glyphs from the old atlas may still
            // wait in raylib's batch, so they are drawn before it goes.
            Rlgl.DrawRenderBatchActive();
            if (f.Texture.Id != builtin.Texture.Id) Raylib.UnloadFont(f);
            cache.Remove(key);
        }
        if (cache.Count >= MaxCached) EvictOne(frame);
        var set = display ? drawnAt[key].ToArray() : codepoints;
        // raylib warns about tall accented capitals not fitting its atlas cells; they still draw.
        using (Hosting.RaylibLog.Mute()) f = display ? LoadDisplay(data, size, set) : Raylib.LoadFontFromMemory(fileTypes[slot], data, size, set, set.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0) f = builtin;
        else
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            FreeGlyphImages(f);
        }
        cache[key] = f;
        lastUsed[key] = frame;
        return f;
    }

    /// <summary>Adds the text's characters to those of a display size; true when there were new ones.</summary>
    bool Grow(int key, ReadOnlySpan<char> text)
    {
        var grew = false;
        if (!drawnAt.TryGetValue(key, out var set))
        {
            drawnAt[key] = set = new HashSet<int> { ' ' };
            grew = true;
        }
        for (var i = 0; i < text.Length; i++)
            if (set.Add(NextCodepoint(text, ref i))) grew = true;
        return grew;
    }

    const int GlyphPadding = 4;

    /// <summary>
    /// A display size's few glyphs packed into an atlas of their own, in shelves. (raylib's own
    /// packer sizes its atlas from the glyphs' area, which for a few large glyphs can come out
    /// lower than one glyph is tall, and then writes past it.)
    /// </summary>
    static Font LoadDisplay(byte[] file, int size, int[] set)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = set)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, set.Length, FontType.Default);
        if (glyphs == null) return default;
        var n = set.Length;
        long area = 0;
        var widest = 1;
        for (var i = 0; i < n; i++)
        {
            var w = glyphs[i].Image.Width + 2 * GlyphPadding;
            widest = Math.Max(widest, w);
            area += (long)w * (Math.Max(size, glyphs[i].Image.Height) + 2 * GlyphPadding);
        }
        var width = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        // Shelves left to right, a new one when a glyph does not fit.
        int x = 0, y = 0, shelf = 0;
        for (var i = 0; i < n; i++)
        {
            var w = glyphs[i].Image.Width + 2 * GlyphPadding;
            var h = glyphs[i].Image.Height + 2 * GlyphPadding;
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            recs[i] = new Rectangle(x + GlyphPadding, y + GlyphPadding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, y + shelf));
        // White everywhere, the glyphs' coverage as alpha, as raylib's own atlases are.
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var k = 0; k < width * height; k++) pixels[2 * k] = 255;
        for (var i = 0; i < n; i++)
        {
            ref var image = ref glyphs[i].Image;
            var src = (byte*)image.Data;
            if (src == null) continue;
            int gx = (int)recs[i].X, gy = (int)recs[i].Y;
            for (var row = 0; row < image.Height; row++)
                for (var col = 0; col < image.Width; col++)
                    pixels[2 * ((gy + row) * width + gx + col) + 1] = src[row * image.Width + col];
        }
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return new Font { BaseSize = size, GlyphCount = n, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    // raylib keeps every glyph's bitmap beside the atlas, for drawing text into images on the CPU,
    // which the game never does: they go once the atlas is on the GPU.
    static void FreeGlyphImages(Font f)
    {
        for (var i = 0; i < f.GlyphCount; i++)
        {
            ref var image = ref f.Glyphs[i].Image;
            if (image.Data == null) continue;
            Raylib.MemFree(image.Data);
            image.Data = null;
        }
    }

    // The least recently drawn size goes. A size drawn this frame stays even past the cap: its
    // glyphs may still wait in raylib's batch, and unloading them would draw black boxes.
    void EvictOne(int frame)
    {
        var victim = -1;
        var oldest = int.MaxValue;
        foreach (var (key, used) in lastUsed)
            if (used != frame && used < oldest) { oldest = used; victim = key; }
        if (victim < 0) return;
        if (cache[victim].Texture.Id != builtin.Texture.Id) Raylib.UnloadFont(cache[victim]);
        cache.Remove(victim);
        lastUsed.Remove(victim);
    }

    /// <summary>Size the layout measures at; advances scale linearly from it to any size.</summary>
    const int ReferenceSize = 64;

    readonly Font[] metrics = new Font[2];

    /// <summary>
    /// Every character's advance at the reference size, without an atlas: text is measured with
    /// it at any size, and it never draws.
    /// </summary>
    Font Metrics(bool bold)
    {
        var slot = bold ? 1 : 0;
        var data = files[slot];
        if (data == null) return builtin;
        if (metrics[slot].Glyphs != null) return metrics[slot];
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, ReferenceSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return builtin;
        var font = new Font { BaseSize = ReferenceSize, GlyphCount = codepoints.Length, Glyphs = glyphs };
        FreeGlyphImages(font);
        return metrics[slot] = font;
    }

    /// <summary>
    /// Draws one line of text with its top left at the position; no allocation. Glyphs come from
    /// the font rasterised at this size, spaced by the scaled reference advances, so the drawn
    /// line is as wide as <see cref="Measure"/> said at every size.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float pixelSize, Raylib_cs.Color tint, bool bold = false)
    {
        if (text.IsEmpty || pixelSize <= 0f) return;
        var font = Get(pixelSize, bold, text);
        var reference = Metrics(bold);
        var k = pixelSize / Math.Max(1, reference.BaseSize);
        var glyphScale = pixelSize / Math.Max(1, font.BaseSize);
        var spacing = Spacing(font, pixelSize);
        var x = position.X;
        var y = MathF.Round(position.Y);
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            if (cp != ' ' && cp != '\t')
                Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), y), font.BaseSize * glyphScale, tint);
            x += Advance(reference, cp) * k + spacing;
        }
    }

    /// <summary>Width and height of one line of text.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float pixelSize, bool bold = false)
    {
        var reference = Metrics(bold);
        var k = pixelSize / Math.Max(1, reference.BaseSize);
        var spacing = Spacing(reference, pixelSize);
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            width += Advance(reference, cp) * k + spacing;
        }
        return new Vector2(width, pixelSize);
    }

    static float Advance(Font font, int cp)
    {
        var idx = Raylib.GetGlyphIndex(font, cp);
        var adv = font.Glyphs[idx].AdvanceX;
        // A glyph's bitmap keeps its width after the pixels go.
        return adv != 0 ? adv : font.Glyphs[idx].Image.Width;
    }

    // The built-in font is tight; raylib's own text functions space it by a tenth of the size.
    float Spacing(Font font, float pixelSize) => font.Texture.Id == builtin.Texture.Id ? pixelSize / 10f : 0f;

    public static int ToCodepoints(ReadOnlySpan<char> text, Span<int> output)
    {
        var n = 0;
        for (var i = 0; i < text.Length; i++) output[n++] = NextCodepoint(text, ref i);
        return n;
    }

    static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    public void Dispose()
    {
        foreach (var f in cache.Values)
            if (f.Texture.Id != builtin.Texture.Id) Raylib.UnloadFont(f);
        cache.Clear();
        lastUsed.Clear();
        for (var i = 0; i < metrics.Length; i++)
        {
            if (metrics[i].Glyphs != null) Raylib.UnloadFontData(metrics[i].Glyphs, metrics[i].GlyphCount);
            metrics[i] = default;
        }
    }
}
