using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Tests;

/// <summary>Base of tests that run the engine: a fresh engine and a headless host for each test.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost host;
    /// <summary>Where this test's preferences go: never the account of whoever runs the tests.</summary>
    protected readonly string preferencesFolder = Path.Combine(Path.GetTempPath(), "kw-test-prefs-" + Guid.NewGuid().ToString("N"));

    protected EngineTest(float frameTime = 1f / 60f)
    {
        Engine.Reset();
        Preferences.Open(Path.Combine(preferencesFolder, "preferences.json"));
        host = new HeadlessHost(frameTime);
    }

    public virtual void Dispose()
    {
        Engine.Reset();
        try { if (Directory.Exists(preferencesFolder)) Directory.Delete(preferencesFolder, true); }
        catch (IOException) { }
    }
}
