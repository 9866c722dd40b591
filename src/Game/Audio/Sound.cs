using System.Numerics;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Audio;

/// <summary>
/// A sound effect: a few interchangeable clips and the ranges a play draws its volume and
/// pitch from, so repeats never sound the same. Its name is its key for stopping it.
/// </summary>
public sealed class Sound : DataAsset
{
    AudioClip[] clips = Array.Empty<AudioClip>();
    Vector2 volumeMinMax = new(0.8f, 1f);
    Vector2 pitchMinMax = new(0.8f, 1.2f);

    public Sound() { }

    public Sound(string name, params AudioClip[] clips)
    {
        this.name = name;
        Clips = clips;
    }

    /// <summary>The candidates, one chosen at random for each play.</summary>
    public AudioClip[] Clips
    {
        get => clips;
        set => clips = value ?? Array.Empty<AudioClip>();
    }

    /// <summary>Volume range: x the lowest, y the highest.</summary>
    public Vector2 VolumeMinMax
    {
        get => volumeMinMax;
        set => volumeMinMax = value;
    }

    /// <summary>Pitch range (1 = normal speed): x the lowest, y the highest.</summary>
    public Vector2 PitchMinMax
    {
        get => pitchMinMax;
        set => pitchMinMax = value;
    }

    public override void Validate(List<string> errors)
    {
        if (clips.Length == 0) errors.Add("clips: a sound needs at least one clip");
        foreach (var c in clips)
            if (c is null) { errors.Add("clips: an entry is empty"); break; }
    }

    /// <summary>Plays flat (no position).</summary>
    public void Play()
    {
        if (!Pick(out var clip, out var volume, out var pitch)) return;
        AudioManager.Play(name, clip, volume, pitch);
    }

    /// <summary>Plays at the point and follows it.</summary>
    public void Play(Transform point)
    {
        if (!Pick(out var clip, out var volume, out var pitch)) return;
        AudioManager.Play(name, clip, volume, pitch, point);
    }

    /// <summary>Plays at a fixed place in the world, panned and faded from where the listener is.</summary>
    public void Play(Vector3 position)
    {
        if (!Pick(out var clip, out var volume, out var pitch)) return;
        AudioManager.Play(name, clip, volume, pitch, position);
    }

    public void Stop(float fadeDuration) => AudioManager.Stop(name, fadeDuration);

    bool Pick(out AudioClip clip, out float volume, out float pitch)
    {
        clip = null!;
        volume = pitch = 0f;
        if (clips.Length == 0) return false;
        var c = clips[SoundRandom.Shared.Next(clips.Length)];
        if (c is null) return false;
        clip = c;
        volume = Between(volumeMinMax.X, volumeMinMax.Y);
        pitch = Between(pitchMinMax.X, pitchMinMax.Y);
        return true;
    }

    /// <summary>Uniform in [a, b], both ends included.</summary>
    static float Between(float a, float b) => a + (b - a) * (SoundRandom.Shared.Next(0, int.MaxValue) / (float)(int.MaxValue - 1));
}
