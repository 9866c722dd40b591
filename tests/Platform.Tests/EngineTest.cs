using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;

namespace Kartwheel.Platform.Tests;

/// <summary>Base of tests that run the engine: a fresh engine and a headless host for each test.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost host;

    protected EngineTest(float frameTime = 1f / 60f)
    {
        Engine.Reset();
        host = new HeadlessHost(frameTime);
    }

    public virtual void Dispose() => Engine.Reset();
}
