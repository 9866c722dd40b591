namespace Kartwheel.Game.Content.Sounds;

/// <summary>A small stereo room (eight combs and four all-passes per side), for the music.</summary>
internal sealed class Freeverb
{
    static readonly int[] CombTuning = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    static readonly int[] AllpassTuning = { 556, 441, 341, 225 };
    const int StereoSpread = 23;

    readonly Comb[] combL, combR;
    readonly Allpass[] apL, apR;

    public Freeverb(int sampleRate, float roomSize, float damping)
    {
        var scale = sampleRate / 44100f;
        combL = new Comb[8];
        combR = new Comb[8];
        for (var i = 0; i < 8; i++)
        {
            combL[i] = new Comb((int)(CombTuning[i] * scale), roomSize, damping);
            combR[i] = new Comb((int)((CombTuning[i] + StereoSpread) * scale), roomSize, damping);
        }
        apL = new Allpass[4];
        apR = new Allpass[4];
        for (var i = 0; i < 4; i++)
        {
            apL[i] = new Allpass((int)(AllpassTuning[i] * scale));
            apR[i] = new Allpass((int)((AllpassTuning[i] + StereoSpread) * scale));
        }
    }

    const int Block = 1024;

    /// <summary>
    /// Runs one side over the input, adding its output to <paramref name="output"/> (or dropping
    /// it, while the room is primed). The sides share no state, so each may run on its own
    /// thread; a block at a time, each comb and all-pass runs as a tight loop, summing the
    /// combs in the same order per sample as one sample at a time would.
    /// </summary>
    public void Run(bool right, ReadOnlySpan<float> input, Span<float> output, bool add)
    {
        var combs = right ? combR : combL;
        var allpasses = right ? apR : apL;
        Span<float> x = stackalloc float[Block];
        Span<float> y = stackalloc float[Block];
        for (var at = 0; at < input.Length; at += Block)
        {
            var len = Math.Min(Block, input.Length - at);
            var xs = x[..len];
            var ys = y[..len];
            for (var j = 0; j < len; j++) xs[j] = input[at + j] * 0.015f;
            ys.Clear();
            for (var i = 0; i < combs.Length; i++) combs[i].Run(xs, ys);
            for (var i = 0; i < allpasses.Length; i++) allpasses[i].Run(ys);
            if (add)
            {
                var dst = output.Slice(at, len);
                for (var j = 0; j < len; j++) dst[j] += ys[j];
            }
        }
    }

    sealed class Comb
    {
        readonly float[] buf;
        readonly float feedback, damp1, damp2;
        float store;
        int idx;

        public Comb(int size, float feedback, float damp)
        {
            buf = new float[size];
            this.feedback = feedback;
            damp1 = damp;
            damp2 = 1f - damp;
        }

        /// <summary>Adds the comb's output for each input sample to <paramref name="sum"/>.</summary>
        public void Run(ReadOnlySpan<float> input, Span<float> sum)
        {
            var b = buf;
            var i = idx;
            var s = store;
            for (var j = 0; j < input.Length; j++)
            {
                var output = b[i];
                s = output * damp2 + s * damp1;
                b[i] = input[j] + s * feedback;
                if (++i >= b.Length) i = 0;
                sum[j] += output;
            }
            idx = i;
            store = s;
        }
    }

    sealed class Allpass
    {
        readonly float[] buf;
        int idx;

        public Allpass(int size) => buf = new float[size];

        /// <summary>Runs the samples through in place.</summary>
        public void Run(Span<float> samples)
        {
            var buffer = buf;
            var i = idx;
            for (var j = 0; j < samples.Length; j++)
            {
                var input = samples[j];
                var b = buffer[i];
                buffer[i] = input + b * 0.5f;
                samples[j] = b - input;
                if (++i >= buffer.Length) i = 0;
            }
            idx = i;
        }
    }
}
