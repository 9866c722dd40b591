using BenchmarkDotNet.Attributes;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;

namespace Kartwheel.Benchmarks.Core;

/// <summary>The frame loop's own cost and the cost of copying a kart-sized template.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    sealed class EmptyUpdate : Component
    {
        protected internal override void Update() { }
    }

    HeadlessHost host = null!;
    SceneObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        host = new HeadlessHost(rethrowExceptions: false);
        for (var i = 0; i < 10_000; i++) new SceneObject("c" + i).AddComponent<EmptyUpdate>();
        template = SceneObject.CreateTemplate("Kart");
        var parent = template.transform;
        for (var i = 0; i < 49; i++)
        {
            var go = SceneObject.CreateTemplate("part" + i);
            go.AddComponent<EmptyUpdate>();
            go.transform.SetParent(i % 7 == 0 ? template.transform : parent, false);
            parent = go.transform;
        }
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    /// <summary>One frame with 10,000 components that have an empty Update.</summary>
    [Benchmark]
    public void Frame10kEmptyUpdates() => host.Frame();

    /// <summary>Instantiate a 50-object template, then destroy the copy.</summary>
    [Benchmark]
    public void Instantiate50Objects() => EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
}
