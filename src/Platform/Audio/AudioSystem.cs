namespace Kartwheel.Platform.Audio;

/// <summary>Hands listener and source positions to the mixer after LateUpdate.</summary>
internal static class AudioSystem
{
    internal static void Update() { }

    internal static void Reset() { }
}
