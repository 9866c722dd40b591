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

    public MusicSynth(double bpm, int bars)
    {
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

    /// <summary>Adds a mono note into the mix, round the loop.</summary>
    public void Add(double beat, float[] note, float gain, float pan = 0f, float echo = 0f, float room = 0.15f, bool ducked = false)
    {
        var start = Frame(beat) % n;
        var gl = gain * MathF.Min(1f, 1f - pan);
        var gr = gain * MathF.Min(1f, 1f + pan);
        var l = ducked ? duckL : dryL;
        var r = ducked ? duckR : dryR;
        // A tail past the loop's end wraps to its start: two plain runs, no modulo per sample.
        for (var from = 0; from < note.Length;)
        {
            var at = (start + from) % n;
            var count = Math.Min(note.Length - from, n - at);
            var src = note.AsSpan(from, count);
            Mix(src, l.AsSpan(at, count), gl);
            Mix(src, r.AsSpan(at, count), gr);
            if (echo > 0f) Mix(src, echoSend.AsSpan(at, count), gain * echo);
            if (room > 0f) Mix(src, roomSend.AsSpan(at, count), gain * room);
            from += count;
        }
    }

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
        for (var i = 0; i < n; i++)
        {
            var duck = 1f - kickEnv[i];
            outL[i] = dryL[i] + duckL[i] * duck;
            outR[i] = dryR[i] + duckR[i] * duck;
        }
        duckL = duckR = kickEnv = Array.Empty<float>();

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

        var room = new Freeverb(Dsp.Rate, roomSize, 0.35f);
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = pass == 0 ? n - prime : 0; i < n; i++)
            {
                room.Process(roomSend[i], out var rl, out var rr);
                if (pass == 1)
                {
                    outL[i] += rl;
                    outR[i] += rr;
                }
            }
        }

        // Glue: a gentle saturating bus, then the level.
        var max = 0f;
        for (var i = 0; i < n; i++) max = MathF.Max(max, MathF.Max(MathF.Abs(outL[i]), MathF.Abs(outR[i])));
        var pre = max > 0f ? 1.25f / max : 1f;
        var data = new float[n * 2];
        const float drive = 1.1f;
        var norm = 1f / MathF.Tanh(drive);
        for (var i = 0; i < n; i++)
        {
            data[2 * i] = MathF.Tanh(outL[i] * pre * drive) * norm;
            data[2 * i + 1] = MathF.Tanh(outR[i] * pre * drive) * norm;
        }
        Dsp.Normalize(data, peak);
        return data;
    }
}
