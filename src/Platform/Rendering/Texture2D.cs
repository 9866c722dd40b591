using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Rendering;

/// <summary>
/// An RGBA image made on the CPU (generated textures, icons, portraits). A painted texture
/// (<see cref="Painted"/>) runs its painter the first time its pixels are wanted, so pictures
/// nobody looks at (a headless race's portraits) cost nothing.
/// </summary>
public sealed class Texture2D
{
    public string name = "";
    public readonly int width;
    public readonly int height;
    readonly byte[] data;
    Action<Texture2D>? painter;

    /// <summary>Row by row from the top, four bytes a pixel (R, G, B, A).</summary>
    public byte[] pixels
    {
        get
        {
            if (painter != null) Paint();
            return data;
        }
    }

    /// <summary>Whether the pixels are there (a painted texture has been painted).</summary>
    public bool IsPainted => painter == null;
    public bool filterPoint;
    public bool repeat = true;

    public int version { get; private set; }

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        this.name = name;
        data = new byte[width * height * 4];
    }

    /// <summary>A texture whose pixels <paramref name="paint"/> draws (with the usual setters) when they are first wanted.</summary>
    public static Texture2D Painted(int width, int height, string name, Action<Texture2D> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture2D(width, height, name) { painter = paint };
    }

    void Paint()
    {
        var paint = painter!;
        // Taken first: the painter's own reads and writes see a plain texture.
        painter = null;
        paint(this);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var (r, g, b, a) = c.ToBytes();
        var i = (y * width + x) * 4;
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        var i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) SetPixel(x, y, c);
    }

    /// <summary>Call after changing pixels so the renderer uploads again.</summary>
    public void Apply() => version++;
}
