namespace Kartwheel.Game.Content.Sounds;

/// <summary>
/// A little multitrack for one seamless music loop. Notes are written round the loop (a tail
/// that runs past the end comes back in at the start), the pads duck under the kick, and the
/// echo and the room are run round the loop twice so the loop's end already carries the
/// start's reverb. The result is stereo at 48 kHz.
/// </summary>
internal sealed class MusicSynth
{
    /// <summary>Longer than any echo or reverb tail lasts above −80 dB.</summary>
    const double PrimeSeconds = 4.0;

    readonly int n;
    readonly double bpm;
    // A song is megabytes a track: the mixdown sums into the dry tracks in place and lets the
    // ducked ones go as soon as they are summed.
    readonly float[] dryL, dryR, echoSend, roomSend;
    float[] duckL, duckR, kickEnv;
    readonly List<Placed> events = new();
    readonly ParallelOptions parallel;

    /// <summary>A loop of the given bars; the mixdown uses up to <paramref name="threads"/> threads (−1: as many as it likes).</summary>
    public MusicSynth(double bpm, int bars, int threads = -1)
    {
        parallel = new ParallelOptions { MaxDegreeOfParallelism = threads };
        this.bpm = bpm;
        n = Dsp.Frames(bars * 4 * 60.0 / bpm);
        dryL = new float[n];
        dryR = new float[n];
        duckL = new float[n];
        duckR = new float[n];
        echoSend = new float[n];
        roomSend = new float[n];
        kickEnv = new float[n];
    }

    public double SecondsPerBeat => 60.0 / bpm;

    public int Frame(double beat) => (int)Math.Round(beat * SecondsPerBeat * Dsp.Rate);

    /// <summary>
    /// Adds a mono note into the mix, round the loop. The note is rendered later: the mixdown
    /// renders the distinct notes in parallel first, then mixes them in the order they were added.
    /// </summary>
    public void Add(double beat, Lazy<float[]> note, float gain, float pan = 0f, float echo = 0f, float room = 0.15f, bool ducked = false)
        => events.Add(new Placed(Frame(beat) % n, note, gain * MathF.Min(1f, 1f - pan), gain * MathF.Min(1f, 1f + pan),
            echo > 0f ? gain * echo : 0f, echo > 0f, room > 0f ? gain * room : 0f, room > 0f, ducked));

    /// <summary>A note placed in the mix: where it starts and its gain into each track.</summary>
    readonly record struct Placed(int start, Lazy<float[]> note, float left, float right, float echo, bool toEcho, float room, bool toRoom, bool ducked);

    /// <summary>
    /// Mixes every placed note's part that falls in frames [lo, hi), in the order the notes were
    /// added: each sample sums the same terms in the same order however the loop is split.
    /// </summary>
    void MixRange(int lo, int hi)
    {
        foreach (var e in events)
        {
            var note = e.note.Value;
            var l = e.ducked ? duckL : dryL;
            var r = e.ducked ? duckR : dryR;
            // A tail past the loop's end wraps to its start: two plain runs, no modulo per sample.
            for (var from = 0; from < note.Length;)
            {
                var at = (e.start + from) % n;
                var count = Math.Min(note.Length - from, n - at);
                var a = Math.Max(at, lo);
                var b = Math.Min(at + count, hi);
                if (a < b)
                {
                    var src = note.AsSpan(from + (a - at), b - a);
                    Mix(src, l.AsSpan(a, b - a), e.left);
                    Mix(src, r.AsSpan(a, b - a), e.right);
                    if (e.toEcho) Mix(src, echoSend.AsSpan(a, b - a), e.echo);
                    if (e.toRoom) Mix(src, roomSend.AsSpan(a, b - a), e.room);
                }
                from += count;
            }
        }
    }

    int Slices() => parallel.MaxDegreeOfParallelism == 1 ? 1 : 16;

    (int lo, int hi) Slice(int s, int slices) => ((int)((long)n * s / slices), (int)((long)n * (s + 1) / slices));

    static void Mix(ReadOnlySpan<float> src, Span<float> dst, float gain)
    {
        var i = 0;
        var w = System.Numerics.Vector<float>.Count;
        if (src.Length >= w)
        {
            var g = new System.Numerics.Vector<float>(gain);
            for (; i <= src.Length - w; i += w)
                (new System.Numerics.Vector<float>(dst[i..]) + new System.Numerics.Vector<float>(src[i..]) * g).CopyTo(dst[i..]);
        }
        for (; i < src.Length; i++) dst[i] += src[i] * gain;
    }

    /// <summary>Marks a kick, whose envelope pumps the ducked tracks.</summary>
    public void Pump(double beat, float depth)
    {
        var start = Frame(beat);
        var len = Dsp.Frames(SecondsPerBeat * 0.9);
        for (var i = 0; i < len; i++)
        {
            var k = (start + i) % n;
            var x = i / (double)len;
            var env = depth * (float)(x < 0.04 ? x / 0.04 : Math.Pow(1 - (x - 0.04) / 0.96, 2.2));
            kickEnv[k] = MathF.Max(kickEnv[k], env);
        }
    }

    /// <summary>Mixes the tracks and effects into interleaved stereo, peak at the given level (once: it sums into the tracks).</summary>
    public float[] Mixdown(float echoBeats, float echoFeedback, float roomSize, float peak)
    {
        var outL = dryL;
        var outR = dryR;
        // The notes, then the tracks in slices of the loop, all in parallel.
        var distinct = new HashSet<Lazy<float[]>>(ReferenceEqualityComparer.Instance);
        foreach (var e in events) distinct.Add(e.note);
        Parallel.ForEach(distinct, parallel, note => _ = note.Value);
        var slices = Slices();
        Parallel.For(0, slices, parallel, s =>
        {
            var (lo, hi) = Slice(s, slices);
            MixRange(lo, hi);
            for (var i = lo; i < hi; i++)
            {
                var duck = 1f - kickEnv[i];
                outL[i] = dryL[i] + duckL[i] * duck;
                outR[i] = dryR[i] + duckR[i] * duck;
            }
        });
        duckL = duckR = kickEnv = Array.Empty<float>();
        events.Clear();

        // The effects are primed with the loop's last seconds (their tails die well within that),
        // then run over the loop, so its start carries the end's echoes and room.
        var prime = Math.Min(n, Dsp.Frames(PrimeSeconds));

        // Ping-pong echo.
        var delay = Frame(echoBeats);
        var bufL = new float[delay];
        var bufR = new float[delay];
        var tone = new Svf(Dsp.Rate, 3500f, 0.7f);
        var tone2 = new Svf(Dsp.Rate, 3500f, 0.7f);
        var idx = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = pass == 0 ? n - prime : 0; i < n; i++)
            {
                var el = bufL[idx];
                var er = bufR[idx];
                bufL[idx] = tone.Process(echoSend[i] + er * echoFeedback);
                bufR[idx] = tone2.Process(el * echoFeedback);
                if (++idx >= delay) idx = 0;
                if (pass == 1)
                {
                    outL[i] += el;
                    outR[i] += er;
                    roomSend[i] += (el + er) * 0.3f;
                }
            }
        }

        // The room's two sides share only their input: each runs on its own thread.
        var room = new Freeverb(Dsp.Rate, roomSize, 0.35f);
        void RunRoom(bool right, float[] output)
        {
            room.Run(right, roomSend.AsSpan(n - prime), output.AsSpan(n - prime), add: false);
            room.Run(right, roomSend, output, add: true);
        }
        Parallel.Invoke(parallel, () => RunRoom(false, outL), () => RunRoom(true, outR));

        // Glue: a gentle saturating bus, then the level. Maxima are exact in any order.
        var peaks = new float[slices];
        Parallel.For(0, slices, parallel, s =>
        {
            var (lo, hi) = Slice(s, slices);
            var m = 0f;
            for (var i = lo; i < hi; i++) m = MathF.Max(m, MathF.Max(MathF.Abs(outL[i]), MathF.Abs(outR[i])));
            peaks[s] = m;
        });
        var max = 0f;
        foreach (var m in peaks) max = MathF.Max(max, m);
        var pre = max > 0f ? 1.25f / max : 1f;
        var data = new float[n * 2];
        const float drive = 1.1f;
        var norm = 1f / MathF.Tanh(drive);
        Parallel.For(0, slices, parallel, s =>
        {
            var (lo, hi) = Slice(s, slices);
            var m = 0f;
            for (var i = lo; i < hi; i++)
            {
                var l = data[2 * i] = MathF.Tanh(outL[i] * pre * drive) * norm;
                var r = data[2 * i + 1] = MathF.Tanh(outR[i] * pre * drive) * norm;
                m = MathF.Max(m, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            }
            peaks[s] = m;
        });
        var level = 0f;
        foreach (var m in peaks) level = MathF.Max(level, m);
        if (level > 0f)
        {
            var g = peak / level;
            Parallel.For(0, slices, parallel, s =>
            {
                var (lo, hi) = Slice(s, slices);
                for (var i = 2 * lo; i < 2 * hi; i++) data[i] *= g;
            });
        }
        return data;
    }
}
