/*
 * Holds a colour as four public floats and converts it to and from bytes and hex text. The
 * constructor and the operators store whatever they compute, so sums and products can leave 0..1;
 * Shade limits red, green and blue, and ToByte limits a channel on its way out. Hex text passes
 * through the byte forms in both directions: TryParseHex ends in FromBytes, and ToHex starts from
 * ToBytes.
 */
using System.Globalization;
using System.Numerics;

namespace Kartwheel.Platform.Mathematics;

/// <summary>A colour as four floats (red, green, blue, alpha), each 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color orange => new(1, 0.55f, 0, 1);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>The colour darkened (or brightened) by a factor, each channel kept in 0..1, alpha kept.</summary>
    public static Color Shade(Color c, float k)
        => new(MathX.Clamp01(c.r * k), MathX.Clamp01(c.g * k), MathX.Clamp01(c.b * k), c.a);

    /// <summary>
    /// Limits t but not the channels, so endpoints outside 0..1 give results outside it too.
    /// </summary>
    public static Color Lerp(Color from, Color to, float t)
    {
        t = MathX.Clamp01(t);
        return new Color(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t,
            from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);
    }

    /// <summary>
    /// Scales alpha along with the other channels and clamps nothing, unlike Shade.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>Bytes 0..255 for hosts that draw with 8-bit channels.</summary>
    public readonly (byte r, byte g, byte b, byte a) ToBytes()
        => (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamping first keeps the cast in byte range, so 1.2 gives 255. Rounding makes FromBytes
    /// followed by ToBytes return the same bytes.
    /// </summary>
    static byte ToByte(float v) => (byte)MathF.Round(MathX.Clamp01(v) * 255f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255)
        => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading # is optional).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and get an opaque one: FF8000
        // becomes FF8000FF, the layout that eight digits already have.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public readonly string ToHex()
    {
        var (br, bg, bb, ba) = ToBytes();
        // Alpha is left out only at 255, which TryParseHex puts back for six digits.
        return ba == 255 ? $"#{br:X2}{bg:X2}{bb:X2}" : $"#{br:X2}{bg:X2}{bb:X2}{ba:X2}";
    }

    /// <summary>
    /// Compares exactly, with no tolerance, so colours reached by different arithmetic can differ
    /// in the last bits.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
