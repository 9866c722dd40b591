namespace Kartwheel.Platform.Audio;

/// <summary>How a WAV file written by the game stores its samples.</summary>
public enum WavSampleFormat
{
    /// <summary>16-bit signed integers, what every player reads.</summary>
    Pcm16 = 0,

    /// <summary>32-bit floats: nothing is lost, overs above full scale stay visible.</summary>
    Float32 = 1,
}
