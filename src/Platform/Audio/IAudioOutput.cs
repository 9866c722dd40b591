namespace Kartwheel.Platform.Audio;

/// <summary>
/// Where the mixed sound goes. A device output pulls <see cref="AudioRenderer.Render"/> from
/// its own thread; headless and file outputs render on the main thread in <see cref="Update"/>.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Frames per second the output wants.</summary>
    int SampleRate { get; }

    /// <summary>Called on the main thread when this output becomes the engine's.</summary>
    void Open(AudioRenderer renderer);

    /// <summary>Called on the main thread once a frame, after the voices were published, with the real seconds the frame took.</summary>
    void Update(float realDeltaSeconds);

    /// <summary>Called on the main thread when the output is replaced or the engine resets; stops pulling and flushes.</summary>
    void Close();
}
