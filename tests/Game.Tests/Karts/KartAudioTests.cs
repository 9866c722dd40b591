/*
 * Checks a kart's engine sound by loading a small race, stepping the host and reading the sound's
 * sources and target values. Driver builds a kart template by hand with the clips and mixer group
 * wired in, and Engine spawns one as the player's kart for tests that need no grid. Grid tests let
 * the race run its own count-down, while the others call StartRaceCountDown or Run themselves. The
 * step of 0.05 s given to the base class enters the expected volumes, so changing it changes those
 * numbers.
 */
using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Audio;
using Kartwheel.Game.Tests.Race;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tests.Karts;

public sealed class KartAudioTests : EngineTest
{
    readonly AudioClip start = AudioFixtures.Clip("start", 1.5f);
    readonly AudioClip idle = AudioFixtures.Clip("idle", 2f);
    readonly AudioClip run = AudioFixtures.Clip("run", 2f);
    readonly AudioClip boost = AudioFixtures.Clip("boost", 2f);
    readonly AudioMixerGroup sfx = AudioMixer.CreateDefault("Mixer").FindGroup("SFX")!;

    public KartAudioTests() : base(0.05f) { }

    /// <summary>A driver whose kart has a body, a controller, the animation and the engine sound.</summary>
    Character Driver(string name)
    {
        var driver = RaceFixture.Driver(name);
        var root = driver.prefabOffline!;
        var body = new SceneObject("Body");
        body.transform.SetParent(root.transform, false);
        var rb = body.AddComponent<RigidBody>();
        // With gravity off the body gathers no falling speed that would feed into the engine
        // sound.
        rb.useGravity = false;
        root.AddComponent<KartController>().rb = rb;
        root.AddComponent<KartAnimation>();
        var audio = root.AddComponent<KartAudio>();
        // Every driver shares these clip instances, so a test can tell by reference which clip a
        // source holds.
        audio.start = start;
        audio.idle = idle;
        audio.run = run;
        audio.boost = boost;
        audio.output = sfx;
        return driver;
    }

    [Fact]
    public void The_count_down_plays_the_start_sound_then_the_idle_loop_glides_up()
    {
        // This is static state, cleared so that an earlier selection cannot carry over into this
        // race.
        GameSettings.selectedCharacter = null;
        RaceFixture.Load(() =>
        {
            RaceFixture.Grid(2);
            RaceFixture.Manager(RaceFixture.StraightPath(2, 10f), Driver("A"), Driver("B"));
        });
        var player = GameManager.player!.GetComponent<KartAudio>()!;
        var other = GameManager.Karts.Find(k => k != GameManager.player)!.GetComponent<KartAudio>()!;
        other.enabled = false; // switched off before the count-down: it never makes its sources
        host.RunSeconds(1f);

        // Source 0 holds the start clip and later the idle loop, source 1 the run layer and source
        // 2 the boost layer. All three play from the outset, and volume alone decides which is
        // heard.
        var s = player.sources;
        Assert.Equal(3, s.Count);
        Assert.Equal(new[] { start, run, boost }, s.ConvertAll(x => x.clip));
        Assert.All(s, x => Assert.True(x.loop && x.isPlaying && x.outputAudioMixerGroup == sfx));
        Assert.Equal(new[] { 0.2f, 0f, 0f }, s.ConvertAll(x => x.volume));
        Assert.Empty(other.sources);

        // 1 s plus 1.45 s stops one frame short of the swap. The next frame, at 2.45 + 0.05 = 2.5
        // s, puts the idle clip on the same source and drops its volume to 0.
        host.RunSeconds(1.45f);
        Assert.Same(start, s[0].clip);
        host.Frame();
        Assert.Same(idle, s[0].clip);
        Assert.Equal(0f, s[0].volume);
        var volumes = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            host.Frame();
            volumes.Add(s[0].volume);
        }
        // The first frame picks the idle target, then each frame glides a 1.5 × 0.05 share of the way
        // toward 1; the other layers stay silent while the kart waits.
        Assert.Equal(0f, volumes[0]);
        Assert.Equal(0.075f, volumes[1], 4);
        // The last entry has had 19 glides, as the first frame had none: 1 - 0.925^19 is about
        // 0.773.
        Assert.Equal(1f - MathF.Pow(0.925f, 19), volumes[^1], 3);
        Assert.Equal(0f, s[1].volume);
        Assert.Equal(0f, s[2].volume);
    }

    KartAudio Engine(out Kart kart)
    {
        RaceFixture.Load(() => RaceFixture.Manager(RaceFixture.StraightPath(2, 10f)));
        kart = RaceFixture.SpawnKart(Driver("A"), Vector3.Zero, Quaternion.Identity);
        // Driven here, as only the player's kart has an engine sound.
        EngineObject.DestroyImmediate(kart.GetComponent<KartInputAI>()!);
        kart.gameObject.AddComponent<KartInputPlayer>();
        host.Frame();
        return kart.GetComponent<KartAudio>()!;
    }

    [Fact]
    public void The_run_pitch_spans_half_to_one_and_a_half_of_the_top_speed_seen_outside_boosts()
    {
        var audio = Engine(out var kart);
        var rb = kart.controller!.rb!;
        (float lo, float hi) Pitches(float speed, bool boosting)
        {
            kart.anim!.boosting = boosting;
            rb.velocity = new Vector3(0f, 0f, speed);
            float lo = float.MaxValue, hi = float.MinValue;
            for (var i = 0; i < 400; i++)
            {
                audio.Run(1f);
                lo = MathF.Min(lo, audio.targetRunPitch);
                hi = MathF.Max(hi, audio.targetRunPitch);
            }
            return (lo, hi);
        }
        void InBand((float lo, float hi) p, float centre)
        {
            Assert.InRange(p.lo, centre - 0.1f, centre - 0.08f);
            Assert.InRange(p.hi, centre + 0.08f, centre + 0.1f);
        }

        InBand(Pitches(0f, false), 0.5f); // nothing seen yet
        // The order of these sweeps matters, because the top speed is remembered between them.
        // This one sets it to 20, which gives 0.5 + 20/20 = 1.5; the next gives 0.5 + 10/20 = 1.
        InBand(Pitches(20f, false), 1.5f);
        InBand(Pitches(10f, false), 1f);
        InBand(Pitches(40f, true), 1.5f); // a boost does not raise the top speed
        Assert.Equal(20f, audio.maxSpeed);
        InBand(Pitches(20f, false), 1.5f);
        Assert.Equal((0f, 0.4f, 0f), (audio.targetIdleVolume, audio.targetRunVolume, audio.targetBoostVolume));
    }

    /// <summary>
    /// The rows fix the precedence: a kart that may not move idles even while boosting, and a boost
    /// beats the speed. A speed of 0.5 still counts as standing, and -30 runs because the size
    /// matters, not the sign.
    /// </summary>
    [Theory]
    [InlineData(false, false, 30f, "idle")]
    [InlineData(true, false, 0.5f, "idle")]
    [InlineData(true, false, -30f, "run")]
    [InlineData(true, true, 0f, "boost")]
    [InlineData(false, true, 30f, "idle")]
    public void Each_frame_the_kart_state_picks_the_layer(bool canMove, bool boosting, float currentSpeed, string layer)
    {
        var audio = Engine(out var kart);
        audio.StartRaceCountDown();
        // Outlasts the 1.5 s start clip, so the sound has reached its started state, where the
        // kart's state chooses the layer.
        host.RunSeconds(1.6f);
        Assert.True(audio.started);
        kart.canMove = canMove;
        kart.anim!.boosting = boosting;
        kart.controller!.currentSpeed = currentSpeed;
        host.Frame();
        var targets = (audio.targetIdleVolume, audio.targetRunVolume, audio.targetBoostVolume);
        var expected = layer switch { "idle" => (1f, 0f, 0f), "run" => (0f, 0.4f, 0f), _ => (0f, 0f, 0.6f) };
        Assert.Equal(expected, targets);
    }

    [Fact]
    public void Only_the_player_kart_sounds_its_engine_through_the_count_down_and_the_race()
    {
        GameSettings.selectedCharacter = null;
        RaceFixture.Load(() =>
        {
            RaceFixture.Grid(3);
            RaceFixture.Manager(RaceFixture.StraightPath(2, 10f), Driver("A"), Driver("B"), Driver("C"));
        });
        var player = GameManager.player!.GetComponent<KartAudio>()!;
        var others = GameManager.Karts.FindAll(k => k != GameManager.player).ConvertAll(k => k.GetComponent<KartAudio>()!);
        Assert.Equal(2, others.Count);

        host.RunSeconds(2f); // into the count-down
        Assert.Equal(3, player.sources.Count);
        Assert.True(player.sources[0].isPlaying);
        foreach (var other in others)
        {
            Assert.False(other.enabled);
            Assert.Empty(other.sources);
            // Looks at the components as well as the list, so a source that was made but not
            // recorded would fail too.
            Assert.Empty(other.GetComponents<AudioSource>());
        }

        host.RunSeconds(6f); // well past the start
        Assert.True(GameManager.raceStarted);
        Assert.True(player.enabled && player.started);
        Assert.All(player.sources, s => Assert.True(s.isPlaying));
        foreach (var other in others) Assert.Empty(other.GetComponents<AudioSource>());
    }

    [Fact]
    public void An_engine_switched_off_after_it_started_falls_silent_and_sounds_again_when_switched_on()
    {
        var audio = Engine(out _);
        audio.StartRaceCountDown();
        host.RunSeconds(2f);
        Assert.All(audio.sources, s => Assert.True(s.isPlaying));
        // No frame runs between the switch and the check, so the sources must stop and resume
        // within the setter itself. They stay in the list meanwhile.
        audio.enabled = false;
        Assert.All(audio.sources, s => Assert.False(s.isPlaying));
        audio.enabled = true;
        Assert.All(audio.sources, s => Assert.True(s.isPlaying));
    }
}
