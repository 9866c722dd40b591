using Kartwheel.Platform.Content;

namespace Kartwheel.Platform.Audio;

/// <summary>
/// A tree of groups (a master and its children) with volume parameters exposed by name, in
/// decibels. The game's mixer has the groups Master, Music and SFX and the parameters "Music"
/// and "SFX" (<see cref="CreateDefault"/>).
/// </summary>
public sealed class AudioMixer : DataAsset
{
    readonly List<AudioMixerGroup> groups = new();
    readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        master = new AudioMixerGroup(this, "Master", null);
        groups.Add(master);
    }

    public AudioMixerGroup master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>Master, with Music and SFX below it, their volumes exposed as "Music" and "SFX".</summary>
    public static AudioMixer CreateDefault(string name = "Mixer")
    {
        var m = new AudioMixer(name);
        m.ExposeVolume("Music", m.AddGroup("Music"));
        m.ExposeVolume("SFX", m.AddGroup("SFX"));
        return m;
    }

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(groupName);
        if (parent != null && !ReferenceEquals(parent.audioMixer, this))
            throw new ArgumentException($"group {parent.name} belongs to another mixer", nameof(parent));
        if (FindGroup(groupName) != null) throw new ArgumentException($"mixer {name} already has a group named \"{groupName}\"", nameof(groupName));
        var g = new AudioMixerGroup(this, groupName, parent ?? master);
        groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string groupName)
    {
        foreach (var g in groups)
            if (g.name == groupName) return g;
        return null;
    }

    /// <summary>The groups whose name contains the text (all for an empty text), as mixers are usually searched.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var list = new List<AudioMixerGroup>();
        foreach (var g in groups)
            if (string.IsNullOrEmpty(subPath) || g.name.Contains(subPath, StringComparison.OrdinalIgnoreCase)) list.Add(g);
        return list.ToArray();
    }

    /// <summary>Makes a group's volume settable by name with <see cref="SetFloat"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (!ReferenceEquals(group.audioMixer, this)) throw new ArgumentException($"group {group.name} belongs to another mixer", nameof(group));
        exposed[parameter] = group;
    }

    /// <summary>Sets an exposed parameter in decibels (clamped to −80..20); false for an unknown name or NaN.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (float.IsNaN(value) || !exposed.TryGetValue(parameter, out var g)) return false;
        g.volumeDecibels = value;
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false (and 0) for an unknown name.</summary>
    public bool GetFloat(string parameter, out float value)
    {
        if (exposed.TryGetValue(parameter, out var g))
        {
            value = g.volumeDecibels;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>Puts an exposed parameter back to 0 dB.</summary>
    public bool ClearFloat(string parameter) => SetFloat(parameter, 0f);
}
