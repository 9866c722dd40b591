/*
 * Measures the race HUD in two parts: the time to load a scene containing it, and the cost of
 * frames once the race is under way. BuildScene registers and loads the same small scene twice,
 * and the second load's scene is the one that then runs. Step moves the mouse and advances one
 * frame; it serves both the warm-up and the measured loop, so both do the same work. The build
 * times cover the whole scene, including track, karts' templates and manager, not the HUD alone.
 */
using System.Diagnostics;
using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Placement;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.UI;

namespace Kartwheel.Desktop.Bench;

/// <summary>
/// The race HUD as the game builds it: the cost of building it (first with its pictures drawn,
/// then with them shared), and a steady race frame with 8 karts behind it, the clock running and
/// the standings filling the place label, while the mouse moves over the controls.
/// </summary>
public static class HudBench
{
    public static void Run(TextWriter output)
    {
        Engine.Reset();
        Screen.SetSize(1920, 1080);
        var host = new HeadlessHost();

        var sw = Stopwatch.StartNew();
        // The order matters: this first build pays for the pictures, and the second can reuse them
        // only because no engine reset comes between.
        BuildScene();
        sw.Stop();
        BenchRunner.Row(output, "HUD build, pictures drawn", sw.Elapsed.TotalMilliseconds, "ms");
        sw.Restart();
        var objects = BuildScene();
        sw.Stop();
        BenchRunner.Row(output, $"HUD build, pictures shared ({objects} objects)", sw.Elapsed.TotalMilliseconds, "ms");

        // The count-down ends 4 s in; the race then runs on.
        host.RunSeconds(6f);
        var angle = 0f;
        void Step()
        {
            angle += 0.03f;
            // The pointer circles an ellipse around (1500, 800), x from 1200 to 1800 and y from
            // 600 to 1000, inside the 1920 by 1080 screen. At 0.03 radians a frame, one round
            // takes about 209 frames.
            host.Input.MoveMouse(new Vector2(1500 + MathF.Cos(angle) * 300, 800 + MathF.Sin(angle) * 200));
            host.Frame();
        }
        // About three unmeasured rounds of the pointer, so that each control on its way has been
        // passed before counting starts.
        for (var i = 0; i < 600; i++) Step();

        const int frames = 6_000;
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (var i = 0; i < frames; i++) Step();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        BenchRunner.Row(output, "race frame with the HUD, 8 karts", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us/frame");
        BenchRunner.Row(output, "HUD race bytes per frame (clock text once a second)", (double)bytes / frames, "B/frame");
        // Reads the draw list as the last measured frame left it, so this is one frame's count,
        // not an average.
        BenchRunner.Row(output, "HUD draw commands per frame", UIDrawList.Current.Count, "commands");
        Engine.Reset();
    }

    /// <summary>Loads a race scene with 8 bare karts on a round path and the full HUD; returns its UI object count.</summary>
    static int BuildScene()
    {
        SceneManager.Register(2, "HUD Bench", _ =>
        {
            var path = new SceneObject("Track Path").AddComponent<SmoothPath>();
            var points = new Waypoint[24];
            for (var i = 0; i < points.Length; i++)
            {
                var a = MathF.Tau * i / points.Length;
                // Points lie on a circle of radius 150, 15 degrees apart: point 0 is (0, 0, 150)
                // and point 6 is (150, 0, 0).
                points[i] = new Waypoint(new Vector3(MathF.Sin(a) * 150f, 0f, MathF.Cos(a) * 150f));
            }
            path.SetWaypoints(points);
            path.Looped = true;
            var grid = new SceneObject("Start Positions");
            for (var i = 0; i < 8; i++)
            {
                var slot = new SceneObject("Slot");
                slot.transform.SetParent(grid.transform, false);
                // Slots alternate between two columns 4 apart, each 6 behind the one before: slot
                // 3 sits at (4, 0, -18).
                slot.transform.localPosition = new Vector3(i % 2 * 4f, 0f, -i * 6f);
            }
            grid.AddComponent<TrackStartPositions>();
            new SceneObject("Finish Line").AddComponent<EndTrigger>();
            var gm = new SceneObject("Race Manager").AddComponent<GameManager>();
            gm.trackPath = path;
            for (var i = 0; i < 8; i++) gm.characters.Add(Driver("Driver " + i, i));
            RaceHudBuilder.Build();
        });
        // Chosen before the load, so that the map is already set when the scene's objects are
        // created.
        GameSettings.selectedMap = new Map { name = "HUD Bench", laps = 3, sceneBuildIndex = 2 };
        SceneManager.LoadScene(2);
        var count = 0;
        // Counting straight after LoadScene relies on the scene being built by the time that call
        // returns.
        foreach (var canvas in Canvas.allCanvases) count += Count(canvas.transform);
        return count;
    }

    static int Count(Transform t)
    {
        // Starts at 1 for the transform itself, so a canvas with two childless children counts 3.
        // Inactive children are included.
        var n = 1;
        for (var i = 0; i < t.childCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    static Character Driver(string name, int index)
    {
        var c = new Character { name = name, speed = 60f, acceleration = 5f, steerAngle = 80f, driftSteerAngle = 60f, health = 3, recoveryTime = 1f };
        // Red rises and blue falls with the index, so the eight drivers differ: 0 gives (0, 0.5,
        // 1) and 4 gives (0.5, 0.5, 0.5).
        c.SetColors(new[] { new Color(index / 8f, 0.5f, 1f - index / 8f, 1f) });
        var template = SceneObject.CreateTemplate(name + " Kart");
        template.AddComponent<Kart>().character = c;
        template.AddComponent<KartInputAI>();
        // The kart is a template, to be copied for the race, and it refers back to the same
        // character that holds it.
        c.prefabOffline = template;
        return c;
    }
}
