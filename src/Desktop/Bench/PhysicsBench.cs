/*
 * Builds a ring-shaped track mesh, trigger gates and self-steering spheres in a headless engine,
 * then times physics steps and separate ground rays. Run owns the whole sequence: track, gates,
 * karts, warm-up, timed rounds, a check that the karts are still driving, and the rays. Driver
 * pushes each kart from FixedUpdate while Gate counts trigger events, and both leave their results
 * in fields or bodies that Run reads afterwards. Height defines the road surface for the mesh and
 * for everything placed on it, so they agree only while all use it.
 */
using System.Diagnostics;
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Desktop.Bench;

/// <summary>
/// Physics figures: 8 kart-sized spheres driven round a 20,000-triangle ring track through 30 box
/// triggers, one ground ray per kart per step (as the kart controller does); then ray casts alone.
/// </summary>
public static class PhysicsBench
{
    const float TrackRadius = 150f;
    const float TrackWidth = 16f;
    /// <summary>
    /// Segments times Lanes quads of two triangles each: 1000 * 10 * 2 = 20,000.
    /// </summary>
    const int Segments = 1000;
    const int Lanes = 10;
    /// <summary>
    /// Ground and karts have separate layers, so a ray masked to the ground layer ignores the kart
    /// it starts in.
    /// </summary>
    const int GroundLayer = 8;
    const int KartLayer = 9;

    /// <summary>
    /// Keeps a kart circling the ring without a path. The body has to be assigned before the first
    /// fixed update, which uses it unchecked.
    /// </summary>
    sealed class Driver : Component
    {
        public RigidBody? body;
        public int groundMask;
        public bool grounded;

        protected override void FixedUpdate()
        {
            var rb = body!;
            var p = rb.position;
            var flat = new Vector3(p.X, 0f, p.Z);
            var r = flat.Length();
            // At the very centre there is no outward direction to normalize, so a fixed one avoids
            // dividing by zero.
            var radial = r > 1e-3f ? flat / r : Vector3.UnitX;
            var tangent = new Vector3(-radial.Z, 0f, radial.X);
            // The inward pull grows with the distance from the centre line: 5 units too far out
            // gives 1, as strong as the tangent, so the kart heads 45 degrees inward. Inside the
            // line the sign flips. The two parts are perpendicular, so the sum is never zero and
            // can be normalized.
            var dir = Vector3.Normalize(tangent - radial * ((r - TrackRadius) * 0.2f));
            rb.AddForce(dir * 12f, ForceMode.Acceleration);
            // Starting 0.1 above the centre, the ray reaches 1.9 below it, enough to find the road
            // under a sphere of radius 1.
            grounded = Kartwheel.Platform.Physics.Physics.Raycast(p + Vector3.UnitY * 0.1f, -Vector3.UnitY, out _, 2f, groundMask);
        }
    }

    sealed class Gate : Component
    {
        public int events;

        protected override void OnTriggerEnter(Collider other) => events++;

        protected override void OnTriggerExit(Collider other) => events++;
    }

    public static void Run(TextWriter output)
    {
        Engine.Reset();
        // The frame time equals the default fixed step, so that frames can be counted as physics
        // steps in the figures below.
        var host = new HeadlessHost(Time.DefaultFixedDeltaTime);

        var sw = Stopwatch.StartNew();
        var track = BuildTrack();
        Kartwheel.Platform.Physics.Physics.Raycast(Vector3.UnitY * 10f, -Vector3.UnitY); // builds the world
        sw.Stop();
        BenchRunner.Row(output, $"build {track.triangleCount:N0}-triangle track collider", sw.Elapsed.TotalMilliseconds, "ms");
        var gates = new List<Gate>();
        for (var i = 0; i < 30; i++)
        {
            var angle = i * MathF.Tau / 30f;
            var go = new SceneObject("gate" + i);
            // The box is 4 high and its centre is raised by 2, so it stands on the road.
            go.transform.position = new Vector3(MathF.Cos(angle) * TrackRadius, Height(angle) + 2f, MathF.Sin(angle) * TrackRadius);
            // Turning by the negative angle points the box's X axis outward from the ring's
            // centre, so its 16-unit side spans the road and karts cross the 1-unit depth.
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(TrackWidth, 4f, 1f);
            box.isTrigger = true;
            gates.Add(go.AddComponent<Gate>());
        }

        var drivers = new List<Driver>();
        for (var k = 0; k < 8; k++)
        {
            // Karts start 0.05 radians apart, about 7.5 units, in lanes at -4.5, -1.5, 1.5 and 4.5
            // from the centre line. A height of 1.2 leaves the spheres just clear of the road.
            var angle = k * 0.05f;
            var lane = (k % 4 - 1.5f) * 3f;
            var go = new SceneObject("kart" + k) { layer = KartLayer };
            go.transform.position = new Vector3(MathF.Cos(angle) * (TrackRadius + lane), Height(angle) + 1.2f, MathF.Sin(angle) * (TrackRadius + lane));
            var rb = go.AddComponent<RigidBody>();
            rb.mass = 80f;
            rb.drag = 0.4f;
            go.AddComponent<SphereCollider>().radius = 1f;
            var d = go.AddComponent<Driver>();
            d.body = rb;
            d.groundMask = 1 << GroundLayer;
            drivers.Add(d);
        }

        // Warm up: JIT, and Jitter2's pools of contacts and islands grow to what the race needs.
        var warmAlloc = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(3000);
        warmAlloc = GC.GetAllocatedBytesForCurrentThread() - warmAlloc;
        const int rounds = 5, steps = 2000;
        var perStep = new double[rounds];
        long bytes = 0;
        for (var round = 0; round < rounds; round++)
        {
            var alloc = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.RunFrames(steps);
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - alloc;
            perStep[round] = sw.Elapsed.TotalMilliseconds / steps;
        }
        // Sorting puts the median at index 2 of 5, so one round disturbed by the machine does not
        // move the reported time. Bytes are summed over all rounds instead.
        Array.Sort(perStep);
        var events = 0;
        foreach (var g in gates) events += g.events;
        var onTrack = 0;
        foreach (var d in drivers)
        {
            var p = d.body!.position;
            var r = new Vector3(p.X, 0f, p.Z).Length();
            // The road lies between -2 and 2 in height, so a kart below -5 has fallen off. The
            // count shows whether the timings come from karts still on the road.
            if (MathF.Abs(r - TrackRadius) < TrackWidth / 2f && p.Y > -5f) onTrack++;
        }
        var speed = 0f;
        foreach (var d in drivers) speed += d.body!.velocity.Length() / drivers.Count;
        BenchRunner.Row(output, "physics step, 8 karts, 20k tris, 30 triggers", perStep[rounds / 2], "ms/step, median of 5 (budget 0.3)");
        BenchRunner.Row(output, "bytes allocated per physics step, first minute", (double)warmAlloc / 3000, "B/step (JIT, pools growing)");
        BenchRunner.Row(output, "bytes allocated per physics step, minutes 1-4", (double)bytes / (rounds * steps), "B/step (budget 0)");
        BenchRunner.Row(output, "  karts on the track at the end (of 8)", onTrack, $"karts, mean speed {speed:0.0} units/s");
        BenchRunner.Row(output, "  trigger enters + exits", events, "events");

        // Origins are made before the clock starts, from a fixed seed. They stay within 7.2 units
        // of the centre line, clear of the road's edges at 8.
        var origins = new Vector3[1024];
        var rng = new Random(7);
        for (var i = 0; i < origins.Length; i++)
        {
            var a = (float)(rng.NextDouble() * MathF.Tau);
            var r = TrackRadius + ((float)rng.NextDouble() - 0.5f) * TrackWidth * 0.9f;
            origins[i] = new Vector3(MathF.Cos(a) * r, Height(a) + 1f, MathF.Sin(a) * r);
        }
        const int rays = 200_000;
        var hits = 0;
        var mask = 1 << GroundLayer;
        sw.Restart();
        for (var i = 0; i < rays; i++)
            if (Kartwheel.Platform.Physics.Physics.Raycast(origins[i & 1023], -Vector3.UnitY, out _, 2f, mask)) hits++;
        sw.Stop();
        BenchRunner.Row(output, "ground ray casts (2 units, track mask)", rays / sw.Elapsed.TotalSeconds, $"rays/s ({hits * 100.0 / rays:0}% hit)");
        Engine.Reset();
    }

    /// <summary>
    /// Three whole waves fit in a lap, so the height at the end meets the height at the start
    /// without a step.
    /// </summary>
    static float Height(float angle) => 2f * MathF.Sin(3f * angle);

    static MeshCollider BuildTrack()
    {
        // Ten lanes need eleven vertices per row; vertex l of row s is at s * across + l, with
        // radii from 142 to 158.
        var across = Lanes + 1;
        var vertices = new Vector3[Segments * across];
        for (var s = 0; s < Segments; s++)
        {
            var angle = s * MathF.Tau / Segments;
            var radial = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            for (var l = 0; l < across; l++)
            {
                var r = TrackRadius - TrackWidth / 2f + TrackWidth * l / Lanes;
                vertices[s * across + l] = radial * r + Vector3.UnitY * Height(angle);
            }
        }
        var indices = new int[Segments * Lanes * 6];
        var n = 0;
        for (var s = 0; s < Segments; s++)
        {
            // The last row joins row 0, which closes the ring without duplicate vertices.
            var next = (s + 1) % Segments;
            for (var l = 0; l < Lanes; l++)
            {
                // Corners of one quad: a and b on this row, c and d on the next. For s = 0 and l =
                // 0 they are 0, 1, 11 and 12, and both triangles share the edge from b to c.
                int a = s * across + l, b = a + 1, c = next * across + l, d = c + 1;
                // listed so that each triangle's solid side faces up
                indices[n++] = a; indices[n++] = c; indices[n++] = b;
                indices[n++] = b; indices[n++] = c; indices[n++] = d;
            }
        }
        var go = new SceneObject("track") { layer = GroundLayer };
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetMesh(vertices, indices);
        return mesh;
    }
}
