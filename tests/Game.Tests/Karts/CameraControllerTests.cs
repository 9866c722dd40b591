/*
 * Checks the camera controller's field-of-view tween, its singleton and its boost particles.
 * SetFov works on the virtual camera that the director on the main camera has live, so tests run
 * one frame after creating the views to let the director choose. It takes its first step inside
 * the call and one more each frame, which is why the expected step counts are one higher than the
 * frames run.
 */
using Kartwheel.Game.Karts;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tests.Karts;

public sealed class CameraControllerTests : EngineTest
{
    public CameraControllerTests() : base(1f / 60f) { }

    static SceneObject MainCamera(bool director)
    {
        // The tag is how CameraController.I finds this object. Its field of view of 60 differs
        // from the views' 50, so a write to the wrong camera shows.
        var go = new SceneObject("Main Camera") { tag = "MainCamera" };
        go.AddComponent<Camera>().fieldOfView = 60f;
        if (director) go.AddComponent<CameraDirector>();
        return go;
    }

    static VirtualCamera View(string name, int priority)
    {
        var v = new SceneObject(name).AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.lens.FieldOfView = 50f;
        return v;
    }

    [Fact]
    public void A_field_of_view_tween_steps_each_frame_and_lands_exactly()
    {
        MainCamera(true).AddComponent<CameraController>();
        var back = View("Back", 12);
        host.Frame();
        var cc = CameraController.I!;
        Assert.Same(back, cc.ActiveCamera);

        var done = 0;
        cc.SetFov(45f, 0.2f, () => done++);
        // This first value already includes one step: 0.2 seconds at 60 frames a second make 12
        // steps, so it reads 50 - 5/12.
        var fovs = new List<float> { back.lens.FieldOfView };
        for (var i = 0; i < 13; i++)
        {
            host.Frame();
            fovs.Add(back.lens.FieldOfView);
        }
        // 5/12 of a degree a frame: 45 after twelve steps, then set to 45 exactly.
        for (var k = 1; k <= 12; k++) Assert.Equal(50f - 5f * k / 12f, fovs[k - 1], 3);
        Assert.Equal(45f, fovs[^1]);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_new_tween_starts_where_the_last_one_stopped_and_follows_the_live_view()
    {
        MainCamera(true).AddComponent<CameraController>();
        var back = View("Back", 12);
        var front = View("Front", 11);
        host.Frame();
        var cc = CameraController.I!;
        var first = 0;
        cc.SetFov(45f, 0.2f, () => first++);
        host.RunFrames(5);
        var reached = back.lens.FieldOfView;
        // One step in the call and five frames make six: 50 - 6 × 5/12 = 47.5.
        Assert.Equal(47.5f, reached, 3);

        cc.SetFov(70f, 0.5f, null);
        // Half a second is 30 steps, so the first covers a thirtieth of the gap: 47.5 + 22.5/30 =
        // 48.25. The replaced tween's callback must never run.
        Assert.Equal(reached + (70f - reached) / 30f, back.lens.FieldOfView, 3);
        host.RunFrames(40);
        Assert.Equal(70f, back.lens.FieldOfView);
        Assert.Equal(0, first);

        // The front view goes live: the next tween works on it.
        back.Priority = 11;
        front.Priority = 12;
        host.Frame();
        Assert.Same(front, cc.ActiveCamera);
        cc.SetFov(40f, 0.1f, null);
        host.RunFrames(8);
        Assert.Equal(40f, front.lens.FieldOfView);
        Assert.Equal(70f, back.lens.FieldOfView);
    }

    [Fact]
    public void Without_a_director_the_tween_does_nothing_and_the_singleton_comes_from_the_main_camera()
    {
        Assert.Null(CameraController.I); // no camera at all
        var cam = MainCamera(false);
        var cc = CameraController.I!;
        Assert.Same(cam, cc.gameObject);
        cc.SetFov(30f, 0.1f, null);
        host.RunFrames(10);
        Assert.Equal(60f, cam.GetComponent<Camera>()!.fieldOfView);
        cc.BoostParticle(true); // no particles: nothing to play
    }

    [Fact]
    public void The_boost_particles_under_the_camera_play_and_stop()
    {
        var cam = MainCamera(true);
        var screen = new SceneObject("Boost Screen");
        screen.transform.SetParent(cam.transform, false);
        var ps = screen.AddComponent<ParticleSystem>();
        // Without play on awake, only BoostParticle can start the system. The child exists before
        // the controller is added, so the controller can find it.
        ps.main.playOnAwake = false;
        var cc = cam.AddComponent<CameraController>();
        cc.BoostParticle(true);
        Assert.True(ps.isPlaying);
        cc.BoostParticle(false);
        // Emission is checked rather than isPlaying, since particles already in the air may
        // outlive the stop.
        Assert.False(ps.isEmitting);
    }
}
