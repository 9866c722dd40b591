/*
 * Checks which virtual camera drives the real one, and where the real camera ends up after cuts,
 * blends, damping and shakes. The constructor builds one real camera with a director and logs its
 * switches; each test then adds virtual cameras with Cam, changes priorities or targets, and steps
 * frames. Results are read from the real camera's transform after a frame, as the director acts
 * during frames and not when a property is set. Frames last 0.1 s, so durations in seconds convert
 * easily to frame counts.
 */
using System.Numerics;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Platform.Tests.Cameras;

public sealed class CameraDirectorTests : EngineTest
{
    readonly Camera camera;
    readonly CameraDirector director;
    /// <summary>
    /// Entries read "incoming&lt;outgoing", with "-" when no camera was live before.
    /// </summary>
    readonly List<string> switches = new();

    public CameraDirectorTests() : base(0.1f)
    {
        var main = new SceneObject("Main Camera") { tag = "MainCamera" };
        camera = main.AddComponent<Camera>();
        director = main.AddComponent<CameraDirector>();
        // Subscribing before any virtual camera exists puts the very first activation in the log
        // too.
        director.CameraActivated += (incoming, outgoing) => switches.Add($"{incoming.name}<{outgoing?.name ?? "-"}");
    }

    /// <summary>
    /// Creation order matters to callers: the camera is enabled as it is added, and among equal
    /// priorities the last enabled wins.
    /// </summary>
    static VirtualCamera Cam(string name, int priority, Vector3 at)
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        var cam = go.AddComponent<VirtualCamera>();
        cam.Priority = priority;
        return cam;
    }

    [Fact]
    public void The_highest_priority_is_live_ties_go_to_the_last_enabled_and_each_switch_is_announced_once()
    {
        var a = Cam("A", 10, new Vector3(1, 0, 0));
        var b = Cam("B", 10, new Vector3(2, 0, 0));
        host.Frame();
        Assert.Same(b, director.ActiveVirtualCamera);
        Assert.True(b.IsLive);

        a.Priority = 12;
        // Three frames run but the log gains only one "A<B", which shows that a switch is
        // announced when it happens and not on every frame.
        host.RunFrames(3);
        Assert.Same(a, director.ActiveVirtualCamera);
        Assert.Equal(new Vector3(1, 0, 0), camera.transform.position);

        a.enabled = false;
        host.Frame();
        Assert.Same(b, director.ActiveVirtualCamera);
        Assert.False(a.IsLive);
        Assert.Equal(new[] { "B<-", "A<B", "B<A" }, switches);

        // With A disabled and B destroyed no candidate is left, so the director must drop its
        // reference rather than hold on to a destroyed camera.
        EngineObject.Destroy(b.gameObject);
        host.RunFrames(2);
        Assert.Null(director.ActiveVirtualCamera);
    }

    [Fact]
    public void A_chase_camera_sits_at_its_offset_in_the_targets_frame_and_looks_at_it()
    {
        var kart = new SceneObject("kart").transform;
        kart.position = new Vector3(10, 0, 0);
        kart.rotation = MathX.Euler(0, 90, 0); // facing +X
        var chase = Cam("chase", 10, Vector3.Zero);
        // Turned 90 degrees, the kart has its back towards -X, so the offset of 5 behind and 2 up
        // lands at (10 - 5, 2, 0) = (5, 2, 0).
        chase.followOffset = new Vector3(0, 2, -5);
        // Without damping a single frame must reach the exact spot, which lets the offset be
        // checked apart from the lag.
        chase.positionDamping = Vector3.Zero;
        chase.Follow = kart;
        chase.LookAt = kart;
        host.Frame();
        AssertNear(new Vector3(5, 2, 0), camera.transform.position);
        // A dot product above 0.9999 means the view is within about 0.8 degrees of the kart.
        var toKart = Vector3.Normalize(kart.position - camera.transform.position);
        Assert.True(Vector3.Dot(camera.transform.forward, toKart) > 0.9999f);

        // With damping it lags behind a moving target and then catches up.
        chase.positionDamping = new Vector3(1, 1, 1);
        chase.aimDamping = 0.5f;
        // The goal jumps from x = 5 to x = 15. One frame later the camera must have left the old
        // spot without having arrived; 30 frames, or 3 s, then bring it within 0.05.
        kart.position += new Vector3(10, 0, 0);
        host.Frame();
        var x = camera.transform.position.X;
        Assert.InRange(x, 5.5f, 14.5f);
        host.RunFrames(30);
        AssertNear(new Vector3(15, 2, 0), camera.transform.position, 0.05f);
    }

    [Fact]
    public void A_field_of_view_change_on_the_live_camera_shows_on_the_real_camera()
    {
        var cam = Cam("back", 10, Vector3.Zero);
        cam.lens.FieldOfView = 50f;
        host.Frame();
        Assert.Equal(50f, camera.fieldOfView);
        // No switch happens here, so the lens has to be applied on every frame and not just on
        // activation.
        cam.lens.FieldOfView = 45f;
        host.Frame();
        Assert.Equal(45f, camera.fieldOfView);
    }

    [Fact]
    public void Switches_cut_by_default_and_blend_where_a_pair_asks_for_it()
    {
        var intro = Cam("intro", 10, new Vector3(0, 0, 0));
        var back = Cam("back", 5, new Vector3(10, 0, 0));
        host.Frame();
        back.Priority = 12;
        // No custom blend names this pair, so one frame is enough for the full jump to x = 10.
        host.Frame();
        Assert.False(director.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), camera.transform.position);

        // The pair is matched by object name and direction: it covers "back" to "intro", not the
        // reverse.
        director.customBlends.Add(new CameraBlendSetting("back", "intro", new CameraBlend(CameraBlendStyle.Linear, 1f)));
        intro.Priority = 20;
        // Five frames are half of the one-second linear blend, so x is midway between 10 and 0.
        host.RunFrames(5);
        Assert.True(director.IsBlending);
        AssertNear(new Vector3(5, 0, 0), camera.transform.position, 0.01f);
        host.RunFrames(5);
        Assert.False(director.IsBlending);
        Assert.Equal(Vector3.Zero, camera.transform.position);
        // The first activation, the cut and the blend make three; a blend is announced once,
        // however long it runs.
        Assert.Equal(3, switches.Count);
    }

    [Fact]
    public void An_impulse_shakes_the_live_view_and_dies_away()
    {
        var cam = Cam("back", 10, new Vector3(0, 5, 0));
        var source = cam.gameObject.AddComponent<ImpulseSource>();
        source.duration = 0.5f;
        host.Frame();
        source.GenerateImpulse();
        host.Frame();
        Assert.Equal(new Vector3(0, 5, 0), camera.transform.position); // no listener: no shake

        director.gameObject.AddComponent<ImpulseListener>();
        source.GenerateImpulse();
        // The largest offset over four frames is kept, since a shake can pass close to its rest
        // position on any single frame.
        var moved = 0f;
        for (var i = 0; i < 4; i++)
        {
            host.Frame();
            moved = MathF.Max(moved, Vector3.Distance(camera.transform.position, new Vector3(0, 5, 0)));
        }
        Assert.True(moved > 0.01f);
        // Seven frames, or 0.7 s, have passed since the impulse, more than its 0.5 s. The exact
        // comparison requires that no offset is left behind.
        host.RunFrames(3);
        Assert.Equal(new Vector3(0, 5, 0), camera.transform.position);
    }

    /// <summary>
    /// Compares straight-line distance, so the tolerance covers the three axes together and not
    /// each one separately.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
