using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Audio;

/// <summary>Plays sounds by index or name for events bound to it (buttons, animations).</summary>
public sealed class WorldAudioManager : Component
{
    Sound[] sounds = Array.Empty<Sound>();

    /// <summary>The sounds it can play, set by content.</summary>
    public Sound[] Sounds
    {
        get => sounds;
        set => sounds = value ?? Array.Empty<Sound>();
    }

    /// <summary>Plays the sound at the index flat; an index out of range does nothing.</summary>
    public void Play(int index)
    {
        if (index >= 0 && index <= sounds.Length - 1) sounds[index]?.Play();
    }

    /// <summary>Plays flat the last sound with this name; an unknown name does nothing.</summary>
    public void Play(string name)
    {
        Sound? match = null;
        foreach (var s in sounds)
            if (s is not null && s.name == name) match = s;
        match?.Play();
    }
}
