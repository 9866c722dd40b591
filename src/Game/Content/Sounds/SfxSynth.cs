/*
 * Builds the game's engine, boost, item, count-down and interface sounds, each as a newly rendered
 * buffer. A typical one-shot sums oscillators and filtered noise under envelopes, sets its level
 * with Normalize, then fades its edges. The engine sounds get their firing pulses from
 * EngineSynth, while related effects share the Beep, Bell and Shimmer helpers. The loops skip the
 * edge fade, which would be heard as a dip at every repeat. Noise comes from one seeded stream per
 * sound, so adding, removing or reordering a draw changes everything rendered after it.
 */
namespace Kartwheel.Game.Content.Sounds;

/// <summary>The recipes of the sound effects: 48 kHz mono, peaks set per sound.</summary>
internal static class SfxSynth
{
    const int R = Dsp.Rate;

    static double T(int i) => i / (double)R;

    // ---- engine ----

    public static float[] EngineIdle()
    {
        var tone = new EngineSynth.Tone
        {
            pulseWidth = 0.22f, noise = 0.5f, hum = 0.25f, resonance = 4.5f, resonanceQ = 2.5f, bodyCutoff = 16f,
            drive = 1.2f, clatter = 0.06f, jitter = 0.28f,
        };
        // 64 firings in 2 s is 32 Hz, the rate at which EngineStart ends, so the two can follow
        // each other at one pitch. The tone's multiples scale with it: resonance at 144 Hz and
        // body cutoff at 512 Hz.
        var d = EngineSynth.Loop(2.0, 64, tone, 11, 0.035f);
        Dsp.NormalizeRms(d, -16f, 0.7f);
        return d;
    }

    public static float[] EngineRun()
    {
        var tone = new EngineSynth.Tone
        {
            pulseWidth = 0.3f, noise = 0.45f, hum = 0.2f, resonance = 3f, resonanceQ = 2.8f, bodyCutoff = 14f,
            drive = 1.6f, clatter = 0.08f, jitter = 0.1f,
        };
        // 110 firings in 1 s puts the resonance at 330 Hz and the body cutoff at 1540 Hz. The
        // jitter is much lower than at idle, which makes the running engine steadier.
        var d = EngineSynth.Loop(1.0, 110, tone, 23, 0.04f);
        Dsp.NormalizeRms(d, -12f, 0.7f);
        return d;
    }

    /// <summary>The starter cranks, the engine catches with a few sputters, revs once and settles to idle.</summary>
    public static float[] EngineStart()
    {
        const double length = 2.4;
        // Misfires apply only to firings before 0.95 s; Sweep turns that time into a firing count,
        // and later firings get jitter alone.
        var tone = new EngineSynth.Tone
        {
            pulseWidth = 0.28f, noise = 0.45f, hum = 0.25f, resonance = 3.8f, resonanceQ = 2.5f, bodyCutoff = 14f,
            drive = 1.5f, clatter = 0.06f, jitter = 0.25f, misfire = 0.12f, misfireUntil = 0.95,
        };
        // Firing rate in Hz over time. From 0.55 s on, each segment starts at the rate where the
        // last one ended (38, 150, 48), so keep those pairs equal when retuning. The step from 12
        // to 14 Hz falls while Level is still fading the engine in, and Sweep sums the rate into
        // phase, so the waveform does not jump there.
        static double Fire(double t)
        {
            if (t < 0.55) return 12;
            if (t < 0.8) return Dsp.ExpLerp(14f, 38f, (t - 0.55) / 0.25);
            if (t < 1.15) return Dsp.ExpLerp(38f, 150f, Dsp.Smooth((t - 0.8) / 0.35));
            if (t < 1.6) return Dsp.ExpLerp(150f, 48f, Dsp.Smooth((t - 1.15) / 0.45));
            return Dsp.ExpLerp(48f, 32f, Dsp.Smooth((t - 1.6) / 0.8));
        }
        // Loudness of the engine alone. It is silent for the first half second, when only the
        // starter is heard, though its phase keeps running. The rev bump is centred on 1.15 s,
        // where Fire reaches 150 Hz, and adds up to 40%; after 1.6 s the level eases from 1 to
        // 0.8.
        static float Level(double t)
        {
            if (t < 0.5) return 0f;
            var catchUp = Dsp.Smooth((t - 0.5) / 0.12);
            var rev = t is > 0.8 and < 1.6 ? 1f + 0.4f * Dsp.Smooth(1 - Math.Abs(t - 1.15) / 0.4) : 1f;
            return catchUp * rev * (t > 1.6 ? 0.8f + 0.2f * (1f - Dsp.Smooth((t - 1.6) / 0.8)) : 1f);
        }
        var engine = EngineSynth.Sweep(length, Fire, Level, tone, 5);

        // Starter motor: a geared whine that slows on each compression stroke.
        var rnd = new Noise(77);
        var lp = new Svf(R, 2200f, 0.7f);
        var gear = new Svf(R, 2600f, 3f);
        double phase = 0, crank = 0;
        var n = engine.Length;
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var on = Dsp.Gate(t, 0.03, 0.5, 0.12);
            // The starter's release overlaps the engine's fade-in from 0.5 s, so one hands over to
            // the other without a gap. While the gate is shut, the crank, filters and noise all
            // stand still.
            if (on <= 0f) continue;
            crank += 7.0 / R;
            // Load rises and falls once per crank turn, seven times a second. It lowers the whine
            // by up to 10%: once the spin-up has finished, 200 Hz unloaded and 180 Hz at full
            // load.
            var load = 0.5 + 0.5 * Math.Cos(2 * Math.PI * crank);
            var hz = (170 + 30 * Dsp.Smooth(t / 0.3)) * (1 - 0.1 * load);
            phase = Osc.Wrap(phase + hz / R);
            // Doubling a wrapped phase is sound because the wrap then skips two whole cycles,
            // which leaves the sine continuous.
            var whine = Osc.Saw(phase, hz / R) * 0.5f + Osc.Sine(Osc.Wrap(phase * 2)) * 0.3f;
            // The sixth power narrows the load curve to a thud at its peak: a load of 0.5 gives
            // only 0.016.
            var chug = (float)Math.Pow(load, 6) * MathF.Sin((float)(2 * Math.PI * 55 * t));
            gear.Process(rnd.Next());
            var s = lp.Process(whine) * (0.75f + 0.25f * (float)load) + chug * 0.6f + gear.Band * 0.15f;
            // The starter is summed into the buffer Sweep returned, so the level must be set
            // afterwards, on the two together.
            engine[i] += s * on * 0.5f;
        }
        Dsp.NormalizeRms(engine, -13f, 0.8f);
        Dsp.FadeEdges(engine, 0.002, 0.03);
        return engine;
    }

    // ---- boost ----

    /// <summary>The boost layer of the engine: a jet roar with a turbo whine, two seconds, seamless.</summary>
    public static float[] BoostLoop()
    {
        const double seconds = 2.0;
        var n = Dsp.Frames(seconds);
        var rnd = new Noise(101);
        var white = new float[n];
        // The noise is drawn once, up front, so both passes filter the same samples. Drawing it
        // inside the pass would leave the filters in a state that does not match the start of the
        // loop.
        for (var i = 0; i < n; i++) white[i] = rnd.Next();

        var roar = new Svf(R, 700f, 0.9f);
        var rumble = new Svf(R, 140f, 0.8f);
        var hiss = new Svf(R, 6000f, 0.7f);
        var output = new float[n];
        // The first pass only warms the filters up, and the second overwrites its output. By then
        // the filters carry what the end of the loop leaves behind, so the first sample follows on
        // from the last.
        for (var pass = 0; pass < 2; pass++)
        {
            double whine = 0;
            for (var i = 0; i < n; i++)
            {
                var x = i / (double)n;
                // Everything that moves does so a whole number of times per loop.
                var flutter = 1f + 0.12f * MathF.Sin((float)(2 * Math.PI * 6 * x)) + 0.06f * MathF.Sin((float)(2 * Math.PI * 17 * x));
                roar.Set(650f + 180f * MathF.Sin((float)(2 * Math.PI * 2 * x)), 0.9f);
                roar.Process(white[i]);
                rumble.Process(white[i]);
                hiss.Process(white[i]);
                var hz = 1250.0 + 40.0 * Math.Sin(2 * Math.PI * 4 * x);
                whine += hz / R;
                // The phase is left unwrapped because of the 1.5 multiple: wrapping by one cycle
                // would shift that partial by half a cycle and click. Over the loop the two tones
                // make 2500 and 3750 cycles, both whole, so any new centre pitch or multiple must
                // keep them so.
                var tone = MathF.Sin((float)(2 * Math.PI * whine)) * 0.06f + MathF.Sin((float)(2 * Math.PI * whine * 1.5)) * 0.02f;
                output[i] = (roar.Band * 1.4f + rumble.Low * 1.6f + hiss.High * 0.12f) * flutter + tone;
            }
            // The whine's phase must end where it began: 2 s of a 1250 Hz mean is a whole number of cycles.
        }
        Dsp.RemoveDc(output);
        Dsp.NormalizeRms(output, -14f, 0.7f);
        return output;
    }

    /// <summary>The boost kick: a deep whump, a rising rush of air, then a roar that dies away.</summary>
    public static float[] BoostWhoosh()
    {
        var n = Dsp.Frames(2.2);
        var d = new float[n];
        var rnd = new Noise(303);
        var bp = new Svf(R, 400f, 1.2f);
        var low = new Svf(R, 200f, 0.7f);
        double thump = 0, whine = 0;
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            // The two halves meet at 3200 Hz at 0.25 s; change both values together or the filter
            // jumps. The fall reaches 700 Hz at 1.45 s.
            var sweep = t < 0.25 ? Dsp.ExpLerp(300f, 3200f, Dsp.Smooth(t / 0.25)) : Dsp.ExpLerp(3200f, 700f, Dsp.Smooth((t - 0.25) / 1.2));
            bp.Set(sweep, 1.3f);
            var w = rnd.Next();
            bp.Process(w);
            low.Process(w);
            // The closing term runs from 1.6 to 2.2 s, the end of the buffer, so the roar has died
            // before the edge fade.
            var env = Dsp.Hit(t, 0.04, 0.9) * (1f - Dsp.Smooth((t - 1.6) / 0.6));
            var hz = Dsp.ExpLerp(95f, 42f, t / 0.35);
            thump += hz / R;
            var body = MathF.Sin((float)(2 * Math.PI * thump)) * Dsp.Hit(t, 0.005, 0.16);
            whine += Dsp.ExpLerp(900f, 1900f, t / 0.5) / R;
            var turbo = MathF.Sin((float)(2 * Math.PI * whine)) * 0.08f * Dsp.Hit(t, 0.08, 0.5);
            d[i] = bp.Band * 1.5f * env + low.Low * 0.6f * env + body * 0.9f + turbo;
        }
        Dsp.Normalize(d, 0.89f);
        Dsp.FadeEdges(d, 0.001, 0.05);
        return d;
    }

    // ---- count-down ----

    static float[] Beep(double hz, double hold, double release, double octaveBelow, float peak)
    {
        // Attack, hold and release plus a 10 ms margin, so the gate closes inside the buffer and
        // no edge fade is needed. The count-down beep comes to 0.244 s.
        var n = Dsp.Frames(0.004 + hold + release + 0.01);
        var d = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var env = Dsp.Gate(t, 0.004, hold, release);
            var p = hz * t;
            // A rounded square (odd harmonics rolling off) reads as a clear electronic beep.
            var s = MathF.Sin((float)(2 * Math.PI * p)) + 0.28f * MathF.Sin((float)(6 * Math.PI * p)) + 0.09f * MathF.Sin((float)(10 * Math.PI * p));
            // Half the phase rate gives a tone an octave down; an octaveBelow of 0 leaves it out.
            s += (float)octaveBelow * MathF.Sin((float)(Math.PI * p));
            d[i] = s * env;
        }
        Dsp.Normalize(d, peak);
        return d;
    }

    public static float[] CountdownBeep() => Beep(880, 0.16, 0.07, 0, 0.5f);

    /// <summary>
    /// One octave above the count-down beep, with the octave below mixed in at 0.35, so the beep's
    /// 880 Hz is still heard under it.
    /// </summary>
    public static float[] CountdownGo() => Beep(1760, 0.42, 0.3, 0.35, 0.6f);

    // ---- item roulette ----

    public static float[] RouletteTick()
    {
        var n = Dsp.Frames(0.045);
        var d = new float[n];
        var rnd = new Noise(9);
        var hp = new Svf(R, 4000f, 0.7f);
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            hp.Process(rnd.Next());
            d[i] = MathF.Sin((float)(2 * Math.PI * 2100 * t)) * Dsp.Hit(t, 0.0005, 0.009)
                 + MathF.Sin((float)(2 * Math.PI * 3150 * t)) * 0.3f * Dsp.Hit(t, 0.0005, 0.005)
                 + hp.High * 0.5f * Dsp.Hit(t, 0.0002, 0.0015);
        }
        Dsp.Normalize(d, 0.6f);
        Dsp.FadeEdges(d, 0.0003, 0.005);
        return d;
    }

    /// <summary>A bright bell arpeggio: C, E, G and the C above, each struck 45 ms after the last.</summary>
    public static float[] RouletteSelect()
    {
        var n = Dsp.Frames(0.9);
        var d = new float[n];
        double[] notes = { 84, 88, 91, 96 };
        // Strikes start at 0, 45, 90 and 135 ms with amplitudes 1, 0.9, 0.8 and 0.7. Their tails
        // overlap and add up, so the level is set only after the last one.
        for (var k = 0; k < notes.Length; k++) Bell(d, Dsp.MidiToHz(notes[k]), 0.045 * k, 0.35, 1f - 0.1f * k, 3.5);
        Dsp.Normalize(d, 0.8f);
        Dsp.FadeEdges(d, 0.0005, 0.05);
        return d;
    }

    /// <summary>Adds a struck FM bell: a sine carrier with a decaying 3.5:1 modulator.</summary>
    static void Bell(float[] d, float hz, double start, double tau, float amp, double ratio)
    {
        // The bell's own time starts at zero here, and samples are added to what the buffer
        // already holds. A start past the end of the buffer adds nothing.
        var s0 = Dsp.Frames(start);
        for (var i = s0; i < d.Length; i++)
        {
            var t = T(i - s0);
            var env = Dsp.Hit(t, 0.001, tau);
            // Stops once the ring is inaudible. The envelope is just as small at the start of the
            // attack, so without the 10 ms condition the loop could stop on its first sample.
            if (env < 1e-4f && t > 0.01) break;
            // The index decays faster than the loudness, so the strike is bright and the tail
            // close to a plain sine. With tau at 0.35 its time constant is 0.14 s.
            var index = 2.2 * Math.Exp(-t / (tau * 0.4));
            var mod = Math.Sin(2 * Math.PI * hz * ratio * t) * index;
            d[i] += amp * env * MathF.Sin((float)(2 * Math.PI * hz * t + mod));
        }
    }

    // ---- items ----

    /// <summary>An explosion: a crack, a falling low thump, a roar that darkens as it fades and scattered crackle.</summary>
    public static float[] BombBlast(uint seed)
    {
        var rnd = new Noise(seed);
        // Length, thump pitch and darkening speed are drawn from the seed before any noise, so
        // each seed gives a different blast, between 1.6 and 1.85 s long.
        var length = 1.7 + rnd.Range(-0.1f, 0.15f);
        var n = Dsp.Frames(length);
        var d = new float[n];
        var lp = new Svf(R, 5000f, 0.8f);
        var lp2 = new Svf(R, 5000f, 0.7f);
        var crackleBp = new Svf(R, 3000f, 1.5f);
        var tail = new Svf(R, 110f, 0.8f);
        var startHz = rnd.Range(95f, 125f);
        var darken = rnd.Range(0.3f, 0.45f);
        double phase = 0;
        var brown = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var w = rnd.Next();
            // A leaky running sum that favours the lows. The leak keeps it bounded: a constant
            // input of 1 would settle at 0.12 / 0.015 = 8.
            brown = brown * 0.985f + w * 0.12f;
            // Falls from 6180 Hz towards a floor of 180 Hz. After one darken period it is near
            // 2390 Hz.
            var cut = 180f + 6000f * (float)Math.Exp(-t / darken);
            lp.Set(cut, 0.8f);
            lp2.Set(cut * 1.2f, 0.7f);
            var roar = lp2.Process(lp.Process(w * 0.7f + brown * 1.5f)) * Dsp.Hit(t, 0.002, 0.42);
            var crack = w * Dsp.Hit(t, 0.0003, 0.006);
            var hz = Dsp.ExpLerp(startHz, 32f, t / 0.5);
            phase += hz / R;
            var thump = MathF.Sin((float)(2 * Math.PI * phase)) * Dsp.Hit(t, 0.003, 0.22);
            // Pops start at about 43 a second and thin out linearly to none at 0.7 s, some 15 in
            // total. The short-circuit means later samples take no draw here.
            var pop = t < 0.7 && rnd.Next01() < 0.0009 * (1 - t / 0.7) ? rnd.Range(0.5f, 1f) : 0f;
            // The filter also runs on the zeros between pops, which lets each one ring on instead
            // of lasting a single sample.
            var crackle = crackleBp.Process(pop * 6f);
            var rumble = tail.Process(w) * Dsp.Hit(t, 0.05, 0.7) * 1.6f;
            // Only the roar, thump and crack are driven into each other; crackle and rumble join
            // after the saturator, so the loud opening does not flatten them.
            d[i] = Dsp.Saturate(roar * 1.3f + thump * 1.1f + crack * 0.8f, 1.8f) + crackle * 0.5f + rumble;
        }
        Dsp.Normalize(d, 0.9f);
        Dsp.FadeEdges(d, 0.0003, 0.2);
        return d;
    }

    /// <summary>A quick throw: a short swish and a fizzing fuse.</summary>
    public static float[] BombThrow()
    {
        var n = Dsp.Frames(0.5);
        var d = new float[n];
        var rnd = new Noise(41);
        var bp = new Svf(R, 800f, 1.5f);
        var fuse = new Svf(R, 6500f, 0.9f);
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var w = rnd.Next();
            bp.Set(Dsp.ExpLerp(500f, 2600f, Dsp.Smooth(t / 0.2)), 1.6f);
            bp.Process(w);
            // About 8% of the noise samples are tripled at random, which roughens the steady hiss
            // into a sputter.
            fuse.Process(w * (rnd.Next01() < 0.08 ? 3f : 1f));
            // The swish's times add up to 0.25 s and the fuse's to 0.43 s, so both end within the
            // 0.5 s buffer and the fuse is heard alone at the end.
            d[i] = bp.Band * Dsp.Gate(t, 0.05, 0.05, 0.15) * 1.5f + fuse.High * 0.35f * Dsp.Gate(t, 0.08, 0.2, 0.15);
        }
        Dsp.Normalize(d, 0.75f);
        Dsp.FadeEdges(d, 0.002, 0.03);
        return d;
    }

    /// <summary>Ignition pop, then a rushing roar and a whistle that climb as the rocket leaves.</summary>
    public static float[] RocketLaunch(uint seed)
    {
        var rnd = new Noise(seed);
        var n = Dsp.Frames(1.5);
        var d = new float[n];
        var bp = new Svf(R, 500f, 1.1f);
        var low = new Svf(R, 300f, 0.7f);
        var pop = new Svf(R, 900f, 0.8f);
        double whistle = 0;
        // The seed also sets how high the rush climbs, so launches differ in pitch as well as in
        // noise.
        var top = rnd.Range(2300f, 2900f);
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var w = rnd.Next();
            bp.Set(Dsp.ExpLerp(420f, top, Dsp.Smooth(t / 1.1)), 1.2f);
            bp.Process(w);
            low.Process(w);
            pop.Process(w);
            // The three times add up to 1.46 s, just inside the 1.5 s buffer; lengthen one and the
            // buffer must grow too.
            var env = Dsp.Gate(t, 0.06, 0.55, 0.85);
            whistle += Dsp.ExpLerp(700f, 1900f, t / 1.2) / R;
            var tone = MathF.Sin((float)(2 * Math.PI * whistle)) * 0.1f * env;
            var ignite = pop.Low * Dsp.Hit(t, 0.002, 0.06) * 2.5f;
            // Some 190 single-sample clicks a second, scaled by the envelope so that they fade
            // with the rocket.
            var crackle = rnd.Next01() < 0.004 ? rnd.Next() * 0.6f * env : 0f;
            // The low layer fades out over 1.2 s while the band-pass climbs, so the sound thins as
            // it leaves.
            d[i] = bp.Band * 1.6f * env + low.Low * 0.8f * env * (1f - Dsp.Smooth(t / 1.2)) + tone + ignite + crackle;
        }
        Dsp.Normalize(d, 0.88f);
        Dsp.FadeEdges(d, 0.001, 0.1);
        return d;
    }

    /// <summary>The shield rises: a shimmering major chord gliding up, with sparkles.</summary>
    public static float[] ShieldUp() => Shimmer(rising: true, 0.9, 61);

    public static float[] ShieldDown() => Shimmer(rising: false, 0.6, 62);

    static float[] Shimmer(bool rising, double length, uint seed)
    {
        var n = Dsp.Frames(length);
        var d = new float[n];
        var rnd = new Noise(seed);
        var sparkle = new Svf(R, 8000f, 2f);
        double[] chord = { 72, 76, 79, 84 };
        var phases = new double[chord.Length * 2];
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var x = t / length;
            // Glide in semitones, added to each chord note so the chord keeps its shape. Rising
            // climbs 7 over the first half of the sound; falling drops 9 over the first 80%.
            var glide = rising ? 7.0 * Dsp.Smooth(x / 0.5) : -9.0 * Dsp.Smooth(x / 0.8);
            var env = rising ? Dsp.Gate(t, 0.08, length * 0.35, length * 0.55) : Dsp.Gate(t, 0.01, length * 0.2, length * 0.7);
            var trem = 0.75f + 0.25f * MathF.Sin((float)(2 * Math.PI * 11 * t));
            var s = 0f;
            for (var k = 0; k < chord.Length; k++)
            {
                var hz = Dsp.MidiToHz(chord[k] + glide);
                phases[2 * k] += hz / R;
                // Each note has a partner 0.4% sharp, which beats slowly against it: about twice a
                // second for the lowest note. Both phases are summed because the glide changes the
                // pitch at each sample.
                phases[2 * k + 1] += hz * 1.004 / R;
                s += MathF.Sin((float)(2 * Math.PI * phases[2 * k])) + 0.7f * MathF.Sin((float)(2 * Math.PI * phases[2 * k + 1]));
            }
            // Roughly 96 loud grains a second strike the resonant filter and ring as sparkles,
            // over a faint bed of noise.
            var grain = rnd.Next01() < 0.002 ? rnd.Next() * 4f : 0f;
            sparkle.Process(grain + rnd.Next() * 0.05f);
            d[i] = (s * 0.18f * trem + sparkle.Band * 0.6f) * env;
        }
        Dsp.Normalize(d, 0.85f);
        Dsp.FadeEdges(d, 0.002, 0.05);
        return d;
    }

    /// <summary>Something bounces off the shield: a bright zap, a metallic clang and a soft thud.</summary>
    public static float[] ShieldHit(uint seed)
    {
        var rnd = new Noise(seed);
        var n = Dsp.Frames(0.7);
        var d = new float[n];
        var hz = rnd.Range(820f, 980f);
        // The bells go into the empty buffer first, so the loop below has to add to it; a plain
        // assignment would erase them. The second is higher, quieter and shorter, at about 2484 Hz
        // for a 900 Hz base.
        Bell(d, hz, 0, 0.22, 0.9f, 1.41);
        Bell(d, hz * 2.76f, 0, 0.1, 0.35f, 1.41);
        var noiseHp = new Svf(R, 3000f, 0.7f);
        double zap = 0;
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            // The falling pitch is summed without wrapping, so it must be wrapped before Osc.Saw,
            // which expects a phase in [0, 1).
            zap += Dsp.ExpLerp(2400f, 180f, t / 0.08) / R;
            noiseHp.Process(rnd.Next());
            d[i] += Osc.Saw(Osc.Wrap(zap), 0.03) * 0.35f * Dsp.Hit(t, 0.001, 0.035)
                  + noiseHp.High * 0.5f * Dsp.Hit(t, 0.0005, 0.012)
                  + MathF.Sin((float)(2 * Math.PI * 120 * t)) * 0.5f * Dsp.Hit(t, 0.002, 0.06);
        }
        Dsp.Normalize(d, 0.85f);
        Dsp.FadeEdges(d, 0.0005, 0.05);
        return d;
    }

    /// <summary>The boost item powers up: a filtered saw stack that sweeps up an octave and a half, over a rush.</summary>
    public static float[] ItemBoost()
    {
        var n = Dsp.Frames(0.8);
        var d = new float[n];
        var rnd = new Noise(88);
        var lp = new Svf(R, 500f, 3f);
        var air = new Svf(R, 1500f, 1f);
        var phases = new double[3];
        double[] detune = { 1.0, 1.006, 0.994 };
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            // A rise to three times the starting pitch, which is an octave and a fifth.
            var hz = Dsp.ExpLerp(180f, 540f, Dsp.Smooth(t / 0.45));
            var s = 0f;
            for (var k = 0; k < 3; k++)
            {
                var dt = hz * detune[k] / R;
                phases[k] = Osc.Wrap(phases[k] + dt);
                s += Osc.Saw(phases[k], dt);
            }
            // The low-pass opens slightly faster than the pitch climbs, 0.4 s against 0.45 s, so
            // the stack gets brighter as well as higher.
            lp.Set(Dsp.ExpLerp(400f, 6000f, Dsp.Smooth(t / 0.4)), 3f);
            air.Set(Dsp.ExpLerp(600f, 4000f, t / 0.5), 1f);
            air.Process(rnd.Next());
            var env = Dsp.Gate(t, 0.02, 0.35, 0.4);
            d[i] = (lp.Process(s * 0.3f) + air.Band * 0.6f) * env;
        }
        Dsp.Normalize(d, 0.85f);
        Dsp.FadeEdges(d, 0.001, 0.05);
        return d;
    }

    // ---- interface ----

    public static float[] UiHover()
    {
        var n = Dsp.Frames(0.06);
        var d = new float[n];
        double p = 0;
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            // A small downward slide over 40 ms. The peak of 0.45 below keeps hovering quieter
            // than clicking, which is set to 0.7.
            p += Dsp.ExpLerp(1500f, 1250f, t / 0.04) / R;
            d[i] = MathF.Sin((float)(2 * Math.PI * p)) * Dsp.Hit(t, 0.002, 0.014);
        }
        Dsp.Normalize(d, 0.45f);
        Dsp.FadeEdges(d, 0.0005, 0.01);
        return d;
    }

    public static float[] UiClick()
    {
        var n = Dsp.Frames(0.11);
        var d = new float[n];
        var rnd = new Noise(7);
        var bp = new Svf(R, 2500f, 1.2f);
        double p = 0;
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            p += Dsp.ExpLerp(950f, 480f, t / 0.05) / R;
            bp.Process(rnd.Next());
            // The second sine reads the same phase at twice the rate, so it stays an octave above
            // through the slide; the noise burst adds only the first tick.
            d[i] = MathF.Sin((float)(2 * Math.PI * p)) * Dsp.Hit(t, 0.001, 0.025)
                 + MathF.Sin((float)(4 * Math.PI * p)) * 0.25f * Dsp.Hit(t, 0.001, 0.012)
                 + bp.Band * 0.6f * Dsp.Hit(t, 0.0003, 0.003);
        }
        Dsp.Normalize(d, 0.7f);
        Dsp.FadeEdges(d, 0.0003, 0.01);
        return d;
    }
}
