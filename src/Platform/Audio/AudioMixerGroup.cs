namespace Kartwheel.Platform.Audio;

/// <summary>A bus of an <see cref="AudioMixer"/>: sources sent here are scaled by its volume and by its parents'.</summary>
public sealed class AudioMixerGroup
{
    float volumeDb;
    float linear = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
    }

    public string name { get; }

    public AudioMixer audioMixer { get; }

    /// <summary>The group this one feeds; null for the master group.</summary>
    public AudioMixerGroup? parent { get; }

    /// <summary>The group's own level, −80 (silence) to +20 dB.</summary>
    public float volumeDecibels
    {
        get => volumeDb;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentException("a volume cannot be NaN", nameof(value));
            volumeDb = Math.Clamp(value, AudioMath.SilenceDecibels, 20f);
            linear = AudioMath.DecibelsToLinear(volumeDb);
        }
    }

    /// <summary>Linear gain of this group and all its parents together.</summary>
    public float EffectiveGain
    {
        get
        {
            var g = 1f;
            for (var group = this; group != null; group = group.parent) g *= group.linear;
            return g;
        }
    }

    public override string ToString() => $"{audioMixer.name}/{name}";
}
