/*
 * Checks the lifetime of a pooled particle against a real ParticleSystem, and against none at all.
 * The pool's only copy is spawned and frames of 0.05 s are counted until it switches itself off.
 */
using Kartwheel.Game.Pooling;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Effects;
using PoolAsset = Kartwheel.Game.Pooling.Pool;

namespace Kartwheel.Game.Tests.Pooling;

public class PooledParticleTests : EngineTest
{
    public PooledParticleTests() : base(0.05f) { }

    [Fact]
    public void PlaysWhenHandedOutAndSwitchesOffAfterTheSystemsDuration()
    {
        var template = SceneObject.CreateTemplate("Spark");
        var ps = template.AddComponent<ParticleSystem>();
        ps.main.duration = 0.5f;
        // A looping system does not end by itself, so the stop seen below comes from the pooled
        // particle.
        ps.main.looping = true;
        // With play on awake off, a system that is playing after the spawn was started by being
        // handed out.
        ps.main.playOnAwake = false;
        template.AddComponent<PooledParticle>();
        var obj = new PoolAsset("Sparks", template, 1).Spawn()!;
        var system = obj.GetComponent<ParticleSystem>()!;
        Assert.True(system.isPlaying);

        using var log = Log.Capture();
        // Nine frames make 0.45 s of the 0.5 s duration, so the copy must still be on; the tenth
        // frame ends it.
        host.RunFrames(9);
        Assert.True(obj.activeSelf);
        host.Frame(); // 0.5 s after the copy was made
        Assert.False(obj.activeSelf);
        Assert.False(system.isEmitting);
        Assert.Contains("Disabled: " + obj.name, log.Lines);
    }

    [Fact]
    public void WithoutASystemItSwitchesOffAfterOneSecondSilently()
    {
        var template = SceneObject.CreateTemplate("Puff");
        template.AddComponent<PooledParticle>();
        var obj = new PoolAsset("Puffs", template, 1).Spawn()!;
        using var log = Log.Capture();
        // 19 frames make 0.95 s, one frame short of the one second used when there is no system.
        host.RunFrames(19);
        Assert.True(obj.activeSelf);
        host.Frame();
        Assert.False(obj.activeSelf);
        Assert.Empty(log.Lines);
    }
}
