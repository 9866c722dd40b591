/*
 * Composes two sixteen-bar loops as code and returns each one as mixed-down float samples. Race
 * and Menu take the same path: create a MusicSynth, walk the bars adding drums, bass, chords and
 * melody at beat positions, and call Mixdown last, once the whole score is in place. What they add
 * are lazy buffers, so laying out the score only records how a sound will be rendered. Notes
 * shares a buffer between equal pitched notes of one song, and the static chord, root and melody
 * tables are only read.
 */
namespace Kartwheel.Game.Content.Sounds;

/// <summary>The two music loops: the menu's sunny groove and the race's driving theme.</summary>
internal static class Songs
{
    /// <summary>One note of a melody on an eighth-note grid: MIDI pitch (0 = rest) and length in eighths.</summary>
    readonly record struct Step(int note, int eighths);

    static Step S(int note, int eighths) => new(note, eighths);

    /// <summary>Notes repeat a lot in a loop; each distinct one is rendered once, when the mixdown wants it.</summary>
    sealed class Notes
    {
        readonly Dictionary<(char, int, int, int), Lazy<float[]>> made = new();

        /// <summary>
        /// The first render given for a key is kept and later ones are dropped, so whatever changes
        /// the sound must be part of the key: instrument, pitch, length or param.
        /// </summary>
        public Lazy<float[]> Get(char instrument, int note, double seconds, float param, Func<float[]> render)
        {
            // Length is compared in whole frames and param in thousandths, so brightness 0.55
            // becomes 550, and two params that round to the same thousandth share one buffer.
            var key = (instrument, note, Dsp.Frames(seconds), (int)MathF.Round(param * 1000f));
            if (!made.TryGetValue(key, out var d)) made[key] = d = Later(render);
            return d;
        }
    }

    /// <summary>
    /// Wraps the render without running it. In this mode one thread renders while others asking for
    /// the value wait, and an exception from the render is kept and thrown again on later reads.
    /// </summary>
    static Lazy<float[]> Later(Func<float[]> render) => new(render, LazyThreadSafetyMode.ExecutionAndPublication);

    // ---- race: 150 BPM, E minor, Em C G D, sixteen bars ----

    static readonly int[][] RaceChords =
    {
        new[] { 64, 67, 71, 76 }, // Em
        new[] { 60, 64, 67, 72 }, // C
        new[] { 62, 67, 71, 74 }, // G
        new[] { 62, 66, 69, 74 }, // D
    };

    /// <summary>
    /// Bass notes, parallel to RaceChords: both are indexed by bar % 4, so reorder them together.
    /// </summary>
    static readonly int[] RaceRoots = { 40, 36, 43, 38 };

    /// <summary>
    /// One row per bar of the second half, read as bar - 8, so eight rows are needed. The lengths
    /// in a row add up to 8 eighths; a longer row would run into the next bar.
    /// </summary>
    static readonly Step[][] RaceHook =
    {
        new[] { S(71, 1), S(76, 1), S(79, 1), S(83, 2), S(81, 1), S(79, 1), S(78, 1) },
        new[] { S(76, 3), S(79, 1), S(76, 2), S(74, 2) },
        new[] { S(74, 1), S(79, 1), S(83, 1), S(86, 2), S(84, 1), S(83, 1), S(81, 1) },
        new[] { S(81, 4), S(78, 2), S(74, 2) },
        new[] { S(71, 1), S(76, 1), S(79, 1), S(83, 2), S(81, 1), S(79, 1), S(78, 1) },
        new[] { S(76, 2), S(79, 2), S(84, 2), S(83, 2) },
        new[] { S(83, 2), S(81, 1), S(79, 1), S(74, 2), S(79, 2) },
        new[] { S(78, 3), S(76, 1), S(74, 2), S(78, 2) },
    };

    public static float[] Race(int threads = -1)
    {
        var m = new MusicSynth(150, 16, threads);
        // Drum hits don't vary in pitch or length, so one lazy buffer per drum serves the whole
        // song without going through Notes.
        var kick = Later(() => Instruments.Kick(1));
        var snare = Later(() => Instruments.Snare(2));
        var clap = Later(() => Instruments.Clap(3));
        var hat = Later(() => Instruments.Hat(false, 4));
        var openHat = Later(() => Instruments.Hat(true, 5));
        var crash = Later(() => Instruments.Crash(6));
        // Positions are given in beats but note lengths in seconds. At 150 BPM a beat is 0.4 s and
        // an eighth 0.2 s.
        var eighth = m.SecondsPerBeat / 2;
        var notes = new Notes();

        for (var bar = 0; bar < 16; bar++)
        {
            var b0 = bar * 4.0;
            var chord = bar % 4;
            var second = bar >= 8;

            // Drums: four on the floor, snare on two and four, sixteenth hats, a fill closing each half.
            for (var beat = 0; beat < 4; beat++)
            {
                m.Add(b0 + beat, kick, 0.95f, room: 0.02f);
                // Placed on the same beat as the kick; move the two together.
                m.Pump(b0 + beat, 0.55f);
            }
            m.Add(b0 + 1, snare, 0.55f, room: 0.18f);
            m.Add(b0 + 3, snare, 0.55f, room: 0.18f);
            if (second)
            {
                m.Add(b0 + 1, clap, 0.35f, pan: 0.1f, room: 0.25f);
                m.Add(b0 + 3, clap, 0.35f, pan: 0.1f, room: 0.25f);
            }
            for (var s = 0; s < 16; s++)
            {
                // The offbeat eighths (s = 2, 6, 10, 14) are loudest at 0.2, the beats get 0.11
                // and the odd sixteenths 0.08. In odd bars an open hat replaces the closed one at
                // s = 14, beat 3.5.
                var accent = s % 4 == 2 ? 0.2f : s % 2 == 1 ? 0.08f : 0.11f;
                if (s == 14 && bar % 2 == 1) m.Add(b0 + s / 4.0, openHat, 0.16f, pan: 0.25f);
                else m.Add(b0 + s / 4.0, hat, accent, pan: 0.25f, room: 0.05f);
            }
            // Four sixteenths from beat 3 rise in gain: 0.22, 0.29, 0.36, 0.43. The first lands on
            // top of the regular snare on that beat.
            if (bar == 7 || bar == 15)
                for (var s = 12; s < 16; s++) m.Add(b0 + s / 4.0, snare, 0.22f + 0.07f * (s - 12), pan: -0.1f, room: 0.2f);
            if (bar == 8) m.Add(b0, crash, 0.3f, pan: -0.3f, room: 0.3f);

            // Bass: a galloping octave figure on the root.
            int[] octave = { 0, 0, 12, 0, 0, 12, 0, 12 };
            for (var e = 0; e < 8; e++)
            {
                // Declared inside the loop because the render runs later: each lambda needs its
                // own note, whereas a captured loop counter would have reached its final value by
                // then.
                var note = RaceRoots[chord] + octave[e];
                var bright = octave[e] > 0 ? 0.8f : 0.55f;
                m.Add(b0 + e * 0.5, notes.Get('b', note, eighth * 0.85, bright, () => Instruments.Bass(Dsp.MidiToHz(note), eighth * 0.85, bright)),
                    0.5f, room: 0.02f, ducked: true);
            }

            // Arpeggio in sixteenths with a dotted-eighth echo.
            int[] order = { 0, 1, 2, 3, 2, 1, 2, 3, 0, 1, 2, 3, 2, 3, 1, 2 };
            for (var s = 0; s < 16; s++)
            {
                // order reaches index 3, so each chord row needs four notes.
                var note = RaceChords[chord][order[s]];
                m.Add(b0 + s / 4.0, notes.Get('p', note, eighth * 0.45, 0.7f, () => Instruments.Pluck(Dsp.MidiToHz(note), eighth * 0.45, 0.7f)),
                    second ? 0.11f : 0.19f,
                    pan: s % 2 == 0 ? -0.35f : 0.35f, echo: 0.35f, room: 0.2f, ducked: true);
            }

            // Pad: the chord held through the bar, pumping under the kick.
            var pad = RaceChords[chord];
            // Only the first three chord notes are used, since the fourth repeats the first an
            // octave up.
            for (var k = 0; k < 3; k++)
            {
                var note = pad[k] - 12;
                // The seed also serves as the key's param. G and D both start on 62, but seeds 14
                // and 21 keep their pads as separate buffers.
                var seed = (uint)(chord * 7 + k);
                m.Add(b0, notes.Get('d', note, m.SecondsPerBeat * 4, seed, () => Instruments.Pad(Dsp.MidiToHz(note), m.SecondsPerBeat * 4, seed)),
                    0.12f, pan: (k - 1) * 0.5f, room: 0.45f, ducked: true);
            }

            // The hook in the second half.
            if (second)
            {
                // Counts eighths from the start of the bar. In bar 8 the fourth note starts at 3,
                // which is beat 1.5, and lasts 2 eighths, so the next one starts at 5, beat 2.5.
                var at = 0;
                foreach (var st in RaceHook[bar - 8])
                {
                    if (st.note > 0)
                    {
                        var len = st.eighths * eighth * 0.92;
                        m.Add(b0 + at * 0.5, notes.Get('l', st.note, len, 0f, () => Instruments.Lead(Dsp.MidiToHz(st.note), len)), 0.3f,
                            echo: 0.28f, room: 0.3f);
                    }
                    // Outside the test above, so that a rest still takes up its time.
                    at += st.eighths;
                }
            }
        }
        return m.Mixdown(0.75f, 0.35f, 0.82f, 0.89f);
    }

    // ---- menu: 120 BPM, F major, F C Dm Bb, sixteen bars ----

    static readonly int[][] MenuChords =
    {
        new[] { 60, 65, 69 }, // F
        new[] { 60, 64, 67 }, // C
        new[] { 62, 65, 69 }, // Dm
        new[] { 58, 62, 65 }, // Bb
    };

    /// <summary>
    /// Parallel to MenuChords, with the same bar % 4 index.
    /// </summary>
    static readonly int[] MenuRoots = { 41, 36, 38, 34 };

    /// <summary>
    /// Same rules as RaceHook: eight rows for bars 8 to 15, each adding up to 8 eighths.
    /// </summary>
    static readonly Step[][] MenuTune =
    {
        new[] { S(81, 2), S(84, 2), S(81, 1), S(79, 1), S(77, 2) },
        new[] { S(79, 2), S(76, 2), S(72, 2), S(76, 1), S(79, 1) },
        new[] { S(77, 2), S(81, 2), S(86, 2), S(84, 1), S(81, 1) },
        new[] { S(82, 3), S(81, 1), S(79, 2), S(77, 1), S(79, 1) },
        new[] { S(81, 2), S(84, 2), S(89, 2), S(88, 1), S(86, 1) },
        new[] { S(84, 2), S(79, 2), S(76, 2), S(79, 2) },
        new[] { S(81, 3), S(79, 1), S(77, 2), S(74, 2) },
        new[] { S(77, 2), S(74, 1), S(77, 1), S(79, 4) },
    };

    public static float[] Menu(int threads = -1)
    {
        var m = new MusicSynth(120, 16, threads);
        var kick = Later(() => Instruments.Kick(11));
        var clap = Later(() => Instruments.Clap(12));
        var snare = Later(() => Instruments.Snare(13));
        var hat = Later(() => Instruments.Hat(false, 14));
        var openHat = Later(() => Instruments.Hat(true, 15));
        var eighth = m.SecondsPerBeat / 2;
        var notes = new Notes();

        for (var bar = 0; bar < 16; bar++)
        {
            var b0 = bar * 4.0;
            var chord = bar % 4;
            var second = bar >= 8;

            // Drums: a bouncy kick, clap and snare on two and four, offbeat open hats.
            foreach (var k in new[] { 0.0, 1.5, 2.0, 3.5 })
            {
                m.Add(b0 + k, kick, k % 1 == 0 ? 0.85f : 0.6f, room: 0.02f);
                // Only the kicks on whole beats, 0 and 2, pump; the softer ones at 1.5 and 3.5 do
                // not.
                if (k % 1 == 0) m.Pump(b0 + k, 0.3f);
            }
            m.Add(b0 + 1, clap, 0.4f, room: 0.3f);
            m.Add(b0 + 3, clap, 0.4f, room: 0.3f);
            m.Add(b0 + 1, snare, 0.25f, room: 0.2f);
            m.Add(b0 + 3, snare, 0.25f, room: 0.2f);
            for (var e = 0; e < 8; e++)
            {
                if (e % 2 == 1) m.Add(b0 + e * 0.5, openHat, 0.12f, pan: 0.3f, room: 0.1f);
                else m.Add(b0 + e * 0.5, hat, 0.12f, pan: 0.3f, room: 0.05f);
                // Fills the sixteenth after each eighth: with e = 3 the open hat falls on beat 1.5
                // and this one on 1.75.
                m.Add(b0 + e * 0.5 + 0.25, hat, 0.06f, pan: 0.3f);
            }
            if (bar == 15) foreach (var s in new[] { 3.25, 3.5, 3.75 }) m.Add(b0 + s, snare, 0.3f, room: 0.25f);

            // Bass: root, fifth and octave, bouncing.
            var root = MenuRoots[chord];
            (double at, int interval, double len)[] line = { (0, 0, 1.5), (1.5, 0, 0.5), (2, 7, 0.5), (2.5, 12, 0.5), (3, 7, 0.5), (3.5, 12, 0.4) };
            foreach (var (at, interval, len) in line)
            {
                var note = root + interval;
                // The factor 0.9 leaves a short gap before the next note. At 0.5 s per beat, 1.5
                // beats become 0.675 s. The octave is rendered twice, because its lengths of 0.5
                // and 0.4 beats give different keys.
                var seconds = len * m.SecondsPerBeat * 0.9;
                m.Add(b0 + at, notes.Get('b', note, seconds, 0.5f, () => Instruments.Bass(Dsp.MidiToHz(note), seconds, 0.5f)), 0.5f, room: 0.03f, ducked: true);
            }

            // Electric piano stabs on the offbeats.
            foreach (var at in new[] { 0.5, 1.5, 2.5, 3.5 })
                for (var k = 0; k < 3; k++)
                {
                    var note = MenuChords[chord][k];
                    m.Add(b0 + at, notes.Get('e', note, eighth * 0.7, 0f, () => Instruments.EPiano(Dsp.MidiToHz(note), eighth * 0.7)), 0.12f,
                        pan: (k - 1) * 0.4f, echo: 0.08f, room: 0.3f, ducked: true);
                }

            // First half: a syncopated mallet line on the chord; second half: the tune.
            if (!second)
            {
                int[] steps = { 0, 3, 4, 6 };
                for (var s = 0; s < steps.Length; s++)
                {
                    // s % 3 wraps the four steps onto three chord notes. Over F this plays 72, 77,
                    // 81 and 72 at beats 0, 1.5, 2 and 3.
                    var note = MenuChords[chord][s % 3] + 12;
                    m.Add(b0 + steps[s] * 0.5, notes.Get('m', note, eighth, 0f, () => Instruments.Mallet(Dsp.MidiToHz(note), eighth)), 0.3f,
                        pan: s % 2 == 0 ? -0.3f : 0.3f, echo: 0.25f, room: 0.3f);
                }
            }
            else
            {
                var at = 0;
                foreach (var st in MenuTune[bar - 8])
                {
                    if (st.note > 0)
                    {
                        var hz = Dsp.MidiToHz(st.note);
                        var len = st.eighths * eighth * 0.9;
                        m.Add(b0 + at * 0.5, notes.Get('p', st.note, len, 0.45f, () => Instruments.Pluck(hz, len, 0.45f)), 0.2f, echo: 0.22f, room: 0.3f);
                        // Doubles the tune an octave up: twice the frequency equals 12 semitones,
                        // so the key's note and the rendered pitch agree. Change both together, or
                        // the buffer could be shared with a mallet note of another pitch.
                        m.Add(b0 + at * 0.5, notes.Get('m', st.note + 12, len, 0f, () => Instruments.Mallet(hz * 2, len)), 0.1f, pan: 0.2f, echo: 0.2f, room: 0.3f);
                    }
                    at += st.eighths;
                }
            }
        }
        return m.Mixdown(0.75f, 0.3f, 0.78f, 0.89f);
    }
}
