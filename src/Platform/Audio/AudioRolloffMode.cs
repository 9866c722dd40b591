namespace Kartwheel.Platform.Audio;

/// <summary>How a positional source grows quieter between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Gain = min distance / distance: natural, loud near, long tail.</summary>
    Logarithmic = 0,

    /// <summary>Gain falls in a straight line from 1 at the minimum distance to 0 at the maximum.</summary>
    Linear = 1,
}
