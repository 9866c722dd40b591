/*
 * Measures how fast the real window draws. Run points the data folder at a temporary one, resets
 * the engine, opens the host and lets BuildScene fill the engine's shared lists of renderers and
 * particle systems. For each of three quality levels it then runs untimed frames followed by timed
 * ones and reports frame rate, draw calls and allocated bytes per frame. Mover keeps the karts
 * circling while the host runs its frames. Teardown goes in a fixed order, the host first and the
 * temporary folder last, even when a frame throws.
 */
using System.Diagnostics;
using System.Numerics;
using Kartwheel.Desktop.Hosting;
using Kartwheel.Desktop.Hosting.Showcase;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Desktop.Bench;

/// <summary>
/// Frames per second of the real window at 1280 x 720 on each quality level, for a race-sized
/// scene: about 60,000 triangles in a few hundred meshes, 8 moving meshes with exhaust, 10
/// particle systems, world sprites, the minimap and a HUD. Needs a display (Xvfb will do);
/// without one it says so and moves on.
/// </summary>
public static class RenderBench
{
    const int Width = 1280, Height = 720;
    /// <summary>
    /// Both counts apply anew to each quality level, so the frames right after a switch stay out of
    /// its figures.
    /// </summary>
    const int WarmupFrames = 240, MeasuredFrames = 300;

    /// <summary>
    /// Drives its object round a circle of radius 11 at 0.6 radians a second, about 10.5 s a lap.
    /// The yaw is the angle on the circle plus 90 degrees, which is the tangent: at a = 0 the kart
    /// is at (0, 0.5, 11), moving towards +X with yaw 90.
    /// </summary>
    sealed class Mover : Component
    {
        /// <summary>
        /// Head start on the circle in radians; without different values the karts would sit on top
        /// of each other.
        /// </summary>
        public float phase;

        protected override void Update()
        {
            var a = Time.time * 0.6f + phase;
            transform.position = new Vector3(MathF.Sin(a) * 11f, 0.5f, MathF.Cos(a) * 11f);
            transform.rotation = MathX.Euler(new Vector3(0, a * 180f / MathF.PI + 90f, 0));
        }
    }

    public static void Run(TextWriter output)
    {
        output.WriteLine("window at 1280 x 720 (vsync off)");
        // Kept so that both ways out, the skip and the finally block, can put the caller's folder
        // back.
        var oldDir = AppPaths.DataDirOverride;
        // The process id keeps two benchmarks running side by side out of each other's folder.
        var tmp = Path.Combine(Path.GetTempPath(), "kartwheel-bench-" + Environment.ProcessId);
        AppPaths.UseDataDir(tmp);
        Engine.Reset();
        Log.ConsoleEnabled = false;
        var host = DesktopHost.Open(new HostOptions { Width = Width, Height = Height, RememberPlacement = false, VSync = false, Audio = false });
        if (host == null)
        {
            // This return comes before the try block, so the data folder has to be restored here
            // as well.
            output.WriteLine("  skipped: no window could be opened (no display?)");
            AppPaths.UseDataDir(oldDir);
            return;
        }
        try
        {
            var triangles = BuildScene(out _);
            host.ShowStats = true;
            output.WriteLine($"  scene: {triangles:N0} triangles in {MeshRenderer.enabledRenderers.Count} meshes, 8 moving, {ParticleSystem.ActiveSystems.Count} particle systems, {SpriteRenderer.enabledRenderers.Count} sprites, a HUD");
            foreach (var level in new[] { QualityLevel.Low, QualityLevel.Medium, QualityLevel.High })
            {
                QualitySettings.SetQualityLevel((int)level);
                for (var i = 0; i < WarmupFrames; i++) host.Frame();
                long draws = 0;
                var sw = new Stopwatch();
                // Counts allocations of the calling thread alone; work done on other threads does
                // not show in the bytes figure.
                var alloc = GC.GetAllocatedBytesForCurrentThread();
                sw.Start();
                for (var i = 0; i < MeasuredFrames; i++)
                {
                    host.Frame();
                    draws += host.Stats.drawCalls;
                }
                sw.Stop();
                // Read before the rows are written, so that formatting the output is not charged
                // to the frames.
                var bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
                var name = QualitySettings.names[(int)level];
                BenchRunner.Row(output, $"frames per second, {name}", MeasuredFrames / sw.Elapsed.TotalSeconds, "fps (goal 60 on Medium)");
                BenchRunner.Row(output, $"draw calls per frame, {name}", draws / (double)MeasuredFrames, "calls");
                BenchRunner.Row(output, $"bytes allocated per frame, {name}", bytes / (double)MeasuredFrames, "B/frame (budget 0)");
            }
        }
        finally
        {
            host.Dispose();
            Engine.Reset();
            AppPaths.UseDataDir(oldDir);
            // A folder that was never created also ends up here, since DirectoryNotFoundException
            // is an IOException.
            try { Directory.Delete(tmp, true); }
            catch (IOException) { }
        }
    }

    /// <summary>Fills the engine with the benchmark's scene; returns its triangle count.</summary>
    static int BuildScene(out ShowcaseScene.Handles handles)
    {
        handles = ShowcaseScene.Build();
        handles.orbit.speed = 20f;
        var triangles = 0;
        // A renderer without a mesh counts as zero triangles.
        foreach (var r in MeshRenderer.enabledRenderers) triangles += r.mesh?.triangleCount ?? 0;

        // Props spread over the field: a few hundred small meshes of their own.
        var rnd = new Random(3);
        var material = new Material("Props", Color.white);
        var shapes = new Mesh[6];
        // Six meshes from three shapes, each shape in two colours: 0 and 3 are balls, 1 and 4
        // cones, 2 and 5 stacks of boxes. The fixed random seed repeats the same colours and
        // places on every run, which keeps results comparable.
        for (var i = 0; i < shapes.Length; i++)
        {
            var b = new ShapeBuilder();
            var c = new Color(0.3f + 0.7f * (float)rnd.NextDouble(), 0.3f + 0.7f * (float)rnd.NextDouble(), 0.3f + 0.7f * (float)rnd.NextDouble());
            switch (i % 3)
            {
                case 0: b.Ball(Vector3.Zero, 0.8f, c, 2); break;
                case 1: b.Cone(Vector3.Zero, 0.9f, 2.2f, 40, c); b.Cylinder(Vector3.Zero, 0.3f, 0.6f, 40, c); break;
                default: for (var k = 0; k < 12; k++) b.Box(new Vector3(0, k * 0.3f, 0), new Vector3(1f - k * 0.05f, 0.28f, 1f - k * 0.05f), c); break;
            }
            shapes[i] = b.ToMesh("Prop" + i);
        }
        // Tops the scene up to 53,000 triangles and leaves the rest of the budget to the karts.
        // The check comes before each prop, so the last one may overshoot; 400 caps the object
        // count if the meshes are small.
        for (var i = 0; i < 400 && triangles < 53_000; i++)
        {
            var go = new SceneObject("Prop");
            var a = (float)rnd.NextDouble() * MathF.Tau;
            // From 15 to 75 units out, which keeps the props' origins outside the karts' circle of
            // 11.
            var d = 15f + (float)rnd.NextDouble() * 60f;
            go.transform.position = new Vector3(MathF.Sin(a) * d, 0, MathF.Cos(a) * d);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = shapes[i % shapes.Length];
            r.material = material;
            triangles += r.mesh.triangleCount;
        }

        // Eight karts going round the ring road.
        var kart = new ShapeBuilder();
        kart.Box(new Vector3(0, 0.35f, 0), new Vector3(1.2f, 0.4f, 2f), new Color(0.9f, 0.2f, 0.3f));
        kart.Box(new Vector3(0, 0.75f, -0.2f), new Vector3(0.6f, 0.5f, 0.6f), new Color(0.95f, 0.85f, 0.3f));
        foreach (var x in new[] { -0.7f, 0.7f })
            foreach (var z in new[] { -0.7f, 0.7f })
                kart.Cylinder(new Vector3(x, 0, z), 0.3f, 0.25f, 24, new Color(0.1f, 0.1f, 0.1f));
        kart.Ball(new Vector3(0, 1.1f, -0.2f), 0.25f, new Color(0.9f, 0.8f, 0.7f), 2);
        var kartMesh = kart.ToMesh("Kart");
        for (var i = 0; i < 8; i++)
        {
            var go = new SceneObject("Kart" + i);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = kartMesh;
            r.material = new Material("Kart", Color.white);
            // Spaces the karts evenly: kart 2 starts at 2 * Tau / 8, a quarter of the circle ahead
            // of kart 0.
            go.AddComponent<Mover>().phase = i * MathF.Tau / 8;
            triangles += kartMesh.triangleCount;
            // Exhaust puffs, left behind in the world as the kart drives on.
            var exhaust = new SceneObject("Exhaust" + i);
            exhaust.transform.SetParent(go.transform, false);
            exhaust.transform.localPosition = new Vector3(0, 0.4f, -1.1f);
            // Turned half round, so that the puffs leave towards the kart's rear.
            exhaust.transform.localRotation = MathX.Euler(new Vector3(0, 180f, 0));
            var ps = exhaust.AddComponent<ParticleSystem>();
            ps.main.simulationSpace = SimulationSpace.World;
            ps.main.startLifetime = 1.2f;
            ps.main.startSpeed = 1.5f;
            ps.main.startSize = 0.5f;
            ps.main.startColor = new Color(0.8f, 0.8f, 0.85f, 0.6f);
            // With a lifetime of 1.2 s, 40 puffs a second level off at about 48 live particles per
            // kart, 384 for the eight.
            ps.emission.rateOverTime = 40f;
            ps.material = new Material("Exhaust", Color.white) { blend = BlendMode.Transparent };
        }
        return triangles;
    }
}
