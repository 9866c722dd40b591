/*
 * Covers small components that turn an object, destroy it after a delay or carry it across scene
 * loads, together with the particle extensions SetColor and Play. Each test builds its own scene
 * objects and lets host advance time or frames before looking at the result. DestroySelf is the
 * exception: its Delay can be read as soon as it is added, so the effects or sound it measures are
 * set up first.
 */
using System.Numerics;
using Kartwheel.Game.Util;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tests.Util;

public sealed class UtilityComponentTests : EngineTest
{
    public UtilityComponentTests() : base(0.02f) { }

    [Fact]
    public void Rotate_with_the_defaults_turns_thirty_degrees_a_second_about_its_own_up()
    {
        var go = new SceneObject("Sign");
        // Tipping the object over makes its own up differ from the world's. A turn about the
        // world's up would move go.transform.up and fail the first assertion.
        go.transform.rotation = MathX.Euler(0f, 0f, 90f);
        var up = go.transform.up;
        var forward = go.transform.forward;
        go.AddComponent<Rotate>();
        host.RunSeconds(1f);
        Assert.True(Vector3.Distance(up, go.transform.up) < 1e-3f);
        Assert.Equal(30f, MathX.Angle(forward, go.transform.forward), 1);
    }

    [Fact]
    public void DestroySelf_without_effects_waits_its_time()
    {
        var go = new SceneObject("Smoke");
        go.AddComponent<DestroySelf>();
        // With nothing to measure the delay is 5 seconds: the object is alive at 4.9 and gone at
        // 5.1.
        host.RunSeconds(4.9f);
        Assert.True(go.IsAlive);
        host.RunSeconds(0.2f);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void DestroySelf_on_a_particle_effect_waits_for_its_longest_system_to_play_out()
    {
        var go = new SceneObject("Blast");
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.duration = 1f;
        ps.main.looping = false;
        ps.main.startLifetime = new FloatRange(0.2f, 0.5f);
        var sparks = new SceneObject("Sparks");
        sparks.transform.SetParent(go.transform);
        var child = sparks.AddComponent<ParticleSystem>();
        child.main.duration = 1f;
        child.main.startDelay = 0.5f;
        child.main.startLifetime = 1f;
        var self = go.AddComponent<DestroySelf>();
        // A system needs start delay + duration + longest lifetime. The parent takes 0 + 1 + 0.5 =
        // 1.5 and the child 0.5 + 1 + 1 = 2.5, so the child decides.
        Assert.Equal(2.5f, self.Delay, 3);
        host.RunSeconds(2.4f);
        Assert.True(go.IsAlive);
        host.RunSeconds(0.2f);
        Assert.False(go.IsAlive);
    }

    [Theory]
    [InlineData(1f, false, 2f)]
    [InlineData(2f, false, 1f)]
    [InlineData(1f, true, 5f)]
    public void DestroySelf_on_a_sound_waits_for_it_to_end(float pitch, bool loop, float expected)
    {
        var go = new SceneObject("Bang");
        var source = go.AddComponent<AudioSource>();
        // 88200 samples at 44100 a second last 2 seconds. Pitch 2 halves that to 1, and a looping
        // source has no end, so the plain 5 second delay applies.
        source.clip = AudioClip.Create("bang", 44100 * 2, 1, 44100);
        source.pitch = pitch;
        source.loop = loop;
        Assert.Equal(expected, go.AddComponent<DestroySelf>().Delay, 3);
    }

    [Fact]
    public void DontDestroyOnLoad_keeps_the_first_copy_when_its_scene_loads_again()
    {
        // The scene builds a new Music Player on each load, so the second load of scene 0 brings a
        // rival to the one that was carried over.
        SceneManager.Register(0, "Menu", _ => new SceneObject("Music Player").AddComponent<DontDestroyOnLoad>());
        SceneManager.Register(1, "Other", _ => { });
        SceneManager.LoadScene(0);
        host.Frame();
        var first = SceneObject.Find("Music Player");
        SceneManager.LoadScene(1);
        SceneManager.LoadScene(0);
        host.RunFrames(2);
        // The objects were given no tag, so they are found under the default one. Searching by tag
        // returns every match, where Find would hide a duplicate.
        var all = SceneObject.FindGameObjectsWithTag("Untagged").Where(o => o.name == "Music Player").ToList();
        Assert.Single(all);
        Assert.Same(first, all[0]);
    }

    [Fact]
    public void DontDestroyOnLoad_makes_its_object_a_root()
    {
        var parent = new SceneObject("UI");
        var child = new SceneObject("Audio");
        child.transform.SetParent(parent.transform);
        child.AddComponent<DontDestroyOnLoad>();
        host.Frame();
        // The object has to leave its parent, because only a root can be moved to the scene that
        // outlives loads.
        Assert.Null(child.transform.parent);
        Assert.Equal("DontDestroyOnLoad", child.scene!.name);
    }

    [Fact]
    public void SetColor_on_a_system_without_children_changes_nothing()
    {
        var ps = new SceneObject("Drift").AddComponent<ParticleSystem>();
        ps.main.startColor = Color.blue;
        ps.SetColor(Color.red);
        Assert.Equal(Color.blue, ps.main.startColor);
    }

    [Fact]
    public void SetColor_tints_the_active_systems_below_each_child_but_not_the_system_itself()
    {
        var ps = new SceneObject("Drift").AddComponent<ParticleSystem>();
        ps.main.startColor = Color.blue;
        var child = Child(ps.transform, "Sparks");
        var grandchild = Child(child.transform, "Glow");
        var hidden = Child(ps.transform, "Off");
        hidden.gameObject.SetActive(false);
        // Play with a colour tints as SetColor does and then starts the systems, so one call
        // covers both. The inactive child must keep its white.
        ps.Play(Color.red);
        Assert.Equal(Color.blue, ps.main.startColor);
        Assert.Equal(Color.red, child.main.startColor);
        Assert.Equal(Color.red, grandchild.main.startColor);
        Assert.Equal(Color.white, hidden.main.startColor);
        Assert.True(ps.isPlaying && child.isPlaying);
    }

    static ParticleSystem Child(Transform parent, string name)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent);
        var ps = go.AddComponent<ParticleSystem>();
        // Cleared so that a child found playing was started by the Play call under test and not by
        // itself.
        ps.main.playOnAwake = false;
        return ps;
    }
}
