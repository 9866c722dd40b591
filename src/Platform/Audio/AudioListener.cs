using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera: positional sources are panned and
/// attenuated relative to it. The most recently enabled listener hears; with none, the world
/// origin facing +Z does.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume of everything heard, 0..1.</summary>
    public static float volume
    {
        get => AudioSystem.masterVolume;
        set => AudioSystem.masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    protected internal override void OnEnable() => AudioSystem.AddListener(this);

    protected internal override void OnDisable() => AudioSystem.RemoveListener(this);
}
