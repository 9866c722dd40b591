namespace Kartwheel.Game.Content.Sounds;

/// <summary>
/// A small two-stroke kart engine: each firing is a pressure pulse (one sine cycle over part
/// of the crank turn, so the pulse narrows as the revs rise) with a burst of combustion noise,
/// run through an exhaust resonance and a body low-pass, then driven into soft saturation.
/// Loops are built from a whole number of firings with periodic wobble and filtered round
/// the loop, so they repeat without a seam.
/// </summary>
internal static class EngineSynth
{
    internal sealed class Tone
    {
        public float pulseWidth = 0.35f;   // share of the firing cycle the pressure pulse takes
        public float noise = 0.35f;        // combustion noise against the pulse
        public float hum = 0.3f;           // low fundamental body under the pulses
        public float resonance = 3.5f;     // exhaust resonance, in multiples of the firing rate
        public float resonanceQ = 2.2f;
        public float bodyCutoff = 12f;     // body low-pass, in multiples of the firing rate
        public float drive = 2.2f;
        public float clatter = 0.05f;      // high mechanical rattle
        public float jitter = 0.12f;       // cycle-to-cycle strength change
        public float misfire;              // chance that a firing is skipped
        public double misfireUntil = double.MaxValue; // seconds: a one-shot stops misfiring once it has caught
    }

    /// <summary>A seamless loop of exactly <paramref name="cycles"/> firings in <paramref name="seconds"/>.</summary>
    public static float[] Loop(double seconds, int cycles, Tone tone, uint seed, float wobble)
    {
        var frames = Dsp.Frames(seconds);
        var rnd = new Noise(seed);
        var strength = new float[cycles];
        for (var k = 0; k < cycles; k++) strength[k] = rnd.Next01() < tone.misfire ? 0.15f : 1f + tone.jitter * rnd.Next();
        // Periodic timing wobble: sines with whole cycles per loop, so it also wraps cleanly.
        var w1 = rnd.Range(0f, 6.28f);
        var w2 = rnd.Range(0f, 6.28f);
        var phase = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var x = (double)i / frames;
            phase[i] = x * cycles + wobble * (Math.Sin(2 * Math.PI * 3 * x + w1) * 0.6 + Math.Sin(2 * Math.PI * 7 * x + w2) * 0.4);
        }
        var fire = cycles / seconds;
        return Voice(frames, phase, _ => (float)fire, _ => 1f, strength, tone, ref rnd, true);
    }

    /// <summary>A one-shot whose firing rate (Hz) and loudness follow curves over time.</summary>
    public static float[] Sweep(double seconds, Func<double, double> fireHz, Func<double, float> level, Tone tone, uint seed)
    {
        var frames = Dsp.Frames(seconds);
        var rnd = new Noise(seed);
        var phase = new double[frames];
        double p = 0;
        for (var i = 0; i < frames; i++)
        {
            phase[i] = p;
            p += fireHz(i / (double)Dsp.Rate) / Dsp.Rate;
        }
        var cycles = (int)Math.Ceiling(p) + 1;
        var caught = phase[Math.Min(frames - 1, Dsp.Frames(Math.Min(tone.misfireUntil, seconds)))];
        var strength = new float[cycles];
        for (var k = 0; k < cycles; k++)
        {
            var miss = k < caught && rnd.Next01() < tone.misfire;
            strength[k] = miss ? 0.1f : 1f + tone.jitter * rnd.Next();
        }
        return Voice(frames, phase, t => (float)fireHz(t), level, strength, tone, ref rnd, false);
    }

    static float[] Voice(int frames, double[] phase, Func<double, float> fireAt, Func<double, float> level, float[] strength,
        Tone tone, ref Noise rnd, bool loop)
    {
        var pulse = new float[frames];
        var grit = new float[frames];
        var rattle = new float[frames];
        var cycles = strength.Length;
        for (var i = 0; i < frames; i++)
        {
            var ph = phase[i];
            var k = (int)Math.Floor(ph);
            var f = ph - k;
            var s = strength[((k % cycles) + cycles) % cycles] * level(i / (double)Dsp.Rate);
            var w = tone.pulseWidth;
            var shape = f < w ? MathF.Sin((float)(2 * Math.PI * f / w)) * (1f - (float)(f / w) * 0.5f) : 0f;
            var burst = (float)Math.Exp(-f * 9.0);
            pulse[i] = shape * s;
            grit[i] = rnd.Next() * burst * s;
            rattle[i] = rnd.Next() * (0.4f + 0.6f * (float)Math.Exp(-f * 4.0)) * s;
        }

        // Filters track the firing rate; loops run them round twice so the end meets the start.
        var res = new Svf(Dsp.Rate, 200f, tone.resonanceQ);
        var body = new Svf(Dsp.Rate, 1000f, 0.8f);
        var body2 = new Svf(Dsp.Rate, 1000f, 0.7f);
        var hiss = new Svf(Dsp.Rate, 3500f, 0.7f);
        var hum = new Svf(Dsp.Rate, 200f, 0.7f);
        var output = new float[frames];
        var clank = new float[frames];
        var passes = loop ? 2 : 1;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < frames; i++)
            {
                var fire = fireAt(i / (double)Dsp.Rate);
                res.Set(Math.Clamp(fire * tone.resonance, 90f, 2000f), tone.resonanceQ);
                var cut = Math.Clamp(fire * tone.bodyCutoff, 250f, 7000f);
                body.Set(cut, 0.8f);
                body2.Set(cut * 1.3f, 0.7f);
                hum.Set(Math.Clamp(fire * 1.5f, 40f, 400f), 0.9f);
                var x = pulse[i] + grit[i] * tone.noise;
                res.Process(x);
                hum.Process(pulse[i]);
                var y = body2.Process(body.Process(x + res.Band * 1.6f)) + hum.Low * tone.hum;
                hiss.Process(rattle[i]);
                output[i] = y;
                clank[i] = hiss.High;
            }
        }
        // Drive measured against the signal's own peak, so "drive" means the same for every recipe.
        var peak = 1e-9f;
        foreach (var v in output) peak = MathF.Max(peak, MathF.Abs(v));
        for (var i = 0; i < frames; i++) output[i] = Dsp.Saturate(output[i] / peak, tone.drive) + clank[i] * tone.clatter / peak;
        Dsp.RemoveDc(output);
        return output;
    }
}
