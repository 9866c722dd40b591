namespace Kartwheel.Platform.UI.Text;

public enum TextOverflow
{
    /// <summary>Text that does not fit runs past the rect.</summary>
    Overflow,
    /// <summary>Lines below the rect are dropped (the first line always stays).</summary>
    Truncate,
    /// <summary>Like truncate, and the last shown line ends in "..." where text was cut.</summary>
    Ellipsis,
}
