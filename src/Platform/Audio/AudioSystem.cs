using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Platform.Audio;

/// <summary>
/// Joins the scene's sources to the mixer. After LateUpdate it turns every playing source into
/// a voice command (clip, left/right gain from volume, mixer group, roll-off and pan relative to
/// the listener, pitch), publishes them to the renderer, lets the output mix, and reads back
/// where each voice has got to so that <see cref="AudioSource.isPlaying"/> and
/// <see cref="AudioSource.time"/> follow what was actually played.
/// </summary>
public static class AudioSystem
{
    /// <summary>How far toward one ear a source fully to the side is panned; the far ear keeps the rest.</summary>
    const float SpatialPanWidth = 0.8f;

    // Room for a race's pool of sources playing at once, so one more never grows the list mid-race.
    static readonly List<AudioSource> sources = new(64);
    static readonly List<AudioListener> listeners = new();
    static readonly int[] freeSlots = new int[AudioRenderer.MaxVoices];
    static int freeHead, freeCount;
    static int nextPlayId;
    static bool voiceLimitLogged;
    static IAudioOutput output = new NullAudioOutput();
    internal static float masterVolume = 1f;

    static AudioSystem()
    {
        ResetSlots();
        output.Open(Renderer);
    }

    /// <summary>The process's mixer.</summary>
    public static AudioRenderer Renderer { get; } = new();

    public static IAudioOutput Output => output;

    /// <summary>The listener that hears, or null (the world origin then hears).</summary>
    public static AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Voices in use by the sources.</summary>
    public static int VoicesInUse => AudioRenderer.MaxVoices - freeCount;

    /// <summary>Sends the mix to another output (null: the headless one); the old output is closed first.</summary>
    public static void SetOutput(IAudioOutput? newOutput)
    {
        newOutput ??= new NullAudioOutput();
        if (ReferenceEquals(newOutput, output)) return;
        output.Close();
        Renderer.SampleRate = newOutput.SampleRate;
        output = newOutput;
        output.Open(Renderer);
    }

    // ---- registry (main thread) ----

    internal static void AddSource(AudioSource s)
    {
        if (s.registryIndex >= 0) return;
        s.registryIndex = sources.Count;
        sources.Add(s);
    }

    internal static void RemoveSource(AudioSource s)
    {
        var i = s.registryIndex;
        if (i < 0) return;
        var last = sources.Count - 1;
        if (i != last)
        {
            sources[i] = sources[last];
            sources[i].registryIndex = i;
        }
        sources.RemoveAt(last);
        s.registryIndex = -1;
    }

    internal static void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal static void RemoveListener(AudioListener l) => listeners.Remove(l);

    internal static int NextPlayId()
    {
        nextPlayId++;
        if (nextPlayId <= 0) nextPlayId = 1;
        return nextPlayId;
    }

    /// <summary>A free voice slot, or −1 when all are taken (logged once).</summary>
    internal static int AllocateSlot()
    {
        if (freeCount == 0)
        {
            if (!voiceLimitLogged)
            {
                voiceLimitLogged = true;
                Log.Warning($"Audio: all {AudioRenderer.MaxVoices} voices are busy; further sounds are dropped");
            }
            return -1;
        }
        var slot = freeSlots[freeHead];
        freeHead = (freeHead + 1) % freeSlots.Length;
        freeCount--;
        return slot;
    }

    /// <summary>Gives a slot back; the oldest free slot is reused first, so a fading voice is left alone.</summary>
    internal static void ReleaseSlot(int slot)
    {
        if (slot < 0) return;
        freeSlots[(freeHead + freeCount) % freeSlots.Length] = slot;
        freeCount++;
    }

    static void ResetSlots()
    {
        for (var i = 0; i < freeSlots.Length; i++) freeSlots[i] = i;
        freeHead = 0;
        freeCount = freeSlots.Length;
    }

    // ---- the frame ----

    internal static void Update()
    {
        Publish();
        output.Update(Time.unscaledDeltaTime);
        ReadBack();
    }

    static void Publish()
    {
        var snap = Renderer.commands.Back;
        var count = 0;
        var listener = Listener;
        var ear = Vector3.Zero;
        var earRotation = Quaternion.Identity;
        if (listener != null)
        {
            var t = listener.transform;
            ear = t.position;
            earRotation = Quaternion.Inverse(t.rotation);
        }
        var master = masterVolume;

        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.HasVoices) continue;
            Gains(s, ear, earRotation, master, out var gl, out var gr);
            if (s.playing && s.slot >= 0)
            {
                ref var c = ref snap.voices[count++];
                c.slot = s.slot;
                c.playId = s.playId;
                c.clip = s.clip!;
                c.gainLeft = gl;
                c.gainRight = gr;
                c.pitch = s.pitch;
                c.startFrame = s.startFrame;
                c.loop = s.loop;
                c.paused = s.paused;
            }
            for (var k = 0; k < s.oneShotCount; k++)
            {
                ref readonly var o = ref s.oneShots[k];
                ref var c = ref snap.voices[count++];
                c.slot = o.slot;
                c.playId = o.playId;
                c.clip = o.clip;
                c.gainLeft = gl * o.scale;
                c.gainRight = gr * o.scale;
                c.pitch = s.pitch;
                c.startFrame = 0;
                c.loop = false;
                c.paused = false;
            }
        }
        snap.count = count;
        Renderer.commands.Publish();
    }

    /// <summary>Left and right gain of a source: its volume, its group's, the master's, roll-off and pan.</summary>
    internal static void Gains(AudioSource s, Vector3 ear, Quaternion earRotation, float master, out float left, out float right)
    {
        var vol = s.mute ? 0f : s.volume * master;
        var group = s.outputAudioMixerGroup;
        if (group != null) vol *= group.EffectiveGain;
        var pan = s.panStereo;
        var blend = s.spatialBlend;
        if (blend > 0f && vol > 0f)
        {
            var rel = s.transform.position - ear;
            var d = rel.Length();
            var atten = AudioMath.Rolloff(s.rolloffMode, d, s.minDistance, s.maxDistance);
            var side = 0f;
            if (d > 1e-4f) side = Vector3.Transform(rel, earRotation).X / d * SpatialPanWidth;
            vol *= 1f + (atten - 1f) * blend;
            pan += (side - pan) * blend;
        }
        AudioMath.Pan(pan, out var l, out var r);
        left = vol * l;
        right = vol * r;
    }

    static void ReadBack()
    {
        Renderer.feedback.Acquire();
        var fb = Renderer.feedback.Front;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.playing && s.slot >= 0 && fb.playId[s.slot] == s.playId)
            {
                s.position = fb.position[s.slot];
                if (fb.finished[s.slot]) s.StopMain();
            }
            for (var k = s.oneShotCount - 1; k >= 0; k--)
            {
                ref readonly var o = ref s.oneShots[k];
                if (fb.playId[o.slot] == o.playId && fb.finished[o.slot]) s.RemoveOneShot(k);
            }
        }
    }

    internal static void Reset()
    {
        output.Close();
        foreach (var s in sources) s.registryIndex = -1;
        sources.Clear();
        listeners.Clear();
        ResetSlots();
        nextPlayId = 0;
        voiceLimitLogged = false;
        masterVolume = 1f;
        Renderer.Reset();
        output = new NullAudioOutput();
        Renderer.SampleRate = output.SampleRate;
        output.Open(Renderer);
    }
}
