using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Platform.Audio;

/// <summary>
/// Plays a clip into the mixer: volume, pitch (2 = twice as fast and an octave up), looping,
/// a blend from flat (0) to fully positional (1), and an output group of a mixer. Disabling
/// the component or its object stops it. Playback state is not copied by Instantiate.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Simultaneous one-shots per source; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    internal struct OneShot
    {
        public int slot, playId;
        public AudioClip clip;
        public float scale;
    }

    AudioClip? clipField;
    float volumeField = 1f;
    float pitchField = 1f;
    float spatialBlendField;
    float panField;
    float minDistanceField = 1f;
    float maxDistanceField = 500f;

    public bool loop;
    public bool mute;

    /// <summary>Starts the clip when the component is enabled (as a scene loads or a copy is made).</summary>
    public bool playOnAwake = true;

    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    /// <summary>The mixer group this source feeds; none goes straight to the output at full level.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    [NonSerialized] internal int slot = -1;
    [NonSerialized] internal int playId;
    [NonSerialized] internal bool playing, paused;
    [NonSerialized] internal double startFrame, position, pendingStart;
    [NonSerialized] internal int registryIndex = -1;
    [NonSerialized] internal int oneShotCount;
    internal readonly OneShot[] oneShots = new OneShot[MaxOneShots];

    public AudioClip? clip
    {
        get => clipField;
        set
        {
            if (ReferenceEquals(value, clipField)) return;
            if (playing) StopMain();
            clipField = value;
            pendingStart = 0;
        }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => volumeField;
        set => volumeField = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, 0..3 (1 = normal; the pitch moves with it).</summary>
    public float pitch
    {
        get => pitchField;
        set => pitchField = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    /// <summary>0 = flat (no position), 1 = fully positional.</summary>
    public float spatialBlend
    {
        get => spatialBlendField;
        set => spatialBlendField = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Left/right balance of the flat part, −1..1.</summary>
    public float panStereo
    {
        get => panField;
        set => panField = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Within this distance a positional source plays at full volume.</summary>
    public float minDistance
    {
        get => minDistanceField;
        set => minDistanceField = float.IsNaN(value) ? 1f : MathF.Max(0f, value);
    }

    /// <summary>Where the roll-off ends (silence for linear, the quietest level for logarithmic).</summary>
    public float maxDistance
    {
        get => maxDistanceField;
        set => maxDistanceField = float.IsNaN(value) ? 500f : MathF.Max(0f, value);
    }

    /// <summary>True while the clip or a one-shot sounds (a paused source is not playing).</summary>
    public bool isPlaying => (playing && !paused) || oneShotCount > 0;

    /// <summary>Playback position of the clip in seconds; setting it while playing jumps there.</summary>
    public float time
    {
        get
        {
            if (clipField == null) return 0f;
            var frames = playing ? position : pendingStart;
            return (float)(frames / clipField.frequency);
        }
        set
        {
            if (clipField == null || float.IsNaN(value)) return;
            SeekFrames(value * (double)clipField.frequency);
        }
    }

    /// <summary>Playback position in sample frames.</summary>
    public int timeSamples
    {
        get => clipField == null ? 0 : (int)(playing ? position : pendingStart);
        set
        {
            if (clipField != null) SeekFrames(value);
        }
    }

    void SeekFrames(double frames)
    {
        frames = Math.Clamp(frames, 0, Math.Max(0, clipField!.samples - 1));
        if (playing)
        {
            playId = AudioSystem.NextPlayId();
            startFrame = position = frames;
        }
        else pendingStart = frames;
    }

    /// <summary>Plays the clip from the start (or from a time set while stopped), replacing what this source played.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning($"AudioSource on {owner?.name ?? "?"} cannot play: it is disabled or its object is inactive");
            return;
        }
        if (clipField == null)
        {
            StopMain();
            return;
        }
        // A restart takes a fresh voice so the old one fades out rather than jumping.
        if (slot >= 0) AudioSystem.ReleaseSlot(slot);
        slot = AudioSystem.AllocateSlot();
        if (slot < 0) { playing = false; return; }
        playId = AudioSystem.NextPlayId();
        startFrame = position = pendingStart;
        pendingStart = 0;
        playing = true;
        paused = false;
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's settings scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip oneShotClip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShotClip);
        if (!isActiveAndEnabled)
        {
            Log.Warning($"AudioSource on {owner?.name ?? "?"} cannot play: it is disabled or its object is inactive");
            return;
        }
        if (oneShotCount == MaxOneShots) RemoveOneShot(0);
        var s = AudioSystem.AllocateSlot();
        if (s < 0) return;
        oneShots[oneShotCount++] = new OneShot
        {
            slot = s, playId = AudioSystem.NextPlayId(), clip = oneShotClip,
            scale = float.IsNaN(volumeScale) ? 0f : MathF.Max(0f, volumeScale),
        };
    }

    /// <summary>Stops the clip and every one-shot; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        while (oneShotCount > 0) RemoveOneShot(oneShotCount - 1);
    }

    public void Pause()
    {
        if (playing) paused = true;
    }

    public void UnPause() => paused = false;

    internal void StopMain()
    {
        playing = false;
        paused = false;
        position = 0;
        if (slot >= 0)
        {
            AudioSystem.ReleaseSlot(slot);
            slot = -1;
        }
    }

    internal void RemoveOneShot(int index)
    {
        AudioSystem.ReleaseSlot(oneShots[index].slot);
        for (var i = index; i < oneShotCount - 1; i++) oneShots[i] = oneShots[i + 1];
        oneShotCount--;
        oneShots[oneShotCount] = default;
    }

    internal bool HasVoices => playing || oneShotCount > 0;

    protected internal override void OnEnable()
    {
        AudioSystem.AddSource(this);
        if (playOnAwake && clipField != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.RemoveSource(this);
    }
}
