/*
 * Renders the notes and drum hits that MusicSynth places round its loop. Each method allocates a
 * buffer, walks it once sample by sample and returns it, keeping oscillator phases, noise and
 * filter state in locals, so distinct notes can be rendered on separate threads. The drums have
 * fixed lengths and take a seed where they use noise; the pitched voices take a frequency and a
 * length in seconds, and add room after it for the release. Nothing here is normalized: balance
 * comes from the gains given to MusicSynth.Add, and the final level from its mixdown.
 */
namespace Kartwheel.Game.Content.Sounds;

/// <summary>The music's instruments: each renders one note as a mono buffer (note plus its tail).</summary>
internal static class Instruments
{
    const int R = Dsp.Rate;

    /// <summary>
    /// The cast forces a floating-point division; with two ints every frame in the first second
    /// would give 0. At 48 kHz, frame 24000 gives 0.5.
    /// </summary>
    static double T(int i) => i / (double)R;

    public static float[] Kick(uint seed)
    {
        var n = Dsp.Frames(0.45);
        var d = new float[n];
        var rnd = new Noise(seed);
        var hp = new Svf(R, 3000f, 0.7f);
        double p = 0;
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            // The pitch falls from 165 towards 47 Hz, so phase is summed in cycles, one step of hz
            // / R per sample. Multiplying the current pitch by t would bend the sweep wrongly.
            p += Dsp.ExpLerp(165f, 47f, t / 0.07) / R;
            hp.Process(rnd.Next());
            var body = MathF.Sin((float)(2 * Math.PI * p)) * Dsp.Hit(t, 0.001, 0.17);
            // The noise click is added after the saturator, so a loud body cannot squash it.
            d[i] = Dsp.Saturate(body * 1.2f, 1.5f) + hp.High * Dsp.Hit(t, 0.0002, 0.003) * 0.5f;
        }
        Dsp.FadeEdges(d, 0.0002, 0.03);
        return d;
    }

    public static float[] Snare(uint seed)
    {
        var n = Dsp.Frames(0.35);
        var d = new float[n];
        var rnd = new Noise(seed);
        var bp = new Svf(R, 3200f, 0.8f);
        var hp = new Svf(R, 6000f, 0.7f);
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            // One draw feeds both filters, so the two noise layers are bands of the same hiss
            // rather than two separate hisses.
            var w = rnd.Next();
            bp.Process(w);
            hp.Process(w);
            d[i] = MathF.Sin((float)(2 * Math.PI * 185 * t)) * Dsp.Hit(t, 0.001, 0.05) * 0.8f
                 + MathF.Sin((float)(2 * Math.PI * 330 * t)) * Dsp.Hit(t, 0.001, 0.03) * 0.3f
                 + bp.Band * Dsp.Hit(t, 0.001, 0.11) * 1.4f + hp.High * Dsp.Hit(t, 0.001, 0.06) * 0.5f;
        }
        Dsp.FadeEdges(d, 0.0002, 0.03);
        return d;
    }

    public static float[] Clap(uint seed)
    {
        var n = Dsp.Frames(0.3);
        var d = new float[n];
        var rnd = new Noise(seed);
        var bp = new Svf(R, 1400f, 1.1f);
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            // Three hands a little apart, then the room.
            var env = Dsp.Hit(t, 0.0005, 0.006) + Dsp.Hit(t - 0.011, 0.0005, 0.006) + Dsp.Hit(t - 0.022, 0.0005, 0.08);
            // One noise stream runs through a single filter and only its loudness is shaped. The
            // strikes fall at 0, 11 and 22 ms, and the last has the long 0.08 decay that stands
            // for the room.
            d[i] = bp.Process(rnd.Next()) * env * 2f;
        }
        Dsp.FadeEdges(d, 0.0002, 0.03);
        return d;
    }

    /// <summary>A hi-hat from six square waves at inharmonic pitches, high-passed: metallic rather than hissy.</summary>
    public static float[] Hat(bool open, uint seed)
    {
        var n = Dsp.Frames(open ? 0.4 : 0.09);
        var d = new float[n];
        var rnd = new Noise(seed);
        double[] f = { 205.3, 304.4, 369.6, 522.7, 540.0, 800.0 };
        var phases = new double[f.Length];
        var hp = new Svf(R, 7500f, 0.9f);
        var hp2 = new Svf(R, 9000f, 0.7f);
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var s = 0f;
            for (var k = 0; k < f.Length; k++)
            {
                // The factor 2.2 lifts the whole set while keeping its ratios: 205.3 becomes about
                // 452 Hz and 800 becomes 1760 Hz.
                phases[k] = Osc.Wrap(phases[k] + f[k] * 2.2 / R);
                s += phases[k] < 0.5 ? 1f : -1f;
            }
            // With all six squares agreeing, s is 6 and gives 0.9; the noise adds up to 0.35 on
            // top.
            var x = s * 0.15f + rnd.Next() * 0.35f;
            hp.Process(x);
            hp2.Process(hp.High);
            d[i] = hp2.High * Dsp.Hit(t, 0.0005, open ? 0.12 : 0.018);
        }
        Dsp.FadeEdges(d, 0.0002, 0.02);
        return d;
    }

    public static float[] Crash(uint seed)
    {
        var n = Dsp.Frames(2.0);
        var d = new float[n];
        var rnd = new Noise(seed);
        var hp = new Svf(R, 5000f, 0.7f);
        var bp = new Svf(R, 9000f, 0.6f);
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var w = rnd.Next();
            hp.Process(w);
            bp.Process(w);
            d[i] = (hp.High * 0.6f + bp.Band * 0.5f) * Dsp.Hit(t, 0.001, 0.55);
        }
        Dsp.FadeEdges(d, 0.0002, 0.2);
        return d;
    }

    /// <summary>A plucked bass: saw and square under a low-pass that snaps shut.</summary>
    public static float[] Bass(float hz, double length, float brightness)
    {
        // The extra 50 ms leaves room for the 40 ms release in the gate below.
        var n = Dsp.Frames(length + 0.05);
        var d = new float[n];
        var lp = new Svf(R, 400f, 1.6f);
        double p = 0;
        var dt = hz / R;
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            p = Osc.Wrap(p + dt);
            // Saw and sine read the same phase, so they stay locked together and the sine steadily
            // reinforces the fundamental.
            var s = Osc.Saw(p, dt) * 0.6f + MathF.Sin((float)(2 * Math.PI * p)) * 0.6f;
            // The cutoff rests at 1.5 times the note and brightness only scales the opening snap.
            // For 55 Hz at brightness 0.5 it is 82.5 + 1300 = 1382.5 Hz while Decay is at 1.
            lp.Set(hz * 1.5f + brightness * 2600f * Dsp.Decay(t, 0.07), 1.6f);
            d[i] = lp.Process(s) * Dsp.Gate(t, 0.003, length - 0.02, 0.04);
        }
        return d;
    }

    /// <summary>A short square pluck for arpeggios and the menu's counter-line.</summary>
    public static float[] Pluck(float hz, double length, float brightness)
    {
        var n = Dsp.Frames(length + 0.2);
        var d = new float[n];
        var lp = new Svf(R, 1000f, 2f);
        double p = 0, p2 = 0;
        var dt = hz / R;
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            p = Osc.Wrap(p + dt);
            p2 = Osc.Wrap(p2 + dt * 1.005);
            // The second oscillator runs 0.5% sharp, which beats about 2.2 times a second at 440
            // Hz. Each shape must get its own phase step, since the PolyBLEP correction is sized
            // by it.
            var s = Osc.Square(p, dt, 0.3) * 0.5f + Osc.Saw(p2, dt * 1.005) * 0.4f;
            lp.Set(hz + brightness * 5000f * Dsp.Decay(t, 0.06), 2f);
            // Hit gives the pluck its natural decay, and the gate then cuts it short when the
            // written note ends first.
            d[i] = lp.Process(s) * Dsp.Hit(t, 0.002, 0.18) * Dsp.Gate(t, 0.0, length, 0.12);
        }
        return d;
    }

    /// <summary>A lead of three detuned saws with a little vibrato once the note settles.</summary>
    public static float[] Lead(float hz, double length)
    {
        var n = Dsp.Frames(length + 0.25);
        var d = new float[n];
        var lp = new Svf(R, 2000f, 1.2f);
        var ph = new double[3];
        // The outer saws sit about 10 cents above and below the note.
        double[] det = { 1.0, 1.0058, 0.9942 };
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            // Vibrato is 5.5 Hz and 0.4% deep. Its depth ramp starts at 0.12 s and is complete at
            // 0.32 s, so short notes stay straight.
            var vib = 1.0 + 0.004 * Dsp.Smooth((t - 0.12) / 0.2) * Math.Sin(2 * Math.PI * 5.5 * t);
            var s = 0f;
            for (var k = 0; k < 3; k++)
            {
                var dt = hz * det[k] * vib / R;
                ph[k] = Osc.Wrap(ph[k] + dt);
                s += Osc.Saw(ph[k], dt);
            }
            lp.Set(hz * 2.5f + 3200f * Dsp.Decay(t, 0.25) + 800f, 1.2f);
            d[i] = lp.Process(s * 0.33f) * Dsp.Gate(t, 0.008, length - 0.03, 0.2);
        }
        return d;
    }

    /// <summary>A soft pad voice: four detuned saws, slow in and out, darkened.</summary>
    public static float[] Pad(float hz, double length, uint seed)
    {
        var n = Dsp.Frames(length + 0.6);
        var d = new float[n];
        var rnd = new Noise(seed);
        var lp = new Svf(R, 1600f, 0.8f);
        var lp2 = new Svf(R, 2200f, 0.7f);
        var ph = new double[4];
        var det = new double[4];
        for (var k = 0; k < 4; k++)
        {
            // Random start phases keep the four saws from starting with their edges aligned. Each
            // voice takes two draws, phase then detune, so changing that order changes the pad a
            // seed gives.
            ph[k] = rnd.Next01();
            det[k] = 1.0 + rnd.Range(-0.007f, 0.007f);
        }
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var s = 0f;
            for (var k = 0; k < 4; k++)
            {
                var dt = hz * det[k] / R;
                ph[k] = Osc.Wrap(ph[k] + dt);
                s += Osc.Saw(ph[k], dt);
            }
            d[i] = lp2.Process(lp.Process(s * 0.25f)) * Dsp.Gate(t, 0.25, length - 0.25, 0.6);
        }
        return d;
    }

    /// <summary>An electric piano: two-operator FM, the bark of the hammer fading fast.</summary>
    public static float[] EPiano(float hz, double length)
    {
        var n = Dsp.Frames(length + 0.4);
        var d = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            // The modulator runs at the note's own pitch, so its sidebands land on harmonics. The
            // index starts at 1.85, is about 0.84 after 0.12 s and settles at 0.25, leaving a
            // nearly pure tone.
            var index = 1.6 * Math.Exp(-t / 0.12) + 0.25;
            var mod = Math.Sin(2 * Math.PI * hz * t) * index;
            // At 14 times the note, this partial stays below the 24 kHz limit for notes up to
            // about 1714 Hz.
            var tine = Math.Sin(2 * Math.PI * hz * 14 * t) * 0.08 * Math.Exp(-t / 0.015);
            var env = Dsp.Hit(t, 0.002, 0.7) * Dsp.Gate(t, 0, length, 0.25);
            d[i] = (float)((Math.Sin(2 * Math.PI * hz * t + mod) + tine) * env);
        }
        return d;
    }

    /// <summary>A bright mallet (marimba-like): a sine with a quick fourth harmonic, short.</summary>
    public static float[] Mallet(float hz, double length)
    {
        // The envelopes ignore the note's length, so even a short note keeps its ring: a length of
        // 0.1 still gives a 0.5 s buffer.
        var n = Dsp.Frames(Math.Max(length, 0.4) + 0.1);
        var d = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var s = MathF.Sin((float)(2 * Math.PI * hz * t)) * Dsp.Hit(t, 0.001, 0.22)
                  + MathF.Sin((float)(2 * Math.PI * hz * 4 * t)) * 0.25f * Dsp.Hit(t, 0.0005, 0.025)
                  + MathF.Sin((float)(2 * Math.PI * hz * 10 * t)) * 0.05f * Dsp.Hit(t, 0.0005, 0.008);
            d[i] = s;
        }
        Dsp.FadeEdges(d, 0.0002, 0.05);
        return d;
    }
}
