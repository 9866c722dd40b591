/*
 * Measures three motion workloads one after another and writes each figure through
 * BenchRunner.Row. Every workload clears the shared engine state, makes a HeadlessHost, builds its
 * own scene, warms up, and only then reads the clock or the thread's allocation counter around a
 * fixed number of calls or frames. It resets the engine again at the end, so no scene objects
 * carry over into the next workload. TrackLikePath and Sparks build the content that the workloads
 * have in common, and BenchDriver moves the kart in the combined frame.
 */
using System.Diagnostics;
using System.Numerics;
using Kartwheel.Platform.Animation;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Desktop.Bench;

/// <summary>Figures of the motion services: path searches, particle simulation, and what a busy frame allocates.</summary>
public static class MotionBench
{
    public static void Run(TextWriter output)
    {
        ClosestPoint(output);
        Particles(output);
        SteadyFrame(output);
    }

    /// <summary>
    /// Places the waypoints at equal angles around a closed loop. The radius swings between 170 and
    /// 230 three times a lap, X is stretched by 1.5 and the height stays within 5 units; index 0
    /// gives angle 0 and the point (0, 0, 200).
    /// </summary>
    static SmoothPath TrackLikePath(int waypoints)
    {
        var path = new SceneObject("path").AddComponent<SmoothPath>();
        var points = new Waypoint[waypoints];
        for (var i = 0; i < waypoints; i++)
        {
            var a = 2f * MathF.PI * i / waypoints;
            // An oval with wobbles, so segments differ in length like a real track.
            var r = 200f + 30f * MathF.Sin(3f * a);
            points[i] = new Waypoint(new Vector3(MathF.Sin(a) * r * 1.5f, 5f * MathF.Sin(2f * a), MathF.Cos(a) * r));
        }
        path.SetWaypoints(points);
        path.Looped = true;
        return path;
    }

    static void ClosestPoint(TextWriter output)
    {
        Engine.Reset();
        _ = new HeadlessHost();
        var path = TrackLikePath(40);
        var rng = new Random(1);
        var probes = new Vector3[1024];
        // The path has 40 waypoints, so a random value from 0 to 40 covers the whole loop. Each
        // probe is then shifted by up to 10 units in X and Z, so the search starts from points
        // beside the path. The fixed seed repeats the same probes on every run.
        for (var i = 0; i < probes.Length; i++)
            probes[i] = path.EvaluatePosition((float)rng.NextDouble() * 40f) + new Vector3((float)rng.NextDouble() * 20f - 10f, 0f, (float)rng.NextDouble() * 20f - 10f);
        // Adding up the results and printing a check on the sum keeps the searches from being dead
        // code. The first 2,000 calls are a warm-up and stay outside both counters.
        var sink = 0f;
        for (var i = 0; i < 2_000; i++) sink += path.FindClosestPoint(probes[i % probes.Length], 0, -1, 10);
        const int n = 20_000;
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++) sink += path.FindClosestPoint(probes[i % probes.Length], 0, -1, 10);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        // Milliseconds times 1000 over the number of calls gives microseconds each: 40 ms for
        // 20,000 calls is 2 us.
        BenchRunner.Row(output, "closest point, 40 waypoints, 10 steps/segment", sw.Elapsed.TotalMilliseconds * 1000 / n, "us each");
        BenchRunner.Row(output, "closest point bytes allocated", (double)bytes / n, $"B each (check {sink > 0})");
        Engine.Reset();
    }

    static ParticleSystem[] Sparks(int systems, int particles)
    {
        var list = new ParticleSystem[systems];
        for (var i = 0; i < systems; i++)
        {
            var go = new SceneObject("sparks" + i);
            // The object stays inactive until its component is configured and its position is set,
            // so the system never becomes active with half of its settings.
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.main.maxParticles = particles;
            ps.main.startLifetime = 1f;
            ps.main.gravityModifier = 0.5f;
            ps.main.simulationSpace = SimulationSpace.World;
            // With a lifetime of 1 second, a cap of 200 and 400 new particles a second, emission
            // would sustain twice the cap, so the count stays pinned there.
            ps.emission.rateOverTime = particles * 2f; // held at the cap
            ps.colorOverLifetime.enabled = true;
            ps.sizeOverLifetime.enabled = true;
            go.transform.position = new Vector3(i * 3f, 0f, 0f);
            go.SetActive(true);
            list[i] = ps;
        }
        return list;
    }

    static void Particles(TextWriter output)
    {
        Engine.Reset();
        var host = new HeadlessHost();
        QualitySettings.SetQualityLevel((int)QualityLevel.High);
        var systems = Sparks(20, 200);
        // Lets the systems fill up before the living particles are counted for the label and the
        // clock starts.
        host.RunFrames(120);
        var alive = 0;
        foreach (var ps in systems) alive += ps.particleCount;
        const int frames = 2_000;
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        BenchRunner.Row(output, $"particles, 20 systems, {alive} alive", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us/frame");
        Engine.Reset();
    }

    static void SteadyFrame(TextWriter output)
    {
        Engine.Reset();
        var host = new HeadlessHost();
        QualitySettings.SetQualityLevel((int)QualityLevel.High);
        Sparks(20, 200);

        var main = new SceneObject("Main Camera") { tag = "MainCamera" };
        main.AddComponent<Camera>();
        main.AddComponent<CameraDirector>();
        main.AddComponent<ImpulseListener>();
        var path = TrackLikePath(40);
        var kart = new SceneObject("kart").transform;
        var back = new SceneObject("back").AddComponent<VirtualCamera>();
        back.Follow = kart;
        back.LookAt = kart;
        back.Priority = 12;
        var shake = back.gameObject.AddComponent<ImpulseSource>();
        shake.duration = 1000f;
        shake.GenerateImpulse();

        var anim = kart.gameObject.AddComponent<Animator>();
        var body = new SceneObject("body").transform;
        body.SetParent(kart, false);
        anim.BindRotation("Steer", body, new Vector3(0, 0, -15));

        var values = new float[50];
        for (var i = 0; i < values.Length; i++)
        {
            // Each callback needs its own copy of the index. Capturing i would share one variable
            // that ends at 50, which is past the end of the array.
            var k = i;
            // Durations run from 0.5 to 0.99 seconds, so the tweens drift out of step and do not
            // all turn round in the same frame.
            Tween.Float(0f, 1f, 0.5f + i * 0.01f, v => values[k] = v).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        body.TweenLocalRotate(new Vector3(0, 360, 0), 2f).SetLoops(-1);
        var driver = kart.gameObject.AddComponent<BenchDriver>();
        driver.path = path;
        driver.anim = anim;

        // These frames absorb first-use allocations; the counter is read after them so the result
        // shows only the steady state.
        host.RunFrames(240);
        const int frames = 2_000;
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        BenchRunner.Row(output, "motion frame bytes (tweens, camera, 4000 particles)", (double)bytes / frames, "B/frame (budget 0)");
        Engine.Reset();
    }

    /// <summary>Drives the bench kart round the path with a steering parameter, as a race frame would.</summary>
    sealed class BenchDriver : Component
    {
        public SmoothPath? path;
        public Animator? anim;
        float distance;

        protected override void Update()
        {
            // Both references are assigned after AddComponent, so an update without them does
            // nothing.
            if (path == null || anim == null) return;
            // Distance grows by 40 units a second and is never wrapped itself; only the
            // standardized copy is used to place the kart.
            distance += 40f * Time.deltaTime;
            var d = path.StandardizeUnit(distance, PositionUnits.Distance);
            transform.SetPositionAndRotation(path.EvaluatePositionAtUnit(d, PositionUnits.Distance), path.EvaluateOrientationAtUnit(d, PositionUnits.Distance));
            // The result is dropped: the search is here for its share of the frame's cost.
            _ = path.FindClosestPoint(transform.position, 0, -1, 10);
            anim.SetFloat("Steer", MathF.Sin(Time.time), 0.2f, Time.deltaTime);
        }
    }
}
