/*
 * Builds a line by chaining Clear and Add calls that append to one fixed buffer, then exposes the
 * filled part through Text.
 */
using System.Globalization;

namespace Kartwheel.Desktop.Hosting;

/// <summary>Builds short overlay lines in a reused buffer, so drawing figures allocates nothing.</summary>
internal sealed class FrameText
{
    readonly char[] buffer = new char[256];
    int length;

    public FrameText Clear() { length = 0; return this; }

    public FrameText Add(ReadOnlySpan<char> s)
    {
        // Text that overruns is cut: with 250 characters held, a 10-character string adds 6.
        var n = Math.Min(s.Length, buffer.Length - length);
        s[..n].CopyTo(buffer.AsSpan(length));
        length += n;
        return this;
    }

    public FrameText Add(int v)
    {
        // A number that does not fit whole is left out, as length stays put.
        if (v.TryFormat(buffer.AsSpan(length), out var n, default, CultureInfo.InvariantCulture)) length += n;
        return this;
    }

    public FrameText Add(float v, string format)
    {
        if (v.TryFormat(buffer.AsSpan(length), out var n, format, CultureInfo.InvariantCulture)) length += n;
        return this;
    }

    /// <summary>
    /// A view of the buffer, valid only until the next Clear and Add overwrite it.
    /// </summary>
    public ReadOnlySpan<char> Text => buffer.AsSpan(0, length);
}
