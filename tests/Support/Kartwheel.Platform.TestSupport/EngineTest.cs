using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Storage;
using Kartwheel.TestSupport;

namespace Kartwheel.Platform.TestSupport;

/// <summary>Base of tests that run the engine: a fresh engine and a headless host for each test.</summary>
[Collection(TestCollections.Engine)]
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost host;
    /// <summary>Where this test's preferences go: never the account of whoever runs the tests.</summary>
    readonly TempFolder preferences = new("kw-test-prefs");

    protected EngineTest(float frameTime = 1f / 60f)
    {
        Engine.Reset();
        Preferences.Open(PreferencesFile);
        host = new HeadlessHost(frameTime);
    }

    /// <summary>This test's own preferences file, open from the start; open it again to read back what was stored.</summary>
    protected string PreferencesFile => preferences.File("preferences.json");

    /// <summary>Runs steps (a frame each, unless a test adds to it) until the condition holds.</summary>
    protected void Until(Func<bool> condition, string what) => Eventually.Until(condition, what, Step);

    /// <summary>One step of waiting: a frame, and whatever else a test's world needs to move on.</summary>
    protected virtual void Step() => host.Frame();

    public virtual void Dispose()
    {
        Engine.Reset();
        preferences.Dispose();
    }
}
