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

    public void Process(float input, out float left, out float right)
    {
        var x = input * 0.015f;
        float l = 0f, r = 0f;
        for (var i = 0; i < 8; i++)
        {
            l += combL[i].Process(x);
            r += combR[i].Process(x);
        }
        for (var i = 0; i < 4; i++)
        {
            l = apL[i].Process(l);
            r = apR[i].Process(r);
        }
        left = l;
        right = r;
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

        public float Process(float input)
        {
            var output = buf[idx];
            store = output * damp2 + store * damp1;
            buf[idx] = input + store * feedback;
            if (++idx >= buf.Length) idx = 0;
            return output;
        }
    }

    sealed class Allpass
    {
        readonly float[] buf;
        int idx;

        public Allpass(int size) => buf = new float[size];

        public float Process(float input)
        {
            var b = buf[idx];
            var output = b - input;
            buf[idx] = input + b * 0.5f;
            if (++idx >= buf.Length) idx = 0;
            return output;
        }
    }
}
