/*
 * Checks how long a pooled particle stays on, with a fake effect in place of a real particle
 * system. Each test spawns the one copy of a pool, then counts frames of 0.05 s up to the moment
 * it switches off.
 */
using Kartwheel.Game.Pool;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using PoolAsset = Kartwheel.Game.Pool.Pool;

namespace Kartwheel.Game.Tests.Pool;

public class PooledParticleTests : EngineTest
{
    public PooledParticleTests() : base(0.05f) { }

    /// <summary>
    /// Counts the calls it gets and reports a fixed duration, so play and stop can be checked
    /// without any rendering.
    /// </summary>
    sealed class FakeSystem : Component, IParticleEffect
    {
        public float duration = 0.5f;
        public int plays, stops;
        public float Duration => duration;
        public void Play() => plays++;
        public void Stop() => stops++;
    }

    [Fact]
    public void PlaysWhenHandedOutAndSwitchesOffAfterTheSystemsDuration()
    {
        var template = SceneObject.CreateTemplate("Spark");
        template.AddComponent<FakeSystem>();
        template.AddComponent<PooledParticle>();
        var obj = new PoolAsset("Sparks", template, 1).Spawn()!;
        var system = obj.GetComponent<FakeSystem>()!;
        Assert.Equal(1, system.plays);

        using var log = Log.Capture();
        // Nine frames make 0.45 s, just short of the 0.5 s duration; the tenth reaches it.
        host.RunFrames(9);
        Assert.True(obj.activeSelf);
        host.Frame(); // 0.5 s after the copy was made
        Assert.False(obj.activeSelf);
        Assert.Equal(1, system.stops);
        Assert.Contains("Disabled: " + obj.name, log.Lines);
    }

    [Fact]
    public void WithoutASystemItSwitchesOffAfterOneSecondSilently()
    {
        var template = SceneObject.CreateTemplate("Puff");
        template.AddComponent<PooledParticle>();
        var obj = new PoolAsset("Puffs", template, 1).Spawn()!;
        using var log = Log.Capture();
        // With no effect to ask for a duration the limit is 1 s: 19 frames make 0.95 s, the
        // twentieth completes it.
        host.RunFrames(19);
        Assert.True(obj.activeSelf);
        host.Frame();
        Assert.False(obj.activeSelf);
        Assert.Empty(log.Lines);
    }
}
