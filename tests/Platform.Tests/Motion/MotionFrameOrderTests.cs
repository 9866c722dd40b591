/*
 * Pins the order of work within one frame by letting a component, a delayed call, a tween and a
 * camera event write to one static journal, which is then compared as a whole.
 */
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Motion;

namespace Kartwheel.Platform.Tests.Motion;

public sealed class MotionFrameOrderTests : EngineTest
{
    static readonly List<string> journal = new();

    sealed class Probe : Component
    {
        protected internal override void Update() => journal.Add("Update");
        protected internal override void LateUpdate() => journal.Add("LateUpdate");
        public void Delayed() => journal.Add("delayed call");
    }

    [Fact]
    public void Tweens_run_after_delayed_calls_and_cameras_after_LateUpdate()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var director = new SceneObject("main").AddComponent<CameraDirector>();
        host.Frame();
        // Entries of the first frame are dropped, so the comparison covers the second frame alone.
        journal.Clear();
        probe.Invoke(nameof(Probe.Delayed), 0f);
        Tween.DelayedCall(0f, () => journal.Add("tween"));
        director.CameraActivated += (_, _) => journal.Add("camera");
        // The camera is added only after the handler is attached, so its activation falls in the
        // measured frame.
        new SceneObject("cam").AddComponent<VirtualCamera>();
        host.Frame();
        Assert.Equal(new[] { "Update", "delayed call", "tween", "LateUpdate", "camera" }, journal);
    }
}
