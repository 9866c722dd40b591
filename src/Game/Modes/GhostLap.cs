using System.Numerics;

namespace Kartwheel.Game.Modes;

/// <summary>
/// A recorded lap of one track: a sample every physics step from the lap's start, and the lap's
/// time. Recording grows the sample array in steps; replaying reads it without allocating.
/// </summary>
public sealed class GhostLap
{
    /// <summary>Seconds between two samples: the physics step.</summary>
    public const float Step = 0.02f;

    GhostSample[] samples;
    int count;

    public GhostLap(string trackId, int capacity = 3000)
    {
        this.trackId = trackId;
        samples = new GhostSample[Math.Max(1, capacity)];
    }

    internal GhostLap(string trackId, float lapSeconds, GhostSample[] samples)
    {
        this.trackId = trackId;
        this.lapSeconds = lapSeconds;
        this.samples = samples;
        count = samples.Length;
    }

    /// <summary>The track's id (its file name without extension).</summary>
    public readonly string trackId;
    /// <summary>The lap's time in seconds; set when the lap is complete.</summary>
    public float lapSeconds;
    /// <summary>Seconds from the lap's start to each split point of the lap.</summary>
    public float[] splits = Array.Empty<float>();

    public int Count => count;

    public ref readonly GhostSample this[int index] => ref samples[index];

    /// <summary>Seconds the samples cover.</summary>
    public float Duration => count == 0 ? 0f : (count - 1) * Step;

    public void Clear()
    {
        count = 0;
        lapSeconds = 0f;
    }

    public void Add(in GhostSample sample)
    {
        if (count == samples.Length) Array.Resize(ref samples, samples.Length * 2);
        samples[count++] = sample;
    }

    /// <summary>
    /// Where the kart stood <paramref name="seconds"/> after the lap's start: between the two
    /// samples around that time, the turbo state of the earlier one. Before the start the first
    /// sample, after the end the last. False when there is no sample.
    /// </summary>
    public bool Evaluate(float seconds, out Vector3 position, out Quaternion rotation, out byte turbo)
    {
        if (count == 0)
        {
            position = default;
            rotation = Quaternion.Identity;
            turbo = 0;
            return false;
        }
        var f = seconds / Step;
        if (!(f > 0f)) f = 0f;
        var i = (int)f;
        if (i >= count - 1)
        {
            ref readonly var last = ref samples[count - 1];
            position = last.position;
            rotation = last.rotation;
            turbo = last.turbo;
            return true;
        }
        var t = f - i;
        ref readonly var a = ref samples[i];
        ref readonly var b = ref samples[i + 1];
        position = Vector3.Lerp(a.position, b.position, t);
        rotation = Quaternion.Slerp(a.rotation, b.rotation, t);
        turbo = a.turbo;
        return true;
    }

    /// <summary>A copy holding exactly the recorded samples (what is kept once the recorder moves on).</summary>
    public GhostLap Snapshot()
    {
        var copy = new GhostSample[count];
        Array.Copy(samples, copy, count);
        return new GhostLap(trackId, lapSeconds, copy) { splits = (float[])splits.Clone() };
    }
}
