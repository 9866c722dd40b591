/*
 * Checks how a particle system emits, ages, stops and copies its particles. NewSystem builds a
 * configured system, the host advances it 0.1 s a frame, and the tests read particle counts, state
 * flags or single particles. The helper's defaults give a rate of 0 and a lifetime of 100 s, so a
 * test switches on only what it wants to measure.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Platform.Tests.Effects;

public sealed class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// Quality scales emission rates, so it is set to High here, where a rate of 20 gives the full
    /// 20 per second.
    /// </summary>
    public ParticleSystemTests() : base(0.1f) => QualitySettings.SetQualityLevel((int)QualityLevel.High);

    static ParticleSystem NewSystem(string name = "fx", float rate = 0f, float lifetime = 100f, bool playOnAwake = true)
    {
        var go = new SceneObject(name);
        // Inactive while being set up, since activating triggers play on awake, which must already
        // find the rate, lifetime and duration in place.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = playOnAwake;
        ps.main.startLifetime = lifetime;
        ps.main.duration = 10f;
        ps.emission.rateOverTime = rate;
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Ten frames are one second: 20 particles at High, and three quarters of that, 15, at Medium.
    /// </summary>
    [Theory]
    [InlineData(QualityLevel.High, 20)]
    [InlineData(QualityLevel.Medium, 15)]
    public void A_rate_emits_rate_times_time_scaled_by_quality(QualityLevel quality, int expected)
    {
        QualitySettings.SetQualityLevel((int)quality);
        var ps = NewSystem(rate: 20f);
        host.RunFrames(10);
        Assert.Equal(expected, ps.particleCount);
        Assert.True(ps.isPlaying && ps.isEmitting);
    }

    [Fact]
    public void Unwatched_frames_simulate_no_particles_and_a_fresh_engine_is_watched_again()
    {
        Kartwheel.Platform.Hosting.Screen.watched = false;
        var ps = NewSystem(rate: 20f);
        host.RunFrames(10);
        Assert.Equal(0, ps.particleCount);
        // The reset has to undo the static Screen.watched, or the flag would leak into the tests
        // that follow.
        Engine.Reset();
        Assert.True(Kartwheel.Platform.Hosting.Screen.watched);
    }

    [Fact]
    public void Bursts_fire_at_their_times_repeat_their_cycles_and_come_back_each_loop()
    {
        var ps = NewSystem(playOnAwake: false);
        ps.main.duration = 1f;
        // The second burst fires at 0.5, 0.6 and 0.7 s, 10 particles each time.
        ps.emission.SetBursts(new ParticleBurst(0f, 30), new ParticleBurst(0.5f, 10, cycles: 3, interval: 0.1f));
        ps.Play();
        host.Frame();
        Assert.Equal(30, ps.particleCount);
        // Now at 0.6 s, with 40 rather than 50: a frame takes in the bursts from its start up to,
        // but not including, its end.
        host.RunFrames(5);
        Assert.Equal(40, ps.particleCount);
        host.RunFrames(2);
        Assert.Equal(60, ps.particleCount);
        host.RunFrames(3);
        Assert.Equal(90, ps.particleCount); // the next cycle's burst at 0
    }

    [Fact]
    public void Particles_die_when_their_lifetime_is_over_and_a_finished_system_stops()
    {
        var ps = NewSystem(lifetime: 0.5f, playOnAwake: false);
        ps.main.looping = false;
        ps.main.duration = 0.3f;
        ps.Emit(10);
        // The counts are read at 0.4 s and 0.6 s, either side of the 0.5 s lifetime.
        host.RunFrames(4);
        Assert.Equal(10, ps.particleCount);
        host.RunFrames(2);
        Assert.Equal(0, ps.particleCount);

        ps.emission.rateOverTime = 10f;
        ps.Play();
        // At 0.3 s emission ends with 3 particles born; the 0.6 s run afterwards outlast their
        // lifetime, and only then does the system report that it stopped.
        host.RunFrames(3);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying); // until its last particle is gone
        Assert.Equal(3, ps.particleCount);
        host.RunFrames(6);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void No_more_than_max_particles_live_at_once()
    {
        // 100 particles a frame would be due, twice the limit set next; a direct Emit keeps to
        // that limit too.
        var ps = NewSystem(rate: 1000f);
        ps.main.maxParticles = 50;
        host.RunFrames(3);
        Assert.Equal(50, ps.particleCount);
        ps.Emit(10);
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void Stop_lets_particles_play_out_while_clear_removes_them_and_both_reach_children()
    {
        // One particle a frame, each living 0.25 s: three are alive after 0.3 s, and the next
        // frame takes the first of them.
        var ps = NewSystem("parent", rate: 10f, lifetime: 0.25f);
        var child = NewSystem("child", rate: 10f, lifetime: 0.25f);
        child.transform.SetParent(ps.transform);
        host.RunFrames(3);
        Assert.Equal(3, ps.particleCount);

        ps.Stop();
        // Unlike a system that runs out by itself, a stopped one is no longer playing at once,
        // though particles remain; IsEffectAlive tells about those.
        Assert.False(ps.isPlaying);
        Assert.False(child.isEmitting);
        Assert.Equal(3, ps.particleCount);
        host.Frame();
        Assert.Equal(2, ps.particleCount); // the oldest died, none born
        Assert.True(ps.IsEffectAlive());

        ps.Play();
        Assert.True(child.isPlaying);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(0, child.particleCount);
        host.Frame();
        Assert.Equal(1, ps.particleCount); // still emitting after a clear

        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, child.particleCount);
        Assert.False(ps.IsEffectAlive());
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it()
    {
        var world = NewSystem("world", playOnAwake: false);
        var local = NewSystem("local", playOnAwake: false);
        foreach (var ps in new[] { world, local })
        {
            // No shape and no speed keep each particle at the point of emission, so only the
            // emitter's move can change the outcome.
            ps.shape.enabled = false;
            ps.main.startSpeed = 0f;
        }
        world.main.simulationSpace = SimulationSpace.World;
        world.Emit(1);
        local.Emit(1);
        world.transform.position = new Vector3(10, 0, 0);
        local.transform.position = new Vector3(10, 0, 0);
        host.Frame();
        Assert.Equal(Vector3.Zero, Vector3.Transform(world.Particles[0].position, world.ParticleToWorld));
        Assert.Equal(new Vector3(10, 0, 0), Vector3.Transform(local.Particles[0].position, local.ParticleToWorld));
    }

    [Fact]
    public void Gravity_colour_and_size_over_lifetime_shape_each_particle()
    {
        var ps = NewSystem(lifetime: 2f, playOnAwake: false);
        ps.shape.enabled = false;
        ps.main.startSpeed = 0f;
        ps.main.gravityModifier = 1f;
        ps.main.startColor = new Color(1, 1, 1, 1);
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new ColorGradient(Color.white, new Color(1, 0, 0, 0));
        ps.sizeOverLifetime.enabled = true;
        ps.Emit(1);
        // One second, half of the 2 s lifetime: gravity gives -9.81, and the colour is midway
        // between white and (1, 0, 0, 0).
        host.RunFrames(10);
        var p = ps.Particles[0];
        Assert.Equal(-9.81f, p.velocity.Y, 3);
        Assert.Equal(0.5f, p.color.a, 3);
        Assert.Equal(0.5f, p.color.g, 3);
        Assert.Equal(0.5f, p.size, 3);
    }

    [Fact]
    public void A_fixed_seed_repeats_the_same_particles()
    {
        Vector3[] Run()
        {
            var ps = NewSystem(playOnAwake: false);
            ps.useAutoRandomSeed = false;
            ps.randomSeed = 42;
            ps.shape.shapeType = ParticleShape.Sphere;
            ps.main.startSpeed = new FloatRange(1f, 5f);
            ps.Play();
            ps.Emit(5);
            var list = new List<Vector3>();
            foreach (var p in ps.Particles) list.Add(p.velocity);
            return list.ToArray();
        }
        var a = Run();
        Assert.Equal(a, Run());
        // Guards against a hollow match: two runs of five identical velocities would be equal
        // without any randomness at work.
        Assert.True(a.Distinct().Count() == 5);
    }

    [Fact]
    public void Deactivating_clears_a_system_and_activating_plays_it_again_on_awake()
    {
        var ps = NewSystem(rate: 10f);
        host.RunFrames(2);
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.DoesNotContain(ps, ParticleSystem.ActiveSystems);
        // NewSystem leaves playOnAwake on, so activation alone starts the system again.
        ps.gameObject.SetActive(true);
        Assert.True(ps.isPlaying);
        Assert.Contains(ps, ParticleSystem.ActiveSystems);
    }

    [Fact]
    public void A_copy_of_a_template_has_its_own_settings_and_particles()
    {
        var template = SceneObject.CreateTemplate("spark");
        var original = template.AddComponent<ParticleSystem>();
        original.main.startColor = Color.red;
        original.emission.SetBursts(new ParticleBurst(0f, 5));
        var copy = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        // Changes go to the copy and the original is read afterwards, so settings shared between
        // the two would show.
        copy.main.startColor = Color.blue;
        copy.emission.bursts.Clear();
        Assert.Equal(Color.red, original.main.startColor);
        Assert.Single(original.emission.bursts);
        Assert.NotSame(original.main, copy.main);
        // The original has a burst of 5 at time 0, so a count of 0 shows that a template isn't
        // simulated.
        host.Frame();
        Assert.Equal(0, original.particleCount);
    }
}
